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
    // A frame that is never read (a stalled loop) must not grow this without end. At the cap the oldest pointer
    // move makes way (only the last place matters), then the oldest typed character; a key or button event is
    // never dropped for either, so no release goes missing and leaves a key held. Only past a far larger limit,
    // which no hand reaches, does the oldest event of any kind go.
    public const int MaxEvents = 4096;
    public const int MaxKeyEvents = 4 * MaxEvents;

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
        if (_count >= MaxEvents && !MakeWay(e.Kind)) return;
        if (_count == _events.Length) Array.Resize(ref _events, Math.Min(MaxKeyEvents, _events.Length * 2));
        _events[_count++] = e;
    }

    // Frees one place for an event of kind <paramref name="incoming"/> in a full queue; false when it is the one to drop.
    private bool MakeWay(WindowEventKind incoming)
    {
        if (RemoveOldest(WindowEventKind.Move)) return true;
        if (incoming == WindowEventKind.Move) return false;
        if (RemoveOldest(WindowEventKind.Character)) return true;
        if (incoming == WindowEventKind.Character) return false;
        if (_count < MaxKeyEvents) return true;
        RemoveAt(0);
        return true;
    }

    private bool RemoveOldest(WindowEventKind kind)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_events[i].Kind != kind) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    private void RemoveAt(int i)
    {
        Array.Copy(_events, i + 1, _events, i, _count - i - 1);
        _count--;
    }
}
