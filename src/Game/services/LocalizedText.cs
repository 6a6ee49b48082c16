using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace Services.Localization;

/// <summary>
/// Keeps the label on its object in the player's language: its English text is the key, optionally with
/// numbers filled into it ("LEVEL {0}"), and it is written again whenever the language changes. A label that
/// has never been shown takes the language in use when it first appears.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>The English text (a key of the tables); set from the label's text when left empty.</summary>
    public string Key = "";

    private object[]? _args;
    private Label? _label;
    private I18nManager? _languages;
    private Action? _refresh;

    /// <summary>Makes <paramref name="label"/> show <paramref name="key"/> (with <paramref name="args"/> filled in) in the current language from now on.</summary>
    public static LocalizedText Show(Label label, string key, params object[] args)
    {
        var text = label.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        text.Key = key;
        text._args = args.Length > 0 ? args : null;
        text.Refresh();
        return text;
    }

    public override void OnCreate()
    {
        _label = GetComponent<Label>();
        if (_label is null)
        {
            Log.Error("LocalizedText needs a label on its object: " + GameObject.Name);
            return;
        }
        if (Key.Length == 0) Key = _label.Text;
        _languages = GameTexts.Languages;
        _refresh = Refresh;
        if (_languages != null) _languages.onChange += _refresh;
        Refresh();
    }

    public override void OnDestroy()
    {
        if (_languages != null && _refresh != null) _languages.onChange -= _refresh;
        _languages = null;
    }

    /// <summary>Writes the text in the current language.</summary>
    public void Refresh()
    {
        _label ??= GetComponent<Label>();
        if (_label is null || Key.Length == 0) return;
        _label.Text = _args is null ? GameTexts.Get(Key, GameObject) : GameTexts.Format(Key, _args);
    }
}
