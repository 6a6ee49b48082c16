namespace TwinOars.Engine.Platform;

/// <summary>Where the game keeps its data by default.</summary>
public static class PlatformPaths
{
    public const string AppFolderName = "TwinOars";

    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME/TwinOars (else ~/.local/share/TwinOars) on Linux,
    /// %LOCALAPPDATA%\TwinOars on Windows, ~/Library/Application Support/TwinOars on macOS.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, AppFolderName);
    }
}
