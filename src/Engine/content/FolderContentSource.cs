using TwinOars.Engine.Storage;

namespace TwinOars.Engine.Content;

/// <summary>Content read from a folder on disk (the content bundled next to the executable).</summary>
public sealed class FolderContentSource : IContentSource
{
    /// <summary>Content read from the folder.</summary>
    public FolderContentSource(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The content folder (absolute).</summary>
    public string Folder { get; }

    /// <summary>The absolute content folder.</summary>
    public string Description => Folder;

    /// <summary>
    /// Reads the file under <see cref="Folder"/>; throws <see cref="ContentException"/> when it is missing, longer than <paramref name="maxBytes"/>
    /// or unreadable.
    /// </summary>
    public async Task<byte[]> FetchAsync(ContentFile file, long maxBytes, CancellationToken cancel)
    {
        var path = Path.Combine(Folder, file.Path.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ContentException($"{file.Path}: missing from the content folder {Folder}");
            if (info.Length > maxBytes) throw new ContentException($"{file.Path}: is {info.Length} bytes, the catalog says {file.Size}");
            return await Task.Run(() => OutsideFile.ReadAllBytes(path, maxBytes), cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file.Path}: cannot be read from {Folder} ({e.Message})", e);
        }
    }
}
