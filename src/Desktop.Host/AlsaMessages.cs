using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Keeps the Linux sound library's own error lines off standard error. When no sound device exists it prints a
/// dozen lines about its configuration while the device is searched for; the host already logs the one warning
/// that matters ("No sound device"), so those lines only bury it.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Installs a handler that drops the library's messages; does nothing where the library is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library loads once per process, so the sound device opened later uses this same handler.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    // The handler is declared with a trailing "..." in C; the variable part comes after these five arguments and is
    // never read, so a fixed signature receives the call correctly.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }
}
