using TwinOars.Engine.Core;

namespace TwinOars.Engine.Content;

/// <summary>
/// The asset-group loader. Keys are looked up in the <see cref="ContentCatalog"/>; each file is read through the
/// local <see cref="ContentCache"/>, fetched from the <see cref="IContentSource"/> when missing, and checked
/// against the catalog's SHA-256 before anything reads it. Files are read, hashed and decoded off the main
/// thread; the loader polls that work once per frame (update step) and completes the handles there, on the
/// main thread. Call its operations on the main thread. With <see cref="WaitForBackgroundWork"/> set, a frame
/// waits for the work started in earlier frames, so a load always completes in the frame after it started
/// (deterministic runs for tests and tools).
/// A load either yields a whole asset or fails with one line saying why: nothing is half-built.
/// </summary>
public sealed class AssetGroups : WorldModule, IDisposable
{
    private readonly Dictionary<string, AssetReader> _readers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SharedLoad> _loaded = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _shutdown = new();
    private readonly List<Job> _jobs = new();

    /// <summary>A loader over a catalog, a source to fetch missing files from and a local cache; add it to the world before use.</summary>
    public AssetGroups(ContentCatalog catalog, IContentSource source, ContentCache cache)
    {
        Catalog = catalog;
        Source = source;
        Cache = cache;
    }

    /// <summary>The groups and files this loader knows.</summary>
    public ContentCatalog Catalog { get; }
    /// <summary>Where files missing from the cache are fetched.</summary>
    public IContentSource Source { get; }
    /// <summary>The local copy every load reads through.</summary>
    public ContentCache Cache { get; }

    /// <summary>Each frame waits for background work started in an earlier frame (deterministic runs).</summary>
    public bool WaitForBackgroundWork { get; set; }

    /// <summary>Longest wait of one frame for background work when <see cref="WaitForBackgroundWork"/> is set.</summary>
    public static readonly TimeSpan BackgroundWaitLimit = TimeSpan.FromSeconds(20);

    /// <summary>Raised on the main thread when a download starts (diagnostics and tests).</summary>
    public event Action<ContentDownload>? DownloadStarted;

    /// <summary>
    /// The catalog path of the file being fetched from the source right now (the latest, when several are), or
    /// null: what a loading screen names while the player waits.
    /// </summary>
    public string? Fetching => _fetching;

    private volatile string? _fetching;

    /// <summary>Number of groups whose asset is held by at least one handle.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>Sets the reader for groups of a catalog type.</summary>
    public void RegisterReader(string type, AssetReader reader) => _readers[type] = reader;

    /// <summary>Starts loading the asset of a group key. Loads of the same key share one decoded asset.</summary>
    public AssetHandle<T> LoadAsync<T>(string key) where T : class
    {
        var handle = new AssetHandle<T>(this, key);
        handle.Completion = RunLoad(handle);
        return handle;
    }

    private async Task RunLoad<T>(AssetHandle<T> handle) where T : class
    {
        try
        {
            if (!Catalog.TryGetGroup(handle.Key, out var group)) throw new ContentException($"the content catalog has no group '{handle.Key}'");
            if (!_readers.TryGetValue(group.Type, out var reader)) throw new ContentException($"no reader for content of type '{group.Type}'");
            if (!_loaded.TryGetValue(group.Key, out var shared))
            {
                var cancel = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
                var token = cancel.Token;
                shared = new SharedLoad(StartJob(() => ReadGroup(group, reader, token)), cancel);
                _loaded[group.Key] = shared;
            }
            shared.Refs++;
            handle.Entry = shared;
            object asset;
            try { asset = await shared.Task; }
            catch
            {
                // A failed load is not kept: the next load of the key tries again.
                if (_loaded.TryGetValue(group.Key, out var s) && s == shared) _loaded.Remove(group.Key);
                throw;
            }
            if (asset is not T typed) throw new ContentException($"{group.Key} holds a {asset.GetType().Name}, not a {typeof(T).Name}");
            handle.Succeed(typed);
        }
        catch (ContentException e) { handle.Fail(e.Message); }
        catch (OperationCanceledException) { handle.Fail(_shutdown.IsCancellationRequested ? "the game is shutting down" : CancelledError); }
        catch (Exception e) { handle.Fail($"{e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>The error of a load stopped by <see cref="Cancel"/>.</summary>
    public const string CancelledError = "cancelled";

    /// <summary>
    /// Stops a load still running (a download the player no longer waits for): its fetch is cut off and the
    /// handle fails with <see cref="CancelledError"/>, as does every other handle of the same key.
    /// </summary>
    public void Cancel(AssetHandle handle)
    {
        if (!handle.IsDone && handle.Entry is SharedLoad shared) shared.Cancel.Cancel();
    }

    private object ReadGroup(ContentGroup group, AssetReader reader, CancellationToken cancel)
    {
        var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in group.Files)
        {
            cancel.ThrowIfCancellationRequested();
            bytes[file.Path] = Cache.TryRead(file) ?? FetchAndStore(file, cancel);
        }
        return reader(new AssetFiles(group, bytes));
    }

    private byte[] FetchAndStore(ContentFile file, CancellationToken cancel)
    {
        byte[] bytes;
        _fetching = file.Path;
        try { bytes = Source.FetchAsync(file, file.Size, cancel).GetAwaiter().GetResult(); }
        finally { _fetching = null; }
        if (!ContentCache.Matches(file, bytes))
            throw new ContentException($"{file.Path}: SHA-256 does not match the catalog; the file from {Source.Description} is refused");
        // A write that fails keeps the verified bytes in memory until a later write succeeds.
        Cache.Write(file, bytes);
        return bytes;
    }

    /// <summary>Gives a load back; when no handle holds the asset any more it is dropped from memory.</summary>
    public void Release(AssetHandle handle)
    {
        if (handle.IsReleased) return;
        handle.IsReleased = true;
        if (handle.Entry is not SharedLoad shared) return;
        handle.Entry = null;
        if (--shared.Refs > 0) return;
        if (_loaded.TryGetValue(handle.Key, out var s) && s == shared) _loaded.Remove(handle.Key);
    }

    /// <summary>
    /// Fetches into the cache every file that any of the keys needs (their union, each file once) and loads
    /// nothing. An unknown key fails the whole download before anything is fetched.
    /// </summary>
    public ContentDownload DownloadAsync(IReadOnlyList<string> keys)
    {
        var files = new List<ContentFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? unknown = null;
        foreach (var key in keys)
        {
            if (!Catalog.TryGetGroup(key, out var group)) { unknown ??= key; continue; }
            foreach (var f in group.Files)
                if (seen.Add(f.Path)) files.Add(f);
        }
        var download = new ContentDownload(keys.ToArray(), files);
        DownloadStarted?.Invoke(download);
        if (unknown != null)
        {
            Finish(download, $"the content catalog has no group '{unknown}'");
            return download;
        }
        download.Completion = RunDownload(download);
        return download;
    }

    private async Task RunDownload(ContentDownload download)
    {
        string? error = null;
        try
        {
            var cancel = _shutdown.Token;
            download.FetchedCount = (int)await StartJob(() =>
            {
                int fetched = 0;
                foreach (var file in download.Files)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (Cache.Contains(file)) continue;
                    FetchAndStore(file, cancel);
                    fetched++;
                }
                return (object)fetched;
            });
        }
        catch (ContentException e) { error = e.Message; }
        catch (OperationCanceledException) { error = "the game is shutting down"; }
        catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; }
        Finish(download, error);
    }

    private void Finish(ContentDownload download, string? error)
    {
        download.Error = error;
        download.Status = error is null ? AssetLoadStatus.Succeeded : AssetLoadStatus.Failed;
        if (error != null) World?.Log.Warning($"Content download of {string.Join(", ", download.Keys)} failed: {error}");
    }

    /// <summary>Gives a download back. Its files stay in the cache; nothing was loaded.</summary>
    public void Release(ContentDownload download) => download.IsReleased = true;

    private Task<object> StartJob(Func<object> work)
    {
        if (World is null) throw new InvalidOperationException("add the asset-group loader to the world before using it");
        var job = new Job(Task.Run(work), World.Time.FrameCount);
        _jobs.Add(job);
        return job.Done.Task;
    }

    /// <summary>Hands finished background work back to the main thread.</summary>
    public override void OnUpdate()
    {
        while (Cache.TakeReport(out bool isError, out string message))
        {
            if (isError) World.Log.Error(message);
            else World.Log.Info(message);
        }
        if (_jobs.Count == 0) return;
        long frame = World.Time.FrameCount;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (!job.Work.IsCompleted)
            {
                if (!WaitForBackgroundWork || job.StartFrame >= frame) continue;
                try { job.Work.Wait(BackgroundWaitLimit); } catch (AggregateException) { }
                if (!job.Work.IsCompleted) continue;
            }
            _jobs.RemoveAt(i--);
            if (job.Work.IsFaulted) job.Done.SetException(job.Work.Exception!.InnerExceptions);
            else if (job.Work.IsCanceled) job.Done.SetCanceled();
            else job.Done.SetResult(job.Work.Result);
        }
    }

    /// <summary>Stops background reads and fetches; their handles fail.</summary>
    public override void OnShutdown() => _shutdown.Cancel();

    /// <summary>Called by the world after the quit sequence; the reads still running keep their cancelled token.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
        _shutdown.Dispose();
    }

    private sealed class Job
    {
        public Job(Task<object> work, long startFrame)
        {
            Work = work;
            StartFrame = startFrame;
        }

        public readonly Task<object> Work;
        public readonly long StartFrame;
        public readonly TaskCompletionSource<object> Done = new();
    }

    private sealed class SharedLoad
    {
        public SharedLoad(Task<object> task, CancellationTokenSource cancel)
        {
            Task = task;
            Cancel = cancel;
        }

        public readonly Task<object> Task;
        public readonly CancellationTokenSource Cancel;
        public int Refs;
    }
}
