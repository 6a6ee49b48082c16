/*
 * Gathers .ttf paths from Linux, macOS and Windows font folders and returns one of them, or a path
 * named by fontconfig. Find walks the folders that Folders yields and starts fc-match through
 * FromFontconfig only when no preferred file name turned up. A missing or unreadable folder and a
 * failed fc-match each lead on to the next choice, so null means that none gave a path. Nothing is
 * cached: each call scans the disk again.
 */
using System.Diagnostics;

namespace TwinOars.Desktop;

/// <summary>Finds a system TrueType font at run time: a well-known sans face in the usual folders, else fontconfig's choice, else any.</summary>
internal static class FontLocator
{
    private static readonly string[] Preferred =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "OpenSans-Regular.ttf",
        "Ubuntu-R.ttf", "FreeSans.ttf", "Roboto-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
    ];

    public static string? Find()
    {
        var found = new List<string>();
        foreach (var dir in Folders())
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
                // The enumeration is lazy, so a read error surfaces here inside the try; paths
                // added before it stay in the list.
                found.AddRange(Directory.EnumerateFiles(dir, "*.ttf", options));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Names form the outer loop, so their order outranks folder order: DejaVuSans.ttf in the
        // last folder beats NotoSans-Regular.ttf in the first.
        foreach (var name in Preferred)
            foreach (var path in found)
                if (string.Equals(Path.GetFileName(path), name, StringComparison.OrdinalIgnoreCase)) return path;
        return FromFontconfig() ?? (found.Count > 0 ? found[0] : null);
    }

    private static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        // An unknown home comes back as an empty string, and combining with it would give relative
        // paths such as ".fonts", searched under the current directory.
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library/Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0) yield return windows;
    }

    private static string? FromFontconfig()
    {
        // Process.Start throws Win32Exception when fc-match is not installed; the catch turns that
        // into null so that Find can go on.
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add("sans-serif:style=Regular");
            using var p = Process.Start(start);
            if (p is null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            // Fontconfig may answer with another format: a .ttc path gives null here, and Find
            // then takes the first .ttf it saw.
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? File.Exists(path) ? path : null
                : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
