using Raylib_cs;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using EngineButton = TwinOars.Engine.Input.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Reports the window's keyboard, first gamepad and mouse to the world's input system once per frame, as
/// changes: key and button edges, typed characters, pointer moves, presses and releases, in the order the window
/// saw them (<see cref="GlfwInputHooks"/>), so a click or a key tap that fits inside one frame is reported as its
/// press followed by its release, never dropped. On the desktop a touch screen arrives as the mouse. Losing focus
/// lets everything go.
/// </summary>
internal sealed class DesktopInput
{
    private readonly (Key Key, KeyboardKey Raylib)[] _keys;
    private readonly bool[] _keyDown;
    /// <summary>Index into <see cref="_keys"/> by Raylib key code, -1 for keys the game does not know.</summary>
    private readonly int[] _keyIndex;
    private readonly (EngineButton Button, RlButton Raylib)[] _buttons =
    [
        (EngineButton.South, RlButton.RightFaceDown), (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft), (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.LeftTrigger, RlButton.LeftTrigger2), (EngineButton.RightTrigger, RlButton.RightTrigger2),
        (EngineButton.DpadUp, RlButton.LeftFaceUp), (EngineButton.DpadDown, RlButton.LeftFaceDown),
        (EngineButton.DpadLeft, RlButton.LeftFaceLeft), (EngineButton.DpadRight, RlButton.LeftFaceRight),
        (EngineButton.Start, RlButton.MiddleRight), (EngineButton.Select, RlButton.MiddleLeft),
        (EngineButton.LeftStick, RlButton.LeftThumb), (EngineButton.RightStick, RlButton.RightThumb),
    ];
    private readonly bool[] _buttonDown;
    private System.Numerics.Vector2 _pointer = new(float.NaN);
    private bool _mouseDown;
    private int _fullscreenPresses;

    public DesktopInput()
    {
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var raylib = ToRaylib(key);
            if (raylib != KeyboardKey.Null) keys.Add((key, raylib));
        }
        _keys = keys.ToArray();
        _keyDown = new bool[_keys.Length];
        int maxCode = 0;
        foreach (var (_, raylib) in _keys) maxCode = Math.Max(maxCode, (int)raylib);
        _keyIndex = new int[maxCode + 1];
        Array.Fill(_keyIndex, -1);
        for (int i = 0; i < _keys.Length; i++) _keyIndex[(int)_keys[i].Raylib] = i;
        _buttonDown = new bool[_buttons.Length];
    }

    /// <summary>
    /// Presses of F11 (the host's full-screen key) read since the last call, from the same events or state as the
    /// game's keys, so a tap shorter than a frame counts as well.
    /// </summary>
    public int TakeFullscreenPresses()
    {
        int n = _fullscreenPresses;
        _fullscreenPresses = 0;
        return n;
    }

    public void Poll(World world)
    {
        var input = InputSystem.Of(world);
        if (GlfwInputHooks.Installed) Deliver(GlfwInputHooks.Queue, input);
        else
        {
            PollState(input, pollMouse: !WindowsMouseHook.Installed);
            if (WindowsMouseHook.Installed) Deliver(WindowsMouseHook.Queue, input);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < _buttons.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, _buttons[i].Raylib);
            if (down == _buttonDown[i]) continue;
            _buttonDown[i] = down;
            input.SetGamepadButton(_buttons[i].Button, down);
        }
    }

    /// <summary>
    /// Reports the window's own events of the last frame in the order they came, then forgets them: a click or a
    /// key tap shorter than a frame arrives as its press and its release.
    /// </summary>
    internal void Deliver(WindowEventQueue queue, InputSystem input)
    {
        foreach (ref readonly var e in queue.Events)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Key:
                    int i = e.Code < _keyIndex.Length ? _keyIndex[e.Code] : -1;
                    if (i < 0 || _keyDown[i] == e.Down) break;
                    _keyDown[i] = e.Down;
                    ReportKey(input, i, e.Down);
                    break;
                case WindowEventKind.Character:
                    if (e.Code is > 0 and < 0xD800 or > 0xDFFF and <= 0xFFFF) input.TypeCharacter((char)e.Code);
                    break;
                case WindowEventKind.Move:
                    var p = new System.Numerics.Vector2(e.X, e.Y);
                    if (p == _pointer) break;
                    _pointer = p;
                    input.PointerMove(p.X, p.Y);
                    break;
                case WindowEventKind.Button:
                    // The left button is the pointer; the others press nothing.
                    if (e.Code != 0 || e.Down == _mouseDown) break;
                    _mouseDown = e.Down;
                    var at = float.IsNaN(_pointer.X) ? System.Numerics.Vector2.Zero : _pointer;
                    if (e.Down) input.PointerDown(at.X, at.Y);
                    else input.PointerUp(at.X, at.Y);
                    break;
            }
        }
        queue.Clear();
    }

    // Without the window's events: the state once a frame, with raylib's queue of pressed keys so that a key
    // tapped between two frames still strokes (a click that short is lost here).
    private void PollState(InputSystem input, bool pollMouse = true)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int i = code < _keyIndex.Length ? _keyIndex[code] : -1;
            if (i < 0 || _keyDown[i] || Raylib.IsKeyDown(_keys[i].Raylib)) continue;
            ReportKey(input, i, true);
            ReportKey(input, i, false);
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(_keys[i].Raylib);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            ReportKey(input, i, down);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and < 0xD800 or > 0xDFFF and <= 0xFFFF) input.TypeCharacter((char)c);

        if (!pollMouse) return;
        var p = Raylib.GetMousePosition();
        if (p != _pointer)
        {
            _pointer = p;
            input.PointerMove(p.X, p.Y);
        }
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _mouseDown)
        {
            _mouseDown = mouse;
            if (mouse) input.PointerDown(p.X, p.Y);
            else input.PointerUp(p.X, p.Y);
        }
    }

    // F11 goes to the game as any key does, and the host toggles full screen on its press.
    private void ReportKey(InputSystem input, int i, bool down)
    {
        if (down && _keys[i].Key == Key.F11) _fullscreenPresses++;
        input.SetKey(_keys[i].Key, down);
    }

    /// <summary>The window lost focus: nothing stays held.</summary>
    public void ReleaseAll(World world)
    {
        Array.Clear(_keyDown);
        Array.Clear(_buttonDown);
        _mouseDown = false;
        InputSystem.Of(world).ReleaseAll();
    }

    private static KeyboardKey ToRaylib(Key key)
    {
        if (key >= Key.A && key <= Key.Z) return KeyboardKey.A + (key - Key.A);
        if (key >= Key.Digit0 && key <= Key.Digit9) return KeyboardKey.Zero + (key - Key.Digit0);
        if (key >= Key.F1 && key <= Key.F12) return KeyboardKey.F1 + (key - Key.F1);
        if (key >= Key.Numpad0 && key <= Key.Numpad9) return KeyboardKey.Kp0 + (key - Key.Numpad0);
        return key switch
        {
            Key.Space => KeyboardKey.Space,
            Key.Enter => KeyboardKey.Enter,
            Key.Escape => KeyboardKey.Escape,
            Key.Backspace => KeyboardKey.Backspace,
            Key.Tab => KeyboardKey.Tab,
            Key.Delete => KeyboardKey.Delete,
            Key.Insert => KeyboardKey.Insert,
            Key.Home => KeyboardKey.Home,
            Key.End => KeyboardKey.End,
            Key.PageUp => KeyboardKey.PageUp,
            Key.PageDown => KeyboardKey.PageDown,
            Key.Left => KeyboardKey.Left,
            Key.Right => KeyboardKey.Right,
            Key.Up => KeyboardKey.Up,
            Key.Down => KeyboardKey.Down,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftControl => KeyboardKey.LeftControl,
            Key.RightControl => KeyboardKey.RightControl,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.Minus => KeyboardKey.Minus,
            Key.Equals => KeyboardKey.Equal,
            Key.LeftBracket => KeyboardKey.LeftBracket,
            Key.RightBracket => KeyboardKey.RightBracket,
            Key.Semicolon => KeyboardKey.Semicolon,
            Key.Apostrophe => KeyboardKey.Apostrophe,
            Key.Comma => KeyboardKey.Comma,
            Key.Period => KeyboardKey.Period,
            Key.Slash => KeyboardKey.Slash,
            Key.Backslash => KeyboardKey.Backslash,
            Key.Backquote => KeyboardKey.Grave,
            Key.NumpadEnter => KeyboardKey.KpEnter,
            _ => KeyboardKey.Null,
        };
    }
}
