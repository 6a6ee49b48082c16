/*
 * Exercises InputBindingsFile.Apply, which lays a player's JSON bindings over the defaults
 * registered in code. StartWithFile registers the defaults, puts a file in the world's data folder
 * and applies it during start-up; CountPerformed then taps keys to see which bindings are live.
 * The rule under test is all or nothing: a good file replaces the key and pad bindings of the
 * actions it lists, while a bad one logs a single error and changes nothing.
 */
using TwinOars.Engine.Input;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Input;

public class BindingsFileTests
{
    /// <summary>Two actions with keyboard, gamepad and on-screen defaults, then the file (if any) applied on top.</summary>
    private static (HeadlessWorld Game, bool Applied) StartWithFile(string? json, Action<string>? make = null)
    {
        // Set inside the start callback and returned afterwards, so this relies on Start running
        // the callback before it returns.
        bool applied = false;
        // The harness's own data folder, deleted when the game is disposed.
        var game = HeadlessWorld.Start(w =>
        {
            w.Scenes.Register("Empty", _ => { });
            var input = InputSystem.Of(w);
            input.AddAction("Pull", ["Keyboard/A", "Gamepad/LeftShoulder", "OnScreen/Pull"]);
            input.AddAction("Steer", ["Keyboard/D"]);
            var file = Path.Combine(w.DataDirectory, InputBindingsFile.FileName);
            if (json != null) File.WriteAllText(file, json);
            // Runs after the optional text is written and before Apply, so a test that passes null
            // for json can put something other than a plain file at that path.
            make?.Invoke(file);
            applied = InputBindingsFile.Apply(input, file, w.Log);
        }, "Empty");
        return (game, applied);
    }

    private static int CountPerformed(HeadlessWorld game, string action, Key key)
    {
        int n = 0;
        // The handler stays subscribed after the return, but it counts into this call's own n, so
        // repeated calls on one action do not disturb each other's results.
        game.Input.GetAction(action).Performed += _ => n++;
        game.TapKey(key);
        return n;
    }

    [Fact]
    public void A_good_file_replaces_key_and_pad_bindings_and_keeps_the_on_screen_one()
    {
        // Lower case names, a trailing comma and a comment are all accepted here.
        var (game, applied) = StartWithFile("""{ "Pull": ["Keyboard/J", "gamepad/dpadleft"], /* comment */ }""");
        using (game)
        {
            Assert.True(applied);
            Assert.Equal(1, CountPerformed(game, "Pull", Key.J));
            Assert.Equal(0, CountPerformed(game, "Pull", Key.A));
            // The kept on-screen default comes first, then the file's entries in their own order,
            // written with the canonical casing rather than the file's.
            Assert.Equal(new[] { "OnScreen/Pull", "Keyboard/J", "Gamepad/DpadLeft" },
                game.Input.GetAction("Pull").Bindings.Select(b => b.ToString()));
            Assert.Equal(1, CountPerformed(game, "Steer", Key.D));   // unlisted actions keep their defaults
            Assert.Empty(game.Errors);
        }
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[\"Keyboard/J\"]", "top level")]
    [InlineData("""{ "Pull": ["Keyboard/J"], "Fly": ["Keyboard/F"] }""", "unknown action \"Fly\"")]
    [InlineData("""{ "Pull": "Keyboard/J" }""", "list of control paths")]
    [InlineData("""{ "Pull": ["Keyboard/J", 5] }""", "must be a string")]
    [InlineData("""{ "Pull": ["Keyboard/J", "Keyboard/Banana"] }""", "unknown key 'Banana'")]
    // A control is named exactly: no flag lists (A|B is C, South|East is West), numbers, white space or None.
    [InlineData("""{ "Pull": ["Keyboard/A,B"] }""", "unknown key 'A,B'")]
    [InlineData("""{ "Pull": ["Keyboard/ 3"] }""", "unknown key ' 3'")]
    [InlineData("""{ "Pull": ["Keyboard/3"] }""", "unknown key '3'")]
    [InlineData("""{ "Pull": ["Keyboard/J "] }""", "unknown key 'J '")]
    [InlineData("""{ "Pull": ["Keyboard/None"] }""", "unknown key 'None'")]
    [InlineData("""{ "Pull": ["Gamepad/South,East"] }""", "unknown gamepad button 'South,East'")]
    // Text JSON accepts but that is no text: a lone surrogate, in a value or a key.
    [InlineData("""{ "Pull": ["Keyboard/J", "Keyboard/\uD800"] }""", "Pull[1] holds text that is not valid")]
    [InlineData("""{ "Pull": ["Keyboard/J"], "\uDC00": [] }""", "a key of the top object holds text")]
    public void A_bad_file_is_one_logged_error_and_every_default_stays(string json, string why)
    {
        var (game, applied) = StartWithFile(json);
        using (game)
        {
            Assert.False(applied);
            var error = Assert.Single(game.Errors);
            Assert.Contains("input.json", error);
            Assert.Contains(why, error);
            Assert.Equal(1, CountPerformed(game, "Pull", Key.A));
            // Many of the cases list a valid Keyboard/J before the faulty entry, so J staying dead
            // proves that nothing is applied until the whole file has passed.
            Assert.Equal(0, CountPerformed(game, "Pull", Key.J));
        }
    }

    [Theory]
    [InlineData("link to /dev/zero", "not a regular file but a device")]
    [InlineData("pipe", "not a regular file but a pipe")]
    public void A_file_that_is_a_device_or_a_pipe_is_refused_at_once_and_every_default_stays(string kind, string why)
    {
        var (game, applied) = StartWithFile(null, file =>
        {
            // Reading either one would hang the start: /dev/zero has no end, and a pipe without a
            // writer blocks. The kind of file therefore has to be checked before its content is
            // read.
            if (kind == "pipe") SpecialFiles.MakeFifo(file);
            else File.CreateSymbolicLink(file, "/dev/zero");
        });
        using (game)
        {
            Assert.False(applied);
            Assert.Contains(why, Assert.Single(game.Errors));
            Assert.Equal(1, CountPerformed(game, "Pull", Key.A));
        }
    }
}
