namespace TwinOars.Engine.Input;

/// <summary>The kinds of control a binding can name.</summary>
public enum InputDevice
{
    /// <summary>A key of the keyboard (<see cref="Key"/>).</summary>
    Keyboard,
    /// <summary>A button of a gamepad (<see cref="GamepadButton"/>).</summary>
    Gamepad,
    /// <summary>A UI element that acts as a button while pressed (<see cref="OnScreenButton"/>).</summary>
    OnScreen,
}
