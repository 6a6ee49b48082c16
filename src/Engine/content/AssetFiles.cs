namespace TwinOars.Engine.Content;

/// <summary>The verified files of one asset group, handed to its reader.</summary>
public sealed class AssetFiles
{
    private readonly Dictionary<string, byte[]> _bytes;

    internal AssetFiles(ContentGroup group, Dictionary<string, byte[]> bytes)
    {
        Group = group;
        _bytes = bytes;
    }

    /// <summary>The group being read.</summary>
    public ContentGroup Group { get; }

    /// <summary>The bytes of the group's asset file.</summary>
    public byte[] Asset => _bytes[Group.Asset.Path];

    /// <summary>The bytes of one of the group's files by its catalog path.</summary>
    public byte[] Get(string path) =>
        _bytes.TryGetValue(path, out var b) ? b : throw new ContentException($"{Group.Asset.Path}: needs '{path}', which the catalog does not list for {Group.Key}");
}

/// <summary>
/// Turns a group's verified files into an asset. Runs off the main thread: it must only decode and check
/// (no scene objects, no world); problems are thrown as <see cref="ContentException"/> naming the file and field.
/// </summary>
public delegate object AssetReader(AssetFiles files);
