using System.Runtime.InteropServices;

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
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Renames <paramref name="path"/> to the first free "path.corrupt-N" (N from 1) and returns the new name.</summary>
    public static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = AsideName(path, n);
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

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
