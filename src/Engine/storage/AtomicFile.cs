using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TwinOars.Engine.Storage;

/// <summary>File writes that a crash cannot leave half done, and the moving aside of unreadable files.</summary>
public static partial class AtomicFile
{
    /// <summary>The temporary file that <see cref="Write(string, ReadOnlySpan{byte})"/> fills before renaming it over <paramref name="path"/>.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>: writes a temporary file in the same folder, forces it to
    /// disk, renames it over the old file and forces the folder to disk, so readers see either the old or the new
    /// content, and a completed write survives a power cut.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, TempPathOf(path));

    /// <summary>The same write through a temporary file of the caller's choice (one per writer when several write at once).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string tempPath)
    {
        string target = WriteTarget(path);
        if (target != path) tempPath = Path.Combine(Path.GetDirectoryName(target)!, Path.GetFileName(tempPath));
        path = target;
        try
        {
            // A pipe left under the temporary name would hold the write until something reads it: it goes first.
            if (OutsideFile.KindOf(tempPath) == OutsideFile.Kind.Pipe) File.Delete(tempPath);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file on a full disk keeps the disk full: it goes with the failure.
            DeleteQuietly(tempPath);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// The file a write of <paramref name="path"/> replaces: the path itself, or, when it is a symbolic link, the
    /// file the link names in the end (the link stays a link). Throws <see cref="IOException"/> when something other
    /// than a regular file is there (a device, a pipe, a folder): it is never replaced by a file.
    /// </summary>
    public static string WriteTarget(string path)
    {
        string target = Path.GetFullPath(path);
        if (new FileInfo(target).LinkTarget != null && File.ResolveLinkTarget(target, returnFinalTarget: true) is { } final)
            target = final.FullName;
        if (OutsideFile.KindOf(target) is { } kind && kind != OutsideFile.Kind.Regular)
            throw new IOException($"{path} is {OutsideFile.Describe(kind)}, not a regular file: it is not written over");
        return target;
    }

    /// <summary>
    /// Removes what a write interrupted by a crash left of <paramref name="path"/>'s temporary file (at start, before
    /// anything writes it). True when there was one and it is gone.
    /// </summary>
    public static bool ClearStaleTemp(string path) => File.Exists(TempPathOf(path)) && DeleteQuietly(TempPathOf(path));

    /// <summary>Deletes a file if it can; false when it is still there (or is no file).</summary>
    public static bool DeleteQuietly(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True when <paramref name="e"/> says the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e is not IOException) return false;
        // Windows' ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL; elsewhere ENOSPC and EDQUOT, which .NET reports as is.
        int code = e.HResult & 0xFFFF;
        return code is 0x27 or 0x70 || e.HResult is 28 or 122
            || e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Renames <paramref name="path"/> to the first free "path.corrupt-N" (N from 1) and returns the new name.</summary>
    public static string MoveAside(string path) => MoveAside(path, "corrupt");

    /// <summary>Renames <paramref name="path"/> to the first free "path.TAG-N" (N from 1) and returns the new name.</summary>
    public static string MoveAside(string path, string tag)
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{path}.{tag}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            File.Move(path, aside);
            return aside;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> (the file as it was read) to the first free "path.corrupt-N", forced to disk, and returns that name.</summary>
    public static string CopyAside(string path, ReadOnlySpan<byte> bytes)
    {
        for (int n = 1; ; n++)
        {
            var aside = AsideName(path, n);
            if (Directory.Exists(aside)) continue;
            FileStream stream;
            try { stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (File.Exists(aside)) { continue; }
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return aside;
        }
    }

    private static string AsideName(string path, int n) => $"{path}.corrupt-{n}";

    /// <summary>
    /// Forces a folder's entries (a rename just made in it) to disk. True when the platform did; Windows keeps
    /// renames in its file system journal and cannot open a folder for this, and some file systems refuse it.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return false;
        int fd = Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return false;
        try { return FileSync(fd) == 0; }
        finally { _ = Close(fd); } // nothing more to do about a descriptor that will not close
    }

    /// <summary>
    /// Forces a file's data (and its size, when it changed) to the device. On Linux without the time stamps that a
    /// full fsync also writes: one journal commit less. Safe beside writes to the same handle on another thread.
    /// </summary>
    public static void ForceData(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            bool ok = OperatingSystem.IsWindows() ? FlushFileBuffers(handle.DangerousGetHandle())
                : (OperatingSystem.IsLinux() ? DataSync(fd) : FileSync(fd)) == 0;
            if (!ok) throw new IOException($"forcing a file to disk failed (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [LibraryImport("kernel32", EntryPoint = "FlushFileBuffers", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool FlushFileBuffers(nint handle);

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int DataSync(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
