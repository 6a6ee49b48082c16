namespace TwinOars.Engine.Input;

/// <summary>Where a button-like action is: a press starts and performs it at once, the release cancels it.</summary>
public enum InputActionPhase
{
    /// <summary>Not pressed.</summary>
    Waiting,
    /// <summary>A press began (raised first).</summary>
    Started,
    /// <summary>A press began (raised right after <see cref="Started"/>); stays so while held.</summary>
    Performed,
    /// <summary>The press ended (raised on release, then the phase returns to <see cref="Waiting"/>).</summary>
    Cancelled,
}
