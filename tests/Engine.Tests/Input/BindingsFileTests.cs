using TwinOars.Engine.Input;
using TwinOars.Engine.Logging;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Input;

public class BindingsFileTests
{
    private static HeadlessGame StartWithFile(string? json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinoars-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (json != null) File.WriteAllText(Path.Combine(dir, InputBindingsFile.FileName), json);
        return HeadlessGame.Start(w => { w.Scenes.Register("Empty", _ => { }); GameActions.Install(w); }, "Empty",
            new HeadlessOptions { DataDirectory = dir });
    }

    private static int CountPerformed(HeadlessGame game, string action, Key key)
    {
        int n = 0;
        game.Input.GetAction(action).Performed += _ => n++;
        game.TapKey(key);
        return n;
    }

    [Fact]
    public void Defaults_bind_rowing_to_a_d_the_arrows_and_the_shoulders()
    {
        using var game = StartWithFile(null);
        var left = game.Input.GetAction(GameActions.TurnLeft).Bindings.Select(b => b.ToString());
        var right = game.Input.GetAction(GameActions.TurnRight).Bindings.Select(b => b.ToString());
        Assert.Equal(new[] { "Keyboard/A", "Keyboard/Left", "Gamepad/LeftShoulder", "OnScreen/TurnLeft" }, left);
        Assert.Equal(new[] { "Keyboard/D", "Keyboard/Right", "Gamepad/RightShoulder", "OnScreen/TurnRight" }, right);
        Assert.Equal(6, game.Input.Actions.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_good_file_replaces_key_and_pad_bindings_and_keeps_the_on_screen_one()
    {
        using var game = StartWithFile("""{ "TurnLeft": ["Keyboard/J", "gamepad/dpadleft"], /* comment */ }""");
        Assert.Equal(1, CountPerformed(game, GameActions.TurnLeft, Key.J));
        Assert.Equal(0, CountPerformed(game, GameActions.TurnLeft, Key.A));
        Assert.Equal(new[] { "OnScreen/TurnLeft", "Keyboard/J", "Gamepad/DpadLeft" },
            game.Input.GetAction(GameActions.TurnLeft).Bindings.Select(b => b.ToString()));
        Assert.Equal(1, CountPerformed(game, GameActions.TurnRight, Key.D));   // unlisted actions keep their defaults
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[\"Keyboard/J\"]", "top level")]
    [InlineData("""{ "TurnLeft": ["Keyboard/J"], "Fly": ["Keyboard/F"] }""", "unknown action \"Fly\"")]
    [InlineData("""{ "TurnLeft": "Keyboard/J" }""", "list of control paths")]
    [InlineData("""{ "TurnLeft": ["Keyboard/J", 5] }""", "must be a string")]
    [InlineData("""{ "TurnLeft": ["Keyboard/J", "Keyboard/Banana"] }""", "unknown key 'Banana'")]
    public void A_bad_file_is_one_logged_error_and_every_default_stays(string json, string why)
    {
        using var game = StartWithFile(json);
        var error = Assert.Single(game.Errors);
        Assert.Contains("input.json", error);
        Assert.Contains(why, error);
        Assert.Equal(1, CountPerformed(game, GameActions.TurnLeft, Key.A));
        Assert.Equal(0, CountPerformed(game, GameActions.TurnLeft, Key.J));
    }
}
