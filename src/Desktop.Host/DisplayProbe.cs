using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes (instead of failing) when the X
/// display is missing or cannot be reached, so the display is tried here first, the same way it would connect,
/// and the connection is held until <see cref="Release"/>.
/// </summary>
internal static class DisplayProbe
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        // Without the X library here the window library cannot be asked either way; let it try. The library stays
        // loaded: the window library loads it next, and freeing it here made that load start from nothing again.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true;
        return TryConnect(open, close);
    }

    // The probe's connection, kept until the window has opened: an X server with no other client resets itself when
    // its last client leaves, and the window's own connection then waits for that reset (some 17 ms).
    private static IntPtr s_display, s_close;

    private static unsafe bool TryConnect(IntPtr open, IntPtr close)
    {
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        (s_display, s_close) = (display, close);
        return true;
    }

    /// <summary>Closes the probe's connection; once the window has its own (or will not get one).</summary>
    public static unsafe void Release()
    {
        if (s_display == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)s_close)(s_display);
        s_display = IntPtr.Zero;
    }
}
