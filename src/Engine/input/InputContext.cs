namespace TwinOars.Engine.Input;

/// <summary>What an action's handler is told: the action, the phase it is in and its value (1 pressed, 0 released).</summary>
public readonly struct InputContext
{
    /// <summary>What handlers of <paramref name="action"/> are told for <paramref name="phase"/>.</summary>
    public InputContext(InputAction action, InputActionPhase phase, float value)
    {
        Action = action;
        Phase = phase;
        Value = value;
    }

    /// <summary>The action that changed.</summary>
    public InputAction Action { get; }
    /// <summary>The phase being raised.</summary>
    public InputActionPhase Phase { get; }
    /// <summary>1 for a press, 0 for the release.</summary>
    public float Value { get; }

    /// <summary>True in the <see cref="InputActionPhase.Started"/> phase.</summary>
    public bool Started => Phase == InputActionPhase.Started;
    /// <summary>True in the <see cref="InputActionPhase.Performed"/> phase.</summary>
    public bool Performed => Phase == InputActionPhase.Performed;
    /// <summary>True in the <see cref="InputActionPhase.Cancelled"/> phase.</summary>
    public bool Cancelled => Phase == InputActionPhase.Cancelled;

    /// <summary>Returns <see cref="Value"/>.</summary>
    public float ReadValue() => Value;

    /// <summary>"name phase value", for logs.</summary>
    public override string ToString() => $"{Action.Name} {Phase} {Value}";
}
