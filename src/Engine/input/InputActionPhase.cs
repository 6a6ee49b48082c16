namespace TwinOars.Engine.Input;

/// <summary>Where a button-like action is: a press starts and performs it at once, the release cancels it.</summary>
public enum InputActionPhase
{
    Waiting,
    Started,
    Performed,
    Cancelled,
}
