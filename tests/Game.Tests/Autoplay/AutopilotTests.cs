/*
 * Runs the headless runner in autoplay for each level from 0 to 9 and judges it by what it leaves
 * behind: the exit code, the result line it prints and the store.json it writes. Each case gets
 * its own temporary folder, so the save that is read belongs to that run, and the folder is
 * deleted afterwards even when an assertion fails.
 */
using System.Text.RegularExpressions;
using Bootstrap;
using TwinOars.Engine.Logging;
using Xunit.Abstractions;

namespace TwinOars.Game.Tests.Autoplay;

public class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each course played as --headless --autoplay --level N plays it (the same runner, in this process): from the
    /// menu's play button through the level to the finish line, in a data folder of its own.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_autopilot_rows_the_course_to_the_finish_and_the_save_moves_on(int level)
    {
        var folder = Directory.CreateTempSubdirectory("twinoars-autopilot-").FullName;
        try
        {
            var lines = new StringWriter();
            var errors = new StringWriter();
            int code = HeadlessRunner.Run(new GameOptions { Headless = true, Autoplay = true, Level = level }, folder, LogLevel.Warning,
                lines, errors, consoleLog: false);
            output.WriteLine(lines.ToString() + errors);
            Assert.True(code == HeadlessRunner.Finished, $"level {level} not finished: {errors}");
            var m = Regex.Match(lines.ToString(), @"^level=(\d+) time=([\d.]+) gameovers=\d+ coins=\d+/\d+ stars=\d hash=[0-9a-f]{16}\r?$", RegexOptions.Multiline);
            Assert.True(m.Success, lines.ToString());
            Assert.Equal(level, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 20, 300);
            // The save must name the following level, except that level 9 leads back to 1, not 0.
            int next = level == 9 ? 1 : level + 1;
            // The save is JSON text held inside a JSON string, so its quotes appear in the file
            // with backslashes before them. The closing comma keeps an expected 1 from matching
            // 10.
            Assert.Contains("\\\"Level\\\":" + next + ",", File.ReadAllText(Path.Combine(folder, "store.json")));
        }
        finally
        {
            // A folder that cannot be deleted is ignored, so a cleanup error does not replace the
            // test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
