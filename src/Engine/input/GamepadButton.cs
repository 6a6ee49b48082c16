namespace TwinOars.Engine.Input;

/// <summary>
/// Gamepad buttons by position, so the same binding fits every brand of pad (South is the bottom face button);
/// binding paths name them as "Gamepad/{name}".
/// </summary>
public enum GamepadButton
{
    None,
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select, LeftStick, RightStick,
}
