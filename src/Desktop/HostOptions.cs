using System.Globalization;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Platform;

namespace TwinOars.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDirectory { get; private set; }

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
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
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
    /// Creates the data folder (the one given, else the per-user default) so that a folder that cannot be used is
    /// refused with a reason before the window opens; false with the reason in <paramref name="error"/>.
    /// </summary>
    public bool TryCreateDataDirectory(out string? error)
    {
        error = null;
        string dir = DataDirectory ?? PlatformPaths.DefaultDataDirectory();
        try
        {
            Directory.CreateDirectory(Path.GetFullPath(dir));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use '{dir}' as the data folder: {e.Message}";
            return false;
        }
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
