namespace TwinOars.Desktop.Tests;

/// <summary>The real window clicked as a quick finger or a touchpad tap does: press and release with no time between.</summary>
public class InstantClickWindowTests
{
    [Fact]
    public async Task An_instant_click_on_play_starts_the_level()
    {
        Assert.True(GameProcess.OnPath("Xvfb") && GameProcess.OnPath("xdotool"), "Xvfb and xdotool are needed (.ci/run installs them)");
        var work = Directory.CreateTempSubdirectory("twinoars-click-");
        using var xvfb = new VirtualDisplay();
        string display = xvfb.Name;
        try
        {
            string shot = Path.Combine(work.FullName, "shot.png");
            using var game = GameProcess.Start(work.FullName,
                ["--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(work.FullName, "data")], displayName: display);
            Assert.True(await game.WaitForOutput("First frame presented"), game.Output);
            Assert.Contains("every press and release is read from the window's events", game.Output);
            // A point of PLAY in the 540 x 960 window both at rest and at the end of its slide, which starts 3 s
            // after the menu opened (a loaded machine may click that late).
            string window = GameProcess.Tool(display, "xdotool", "search", "--sync", "--name", "Twin Oars").Split('\n')[0].Trim();
            GameProcess.Tool(display, "xdotool", "mousemove", "--window", window, "340", "740", "click", "1");
            Assert.Equal(0, await game.WaitForExit());

            // The play screen's pause button (blue) stands where the menu has its coin badge.
            var image = PngImage.Read(await File.ReadAllBytesAsync(shot));
            uint px = image.Pixels[50 * image.Width + 30];
            var (r, g, b) = ((int)(px >> 24) & 0xFF, (int)(px >> 16) & 0xFF, (int)(px >> 8) & 0xFF);
            Assert.True(Math.Abs(r - 0x4F) < 24 && Math.Abs(g - 0xA3) < 24 && Math.Abs(b - 0xE3) < 24,
                $"no play screen after the click: pixel {px:X8} (RGBA)\n{game.Output}");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
