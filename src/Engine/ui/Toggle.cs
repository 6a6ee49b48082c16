namespace TwinOars.Engine.UI;

/// <summary>
/// An on/off switch. Its value-change listeners run whenever the value changes, whether by a click or by code;
/// setting the value it already has runs nothing.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn = true;
    private Graphic? _checkmark;

    /// <summary>Listeners run with the new state whenever <see cref="IsOn"/> changes, by a click or by code.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; ShowState(); }
    }

    /// <summary>On or off (on unless set); setting a different value shows the checkmark or hides it and runs the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without running the listeners (for showing a stored state).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    /// <summary>Flips <see cref="IsOn"/>.</summary>
    protected override void OnClicked(PointerEvent e) => IsOn = !_isOn;

    private void ShowState()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}
