using System.Collections.Concurrent;
using System.Security.Cryptography;
using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Content;

/// <summary>
/// The local copy of content files inside the data folder. Files are stored under their SHA-256, so a catalog
/// path never becomes a cache path and a changed file is simply a new entry. Thread-safe; used off the main thread.
/// A copy that cannot be written (a full disk, a folder turned read-only) is kept in memory and written at the next
/// write; the failure is reported once per run of failures through <see cref="TakeReport"/>.
/// </summary>
public sealed class ContentCache
{
    /// <summary>The cache folder's name inside the data folder.</summary>
    public const string FolderName = "content-cache";

    // Verified copies not yet on disk, by hash.
    private readonly ConcurrentDictionary<string, (ContentFile File, byte[] Bytes)> _unsaved = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(bool IsError, string Message)> _reports = new();
    private int _failing;

    /// <summary>A cache in the folder, created when missing (or at the first write, when it cannot be now).</summary>
    public ContentCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    /// <summary>The cache folder (absolute).</summary>
    public string Folder { get; }

    /// <summary>Where a file's copy lives: named by its hash, never by its path.</summary>
    public string PathOf(ContentFile file) => Path.Combine(Folder, file.Sha256);

    /// <summary>The cached bytes when present and intact; a damaged copy is deleted so it is fetched again.</summary>
    public byte[]? TryRead(ContentFile file)
    {
        if (_unsaved.TryGetValue(file.Sha256, out var kept)) return kept.Bytes;
        var path = PathOf(file);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = OutsideFile.ReadAllBytes(path, file.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (Matches(file, bytes)) return bytes;
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>True when an intact copy is cached.</summary>
    public bool Contains(ContentFile file) => TryRead(file) != null;

    /// <summary>
    /// Keeps verified bytes and writes them atomically, with any copies an earlier failure left in memory; each
    /// write has its own temporary file, as loads run side by side. A write that fails keeps the bytes in memory.
    /// </summary>
    public void Write(ContentFile file, byte[] bytes)
    {
        _unsaved[file.Sha256] = (file, bytes);
        foreach (var (hash, kept) in _unsaved)
        {
            try
            {
                WriteFile(kept.File, kept.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(e);
                return;
            }
            _unsaved.TryRemove(hash, out _);
        }
        if (Interlocked.Exchange(ref _failing, 0) == 1) _reports.Enqueue((false, $"Content cache {Folder} written again"));
    }

    /// <summary>Copies waiting in memory for a write that failed.</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>The next message about the cache's writes (a failure, or writing again after one), for the main thread to log.</summary>
    public bool TakeReport(out bool isError, out string message)
    {
        bool any = _reports.TryDequeue(out var report);
        (isError, message) = report;
        message ??= "";
        return any;
    }

    private void WriteFile(ContentFile file, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        var path = PathOf(file);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            AtomicFile.Write(path, bytes, temp);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Failed(Exception e)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
            _reports.Enqueue((true, $"Content cache {Folder} not written: {e.Message}. Content is kept in memory and writing is retried."));
    }

    /// <summary>True when the bytes have the catalog's size and SHA-256.</summary>
    public static bool Matches(ContentFile file, byte[] bytes) =>
        bytes.LongLength == file.Size && HashOf(bytes) == file.Sha256;

    /// <summary>Lower-case hexadecimal SHA-256.</summary>
    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
