namespace TwinOars.Engine.Input;

/// <summary>What an action's handler is told: the action, the phase it is in and its value (1 pressed, 0 released).</summary>
public readonly struct InputContext
{
    public InputContext(InputAction action, InputActionPhase phase, float value)
    {
        Action = action;
        Phase = phase;
        Value = value;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public float Value { get; }

    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Cancelled => Phase == InputActionPhase.Cancelled;

    public float ReadValue() => Value;

    public override string ToString() => $"{Action.Name} {Phase} {Value}";
}
