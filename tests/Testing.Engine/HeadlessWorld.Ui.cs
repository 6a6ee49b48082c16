using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.UI;

namespace TwinOars.Testing;

/// <summary>Driving the UI and the input actions the way a player does, between frames.</summary>
public partial class HeadlessWorld
{
    // Pointer ids for held on-screen controls, apart from the click pointer (0).
    private readonly Dictionary<string, int> _heldControls = new();

    /// <summary>The world's UI (added if the game has none yet).</summary>
    public UiModule Ui => UiModule.Of(World);

    /// <summary>The world's input (added if the game has none yet).</summary>
    public InputSystem Input => InputSystem.Of(World);

    /// <summary>
    /// Taps the element named <paramref name="name"/>: a press and a release at the centre of its screen rectangle,
    /// through the event system, so whatever is drawn on top gets the tap and a non-interactable control ignores it.
    /// Returns the object that took the press (null when nothing did). Throws when the element is not on screen.
    /// </summary>
    public GameObject? Click(string name) => Press(CentreOf(name), pointer: 0, release: true);

    /// <summary>Presses an on-screen control (or any element) by name and keeps it pressed until <see cref="ReleaseControl"/>.</summary>
    public GameObject? PressControl(string name)
    {
        if (_heldControls.ContainsKey(name)) throw new InvalidOperationException($"'{name}' is already pressed");
        var point = CentreOf(name);
        int pointer = 100 + _heldControls.Count;
        while (_heldControls.ContainsValue(pointer)) pointer++;
        _heldControls[name] = pointer;
        return Press(point, pointer, release: false);
    }

    /// <summary>Releases a control pressed with <see cref="PressControl"/>, at its current centre.</summary>
    public void ReleaseControl(string name)
    {
        if (!_heldControls.Remove(name, out int pointer)) throw new InvalidOperationException($"'{name}' is not pressed");
        In(() =>
        {
            var point = Find(name)?.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            Input.PointerUp(point.X, point.Y, pointer);
            Input.Deliver();
        });
    }

    /// <summary>Fires an input action once: started and performed, then cancelled.</summary>
    public void FireAction(string actionName) => In(() =>
    {
        var action = Input.GetAction(actionName);
        action.SimulatePress();
        action.SimulateRelease();
    });

    /// <summary>Holds an input action down until <see cref="ReleaseAction"/> (started and performed now).</summary>
    public void PressAction(string actionName) => In(() => Input.GetAction(actionName).SimulatePress());

    public void ReleaseAction(string actionName) => In(() => Input.GetAction(actionName).SimulateRelease());

    /// <summary>Presses and releases a key, delivered at once (as between two frames).</summary>
    public void TapKey(Key key) => In(() =>
    {
        Input.SetKey(key, true);
        Input.SetKey(key, false);
        Input.Deliver();
    });

    /// <summary>A tap at a screen point (pixels from the top-left), as a player's finger, delivered at once.</summary>
    public void TapAt(float x, float y) => In(() =>
    {
        Input.PointerDown(x, y, 0);
        Input.PointerUp(x, y, 0);
        Input.Deliver();
    });

    /// <summary>
    /// What the label on the named object (or the first label below it) shows; for a text field, its text.
    /// Throws when there is no such object or it has no label.
    /// </summary>
    public string TextOf(string name)
    {
        var obj = Get(name);
        if (obj.GetComponent<InputField>() is { } field) return field.Text;
        var label = obj.GetComponent<Label>() ?? obj.GetComponentInChildren<Label>(includeInactive: true);
        return label?.Text ?? throw new InvalidOperationException($"'{name}' has no text label");
    }

    // Presses at a point found by CentreOf (which has just laid the UI out) and maybe releases there, delivered at
    // once; returns the object that took the press.
    private GameObject? Press(Vector2 point, int pointer, bool release) => In(() =>
    {
        var target = Ui.Events.TargetAt(point);
        Input.PointerDown(point.X, point.Y, pointer);
        if (release) Input.PointerUp(point.X, point.Y, pointer);
        Input.Deliver();
        return target;
    });

    private Vector2 CentreOf(string name)
    {
        var obj = Get(name);
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{name}' is not active, so it cannot be pressed");
        var rect = obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' is not a UI element");
        return In(() =>
        {
            Ui.Layout();
            if (!Ui.IsShown(rect)) throw new InvalidOperationException($"'{name}' is not on an active canvas");
            return rect.ScreenRect.Center;
        });
    }
}
