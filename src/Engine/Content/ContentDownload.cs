using System.Runtime.CompilerServices;

namespace TwinOars.Engine.Content;

/// <summary>
/// A download of the files a list of group keys needs, as their union, into the local cache. Awaitable on the
/// main thread; it loads nothing, and releasing it leaves the downloaded files cached.
/// </summary>
public sealed class ContentDownload
{
    internal ContentDownload(IReadOnlyList<string> keys, IReadOnlyList<ContentFile> files)
    {
        Keys = keys;
        Files = files;
    }

    internal Task Completion = Task.CompletedTask;

    /// <summary>The keys asked for, in the order given.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>Every file any of the keys needs, each once, in first-needed order.</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>How many files had to be fetched (the rest were already cached and intact).</summary>
    public int FetchedCount { get; internal set; }

    public AssetLoadStatus Status { get; internal set; }
    public string? Error { get; internal set; }
    public bool IsDone => Status != AssetLoadStatus.Running;
    public bool IsReleased { get; internal set; }

    public TaskAwaiter GetAwaiter() => Completion.GetAwaiter();
}
