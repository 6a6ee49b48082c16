/*
 * Runs the built executable through GameProcess and judges it by its exit code and printed output.
 * Two identical headless runs must print the same result line, options that clash must end in exit
 * code 2 with a reason, and a save that cannot be written must end in 1. A run recorded in a
 * window must replay headless to the result that window logged. xUnit builds a new instance for
 * each case, so each has its own work folder, which Dispose removes.
 */
using System.Text.RegularExpressions;

namespace TwinOars.Desktop.Tests;

public sealed class HeadlessRunnerTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("twinoars-headless-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    private static string ResultLine(string output)
    {
        // Multiline lets ^ and $ match at line ends, so the result is found among other output. A
        // line that goes on after the hash, as with " unfinished", does not match.
        var m = Regex.Match(output, @"^level=\d+ time=[\d.]+ gameovers=\d+ coins=\d+/\d+ stars=\d hash=[0-9a-f]{16}$", RegexOptions.Multiline);
        Assert.True(m.Success, "no result line in:\n" + output);
        return m.Value;
    }

    [Fact]
    public async Task Two_processes_play_the_autopilots_Level_9_run_to_the_same_final_state_without_a_display()
    {
        string[] args = ["--headless", "--autoplay", "--level", "9", "--log-level", "warning"];
        // Both processes are started before either is awaited, so they run side by side in the
        // same work folder.
        var first = GameProcess.Run(_work, args, display: false);
        var second = GameProcess.Run(_work, args, display: false);
        var (code1, out1) = await first;
        var (code2, out2) = await second;
        Assert.True(code1 == 0, out1);
        Assert.True(code2 == 0, out2);
        Assert.StartsWith("level=9 ", ResultLine(out1));
        Assert.Equal(ResultLine(out1), ResultLine(out2));
    }

    [Theory]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--headless", "--autoplay", "--level", "10" }, "--level needs a level from 0 to 9, not '10'")]
    [InlineData(new[] { "--headless", "--autoplay", "--frames", "10" }, "--frames needs a window; it does not go with --headless")]
    [InlineData(new[] { "--level", "3" }, "--level needs --headless --autoplay")]
    // Run as root, a write over a device replaces it: refused before the run instead.
    [InlineData(new[] { "--headless", "--autoplay", "--record", "/dev/full" }, "--record: /dev/full is a device, not a regular file")]
    [InlineData(new[] { "--headless", "--autoplay", "--record", "/tmp" }, "--record: /tmp is a folder, not a regular file")]
    public async Task Options_that_do_not_go_with_a_headless_run_are_refused_before_it_starts(string[] args, string message)
    {
        var (code, output) = await GameProcess.Run(_work, args, display: false);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // Checked after the run in every case: /dev/full must still be a device, not a regular
        // file put in its place.
        Assert.Equal(TwinOars.Engine.Storage.OutsideFile.Kind.Device, TwinOars.Engine.Storage.OutsideFile.KindOf("/dev/full"));
    }

    [Fact]
    public async Task A_headless_run_whose_save_is_lost_exits_as_the_window_does_not_with_success()
    {
        string data = Path.Combine(_work, "data");
        // A folder under the file's name stops the write even for root, whom permissions would not
        // stop; the call also makes the data folder itself.
        Directory.CreateDirectory(Path.Combine(data, "store.json")); // the store's file can never be written
        var (code, output) = await GameProcess.Run(_work, ["--headless", "--autoplay", "--data-dir", data, "--log-level", "warning"], display: false);
        Assert.True(code == 1, output);
        Assert.Contains("The changes of this run since the last save are lost", output);
        Assert.Contains($"twinoars: progress not saved: the data folder {data} cannot be written", output);
    }

    [Fact]
    public async Task A_run_recorded_in_the_window_replays_headless_to_the_hash_the_window_logged()
    {
        string replay = Path.Combine(_work, "window.replay");
        string data = Path.Combine(_work, "data");
        // The window's frames take the wall clock's deltas; the run is usually cut off by --frames, unfinished,
        // but on a loaded machine 1500 long frames can carry the autopilot over the finish line first.
        var (code, window) = await GameProcess.Run(_work, ["--data-dir", data, "--autoplay", "--record", replay, "--fps", "0", "--frames", "1500"]);
        Assert.True(code == 0, window);
        // Group 1 starts at "level=" and keeps a trailing " unfinished", while the optional \r
        // stays outside it, so the group can be compared as it is.
        var logged = Regex.Match(window, @"Run ended: (level=0 time=[\d.]+ gameovers=\d+ coins=\d+/\d+ stars=\d hash=[0-9a-f]{16}( unfinished)?)\r?$", RegexOptions.Multiline);
        Assert.True(logged.Success, window);
        Assert.True(File.Exists(replay), window);

        var (replayCode, headless) = await GameProcess.Run(_work, ["--headless", "--replay", replay, "--log-level", "warning"], display: false);
        Assert.True(replayCode == 0, headless);
        // The whole trimmed output is compared, so at log level warning the replay may print
        // nothing but its result line.
        Assert.Equal(logged.Groups[1].Value, headless.Trim());
    }
}
