using System.Diagnostics;

namespace TwinOars.Testing;

/// <summary>Files that are not regular files, for the tests of the readers of files from outside.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/>; nothing ever writes to it, so opening it to read would wait for ever.</summary>
    public static string MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"mkfifo {path}: {p.StandardError.ReadToEnd()}");
        return path;
    }
}
