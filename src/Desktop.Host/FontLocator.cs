using System.Diagnostics;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Finds the fonts at run time: the game's own (content/fonts: its main face, then its Japanese, Korean and Chinese
/// faces), and after them the system's: a well-known sans face in the usual folders, else fontconfig's choice,
/// else any, then in a sensible order the other installed font files that can stand in for characters the
/// shipped faces lack.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] Preferred =
    [
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "OpenSans-Regular.ttf",
        "Ubuntu-R.ttf", "FreeSans.ttf", "Roboto-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
    ];

    // Regular faces known to cover many scripts, CJK ones first; looked at before any other file.
    private static readonly string[] PreferredFallbacks =
    [
        "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansCJKjp-Regular.otf", "NotoSansCJKkr-Regular.otf",
        "NotoSansSC-Regular.otf", "NotoSansJP-Regular.otf", "NotoSansKR-Regular.otf",
        "SourceHanSans-Regular.ttc", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "wqy-microhei.ttc", "wqy-zenhei.ttc",
        "msyh.ttc", "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc", "malgun.ttf", "simsun.ttc",
        "PingFang.ttc", "Hiragino Sans GB.ttc", "AppleSDGothicNeo.ttc", "Arial Unicode.ttf",
        "NotoSans-Regular.ttf", "FreeSans.ttf", "DejaVuSans.ttf", "unifont.otf",
    ];

    private static readonly string[] Extensions = ["*.ttf", "*.otf", "*.ttc"];

    // Looked up once per process (a walk of the font folders, maybe a fontconfig query): fonts installed while
    // the game runs are seen at its next start.
    private static readonly Lazy<List<string>> Installed = new(() => SystemFontsHidden ? new List<string>() : FontFiles());
    private static readonly Lazy<string?> Primary = new(FindPrimary);

    /// <summary>The game's own fonts, in the order they are tried: the main face first, then the CJK faces.</summary>
    public static readonly string[] ShippedNames =
        ["DejaVuSans-Game.ttf", "NotoSansCJKjp-Game.otf", "NotoSansCJKkr-Game.otf", "NotoSansCJKsc-Game.otf"];

    /// <summary>Where the game's own fonts are: content/fonts beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>True when TWINOARS_SYSTEM_FONTS=0 hides the installed fonts: only the shipped ones are used.</summary>
    public static bool SystemFontsHidden => Environment.GetEnvironmentVariable("TWINOARS_SYSTEM_FONTS") == "0";

    /// <summary>The shipped fonts present, in <see cref="ShippedNames"/> order.</summary>
    public static List<string> Shipped()
    {
        var found = new List<string>();
        foreach (var name in ShippedNames)
        {
            var path = Path.Combine(ShippedFolder, name);
            if (File.Exists(path)) found.Add(path);
        }
        return found;
    }

    /// <summary>The main text face, or null when no font file is found.</summary>
    public static string? Find() => Primary.Value;

    /// <summary>Starts the look-up on a background thread, so the text renderer made after the window opens finds it done.</summary>
    public static void Prefetch() => _ = Task.Run(() => Primary.Value);

    private static string? FindPrimary()
    {
        // The game's own face, so every machine draws the same; an installed one only when it is missing.
        var shipped = Shipped();
        if (shipped.Count > 0 && Path.GetFileName(shipped[0]) == ShippedNames[0]) return shipped[0];
        var found = Installed.Value;
        if (found.Count == 0) return null;
        foreach (var name in Preferred)
            foreach (var path in found)
                if (string.Equals(Path.GetFileName(path), name, StringComparison.OrdinalIgnoreCase)) return path;
        string? any = null;
        foreach (var path in found)
            if (!path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) { any = path; break; }
        return FromFontconfig() ?? any;
    }

    /// <summary>
    /// Every installed font file other than <paramref name="primary"/>, the known wide-coverage faces first, then
    /// regular faces before bold or italic ones, each group by path.
    /// </summary>
    public static List<string> FallbackCandidates(string? primary) => FallbackCandidates(primary, installed: true);

    /// <summary>
    /// <see cref="FallbackCandidates(string?)"/>, or without <paramref name="installed"/> only its first part, the
    /// shipped faces: the installed fonts' folders are walked only when a character is in none of them.
    /// </summary>
    public static List<string> FallbackCandidates(string? primary, bool installed)
    {
        // The shipped faces first: they hold every character of the game's texts.
        var ordered = new List<string>();
        foreach (var path in Shipped())
            if (path != primary) ordered.Add(path);
        if (!installed) return ordered;
        foreach (var path in OrderFallbacks(Installed.Value, primary))
            if (!ordered.Contains(path)) ordered.Add(path);
        return ordered;
    }

    internal static List<string> OrderFallbacks(List<string> found, string? primary)
    {
        var ordered = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (primary != null) seen.Add(primary);
        foreach (var name in PreferredFallbacks)
            foreach (var path in found)
                if (string.Equals(Path.GetFileName(path), name, StringComparison.OrdinalIgnoreCase) && seen.Add(path)) ordered.Add(path);
        var rest = new List<string>();
        foreach (var path in found)
            if (!seen.Contains(path)) rest.Add(path);
        rest.Sort((a, b) =>
        {
            int byStyle = IsStyled(a).CompareTo(IsStyled(b));
            return byStyle != 0 ? byStyle : string.CompareOrdinal(a, b);
        });
        ordered.AddRange(rest);
        return ordered;
    }

    private static bool IsStyled(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        foreach (var word in (ReadOnlySpan<string>)["Bold", "Italic", "Oblique", "Light", "Thin", "Black", "Mono", "Condensed"])
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static List<string> FontFiles()
    {
        var found = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var dir in Folders())
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var pattern in Extensions) found.AddRange(Directory.EnumerateFiles(dir, pattern, options));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    private static IEnumerable<string> Folders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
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
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add("sans-serif:style=Regular");
            using var p = Process.Start(start);
            if (p is null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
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
