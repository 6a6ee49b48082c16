namespace TwinOars.Desktop.Host;

/// <summary>
/// The CPU time of a software rasterizer's own threads (Mesa's llvmpipe names them "llvmpipe-N"), read from
/// /proc on Linux: what drawing costs on a machine without a GPU driver, beyond the thread that issues the draws.
/// </summary>
internal static class RasterizerThreads
{
    /// <summary>Milliseconds of CPU the rasterizer threads have used so far; NaN where they cannot be found.</summary>
    public static double CpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return double.NaN;
        double ticks = 0;
        bool found = false;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
                catch (IOException) { continue; }
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; }
                // Fields after the name in parentheses: state is the 3rd field; utime and stime the 14th and 15th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += double.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
                    + double.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
                found = true;
            }
        }
        catch (UnauthorizedAccessException) { return double.NaN; }
        // The kernel counts in clock ticks of 10 ms on every Linux the game runs on (USER_HZ 100).
        return found ? ticks * 10 : double.NaN;
    }
}
