using System.Runtime.CompilerServices;

namespace TwinOars.Engine.Content;

/// <summary>
/// One load of an asset group, awaitable on the main thread. Holding it keeps the asset loaded; give it back
/// with <see cref="AssetGroups.Release(AssetHandle)"/>. A failed load still has to be released.
/// </summary>
public abstract class AssetHandle
{
    private protected AssetHandle(AssetGroups owner, string key)
    {
        Owner = owner;
        Key = key;
    }

    internal AssetGroups Owner { get; }
    internal object? Entry;
    internal Task Completion = Task.CompletedTask;

    /// <summary>The group key asked for.</summary>
    public string Key { get; }
    /// <summary>Running until the load ends, then Succeeded or Failed.</summary>
    public AssetLoadStatus Status { get; private protected set; }

    /// <summary>Why the load failed, in one line; null otherwise.</summary>
    public string? Error { get; private protected set; }

    /// <summary>True once the load has ended either way.</summary>
    public bool IsDone => Status != AssetLoadStatus.Running;
    /// <summary>True once given back to the loader.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>Awaits the end of the load; never throws (read Status and Error).</summary>
    public TaskAwaiter GetAwaiter() => Completion.GetAwaiter();

    internal void Fail(string error)
    {
        Error = error;
        Status = AssetLoadStatus.Failed;
    }
}

/// <summary>A load of an asset of type <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    internal AssetHandle(AssetGroups owner, string key) : base(owner, key) { }

    /// <summary>The asset once <see cref="AssetHandle.Status"/> is Succeeded; null otherwise.</summary>
    public T? Result { get; private set; }

    internal void Succeed(T asset)
    {
        Result = asset;
        Status = AssetLoadStatus.Succeeded;
    }
}
