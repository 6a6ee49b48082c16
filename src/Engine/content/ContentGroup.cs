namespace TwinOars.Engine.Content;

/// <summary>One asset group of the catalog: its key, the reader that decodes it, its main file and every file it needs.</summary>
public sealed class ContentGroup
{
    internal ContentGroup(string key, string type, ContentFile asset, IReadOnlyList<ContentFile> files)
    {
        Key = key;
        Type = type;
        Asset = asset;
        Files = files;
    }

    /// <summary>The key the group is looked up by (for example "Level_3").</summary>
    public string Key { get; }

    /// <summary>Names the reader that turns the group's files into an asset (for example "level").</summary>
    public string Type { get; }

    /// <summary>The file the reader decodes; also one of <see cref="Files"/>.</summary>
    public ContentFile Asset { get; }

    /// <summary>Every file the group needs, the asset file first, each once.</summary>
    public IReadOnlyList<ContentFile> Files { get; }
}
