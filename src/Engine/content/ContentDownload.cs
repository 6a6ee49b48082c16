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

    /// <summary>Running until the download ends, then Succeeded or Failed.</summary>
    public AssetLoadStatus Status { get; internal set; }
    /// <summary>Why the download failed, in one line; null otherwise.</summary>
    public string? Error { get; internal set; }
    /// <summary>True once the download has ended either way.</summary>
    public bool IsDone => Status != AssetLoadStatus.Running;
    /// <summary>True once given back to the loader.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>Awaits the end of the download; never throws (read Status and Error).</summary>
    public TaskAwaiter GetAwaiter() => Completion.GetAwaiter();
}
