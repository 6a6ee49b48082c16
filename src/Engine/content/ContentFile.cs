namespace TwinOars.Engine.Content;

/// <summary>One file of the content: its path relative to the content source, its size and SHA-256.</summary>
public sealed class ContentFile
{
    internal ContentFile(string path, long size, string sha256)
    {
        Path = path;
        Size = size;
        Sha256 = sha256;
    }

    /// <summary>Relative path with forward slashes, checked by the catalog (no rooted paths, no "..").</summary>
    public string Path { get; }

    /// <summary>Size in bytes.</summary>
    public long Size { get; private set; }

    /// <summary>Lower-case hexadecimal SHA-256 of the file's bytes.</summary>
    public string Sha256 { get; private set; }

    internal void Take(long size, string sha256) => (Size, Sha256) = (size, sha256);

    /// <summary>The file's catalog path.</summary>
    public override string ToString() => Path;
}
