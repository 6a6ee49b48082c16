using System.Globalization;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;

namespace TwinOars.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The data folder: the one given with --data-dir, else the per-user default once <see cref="UseDefaultDataDirectory"/> ran.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>Without --data-dir, the game's data goes to the per-user folder named <paramref name="appFolderName"/>.</summary>
    public void UseDefaultDataDirectory(string appFolderName) => DataDirectory ??= PlatformPaths.DefaultDataDirectory(appFolderName);

    private string DataDirectoryOrDefault => DataDirectory ?? throw new InvalidOperationException("no data folder chosen yet");

    /// <summary>Frames a second at most; null takes the monitor's refresh rate, 0 leaves the rate uncapped.</summary>
    public int? Fps { get; private set; }

    public const int MaxFps = 1000;

    /// <summary>Exit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>PNG written from the last frame on exit.</summary>
    public string? ScreenshotPath { get; private set; }

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool Fullscreen { get; private set; }
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;
    public bool ShowHelp { get; private set; }

    /// <summary>Show the host's own test scene instead of the game.</summary>
    public bool DiagnosticScene { get; private set; }

    public const string Usage =
        """
        Usage: TwinOars.Desktop [options]

          --data-dir PATH     folder for the save, the log and caches (default: the per-user data folder)
          --frames N          exit after N frames and log frame-time statistics
          --screenshot PATH   write a PNG of the last frame on exit
          --window WxH        window size in pixels (default 540x960)
          --fps N             frames a second at most (default: the monitor's refresh rate, 60 when unknown; 0 uncapped)
          --fullscreen        start fullscreen (F11 toggles)
          --log-level LEVEL   info, warning or error (default info)
          --diagnostic-scene  show the window's test scene instead of the game
          --help              show this help
        """;

    /// <summary>Parses the arguments; on a bad one returns null with the reason in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--diagnostic-scene":
                    o.DiagnosticScene = true;
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDirectory)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (!CheckScreenshotPath(o.ScreenshotPath, out error)) return null;
                    break;
                case "--fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxFps)
                    { error = $"--fps needs a whole number from 0 (uncapped) to {MaxFps}{Given(v)}"; return null; }
                    o.Fps = n;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"--frames needs a whole number of at least 1{Given(v)}"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!TryParseSize(v, out int w, out int h)) { error = $"--window needs WIDTHxHEIGHT between 100 and 16384{Given(v)}"; return null; }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--log-level":
                {
                    var v = Value();
                    switch (v?.ToLowerInvariant())
                    {
                        case "info": o.LogLevel = LogLevel.Info; break;
                        case "warning" or "warn": o.LogLevel = LogLevel.Warning; break;
                        case "error": o.LogLevel = LogLevel.Error; break;
                        default: error = $"--log-level needs info, warning or error{Given(v)}"; return null;
                    }
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// The command line for a window that must open at exactly <paramref name="width"/> x <paramref name="height"/>
    /// and keep that size (a replay: its taps land where its screen had its buttons, and its layout and wipe are
    /// the recorded screen's): adds the size when none is given; null with the reason when the line asks for
    /// another size or for full screen. An otherwise bad line is left for <see cref="Parse"/> to refuse.
    /// </summary>
    public static string[]? AtFixedSize(string[] args, int width, int height, string what, out string? error)
    {
        error = null;
        var o = Parse(args, out _);
        if (o is null) return args;
        if (o.Fullscreen) { error = $"--fullscreen cannot be used with {what}: it plays at its recorded size, {width}x{height}"; return null; }
        if (!args.Contains("--window")) return [.. args, "--window", $"{width}x{height}"];
        if (o.Width != width || o.Height != height)
        { error = $"--window {o.Width}x{o.Height} does not match {what}'s recorded size {width}x{height}; leave --window out or give {width}x{height}"; return null; }
        return args;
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
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.WriteByte(1);
            }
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
