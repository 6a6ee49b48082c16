namespace TwinOars.Engine.Storage;

/// <summary>File writes that a crash cannot leave half done, and the moving aside of unreadable files.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file that <see cref="Write(string, ReadOnlySpan{byte})"/> fills before renaming it over <paramref name="path"/>.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>: writes a temporary file in the same folder, forces it to
    /// disk, then renames it over the old file, so readers see either the old or the new content.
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
    }

    /// <summary>Renames <paramref name="path"/> to the first free "path.corrupt-N" (N from 1) and returns the new name.</summary>
    public static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            File.Move(path, aside);
            return aside;
        }
    }
}
