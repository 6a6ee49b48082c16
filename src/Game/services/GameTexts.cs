using System.Globalization;
using Tavrin.Fenwork;
using TwinOars.Engine.Core;

namespace Services.Localization;

/// <summary>
/// The game's own texts in the player's language. They come from the same tables as the SDK's panel
/// (content/I18n), keyed by the English text, so the language chosen there applies to the whole game and a
/// key missing from a table is reported the same way. Without the SDK (a bare test world) the English key is
/// the text.
/// </summary>
public static class GameTexts
{
    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself.</summary>
    public static string Get(string key, GameObject? owner = null) =>
        Languages?.GetString(key, owner) ?? key;

    /// <summary>
    /// A text with numbers in it ("LEVEL {0}"): the translation keeps the placeholders where its language puts
    /// them. A translation whose placeholders do not fit is logged and the English form is used.
    /// </summary>
    public static string Format(string key, params object[] args)
    {
        string text = Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            if (!ReferenceEquals(text, key)) World.CurrentOrNull?.Log.Error($"Translation of \"{key}\" has placeholders that do not fit: \"{text}\"");
            return string.Format(CultureInfo.InvariantCulture, key, args);
        }
    }

    /// <summary>The SDK's language service of the running world, whose change event says when texts must be redone.</summary>
    public static I18nManager? Languages => VeskManager.instance?.i18nManager;
}
