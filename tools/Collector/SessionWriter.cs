using System.Threading.Channels;

namespace TwinOars.Collector;

/// <summary>
/// Writes received sessions in batches: what arrived while the last transaction ran goes into the next one, so a
/// busy collector commits (and syncs) once for many sessions while a quiet one writes each at once. A session's
/// task ends only after its transaction committed: the HTTP answer waits for it, so a 2xx means stored.
/// </summary>
public sealed class SessionWriter : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private sealed record Pending(SessionDocument Document, TaskCompletionSource<bool> Done);

    private readonly ISessionStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(8 * MaxBatch) { FullMode = BoundedChannelFullMode.Wait });
    private readonly Task[] _loops;

    public SessionWriter(ISessionStore store, int writers, TimeProvider clock, ILogger log)
    {
        _store = store;
        _clock = clock;
        _log = log;
        _loops = new Task[Math.Max(1, writers)];
        for (int i = 0; i < _loops.Length; i++) _loops[i] = Task.Run(Loop);
    }

    /// <summary>True when the session was stored, false when its key was already there; throws when it could not be stored.</summary>
    public async Task<bool> Add(SessionDocument document, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync(new Pending(document, done), cancel);
        return await done.Task;
    }

    private async Task Loop()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var p)) batch.Add(p);
            if (batch.Count == 0) continue;
            Write(batch);
        }
    }

    private void Write(List<Pending> batch)
    {
        // The same session twice in one batch (a quick resend): the first is stored, the others are resends.
        var first = new Dictionary<string, int>(batch.Count, StringComparer.Ordinal);
        var distinct = new List<SessionDocument>(batch.Count);
        var slot = new int[batch.Count];
        for (int i = 0; i < batch.Count; i++)
        {
            if (first.TryAdd(batch[i].Document.Key, distinct.Count)) { slot[i] = distinct.Count; distinct.Add(batch[i].Document); }
            else slot[i] = -1;
        }
        try
        {
            var stored = _store.Add(distinct, _clock.GetUtcNow().UtcDateTime);
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(slot[i] >= 0 && stored[slot[i]]);
        }
        catch (Exception e) when (batch.Count > 1)
        {
            // One session the database refuses must not take the others down with it: each goes alone.
            _log.LogWarning("A batch of {Count} sessions was not stored ({Error}); storing them one by one", batch.Count, e.Message);
            foreach (var p in batch) Write([p]);
        }
        catch (Exception e)
        {
            _log.LogError("Session {Key} not stored: {Error}", batch[0].Document.Key, e.Message);
            batch[0].Done.TrySetException(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }
}
