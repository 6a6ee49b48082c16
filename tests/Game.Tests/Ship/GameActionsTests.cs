/*
 * Checks which inputs the game's actions are bound to, by default and after a rebinding file in
 * the data folder is applied. StartWithFile prepares such a folder and starts an empty scene with
 * GameActions.Install, and BindingsOf reads an action's bindings back as text. The last test
 * starts the whole game instead and presses keys to see that the rebinding reaches the action.
 */
using Ship;
using TwinOars.Engine.Input;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Ship;

public class GameActionsTests
{
    /// <summary>
    /// The folder gets a fresh Guid name so that runs do not read one another's files, and the file
    /// is written before the start because Install runs during it. Null json writes no file, which
    /// leaves the defaults.
    /// </summary>
    private static HeadlessGame StartWithFile(string? json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinoars-actions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (json != null) File.WriteAllText(Path.Combine(dir, InputBindingsFile.FileName), json);
        return HeadlessGame.Start(w => { w.Scenes.Register("Empty", _ => { }); GameActions.Install(w); }, "Empty",
            new HeadlessOptions { DataDirectory = dir });
    }

    private static string[] BindingsOf(HeadlessGame game, string action) =>
        game.Input.GetAction(action).Bindings.Select(b => b.ToString()).ToArray();

    [Fact]
    public void Defaults_bind_rowing_to_a_d_the_arrows_and_the_shoulders()
    {
        using var game = StartWithFile(null);
        Assert.Equal(["Keyboard/A", "Keyboard/Left", "Gamepad/LeftShoulder", "OnScreen/TurnLeft"], BindingsOf(game, GameActions.TurnLeft));
        Assert.Equal(["Keyboard/D", "Keyboard/Right", "Gamepad/RightShoulder", "OnScreen/TurnRight"], BindingsOf(game, GameActions.TurnRight));
        Assert.Equal(6, game.Input.Actions.Count);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// In the second case the unknown action Fly costs the whole file: TurnLeft keeps Keyboard/A
    /// although its own entry is well formed, and one error is logged.
    /// </summary>
    [Theory]
    [InlineData("""{ "TurnLeft": ["Keyboard/J"] }""", "Keyboard/J", 0)]
    [InlineData("""{ "TurnLeft": ["Keyboard/J"], "Fly": ["Keyboard/F"] }""", "Keyboard/A", 1)]   // refused whole
    public void Install_applies_the_data_folders_rebinding_file_once(string json, string firstKey, int errors)
    {
        using var game = StartWithFile(json);
        game.In(() => GameActions.Install(game.World));   // a second install changes nothing
        Assert.Equal(6, game.Input.Actions.Count);
        Assert.Contains(firstKey, BindingsOf(game, GameActions.TurnLeft));
        Assert.Contains("OnScreen/TurnLeft", BindingsOf(game, GameActions.TurnLeft));
        Assert.Equal(errors, game.Errors.Count());
    }

    [Fact]
    public void The_game_installs_the_actions_and_applies_input_json_when_it_starts()
    {
        var dir = Directory.CreateTempSubdirectory("twinoars-actions-").FullName;
        File.WriteAllText(Path.Combine(dir, InputBindingsFile.FileName), """{ "TurnLeft": ["Keyboard/J"] }""");
        try
        {
            // Scoped to the try block, so the game is disposed before finally deletes its data
            // folder.
            using var game = HeadlessGame.StartTwinOars(new HeadlessOptions { DataDirectory = dir });
            Assert.Equal(6, game.Input.Actions.Count);
            // The file's key replaces the keyboard and gamepad defaults, while the on-screen
            // binding stays.
            Assert.Equal(["OnScreen/TurnLeft", "Keyboard/J"], BindingsOf(game, GameActions.TurnLeft));
            int pulls = 0;
            game.Input.GetAction(GameActions.TurnLeft).Performed += _ => pulls++;
            game.TapKey(Key.J);
            game.TapKey(Key.A);
            // One pull from J; the old key A must add none.
            Assert.Equal(1, pulls);
            Assert.Contains(game.LogSink.Entries, e => e.Message.Contains("Input bindings loaded"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
