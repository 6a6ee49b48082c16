using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// A Windows game is built as a windowed program (no console opens beside it when it is started from the file
/// manager); started from a terminal, it still prints there (--help, --version, --headless lines, refusals) by
/// attaching to the terminal's console before anything is written. Elsewhere, and when the output is redirected,
/// it does nothing.
/// </summary>
public static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private static bool _tried;

    /// <summary>Attaches to the console of the process that started this one, if it has one (Windows only); call it first in Main.</summary>
    public static void Attach()
    {
        if (_tried || !OperatingSystem.IsWindows()) return;
        _tried = true;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
