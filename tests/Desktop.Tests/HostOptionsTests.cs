/*
 * Exercises HostOptions within the test process, without starting the game. Parse gives either the
 * options and a null error, or null and a reason. Two later steps work on options already parsed:
 * KeepSize holds the window to a required size, and TryCreateDataDirectory makes the data folder;
 * both report failure through an error text.
 */
namespace TwinOars.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(["--data-dir", "d", "--frames", "5", "--screenshot", "s.png", "--window", "800x600", "--fullscreen", "--log-level", "warning"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("d", 5, "s.png", 800, 600, true, Engine.Logging.LogLevel.Warning), (o.DataDirectory, o.Frames, o.ScreenshotPath, o.Width, o.Height, o.Fullscreen, o.LogLevel));
        Assert.Equal((540, 960), (HostOptions.Parse([], out _)!.Width, HostOptions.Parse([], out _)!.Height));
        // Null means that no --fps was given, which stays distinct from an explicit 0.
        Assert.Equal((int?)null, HostOptions.Parse([], out _)!.Fps);
        Assert.Equal(0, HostOptions.Parse(["--fps", "0"], out _)!.Fps);
        Assert.Equal(144, HostOptions.Parse(["--fps", "144"], out _)!.Fps);
    }

    // A replay recorded at 540x960 drawn in a window of another size would lay its screen out for the one and draw
    // at the other.
    [Theory]
    [InlineData(new string[0], "540x960")]
    [InlineData(new[] { "--frames", "9" }, "540x960")]
    [InlineData(new[] { "--window", "540x960" }, "540x960")]
    [InlineData(new[] { "--window", "1280x720" }, null)]
    [InlineData(new[] { "--window", "960x540" }, null)]
    [InlineData(new[] { "--fullscreen" }, null)]
    public void A_fixed_size_window_opens_at_that_size_or_the_line_is_refused(string[] args, string? size)
    {
        // Each of these lines parses on its own; a refusal can come only from KeepSize, which
        // returns null when it accepts.
        var o = HostOptions.Parse(args, out _)!;
        var error = o.KeepSize(540, 960, "a replay");
        if (size is null)
        {
            Assert.Contains("540x960", error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(size, $"{o.Width}x{o.Height}");
        // KeepSize must leave the other options alone: a given --frames 9 is still 9, and without
        // the option Frames is 0.
        Assert.Equal(args.Contains("--frames") ? 9 : 0, o.Frames);
    }

    /// <summary>
    /// The rows cover values out of range or malformed, values left out and an unknown option. In
    /// "--data-dir --frames" the second word is an option's name, so it is not taken as the folder.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "540x960x2")]
    [InlineData("--log-level", "loud")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--fps", "fast")]
    [InlineData("--fps", "1001")]
    [InlineData("--data-dir", "--frames")]
    [InlineData("--bogus")]
    public void A_bad_argument_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_before_the_window_opens()
    {
        var work = Directory.CreateTempSubdirectory("twinoars-options-");
        try
        {
            string file = Path.Combine(work.FullName, "a-file");
            File.WriteAllText(file, "");
            // Neither path can become a folder: the first is an existing file, the second lies
            // beneath one. Parse still accepts both, and the failure shows only when the folder is
            // to be made.
            foreach (var bad in new[] { file, Path.Combine(file, "below") })
            {
                var o = HostOptions.Parse(["--data-dir", bad], out _)!;
                Assert.False(o.TryCreateDataDirectory(out var error));
                Assert.Contains($"'{bad}'", error);
            }
            // The parent "new" is missing too, so both levels have to be created.
            string good = Path.Combine(work.FullName, "new", "data");
            Assert.True(HostOptions.Parse(["--data-dir", good], out _)!.TryCreateDataDirectory(out _));
            Assert.True(Directory.Exists(good));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
