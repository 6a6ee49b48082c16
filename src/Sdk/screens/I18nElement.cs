using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// Translates the text label on its object: the label's text as built is the key, and the label shows that key's
/// text in the SDK's language, refreshed at every language change.
/// </summary>
public sealed class I18nElement : BaseManager
{
    /// <summary>The error logged for an element without a label.</summary>
    public const string MissingLabelError = "Text component not found for translation";

    /// <summary>The label's English text, the key of its translations.</summary>
    public string _key = "";

    /// <summary>The label is the second kind: a text field's text rather than a plain label.</summary>
    public bool usingAltLabel;

    /// <summary>The plain label translated.</summary>
    public Label? _text;
    /// <summary>The text field translated, when the element has no plain label.</summary>
    public InputField? _altLabelText;

    private I18nManager? _manager;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        _text = GetComponent<Label>();
        if (_text is null)
        {
            _altLabelText = GetComponent<InputField>();
            usingAltLabel = _altLabelText != null;
        }
        if (_text is null && _altLabelText is null)
        {
            Log.Error(MissingLabelError);
            return;
        }
        _key = usingAltLabel ? _altLabelText!.Text : _text!.Text;
        _manager = veskManager?.i18nManager;
        UpdateText();
        _manager?.AddElement(this);
    }

    /// <summary>Shows the key's text in the current language.</summary>
    public void UpdateText()
    {
        var text = _manager?.GetString(_key, GameObject) ?? _key;
        if (usingAltLabel) { if (_altLabelText != null) _altLabelText.Text = text; }
        else if (_text != null) _text.Text = text;
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting() => _manager?.DelElement(this);
}
