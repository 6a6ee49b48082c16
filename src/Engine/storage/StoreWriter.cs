namespace TwinOars.Engine.Storage;

/// <summary>
/// The store's background writer: one task at a time writes the snapshots it is handed, in the order of the
/// flushes, a snapshot still waiting being replaced by a newer one (which holds all it held), so the last flush
/// always wins. What happened is kept for the main thread to take (<see cref="TakeOutcome"/>); only the fields
/// here are shared with the writing task, always under the lock.
/// </summary>
internal sealed class StoreWriter(string filePath)
{
    /// <summary>The store's values at one flush: its number, the change it holds last, the file's generation.</summary>
    public sealed class Snapshot(long number, long changes, long generation, KeyValuePair<string, StoredValue>[] entries)
    {
        public readonly long Number = number;
        public readonly long Generation = generation;
        public readonly long Changes = changes;
        public readonly KeyValuePair<string, StoredValue>[] Entries = entries;
    }

    private readonly object _lock = new();
    private Snapshot? _queued;
    private Task _task = Task.CompletedTask;
    private bool _running;
    private long _lastWritten;
    private long _lastFailed;
    private long _lastWrittenChanges;
    private string? _lastFailure;
    private bool _lastFailureDiskFull;

    /// <summary>A write is under way or waiting.</summary>
    public bool Busy
    {
        get { lock (_lock) return _running; }
    }

    public void Queue(Snapshot snapshot)
    {
        lock (_lock)
        {
            _queued = snapshot;
            if (_running) return;
            _running = true;
            _task = Task.Run(WriteQueued);
        }
    }

    /// <summary>Waits until every snapshot handed over has been written or has failed.</summary>
    public void Wait()
    {
        Task task;
        lock (_lock) task = _task;
        task.Wait();
    }

    /// <summary>
    /// The last snapshot written, the last that failed, the change the last written one holds, and the failure's
    /// message (taken: reported once) and whether the disk was full.
    /// </summary>
    public (long Written, long Failed, long WrittenChanges, string? Failure, bool DiskFull) TakeOutcome()
    {
        lock (_lock)
        {
            var outcome = (_lastWritten, _lastFailed, _lastWrittenChanges, _lastFailure, _lastFailureDiskFull);
            _lastFailure = null;
            return outcome;
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            Snapshot? next;
            lock (_lock)
            {
                next = _queued;
                _queued = null;
                if (next is null)
                {
                    _running = false;
                    return;
                }
            }
            string? failure = null;
            bool diskFull = false;
            try
            {
                StoreFile.SortByKey(next.Entries);
                AtomicFile.Write(filePath, StoreFile.Serialize(next.Entries, next.Generation).WrittenSpan);
            }
            // Whatever goes wrong here must reach the main thread, and the writer must live on for the next snapshot.
            catch (Exception e)
            {
                failure = e.Message;
                diskFull = AtomicFile.IsDiskFull(e);
            }
            lock (_lock)
            {
                if (failure is null)
                {
                    _lastWritten = next.Number;
                    _lastWrittenChanges = next.Changes;
                }
                else
                {
                    _lastFailed = next.Number;
                    _lastFailure = failure;
                    _lastFailureDiskFull = diskFull;
                }
            }
        }
    }
}
