/*
 * Follows input from a control to an action's handlers. Key and pad reports are queued by
 * InputSystem and take effect at the frame's input step, where an action goes through Started,
 * Performed and Cancelled; on-screen buttons feed the same actions through UI presses. Record
 * turns the phases into strings, so a test can compare the exact sequence. The remaining tests
 * cover lost focus, disabled actions, text fields that take the keys, throwing handlers and the
 * parsing of control paths.
 */
using TwinOars.Engine.Input;
using TwinOars.Engine.Tests.UI;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Input;

public class InputActionTests
{
    private static List<string> Record(InputAction action)
    {
        // The returned list is live: handlers keep adding to it, so a test can assert on it again
        // after further input. An entry looks like "Performed:1", the phase and then the value.
        var seen = new List<string>();
        action.AddHandler(ctx => seen.Add($"{ctx.Phase}:{ctx.ReadValue()}"));
        return seen;
    }

    [Fact]
    public void A_key_starts_and_performs_its_action_at_the_input_step_and_the_last_release_cancels_it()
    {
        using var game = HeadlessWorld.StartEmpty();
        var input = game.Input;
        var action = input.AddAction("Row", "Keyboard/A", "Gamepad/LeftShoulder");
        var seen = Record(action);

        input.SetKey(Key.A, true);
        Assert.Empty(seen);                                  // queued until the frame's input step
        game.RunFrames(1);
        Assert.Equal(new[] { "Started:1", "Performed:1" }, seen);
        Assert.True(action.IsPressed);

        // The pad goes down in the same frame as the key goes up. The action remains held
        // throughout, so there is neither a cancel nor a second start and the count stays at 2.
        input.SetGamepadButton(GamepadButton.LeftShoulder, true);
        input.SetKey(Key.A, false);                          // still held by the pad
        input.SetKey(Key.A, false);                          // repeated reports change nothing
        game.RunFrames(1);
        Assert.Equal(2, seen.Count);

        input.SetGamepadButton(GamepadButton.LeftShoulder, false);
        game.RunFrames(1);
        Assert.Equal(new[] { "Started:1", "Performed:1", "Cancelled:0" }, seen);
        Assert.Equal(InputActionPhase.Waiting, action.Phase);
    }

    [Fact]
    public void Losing_focus_cancels_held_actions_and_disabled_actions_ignore_their_controls()
    {
        using var game = HeadlessWorld.StartEmpty();
        var input = game.Input;
        var row = input.AddAction("Row", "Keyboard/A");
        var boost = input.AddAction("Boost", "Keyboard/W");
        var rowSeen = Record(row);
        var boostSeen = Record(boost);
        boost.Enabled = false;

        input.SetKey(Key.A, true);
        input.SetKey(Key.W, true);
        // No frame has run since the presses, so press and release reach the same input step. The
        // press must not be lost: the action still reports its whole sequence.
        input.ReleaseAll();
        game.RunFrames(1);

        Assert.Equal(new[] { "Started:1", "Performed:1", "Cancelled:0" }, rowSeen);
        Assert.Empty(boostSeen);
        Assert.False(input.IsKeyDown(Key.A));
    }

    [Fact]
    public void An_on_screen_button_fires_its_action_while_pressed()
    {
        using var ui = new UiScene();
        var input = ui.Game.Input;
        var seen = Record(input.AddAction("TurnLeft", "OnScreen/TurnLeft"));
        var obj = ui.Button("LeftButton", 0, 600, 300, 300).GameObject;
        // The path ties the button to the action; the object's name is what the test harness uses
        // to find the control.
        obj.AddComponent<OnScreenButton>().ControlPath = "OnScreen/TurnLeft";

        ui.Game.PressControl("LeftButton");
        Assert.Equal(new[] { "Started:1", "Performed:1" }, seen);
        ui.Game.ReleaseControl("LeftButton");
        Assert.Equal(new[] { "Started:1", "Performed:1", "Cancelled:0" }, seen);

        // Hidden while held (the finish hides the rowing controls): the action must not stay down.
        ui.Game.PressControl("LeftButton");
        obj.SetActive(false);
        // No frame is run by the test after SetActive, so the cancel has to arrive as part of
        // hiding the button.
        Assert.Equal("Cancelled:0", seen[^1]);
        Assert.False(input.GetAction("TurnLeft").IsPressed);

        // A non-interactable button silences its on-screen control.
        obj.SetActive(true);
        obj.GetComponent<Button>()!.Interactable = false;
        ui.Game.Click("LeftButton");
        // Two presses of three phases each make 6; the click on the disabled button adds none.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Keys_type_into_a_focused_field_instead_of_driving_actions()
    {
        using var ui = new UiScene();
        var seen = Record(ui.Game.Input.AddAction("Row", "Keyboard/A"));
        ui.Control<InputField>("Field", 0, 0, 300, 80);

        ui.Game.Click("Field");
        ui.Game.TapKey(Key.A);
        Assert.Empty(seen);
        // Escape gives up the field's focus, so the next tap drives the action again and yields
        // its three phases.
        ui.Game.TapKey(Key.Escape);
        ui.Game.TapKey(Key.A);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_phases_go_on()
    {
        using var game = HeadlessWorld.StartEmpty();
        var action = game.Input.AddAction("Row", "Keyboard/A");
        // Subscribed ahead of the recorder, so the full sequence below shows that a throw stops
        // neither the later handler nor the later phases.
        action.Performed += _ => throw new InvalidOperationException("handler broke");
        var seen = Record(action);
        game.FireAction("Row");
        Assert.Equal(new[] { "Started:1", "Performed:1", "Cancelled:0" }, seen);
        Assert.Contains(game.Errors, m => m.Contains("handler broke"));
    }

    [Theory]
    [InlineData("Keyboard/A", true)]
    [InlineData("keyboard/left", true)]
    [InlineData("Gamepad/South", true)]
    [InlineData("OnScreen/TurnLeft", true)]
    [InlineData("Keyboard/3", false)]
    [InlineData("Keyboard/None", false)]
    [InlineData("Keyboard/", false)]
    [InlineData("Mouse/Left", false)]
    [InlineData("A", false)]
    [InlineData("", false)]
    public void Control_paths_parse_only_when_they_name_a_real_control(string path, bool ok)
    {
        // An error text is present exactly when parsing fails. "Keyboard/3" is a case to watch,
        // since .NET's plain enum parsing accepts numbers.
        Assert.Equal(ok, ControlPath.TryParse(path, out _, out var error));
        Assert.Equal(ok, error.Length == 0);
    }
}
