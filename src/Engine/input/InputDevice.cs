namespace TwinOars.Engine.Input;

/// <summary>The kinds of control a binding can name.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
    /// <summary>A UI element that acts as a button while pressed (<see cref="OnScreenButton"/>).</summary>
    OnScreen,
}
