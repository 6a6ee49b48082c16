using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>
/// Base of the controls a player presses (buttons, toggles, fields, drop-downs). A control that is not
/// interactable ignores presses but still blocks what lies below it. Its target graphic is tinted while pressed
/// and while not interactable, and lightened while the mouse is over it.
/// </summary>
public abstract class Selectable : Component, IPointerTarget
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _highlighted;
    private Graphic? _target;
    private bool _targetSet;

    /// <summary>Whether presses act; when false, presses are still stopped here and the target graphic shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            UpdateTint();
        }
    }

    /// <summary>The graphic that shows the press; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set
        {
            var old = TargetGraphic;
            if (old != null && old != value) old.Tint = Color.White;
            _target = value;
            _targetSet = true;
            UpdateTint();
        }
    }

    /// <summary>The target graphic's tint at rest (white: no change).</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>The tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>The tint while the mouse is over the control; above 1 so it lightens (drawing clamps).</summary>
    public Color HighlightedColor { get; set; } = new(1.12f, 1.12f, 1.12f);
    /// <summary>The tint while not interactable (grey, half transparent).</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a pointer that went down on this control is still down.</summary>
    public bool IsPressed => _pressed;

    /// <summary>True while the mouse is over this control (and nothing drawn above it takes the press there).</summary>
    public bool IsHighlighted => _highlighted;

    internal void SetHighlighted(bool value)
    {
        if (_highlighted == value) return;
        _highlighted = value;
        UpdateTint();
    }

    /// <summary>Shows the tint of the current state.</summary>
    public override void OnEnable() => UpdateTint();

    /// <summary>Forgets a press and the mouse over it, and shows the resting tint.</summary>
    public override void OnDisable()
    {
        _pressed = false;
        _highlighted = false;
        UpdateTint();
    }

    /// <summary>Marks the control pressed and calls <see cref="OnPressed"/>, when interactable.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressed = true;
        UpdateTint();
        OnPressed(e);
    }

    /// <summary>Ends the press, if there was one.</summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (!_pressed) return;
        _pressed = false;
        UpdateTint();
    }

    // The event system only calls live targets, so being interactable is all that is left to check.
    /// <summary>Calls <see cref="OnClicked"/> when interactable.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (_interactable) OnClicked(e);
    }

    /// <summary>A press went down on this interactable control.</summary>
    protected virtual void OnPressed(PointerEvent e) { }

    /// <summary>A press and release on this interactable control.</summary>
    protected abstract void OnClicked(PointerEvent e);

    private void UpdateTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : _highlighted ? HighlightedColor : NormalColor;
    }
}
