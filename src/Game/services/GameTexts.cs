using System.Globalization;
using Tavrin.Fenwork;
using TwinOars.Engine.Core;

namespace Services.Localization;

/// <summary>
/// The game's own texts in the player's language. They come from the same tables as the SDK's panel
/// (content/I18n), keyed by the English text, so the language chosen there applies to the whole game. A key a
/// table lacks shows in English, with one warning per language and key (the shipped tables are checked complete
/// by the tests). Without the SDK (a bare test world) the English key is the text.
/// </summary>
public static class GameTexts
{
    // Each missing translation is reported once in a world.
    private sealed class Reported() : HashSet<string>(StringComparer.Ordinal);

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself.</summary>
    public static string Get(string key, GameObject? owner = null)
    {
        var languages = Languages;
        if (languages is null) return key;
        string lang = VeskDataManager.GetLanguage();
        var table = languages.i18NResourcesManager?.GetStrings(lang);
        if (table is null) return key;
        if (!table.ContainsKey(key))
        {
            if (World.CurrentOrNull is { } world && world.State<Reported>().Add(lang + "\n" + key))
                world.Log.Warning($"No {lang} translation of the game's text \"{key}\"; it shows in English");
            return key;
        }
        return languages.GetString(key, owner);
    }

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
