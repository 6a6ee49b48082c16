using TwinOars.Engine.Core;
using TwinOars.Engine.Input;

namespace Ship;

/// <summary>
/// The boat's six input actions with the default bindings a desktop player expects, and the rebinding file
/// "input.json" of the data folder on top. Each action is also bound to the on-screen control of its own name
/// ("OnScreen/TurnLeft", ...), for the rowing and item buttons of the play screen.
/// </summary>
public static class GameActions
{
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string DropTakeAnchor = "DropTakeAnchor";
    public const string PlayerOneBoost = "PlayerOneBoost";
    public const string PlayerTwoBoost = "PlayerTwoBoost";
    public const string SpinPropeller = "SpinPropeller";

    /// <summary>Action name and default bindings, in the order the actions are created.</summary>
    public static readonly (string Action, string[] Bindings)[] Defaults =
    {
        (TurnLeft, new[] { "Keyboard/A", "Keyboard/Left", "Gamepad/LeftShoulder", "OnScreen/" + TurnLeft }),
        (TurnRight, new[] { "Keyboard/D", "Keyboard/Right", "Gamepad/RightShoulder", "OnScreen/" + TurnRight }),
        (DropTakeAnchor, new[] { "Keyboard/S", "Keyboard/Down", "Gamepad/South", "OnScreen/" + DropTakeAnchor }),
        (PlayerOneBoost, new[] { "Keyboard/W", "Keyboard/Up", "Gamepad/North", "OnScreen/" + PlayerOneBoost }),
        (PlayerTwoBoost, new[] { "Keyboard/E", "Gamepad/East", "OnScreen/" + PlayerTwoBoost }),
        (SpinPropeller, new[] { "Keyboard/Q", "Keyboard/Space", "Gamepad/West", "OnScreen/" + SpinPropeller }),
    };

    /// <summary>Creates the six actions (once per world) and applies the data folder's rebinding file.</summary>
    public static InputSystem Install(World world)
    {
        var input = InputSystem.Of(world);
        if (input.FindAction(TurnLeft) != null) return input;
        foreach (var (name, bindings) in Defaults) input.AddAction(name, bindings);
        InputBindingsFile.Apply(input, Path.Combine(world.DataDirectory, InputBindingsFile.FileName), world.Log);
        return input;
    }
}
