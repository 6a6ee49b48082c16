using System.Security.Cryptography;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Content;

/// <summary>
/// The local copy of content files inside the data folder. Files are stored under their SHA-256, so a catalog
/// path never becomes a cache path and a changed file is simply a new entry. Thread-safe; used off the main thread.
/// </summary>
public sealed class ContentCache
{
    /// <summary>The cache folder's name inside the data folder.</summary>
    public const string FolderName = "content-cache";

    /// <summary>A cache in the folder, created when missing.</summary>
    public ContentCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The cache folder (absolute).</summary>
    public string Folder { get; }

    /// <summary>Where a file's copy lives: named by its hash, never by its path.</summary>
    public string PathOf(ContentFile file) => Path.Combine(Folder, file.Sha256);

    /// <summary>The cached bytes when present and intact; a damaged copy is deleted so it is fetched again.</summary>
    public byte[]? TryRead(ContentFile file)
    {
        var path = PathOf(file);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (Matches(file, bytes)) return bytes;
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>True when an intact copy is cached.</summary>
    public bool Contains(ContentFile file) => TryRead(file) != null;

    /// <summary>Writes verified bytes atomically; each write has its own temporary file, as loads run side by side.</summary>
    public void Write(ContentFile file, byte[] bytes)
    {
        var path = PathOf(file);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            AtomicFile.Write(path, bytes, temp);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>True when the bytes have the catalog's size and SHA-256.</summary>
    public static bool Matches(ContentFile file, byte[] bytes) =>
        bytes.LongLength == file.Size && HashOf(bytes) == file.Sha256;

    /// <summary>Lower-case hexadecimal SHA-256.</summary>
    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
