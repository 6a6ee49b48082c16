using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Input;

/// <summary>
/// Makes a UI element act as a control while pressed: a press holds <see cref="ControlPath"/> down (actions bound
/// to it start and perform), the release lets it go (they are cancelled). A non-interactable selectable on the
/// same object silences it. Put it on an element with a raycast-target image.
/// </summary>
public sealed class OnScreenButton : Component, IPointerTarget
{
    private int _holding;
    private ControlPath _held;
    private string? _parsedText;
    private ControlPath _parsed;

    /// <summary>The control this element stands for, such as "OnScreen/TurnLeft" (or "Keyboard/Space").</summary>
    public string ControlPath { get; set; } = "";

    /// <summary>True while a press on the element holds its control down.</summary>
    public bool IsHeld => _holding > 0;

    /// <summary>
    /// Holds the control down, unless a selectable on the object is not interactable; a path that does not parse is
    /// logged as an error and nothing is held.
    /// </summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (GetComponent<Selectable>() is { Interactable: false }) return;
        if (!ReferenceEquals(_parsedText, ControlPath))
        {
            if (!Input.ControlPath.TryParse(ControlPath, out _parsed, out var error))
            {
                Log.Error($"On-screen button '{Name}': {error}");
                return;
            }
            _parsedText = ControlPath;
        }
        var path = _parsed;
        if (_holding > 0 && path != _held) ReleaseAll();
        _held = path;
        _holding++;
        InputSystem.Of(World).SetControl(path, true);
    }

    /// <summary>Lets the control go (one press's worth).</summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (_holding == 0) return;
        _holding--;
        InputSystem.Of(World).SetControl(_held, false);
    }

    /// <summary>Nothing: the control acts on press and release.</summary>
    public void OnPointerClick(PointerEvent e) { }

    // A button hidden while held (the finish hides the rowing controls) must not leave its action pressed.
    /// <summary>Lets go of everything the element holds, so a hidden button leaves no action pressed.</summary>
    public override void OnDisable() => ReleaseAll();

    private void ReleaseAll()
    {
        var input = World.GetModule<InputSystem>();
        while (_holding > 0)
        {
            _holding--;
            input?.SetControl(_held, false);
        }
    }
}
