using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TwinOars.Desktop.Host;

/// <summary>
/// When each step of the start happened, in seconds since the process started, logged in one line after the
/// first frame: the start-time benchmark says how long the start takes, this line says where the time went.
/// Marks may come from the main thread and the world thread.
/// </summary>
internal static class StartTimeline
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double ProcessAge = ReadProcessAge();
    private static readonly StringBuilder Marks = new();

    public static void Mark(string step)
    {
        double at = ProcessAge + Clock.Elapsed.TotalSeconds;
        lock (Marks) Marks.Append(' ').Append(step).Append(' ').Append(at.ToString("0.000", CultureInfo.InvariantCulture)).Append(',');
    }

    /// <summary>Seconds since the process started.</summary>
    public static double Now => ProcessAge + Clock.Elapsed.TotalSeconds;

    /// <summary>The wall clock now, in seconds since 1970 (to the microsecond).</summary>
    public static double UnixSeconds => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public static string Summary()
    {
        lock (Marks) return "Start (seconds since the process started):" + Marks.ToString().TrimEnd(',');
    }

    private static double ReadProcessAge()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
