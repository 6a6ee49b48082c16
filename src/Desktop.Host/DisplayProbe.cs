using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes (instead of failing) when the X
/// display is missing or cannot be reached, so the display is tried here first, the same way it would connect.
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

    private static unsafe bool TryConnect(IntPtr open, IntPtr close)
    {
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}
