/*
 * Runs the game for 120 frames in a temporary folder and judges the result from outside: exit
 * code, log text and the saved screenshot. The folder is deleted in the finally block, so a failed
 * check cleans up too.
 */
namespace TwinOars.Desktop.Tests;

public class WindowSmokeTests
{
    [Fact]
    public async Task The_window_runs_120_frames_under_a_virtual_display_and_its_screenshot_shows_a_scene()
    {
        var work = Directory.CreateTempSubdirectory("twinoars-smoke-");
        try
        {
            string shot = Path.Combine(work.FullName, "shot.png");
            var (code, log) = await GameProcess.Run(work.FullName, ["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(work.FullName, "data")]);
            Assert.True(code == 0, $"exit code {code}:\n{log}");
            // 120 frames have 119 intervals between them.
            Assert.Contains("Frame times over 119 frames", log);
            Assert.DoesNotContain("[error]", log);

            var image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));
            var counts = new Dictionary<uint, int>();
            // Counts how often each packed colour occurs; a colour not seen before starts from 0.
            foreach (var px in image.Pixels) counts[px] = counts.GetValueOrDefault(px) + 1;
            Assert.True(counts.Count > 200, $"only {counts.Count} distinct colours: the frame looks blank");
            // Of 540 x 960 = 518,400 pixels, the commonest colour must cover fewer than 311,040.
            Assert.True(counts.Values.Max() < image.Pixels.Length * 0.6, "one colour covers most of the frame");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
