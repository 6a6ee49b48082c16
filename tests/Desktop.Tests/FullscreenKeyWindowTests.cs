namespace TwinOars.Desktop.Tests;

/// <summary>F11 on the real window, tapped as xdotool taps it (press and release in one go), in both ways of reading input.</summary>
public class FullscreenKeyWindowTests
{
    [Theory]
    [InlineData(false)] // the window's own events
    [InlineData(true)]  // the state once a frame (TWINOARS_POLL_INPUT=1)
    public async Task A_tap_of_F11_fills_the_screen_and_a_second_one_gives_the_window_back(bool pollOnly)
    {
        Assert.True(GameProcess.OnPath("Xvfb") && GameProcess.OnPath("xdotool"), "Xvfb and xdotool are needed (.ci/run installs them)");
        var work = Directory.CreateTempSubdirectory("twinoars-f11-");
        using var xvfb = new VirtualDisplay();
        string display = xvfb.Name;
        try
        {
            var environment = new Dictionary<string, string> { ["TWINOARS_POLL_INPUT"] = pollOnly ? "1" : "0" };
            using var game = GameProcess.Start(work.FullName, ["--window", "1280x720", "--data-dir", Path.Combine(work.FullName, "data")],
                displayName: display, environment: environment);
            Assert.True(await game.WaitForOutput("First frame presented"), game.Output);
            string window = GameProcess.Tool(display, "xdotool", "search", "--sync", "--name", "Twin Oars").Split('\n')[0].Trim();
            string Size() => GameProcess.Tool(display, "xdotool", "getwindowgeometry", window).Split("Geometry:")[1].Trim();
            Assert.Equal("1280x720", Size());

            // Focused first, so the key comes as a player's does: sent to a window without focus, xdotool's key has no
            // time stamp and the window library drops it as a repeat of that key's last press.
            void TapF11()
            {
                GameProcess.Tool(display, "xdotool", "windowfocus", "--sync", window);
                GameProcess.Tool(display, "xdotool", "key", "--window", window, "F11");
            }

            // The virtual screen is 1280 x 1024.
            TapF11();
            Assert.True(await Until(() => Size() == "1280x1024"), $"F11 left the window at {Size()}\n{game.Output}");
            TapF11();
            Assert.True(await Until(() => Size() == "1280x720"), $"the second F11 left the window at {Size()}\n{game.Output}");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    // A loaded machine may take a while over a frame.
    private static async Task<bool> Until(Func<bool> condition)
    {
        for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until; await Task.Delay(100))
            if (condition()) return true;
        return false;
    }
}
