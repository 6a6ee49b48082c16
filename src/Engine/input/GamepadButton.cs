namespace TwinOars.Engine.Input;

/// <summary>
/// Gamepad buttons by position, so the same binding fits every brand of pad (South is the bottom face button);
/// binding paths name them as "Gamepad/{name}".
/// </summary>
public enum GamepadButton
{
    /// <summary>No button; never reported and never bound.</summary>
    None,
    /// <summary>The bottom face button; on a shown UI screen it presses the main button first.</summary>
    South,
    /// <summary>The right face button; on a shown UI screen it goes back first.</summary>
    East,
    /// <summary>The left face button.</summary>
    West,
    /// <summary>The top face button.</summary>
    North,
    /// <summary>The left bumper above the trigger.</summary>
    LeftShoulder,
    /// <summary>The right bumper above the trigger.</summary>
    RightShoulder,
    /// <summary>The left trigger, read as a button.</summary>
    LeftTrigger,
    /// <summary>The right trigger, read as a button.</summary>
    RightTrigger,
    /// <summary>Up on the direction pad.</summary>
    DpadUp,
    /// <summary>Down on the direction pad.</summary>
    DpadDown,
    /// <summary>Left on the direction pad.</summary>
    DpadLeft,
    /// <summary>Right on the direction pad.</summary>
    DpadRight,
    /// <summary>The right middle button (start, menu or options).</summary>
    Start,
    /// <summary>The left middle button (select, back or view).</summary>
    Select,
    /// <summary>A press of the left stick.</summary>
    LeftStick,
    /// <summary>A press of the right stick.</summary>
    RightStick,
}
