namespace TwinOars.Desktop.Host;

internal enum WindowEventKind : byte { Key, Character, Button, Move }

/// <summary>One report of the window: a key (GLFW key code) or mouse button going down or up, a typed character, the pointer's new place.</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down, float X, float Y);

/// <summary>
/// The window's input events in the order the window system delivered them, kept until the next frame reads them.
/// A press and its release inside one frame are two events here, where the once-a-frame state shows neither.
/// </summary>
internal sealed class WindowEventQueue
{
    // A frame that is never read (a stalled loop) must not grow this without end; the oldest moves are dropped first.
    public const int MaxEvents = 4096;

    // GLFW's action codes.
    public const int Release = 0, Press = 1, Repeat = 2;

    private WindowEvent[] _events = new WindowEvent[128];
    private int _count;

    public int Count => _count;

    public ReadOnlySpan<WindowEvent> Events => _events.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void Key(int key, int action)
    {
        // Auto-repeat is not a new stroke.
        if (key < 0 || action == Repeat) return;
        Add(new WindowEvent(WindowEventKind.Key, key, action == Press, 0, 0));
    }

    public void Character(uint codepoint) => Add(new WindowEvent(WindowEventKind.Character, (int)codepoint, true, 0, 0));

    public void Button(int button, int action) => Add(new WindowEvent(WindowEventKind.Button, button, action == Press, 0, 0));

    public void Move(double x, double y)
    {
        // Only where the pointer is at the next press or at the frame's end matters: a run of moves is one.
        if (_count > 0 && _events[_count - 1].Kind == WindowEventKind.Move) _count--;
        Add(new WindowEvent(WindowEventKind.Move, 0, false, (float)x, (float)y));
    }

    private void Add(in WindowEvent e)
    {
        if (_count == _events.Length)
        {
            if (_events.Length >= MaxEvents) return;
            Array.Resize(ref _events, Math.Min(MaxEvents, _events.Length * 2));
        }
        _events[_count++] = e;
    }
}
