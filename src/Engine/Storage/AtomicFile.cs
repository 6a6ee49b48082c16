namespace TwinOars.Engine.Storage;

/// <summary>File writes that a crash cannot leave half done, and the moving aside of unreadable files.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file that <see cref="Write"/> fills before renaming it over <paramref name="path"/>.</summary>
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/>: writes a temporary file in the same folder, forces it to
    /// disk, then renames it over the old file, so readers see either the old or the new content.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathOf(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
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
