using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters and backspace then edit the text, Enter or a
/// press elsewhere ends the edit. Value-change listeners run on every change of the text, by typing or by code.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private Label? _textComponent;
    private Graphic? _placeholder;
    private char? _mask;

    /// <summary>Listeners run with the new text whenever <see cref="Text"/> changes, by typing or by code.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label showing the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Show(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Show(); }
    }

    /// <summary>
    /// Shown in place of each character of the text (a password field); null shows the text itself. The text
    /// stays readable through <see cref="Text"/> only.
    /// </summary>
    public char? MaskCharacter
    {
        get => _mask;
        set { _mask = value; Show(); }
    }

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text, cut to <see cref="CharacterLimit"/>; setting a different one runs the value-change listeners.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Clip(value);
            if (v == _text) return;
            SetTextWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the text (cut to <see cref="CharacterLimit"/>) and shows it without running the listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Clip(value);
        Show();
    }

    /// <summary>The colour of the shown text (the text label's colour).</summary>
    public Color TextColor
    {
        get => _textComponent?.Color ?? Color.Black;
        set { if (_textComponent != null) _textComponent.Color = value; }
    }

    /// <summary>True while the field takes typed keys.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Nothing: the press already focused the field.</summary>
    protected override void OnClicked(PointerEvent e) { }

    /// <summary>Focuses the field, so typed keys go to it.</summary>
    protected override void OnPressed(PointerEvent e) => UiModule.Of(World).Events.Focus(this);

    /// <summary>Clears the press state and gives up the focus.</summary>
    public override void OnDisable()
    {
        base.OnDisable();
        World.GetModule<UiModule>()?.Events.Unfocus(this);
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused) OnEndEdit.Invoke(_text);
    }

    internal void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        Text = _text + c;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        // Remove a whole surrogate pair so the text never ends in half a character.
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        Text = _text[..^cut];
    }

    private string Clip(string? value)
    {
        value ??= "";
        return CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    // A character outside the basic plane is one dot, not two.
    private static int CountCharacters(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i]) || i == 0 || !char.IsHighSurrogate(text[i - 1])) n++;
        return n;
    }

    private void Show()
    {
        if (_textComponent != null) _textComponent.Text = _mask is { } m ? new string(m, CountCharacters(_text)) : _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }
}
