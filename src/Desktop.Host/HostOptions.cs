using System.Globalization;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;

namespace TwinOars.Desktop.Host;

/// <summary>The command line of the executable.</summary>
public sealed class HostOptions
{
    /// <summary>The window's width without --window (portrait).</summary>
    public const int DefaultWidth = 540;
    /// <summary>The window's height without --window.</summary>
    public const int DefaultHeight = 960;

    /// <summary>The data folder: the one given with --data-dir, else the per-user default once <see cref="UseDefaultDataDirectory"/> ran.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>Without --data-dir, the game's data goes to the per-user folder named <paramref name="appFolderName"/>.</summary>
    public void UseDefaultDataDirectory(string appFolderName) => DataDirectory ??= PlatformPaths.DefaultDataDirectory(appFolderName);

    private string DataDirectoryOrDefault => DataDirectory ?? throw new InvalidOperationException("no data folder chosen yet");

    /// <summary>Frames a second at most; null takes the monitor's refresh rate, 0 leaves the rate uncapped.</summary>
    public int? Fps { get; private set; }

    /// <summary>The highest --fps.</summary>
    public const int MaxFps = 1000;

    /// <summary>Exit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>PNG written from the last frame on exit.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The window's width in pixels (--window).</summary>
    public int Width { get; private set; } = DefaultWidth;
    /// <summary>The window's height in pixels (--window).</summary>
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>Start fullscreen (--fullscreen).</summary>
    public bool Fullscreen { get; private set; }
    /// <summary>The lowest level logged (--log-level).</summary>
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;
    /// <summary>--help: list the options and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>--version: print the game's name and version (from the repository's tags) and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>Show the host's own test scene instead of the game.</summary>
    public bool DiagnosticScene { get; private set; }

    /// <summary>The heading of --help.</summary>
    public const string UsageHeader = "Usage: TwinOars.Desktop [options]";

    /// <summary>Options that only a window uses; --headless refuses them.</summary>
    public static readonly IReadOnlySet<string> WindowOnly =
        new HashSet<string>(StringComparer.Ordinal) { "--frames", "--screenshot", "--window", "--fps", "--fullscreen", "--diagnostic-scene" };

    /// <summary>
    /// The window's options, read into <paramref name="o"/>: this list is where such an option is added (its
    /// name, value, help line and check); the game's own are in <c>Bootstrap.GameCommandLine.Options</c>.
    /// </summary>
    public static IEnumerable<CommandOption> Options(HostOptions o) =>
    [
        new("--data-dir", "PATH", "folder for the save, the log and caches (default: the per-user data folder)", v =>
        {
            o.DataDirectory = v;
            return string.IsNullOrWhiteSpace(v) ? "--data-dir needs a folder" : null;
        }),
        new("--frames", "N", "exit after N frames and log frame-time statistics", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return $"--frames needs a whole number of at least 1{Given(v)}";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "PATH", "write a PNG of the last frame on exit", v =>
        {
            o.ScreenshotPath = v;
            return CheckScreenshotPath(v, out var error) ? null : error;
        }),
        new("--window", "WxH", "window size in pixels (default 540x960)", v =>
        {
            if (!TryParseSize(v, out int w, out int h)) return $"--window needs WIDTHxHEIGHT between 100 and 16384{Given(v)}";
            (o.Width, o.Height, o.WindowGiven) = (w, h, true);
            return null;
        }),
        new("--fps", "N", "frames a second at most (default: the monitor's refresh rate, 60 when unknown; 0 uncapped)", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxFps) return $"--fps needs a whole number from 0 (uncapped) to {MaxFps}{Given(v)}";
            o.Fps = n;
            return null;
        }),
        CommandOption.Switch("--fullscreen", "start fullscreen (F11 toggles)", () => o.Fullscreen = true),
        new("--log-level", "LEVEL", "info, warning or error (default info)", v =>
        {
            switch (v?.ToLowerInvariant())
            {
                case "info": o.LogLevel = LogLevel.Info; return null;
                case "warning" or "warn": o.LogLevel = LogLevel.Warning; return null;
                case "error": o.LogLevel = LogLevel.Error; return null;
                default: return $"--log-level needs info, warning or error{Given(v)}";
            }
        }),
        CommandOption.Switch("--diagnostic-scene", "show the window's test scene instead of the game", () => o.DiagnosticScene = true),
        CommandOption.Switch("--help", "show this help", () => o.ShowHelp = true, "-h"),
        CommandOption.Switch("--version", "print the version and exit", () => o.ShowVersion = true),
    ];

    /// <summary>The window's options alone (a host that runs no game options, such as a sample).</summary>
    public static OptionTable Table(HostOptions o) => new(Options(o));

    /// <summary>Parses the window's options alone; on a bad one returns null with the reason in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = Table(o).Parse(args);
        return error is null ? o : null;
    }

    /// <summary>--window was given.</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>
    /// Makes the window open at exactly <paramref name="width"/> x <paramref name="height"/> and keep that size (a
    /// replay: its taps land where its screen had its buttons, and its layout and wipe are the recorded screen's):
    /// sets the size when none was given; returns the reason when the options ask for another size or for full
    /// screen, else null.
    /// </summary>
    public string? KeepSize(int width, int height, string what)
    {
        if (Fullscreen) return $"--fullscreen cannot be used with {what}: it plays at its recorded size, {width}x{height}";
        if (!WindowGiven) (Width, Height) = (width, height);
        else if (Width != width || Height != height)
            return $"--window {Width}x{Height} does not match {what}'s recorded size {width}x{height}; leave --window out or give {width}x{height}";
        return null;
    }

    /// <summary>
    /// Creates the data folder and writes a small file into it, so that a
    /// folder that cannot be used (read-only, a file in its place, a full disk) is refused with a reason before the
    /// window opens; false with the reason in <paramref name="error"/>.
    /// </summary>
    public bool TryCreateDataDirectory(out string? error)
    {
        error = null;
        string dir = DataDirectoryOrDefault;
        try
        {
            string full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            // Permissions alone do not say it (an administrator, a read-only mount, a full disk): try a write.
            string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            using var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            f.WriteByte(1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write to the data folder '{dir}' ({e.Message}); choose another folder with --data-dir PATH";
            return false;
        }
    }

    /// <summary>A screenshot goes to a .png file in a folder that exists; checked before the window opens.</summary>
    private static bool CheckScreenshotPath(string? path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path)) error = "--screenshot needs a file name";
        else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = $"--screenshot needs a file name ending in .png, not '{path}'";
        else
        {
            string? folder;
            try { folder = Path.GetDirectoryName(Path.GetFullPath(path)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = $"--screenshot: '{path}' is not a usable path ({e.Message})"; return false; }
            if (folder is null || !Directory.Exists(folder)) error = $"--screenshot: the folder of '{path}' does not exist";
        }
        return error is null;
    }

    /// <summary>The value a message names after what was expected; nothing when the value is missing.</summary>
    private static string Given(string? value) => value is null ? "" : $", not '{value}'";

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        int x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
    }
}
