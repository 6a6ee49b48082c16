/*
 * Reads a running CPU-time counter in milliseconds, so a cost is the difference between two
 * readings taken on the same thread.
 */
using System.Runtime.InteropServices;

namespace TwinOars.Bench;

/// <summary>The calling thread's CPU time (Linux: CLOCK_THREAD_CPUTIME_ID); elsewhere the process's.</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        // Seconds and nanoseconds are joined: 2 s and 500,000,000 ns give 2000 + 500 = 2500.
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }
}
