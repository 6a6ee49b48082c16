using System.Globalization;
using System.Text;

namespace TwinOars.Desktop.Host;

/// <summary>
/// One log file per run: the last run's "game.log" moves to "game.log.1" (and that to .2, .3; the oldest is
/// dropped), and the new file starts with a header line naming the UTC start time, the game's version and the
/// options it was started with, so a log sent in by a player says which run it is.
/// </summary>
internal static class RunLog
{
    public const string FileName = "game.log";

    /// <summary>Earlier runs kept beside the current log.</summary>
    public const int KeptRuns = 3;

    /// <summary>Moves earlier logs along and writes the header of this run's log; problems go to standard error.</summary>
    public static void Start(string dataDirectory, string version, IReadOnlyList<string> options, DateTime utcNow)
    {
        string log = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        try
        {
            File.Delete($"{log}.{KeptRuns}");
            for (int i = KeptRuns - 1; i >= 1; i--)
                if (File.Exists($"{log}.{i}")) File.Move($"{log}.{i}", $"{log}.{i + 1}");
            if (File.Exists(log)) File.Move(log, $"{log}.1");
            File.WriteAllText(log, Header(version, options, utcNow) + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"twinoars: [warning] earlier logs not moved aside in '{dataDirectory}': {e.Message}");
        }
    }

    /// <summary>Adds a line to this run's log file (a reason the host gives before the world's log runs); a failed write is dropped.</summary>
    public static void Append(string dataDirectory, string line)
    {
        try { File.AppendAllText(Path.Combine(Path.GetFullPath(dataDirectory), FileName), line + Environment.NewLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string Header(string version, IReadOnlyList<string> options, DateTime utcNow)
    {
        var line = new StringBuilder();
        line.Append("TwinOars ").Append(version).Append(" started ")
            .Append(utcNow.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture))
            .Append(" with options:");
        if (options.Count == 0) line.Append(" (none)");
        foreach (var o in options)
        {
            line.Append(' ');
            if (o.Length > 0 && o.IndexOfAny([' ', '"', '\t']) < 0) line.Append(o);
            else line.Append('"').Append(o.Replace("\"", "\\\"")).Append('"');
        }
        return line.ToString();
    }
}
