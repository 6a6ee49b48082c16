using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Whether the graphics driver gives the OpenGL 3.3 core context the renderer needs, asked before the window opens:
/// on Linux the window library crashes inside the window's opening when it does not (an old driver, a virtual
/// machine without 3D, MESA_GL_VERSION_OVERRIDE=2.1), leaving nothing to tell the player. Asked of GLX the way the
/// window library asks (a 3.3 core context), on a throw-away context; what the driver offers instead is read from a
/// plain context. Elsewhere (Windows, macOS, Wayland without X) the answer is "yes": the window library is left to
/// try.
/// </summary>
internal static unsafe class GlProbe
{
    public const int NeededMajor = 3, NeededMinor = 3;

    // GLX and X constants.
    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_PBUFFER_BIT = 0x4;
    private const int GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040, GLX_RGBA_TYPE = 0x8014;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;
    private const uint GL_VERSION = 0x1F02, GL_RENDERER = 0x1F01;

    private static int _xErrors;
    // The probe's display connection, kept until the window has opened: closing it would unload the driver that
    // the window's opening then loads again.
    private static IntPtr _display;
    private static delegate* unmanaged<IntPtr, int> _close;

    /// <summary>Closes the probe's display connection (once the window has opened, or failed to).</summary>
    public static void Release()
    {
        var display = Interlocked.Exchange(ref _display, IntPtr.Zero);
        if (display != IntPtr.Zero) _close(display);
    }

    /// <summary>
    /// True when a 3.3 core context can be made (or the question cannot be asked here); false with
    /// <paramref name="found"/> naming what the driver offers (e.g. "OpenGL 2.1 Mesa 22.3.6 (llvmpipe)").
    /// </summary>
    public static bool Supported(out string found)
    {
        found = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return true;
        try { return Ask(x11, gl, out found); }
        catch (EntryPointNotFoundException) { return true; }
    }

    private static bool Ask(IntPtr x11, IntPtr gl, out string found)
    {
        found = "";
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xFree = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var newContext = (delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var createPbuffer = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)NativeLibrary.GetExport(gl, "glXCreatePbuffer");
        var destroyPbuffer = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyPbuffer");
        var makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
        var getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(gl, "glGetString");

        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return true; // the display check says so in its own words
        // A refused context is an X error; the default handler would end the process.
        var previous = setHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            int* attribs = stackalloc int[] { GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_PBUFFER_BIT, 0 };
            int count = 0;
            var configs = chooseConfig(display, defaultScreen(display), attribs, &count);
            if (configs == null || count == 0)
            {
                found = "no OpenGL frame-buffer configuration at all";
                return false;
            }
            var config = configs[0];
            xFree((IntPtr)configs);

            var name = "glXCreateContextAttribsARB"u8;
            IntPtr createAttribs;
            fixed (byte* n = name) createAttribs = getProc(n);
            if (createAttribs != IntPtr.Zero)
            {
                int* want = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, NeededMajor, GLX_CONTEXT_MINOR_VERSION_ARB, NeededMinor,
                    GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0 };
                _xErrors = 0;
                var core = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAttribs)(display, config, IntPtr.Zero, 1, want);
                sync(display, 0);
                if (core != IntPtr.Zero && _xErrors == 0)
                {
                    destroyContext(display, core);
                    return true;
                }
                if (core != IntPtr.Zero) destroyContext(display, core);
            }

            // What the driver offers instead, read from a plain context on a tiny off-screen buffer.
            _xErrors = 0;
            var plain = newContext(display, config, GLX_RGBA_TYPE, IntPtr.Zero, 1);
            int* size = stackalloc int[] { GLX_PBUFFER_WIDTH, 1, GLX_PBUFFER_HEIGHT, 1, 0 };
            var buffer = plain != IntPtr.Zero ? createPbuffer(display, config, size) : IntPtr.Zero;
            sync(display, 0);
            found = "no OpenGL 3.3 core context";
            if (plain != IntPtr.Zero && buffer != IntPtr.Zero && _xErrors == 0 && makeCurrent(display, buffer, buffer, plain) != 0)
            {
                var version = Marshal.PtrToStringUTF8((IntPtr)getString(GL_VERSION));
                var renderer = Marshal.PtrToStringUTF8((IntPtr)getString(GL_RENDERER));
                if (version != null) found = "OpenGL " + version + (renderer != null ? " (" + renderer + ")" : "");
                makeCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            }
            if (buffer != IntPtr.Zero) destroyPbuffer(display, buffer);
            if (plain != IntPtr.Zero) destroyContext(display, plain);
            sync(display, 0);
            return false;
        }
        finally
        {
            setHandler(previous);
            _close = close;
            if (Interlocked.CompareExchange(ref _display, display, IntPtr.Zero) != IntPtr.Zero) close(display);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _xErrors++;
        return 0;
    }

    /// <summary>The line the player reads (and the log keeps) when the driver falls short.</summary>
    public static string Message(string found) =>
        $"this game needs OpenGL {NeededMajor}.{NeededMinor}, and the graphics driver offers {found}: update the graphics driver, or on a virtual machine turn on its 3D acceleration";
}
