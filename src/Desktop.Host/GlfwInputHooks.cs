using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Hears the window's key, character, mouse-button and pointer callbacks themselves, ahead of raylib's own
/// handlers (which still run, after ours, with the same arguments). Raylib keeps only the state of each key and
/// button per frame, so a click or a key tap that starts and ends between two frames leaves no trace there.
/// The window library inside raylib does not export its functions; the shipped Linux build keeps its full symbol
/// table, where they are found. Elsewhere (or in a stripped build) this reports why not, and the host reads the
/// per-frame state as before.
/// </summary>
internal static unsafe class GlfwInputHooks
{
    private const string Anchor = "InitWindow";
    private const string SetKey = "glfwSetKeyCallback", SetChar = "glfwSetCharCallback",
        SetButton = "glfwSetMouseButtonCallback", SetCursor = "glfwSetCursorPosCallback";

    /// <summary>What the callbacks heard since the host last read it.</summary>
    public static WindowEventQueue Queue { get; } = new();

    public static bool Installed { get; private set; }

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibCursor;

    // Where the window library's functions are: found off the main thread while the window opens (reading the
    // library's symbol table takes a few milliseconds of start-up otherwise).
    private readonly record struct Located(nint LoadAddress, Dictionary<string, ulong> Symbols, string Reason);

    private static Task<Located>? _located;

    /// <summary>Starts looking the functions up in the background; <see cref="TryInstall"/> waits for it.</summary>
    public static void Prefetch()
    {
        if (OperatingSystem.IsLinux()) _located ??= Task.Run(Locate);
    }

    private static Located Locate()
    {
        var none = new Dictionary<string, ulong>();
        if (!OperatingSystem.IsLinux()) return new Located(0, none, "the window library's functions are not reachable on this system");
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
            return new Located(0, none, "no raylib library");
        string? path;
        try { path = MappedFile(anchor); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Located(0, none, "the process's memory map could not be read: " + e.Message);
        }
        if (path is null) return new Located(0, none, "raylib's library file was not found in the process's memory map");
        var symbols = ElfSymbols.Find(path, [Anchor, SetKey, SetChar, SetButton, SetCursor]);
        if (symbols.Count < 5) return new Located(0, none, $"{path} does not list the window library's functions (a stripped build)");
        return new Located(anchor - (nint)symbols[Anchor], symbols, "");
    }

    /// <summary>Puts the hooks in front of raylib's on the open window; false with the reason when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed) return true;
        var located = (_located ??= Task.FromResult(Locate())).GetAwaiter().GetResult();
        nint window = (nint)Raylib.GetWindowHandle();
        if (located.LoadAddress == 0 || window == 0)
        {
            reason = window == 0 ? "no window" : located.Reason;
            return false;
        }
        nint loadAddress = located.LoadAddress;
        var symbols = located.Symbols;
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(loadAddress + (nint)symbols[SetKey]);
        var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)(loadAddress + (nint)symbols[SetChar]);
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadAddress + (nint)symbols[SetButton]);
        var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)(loadAddress + (nint)symbols[SetCursor]);

        _raylibKey = setKey(window, &OnKey);
        _raylibChar = setChar(window, &OnChar);
        _raylibButton = setButton(window, &OnButton);
        _raylibCursor = setCursor(window, &OnCursor);
        // Raylib set all four when it opened the window; a null here means these were not the functions meant,
        // so everything goes back as it was.
        if (_raylibKey == null || _raylibChar == null || _raylibButton == null || _raylibCursor == null)
        {
            setKey(window, _raylibKey);
            setChar(window, _raylibChar);
            setButton(window, _raylibButton);
            setCursor(window, _raylibCursor);
            reason = "raylib's own input handlers were not where expected";
            return false;
        }
        var p = Raylib.GetMousePosition();
        Queue.Clear();
        Queue.Move(p.X, p.Y);
        Installed = true;
        return true;
    }

    // The file mapped at an address, from /proc/self/maps ("start-end perms offset dev inode path").
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The callbacks as the window library calls them (tests call them the same way).</summary>
    internal static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> KeyCallback => &OnKey;
    internal static delegate* unmanaged[Cdecl]<nint, uint, void> CharCallback => &OnChar;
    internal static delegate* unmanaged[Cdecl]<nint, int, int, int, void> ButtonCallback => &OnButton;
    internal static delegate* unmanaged[Cdecl]<nint, double, double, void> CursorCallback => &OnCursor;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Queue.Key(key, action);
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Queue.Character(codepoint);
        if (_raylibChar != null) _raylibChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Queue.Button(button, action);
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        Queue.Move(x, y);
        if (_raylibCursor != null) _raylibCursor(window, x, y);
    }
}
