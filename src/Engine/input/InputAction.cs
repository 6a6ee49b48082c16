using TwinOars.Engine.UI;

namespace TwinOars.Engine.Input;

/// <summary>
/// A named, button-like action with its bindings. When any bound control goes down the action's
/// <see cref="Started"/> and then <see cref="Performed"/> handlers run; when the last one comes up,
/// <see cref="Cancelled"/> runs. Handlers run during the frame's input step.
/// </summary>
public sealed class InputAction
{
    private readonly InputSystem _system;
    private readonly List<ControlPath> _bindings = new();
    internal readonly List<int> ControlIds = new();
    private bool _enabled = true;
    private bool _pressed;
    private int _simulated;

    internal InputAction(InputSystem system, string name)
    {
        _system = system;
        Name = name;
    }

    /// <summary>The name the action is found by (<see cref="InputSystem.FindAction"/>), unique in its world.</summary>
    public string Name { get; }

    /// <summary>The phase of the last change: Started and then Performed on a press, back to Waiting after the release's Cancelled.</summary>
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Waiting;

    /// <summary>True while a bound control holds the action down.</summary>
    public bool IsPressed => _pressed;

    // Each handler runs on its own, so one that throws is logged and the others still run.
    private readonly UiEvent<InputContext> _started = new();
    private readonly UiEvent<InputContext> _performed = new();
    private readonly UiEvent<InputContext> _cancelled = new();

    /// <summary>Raised when a press begins, just before <see cref="Performed"/>; a throwing handler is logged and the others still run.</summary>
    public event Action<InputContext>? Started { add => Add(_started, value); remove => Remove(_started, value); }
    /// <summary>Raised when a press begins, right after <see cref="Started"/>.</summary>
    public event Action<InputContext>? Performed { add => Add(_performed, value); remove => Remove(_performed, value); }
    /// <summary>Raised when the last control holding the action lets go, or it is disabled while pressed.</summary>
    public event Action<InputContext>? Cancelled { add => Add(_cancelled, value); remove => Remove(_cancelled, value); }

    private static void Add(UiEvent<InputContext> list, Action<InputContext>? handler)
    {
        if (handler != null) list.AddListener(handler);
    }

    private static void Remove(UiEvent<InputContext> list, Action<InputContext>? handler)
    {
        if (handler != null) list.RemoveListener(handler);
    }

    /// <summary>Adds <paramref name="handler"/> for all three phases (a handler that checks the phase itself).</summary>
    public void AddHandler(Action<InputContext> handler)
    {
        Started += handler;
        Performed += handler;
        Cancelled += handler;
    }

    /// <summary>Removes a handler added with <see cref="AddHandler"/> from all three phases.</summary>
    public void RemoveHandler(Action<InputContext> handler)
    {
        Started -= handler;
        Performed -= handler;
        Cancelled -= handler;
    }

    /// <summary>A disabled action ignores its controls; disabling it while pressed cancels it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Evaluate();
        }
    }

    /// <summary>The bound controls in the order bound.</summary>
    public IReadOnlyList<ControlPath> Bindings => _bindings;

    /// <summary>Binds a control path such as "Keyboard/A"; throws on a path that does not parse.</summary>
    public InputAction AddBinding(string path) => AddBinding(ControlPath.Parse(path));

    /// <summary>Binds a control (no effect when it is bound already); returns the action for chaining.</summary>
    public InputAction AddBinding(ControlPath path)
    {
        if (_bindings.Contains(path)) return this;
        _bindings.Add(path);
        ControlIds.Add(_system.IdOf(path));
        _system.BindingsChanged();
        return this;
    }

    /// <summary>Unbinds a control; false when it was not bound.</summary>
    public bool RemoveBinding(ControlPath path)
    {
        int i = _bindings.IndexOf(path);
        if (i < 0) return false;
        _bindings.RemoveAt(i);
        ControlIds.RemoveAt(i);
        _system.BindingsChanged();
        return true;
    }

    /// <summary>Removes the bindings of one kind of device (keeping, say, the on-screen ones).</summary>
    public void ClearBindings(InputDevice device)
    {
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            if (_bindings[i].Device != device) continue;
            _bindings.RemoveAt(i);
            ControlIds.RemoveAt(i);
        }
        _system.BindingsChanged();
    }

    /// <summary>Holds the action down from code (tests, replays); pair each press with a release.</summary>
    public void SimulatePress()
    {
        _simulated++;
        Evaluate();
    }

    /// <summary>
    /// Undoes one <see cref="SimulatePress"/>; the action is released when none is left and no control holds it. No
    /// effect without a press.
    /// </summary>
    public void SimulateRelease()
    {
        if (_simulated == 0) return;
        _simulated--;
        Evaluate();
    }

    /// <summary>Runs the phases that follow from the current state of the bound controls.</summary>
    internal void Evaluate()
    {
        bool held = _enabled && (_simulated > 0 || AnyControlHeld());
        if (held == _pressed) return;
        _pressed = held;
        if (held)
        {
            Raise(InputActionPhase.Started, _started, 1f);
            Raise(InputActionPhase.Performed, _performed, 1f);
        }
        else
        {
            Raise(InputActionPhase.Cancelled, _cancelled, 0f);
            Phase = InputActionPhase.Waiting;
        }
    }

    private bool AnyControlHeld()
    {
        for (int i = 0; i < ControlIds.Count; i++)
            if (_system.IsHeld(ControlIds[i])) return true;
        return false;
    }

    private void Raise(InputActionPhase phase, UiEvent<InputContext> handlers, float value)
    {
        Phase = phase;
        if (handlers.Count > 0) handlers.Invoke(new InputContext(this, phase, value));
    }

    /// <summary>The action's name, for logs.</summary>
    public override string ToString() => $"InputAction '{Name}'";
}
