using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Input;

/// <summary>
/// The input of a world, independent of any window. A host reports what happened since the last frame
/// (<see cref="SetKey"/>, <see cref="SetGamepadButton"/>, <see cref="PointerDown"/>, <see cref="PointerUp"/>,
/// <see cref="PointerMove"/>, <see cref="TypeCharacter"/>, <see cref="ReleaseAll"/>); the reports are queued and
/// delivered in order at the input step of the next frame: key and button changes run the phases of the
/// actions bound to them, pointer presses go to the UI's event system. Screen points are pixels, origin
/// top-left, y downward. While a text field is being edited the keyboard types into it and drives no action.
/// Escape, Enter, Space and the gamepad's South and East buttons first go to the UI screen on top
/// (<see cref="UiScreen"/>); a press that screen uses is kept from the actions until it is released.
/// </summary>
public sealed class InputSystem : WorldModule
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;

    private readonly List<InputEvent> _queue = new();
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _onScreenIds = new(StringComparer.Ordinal);
    private bool[] _physical = new bool[KeyCount + PadCount];
    private int[] _onScreen = new int[KeyCount + PadCount];
    // Keys and buttons whose current press a UI screen took; the actions see them as up until released.
    private readonly bool[] _takenByScreen = new bool[KeyCount + PadCount];
    private List<InputAction>?[] _actionsByControl = Array.Empty<List<InputAction>?>();
    private bool _bindingsDirty = true;
    private bool _typing;

    /// <summary>The world's input, added on first use.</summary>
    public static InputSystem Of(World world) => world.GetModule<InputSystem>() ?? world.AddModule(new InputSystem());

    /// <summary>Every action in the order added.</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>The last pointer position reported.</summary>
    public Vector2 PointerPosition { get; private set; }

    // ---- host side: reports, delivered at the next input step ----

    /// <summary>Reports a key going down or up; queued for the next input step. <see cref="Key.None"/> is ignored.</summary>
    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) _queue.Add(new InputEvent(EventKind.Control, (int)key, down));
    }

    /// <summary>Reports a gamepad button going down or up; queued for the next input step. <see cref="GamepadButton.None"/> is ignored.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (button != GamepadButton.None) _queue.Add(new InputEvent(EventKind.Control, KeyCount + (int)button, down));
    }

    /// <summary>A mouse button or a touch went down at a screen point (pixels, origin top-left).</summary>
    public void PointerDown(float x, float y, int pointerId = 0) =>
        _queue.Add(new InputEvent(EventKind.PointerDown, Position: new Vector2(x, y), Pointer: pointerId));

    /// <summary>A mouse button or a touch was released at a screen point (pixels, origin top-left).</summary>
    public void PointerUp(float x, float y, int pointerId = 0) =>
        _queue.Add(new InputEvent(EventKind.PointerUp, Position: new Vector2(x, y), Pointer: pointerId));

    /// <summary>The mouse or a touch moved to a screen point (pixels, origin top-left); hover follows it.</summary>
    public void PointerMove(float x, float y, int pointerId = 0) =>
        _queue.Add(new InputEvent(EventKind.PointerMove, Position: new Vector2(x, y), Pointer: pointerId));

    /// <summary>A character typed (for text fields); control characters are ignored.</summary>
    public void TypeCharacter(char c) => _queue.Add(new InputEvent(EventKind.Character, Char: c));

    /// <summary>Everything is let go (the window lost focus): actions are cancelled, presses end without clicks.</summary>
    public void ReleaseAll() => _queue.Add(new InputEvent(EventKind.ReleaseAll));

    /// <summary>Queues a report as the host would make it (a replay's).</summary>
    public void Report(in InputReport r)
    {
        switch (r.Kind)
        {
            case InputReportKind.Key: SetKey((Key)r.Code, r.Down); break;
            case InputReportKind.GamepadButton: SetGamepadButton((GamepadButton)r.Code, r.Down); break;
            case InputReportKind.Character: TypeCharacter(r.Character); break;
            case InputReportKind.PointerDown: PointerDown(r.Position.X, r.Position.Y, r.PointerId); break;
            case InputReportKind.PointerUp: PointerUp(r.Position.X, r.Position.Y, r.PointerId); break;
            case InputReportKind.PointerMove: PointerMove(r.Position.X, r.Position.Y, r.PointerId); break;
            case InputReportKind.ReleaseAll: ReleaseAll(); break;
        }
    }

    /// <summary>Drops the reports queued for the next input step (a replay keeps the host's own out).</summary>
    public void DiscardQueued() => _queue.Clear();

    /// <summary>Told of every report as it is delivered, before it acts (a run recorder).</summary>
    public IInputObserver? Observer { get; set; }

    private static InputReport ToReport(in InputEvent e) => e.Kind switch
    {
        EventKind.Control when e.Code < KeyCount => new InputReport(InputReportKind.Key, e.Code, e.Down),
        EventKind.Control => new InputReport(InputReportKind.GamepadButton, e.Code - KeyCount, e.Down),
        EventKind.Character => new InputReport(InputReportKind.Character, Character: e.Char),
        EventKind.PointerDown => new InputReport(InputReportKind.PointerDown, Position: e.Position, PointerId: e.Pointer),
        EventKind.PointerUp => new InputReport(InputReportKind.PointerUp, Position: e.Position, PointerId: e.Pointer),
        EventKind.PointerMove => new InputReport(InputReportKind.PointerMove, Position: e.Position, PointerId: e.Pointer),
        _ => new InputReport(InputReportKind.ReleaseAll),
    };

    // ---- state ----

    /// <summary>True while the key is held as of the last input step (the host's reports only, not on-screen controls).</summary>
    public bool IsKeyDown(Key key) => key != Key.None && _physical[(int)key];

    /// <summary>True while the gamepad button is held as of the last input step (the host's reports only).</summary>
    public bool IsGamepadButtonDown(GamepadButton button) => button != GamepadButton.None && _physical[KeyCount + (int)button];

    // ---- actions ----

    /// <summary>Adds a named action with bindings such as "Keyboard/A", "Gamepad/South", "OnScreen/TurnLeft".</summary>
    public InputAction AddAction(string name, params string[] bindings)
    {
        if (_byName.ContainsKey(name)) throw new InvalidOperationException($"An input action named '{name}' already exists");
        var action = new InputAction(this, name);
        _actions.Add(action);
        _byName.Add(name, action);
        foreach (var b in bindings) action.AddBinding(b);
        return action;
    }

    /// <summary>The action of that name, or null.</summary>
    public InputAction? FindAction(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The action of that name; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public InputAction GetAction(string name) =>
        FindAction(name) ?? throw new InvalidOperationException($"No input action named '{name}'");

    // ---- on-screen controls ----

    /// <summary>An on-screen control (or code) holds the control down or lets it go; actions react at once.</summary>
    public void SetControl(ControlPath path, bool down)
    {
        int id = IdOf(path);
        if (down) _onScreen[id]++;
        else if (_onScreen[id] > 0) _onScreen[id]--;
        else return;
        ControlChanged(id);
    }

    // ---- the input step ----

    /// <summary>The frame's input step: delivers the queued reports (<see cref="Deliver"/>).</summary>
    public override void OnInput() => Deliver();

    /// <summary>Delivers every queued report now (the input step; the harness calls it between frames).</summary>
    public void Deliver()
    {
        if (_queue.Count == 0) return;
        var ui = World.GetModule<UiModule>();
        bool laidOut = false;
        // Reports added by handlers wait for the next delivery.
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _queue[i];
            Observer?.Delivered(ToReport(e));
            switch (e.Kind)
            {
                case EventKind.Control:
                    DeliverControl(e.Code, e.Down, ui);
                    break;
                case EventKind.Character:
                    if (ui?.Events.Focused is { } field) field.Type(e.Char);
                    break;
                case EventKind.PointerMove:
                    PointerPosition = e.Position;
                    // Hover follows what was last drawn; only the mouse (pointer 0) hovers.
                    if (e.Pointer == 0) ui?.Events.PointerMove(e.Position);
                    break;
                case EventKind.PointerDown:
                case EventKind.PointerUp:
                    PointerPosition = e.Position;
                    if (ui is null) break;
                    if (!laidOut) { ui.Layout(); laidOut = true; }
                    if (e.Kind == EventKind.PointerDown) ui.Events.PointerDown(e.Pointer, e.Position);
                    else ui.Events.PointerUp(e.Pointer, e.Position);
                    break;
                case EventKind.ReleaseAll:
                    ui?.Events.CancelAll();
                    Array.Clear(_physical);
                    Array.Clear(_takenByScreen);
                    EvaluateAll();
                    break;
            }
            RefreshTyping(ui);
        }
        _queue.RemoveRange(0, n);
    }

    private void DeliverControl(int id, bool down, UiModule? ui)
    {
        if (_physical[id] == down) return;
        _physical[id] = down;
        if (down && id < KeyCount && ui?.Events.Focused is { } field)
        {
            var key = (Key)id;
            if (key == Key.Backspace) field.Backspace();
            else if (key is Key.Enter or Key.NumpadEnter or Key.Escape) ui.Events.Unfocus(field);
        }
        else if (down && ui != null && NavigationCommand(id, out var command, out bool gamepad) && ui.Screens.Send(command, gamepad))
        {
            _takenByScreen[id] = true;
            return;
        }
        if (!down && id < _takenByScreen.Length && _takenByScreen[id])
        {
            _takenByScreen[id] = false;
            return;
        }
        ControlChanged(id);
    }

    private static bool NavigationCommand(int id, out UiCommand command, out bool gamepad)
    {
        gamepad = id >= KeyCount;
        if (gamepad)
        {
            var button = (GamepadButton)(id - KeyCount);
            command = button == GamepadButton.East ? UiCommand.Back : UiCommand.Submit;
            return button is GamepadButton.South or GamepadButton.East;
        }
        var key = (Key)id;
        command = key == Key.Escape ? UiCommand.Back : UiCommand.Submit;
        return key is Key.Escape or Key.Enter or Key.NumpadEnter or Key.Space;
    }

    private void RefreshTyping(UiModule? ui)
    {
        bool typing = ui?.Events.Focused != null;
        if (typing == _typing) return;
        _typing = typing;
        EvaluateAll();
    }

    private void ControlChanged(int id)
    {
        if (_bindingsDirty) RebuildIndex();
        if (id >= _actionsByControl.Length) return;
        var list = _actionsByControl[id];
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Evaluate();
    }

    private void EvaluateAll()
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].Evaluate();
    }

    internal bool IsHeld(int id)
    {
        if (id < KeyCount && _typing) return _onScreen[id] > 0;
        bool physical = _physical[id] && !(id < _takenByScreen.Length && _takenByScreen[id]);
        return physical || _onScreen[id] > 0;
    }

    internal int IdOf(ControlPath path)
    {
        switch (path.Device)
        {
            case InputDevice.Keyboard: return (int)path.Key;
            case InputDevice.Gamepad: return KeyCount + (int)path.Button;
            default:
                if (_onScreenIds.TryGetValue(path.Name, out int id)) return id;
                id = KeyCount + PadCount + _onScreenIds.Count;
                _onScreenIds.Add(path.Name, id);
                if (id >= _physical.Length)
                {
                    Array.Resize(ref _physical, id + 8);
                    Array.Resize(ref _onScreen, id + 8);
                }
                return id;
        }
    }

    internal void BindingsChanged() => _bindingsDirty = true;

    private void RebuildIndex()
    {
        _bindingsDirty = false;
        _actionsByControl = new List<InputAction>?[_physical.Length];
        foreach (var action in _actions)
            foreach (int id in action.ControlIds)
                (_actionsByControl[id] ??= new List<InputAction>()).Add(action);
        // A control that lost or gained a binding while held changes what the action should be.
        EvaluateAll();
    }

    private enum EventKind : byte { Control, Character, PointerDown, PointerUp, PointerMove, ReleaseAll }

    // One queued report; each kind fills only the fields it needs.
    private readonly record struct InputEvent(EventKind Kind, int Code = 0, bool Down = false, Vector2 Position = default, int Pointer = 0, char Char = '\0');
}
