namespace TwinOars.Engine.Platform;

/// <summary>Where an application keeps its data by default.</summary>
public static class PlatformPaths
{
    /// <summary>
    /// The per-user data folder named <paramref name="appFolderName"/>: under $XDG_DATA_HOME (else ~/.local/share) on
    /// Linux, %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS.
    /// </summary>
    public static string DefaultDataDirectory(string appFolderName)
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
        return Path.Combine(baseDir, appFolderName);
    }
}
