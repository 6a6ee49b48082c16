using System.Runtime.InteropServices;
using Raylib_cs;

namespace TwinOars.Desktop.Host;

/// <summary>
/// On Windows, where the window library's own callbacks cannot be hooked (its functions are not exported from the
/// raylib library), the window's messages are: the window procedure is wrapped so that every press, release and
/// move of the mouse is queued in the order it came, before the window library sees it. A click shorter than a
/// frame (a touchpad tap) then arrives as its press and its release. Keys are still read once a frame, with
/// raylib's queue of pressed keys, which keeps short taps.
/// </summary>
internal static unsafe partial class WindowsMouseHook
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_MOUSEMOVE = 0x0200, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202;

    private static nint _original;

    /// <summary>The mouse events since the last frame's delivery, in order (read and cleared on the main thread).</summary>
    public static WindowEventQueue Queue { get; } = new();

    public static bool Installed { get; private set; }

    /// <summary>Wraps the window's procedure; false with the reason where that cannot be done.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed) return true;
        if (!OperatingSystem.IsWindows())
        {
            reason = "the window's messages are read on Windows only";
            return false;
        }
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            reason = "the window has no handle";
            return false;
        }
        _original = SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&WindowProcedure);
        if (_original == 0)
        {
            reason = $"the window's procedure could not be wrapped (error {Marshal.GetLastPInvokeError()})";
            return false;
        }
        var p = Raylib.GetMousePosition();
        Queue.Clear();
        Queue.Move(p.X, p.Y);
        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is WM_MOUSEMOVE or WM_LBUTTONDOWN or WM_LBUTTONUP)
        {
            // The client-area position: signed 16-bit x and y.
            Queue.Move((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            if (message == WM_LBUTTONDOWN) Queue.Button(0, WindowEventQueue.Press);
            else if (message == WM_LBUTTONUP) Queue.Button(0, WindowEventQueue.Release);
        }
        return CallWindowProcW(_original, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
