using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using TwinOars.Engine.Logging;

namespace TwinOars.Engine.Storage;

/// <summary>
/// The persistent key-value store (text, integers, floats) kept in one JSON file of the data folder.
/// <para>The file is an object with one member per key, sorted by key, each holding its type and value:
/// <c>{ "Music": { "type": "int", "value": 1 }, "GameData": { "type": "string", "value": "{...}" } }</c>.
/// Types are "string", "int" (32-bit) and "float" (32-bit; not-a-number and infinities as the strings "NaN",
/// "Infinity", "-Infinity"). A get of a missing key or of a value of another type returns the default.</para>
/// <para>Changes live in memory until a flush writes the whole file atomically: a temporary file in the same
/// folder, forced to disk, then renamed over the old file, so a crash leaves either the old or the new file.
/// Flushes happen on <see cref="Flush"/>, at quit, when the application goes to the background, and on their own
/// <see cref="AutoFlushDelay"/> seconds of real time after the first unsaved change.</para>
/// <para>A store big enough that writing it would stall a frame (above <see cref="BackgroundWriteBytes"/>) is
/// written off the main thread: the flush takes a snapshot of the values on the main thread and one writer
/// writes snapshots in the order of the flushes, skipping any that a newer one replaced, so the last flush
/// always wins. Quitting waits for it.</para>
/// <para>The file is read entry by entry at start (a UTF-8 byte-order mark is accepted): every valid entry is
/// kept, and an entry that cannot be read (a value that does not fit its type, an unknown type, text that is
/// not valid Unicode) is dropped with a warning naming its key, the original file being kept as
/// "store.json.corrupt-N" (never deleted). A file that is not a JSON object at all is renamed to
/// "store.json.corrupt-N" and the store starts empty.</para>
/// <para>A value set with <see cref="SetStringDurably"/> (the save record) is written when the call returns, however
/// big the store: it goes to the store's journal ("store.journal" beside the file), a small file written in place on
/// every change of such a key (a crash of the game cannot lose it; it is forced to the device right behind), and
/// read over the store's file at the next start. The store's file catches up with its next flush.</para>
/// <para>Both files carry a generation, one more with every write of either (the store's file as its first member,
/// <c>"#generation": N</c>, the journal in its content), so that the newer of the two wins at the start whatever
/// order a crash or a power cut left them in: a journal older than the store's file is not read over it. Files of
/// earlier versions carry none; such a journal is read over the file, as they were.</para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "store.json";

    /// <summary>The member of the store's file (and of the journal) that holds its generation; no key.</summary>
    internal const string GenerationMember = "#generation";

    /// <summary>Seconds of real time between the first unsaved change and the automatic flush.</summary>
    public const double AutoFlushDelay = 2.0;

    /// <summary>Estimated file size above which a flush writes off the main thread.</summary>
    public const long BackgroundWriteBytes = 1 << 20;

    /// <summary>Most bytes the store's file may have; a larger one (or one that is no regular file) is not read.</summary>
    public const int MaxFileBytes = 256 << 20;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private double _dirtySince = double.NaN;
    private bool _writeFailing;
    private bool _fileUntouchable;
    private long _estimatedBytes;
    private long _generation; // of the last write of the store's file or the journal, this run or before

    // Keys whose every change goes to the journal at once, and the journal itself.
    private readonly StoreJournal _journal;
    private readonly HashSet<string> _journaled = new(StringComparer.Ordinal);
    private bool _journalFailing;
    private bool _journalHolds;        // the journal has values the store's file may lack
    private long _lastJournaledChange; // the change the journal's content holds last

    // Changes are counted; a change that is only in memory (not in the journal) is saved once a write of the
    // store's file that holds it has succeeded.
    private long _changes;
    private long _lastLooseChange;
    private long _storedChanges;
    private string? _failure;
    private bool _failureDiskFull;

    // The background writer, and the snapshots handed to it.
    private readonly StoreWriter _writer;
    private long _snapshotsTaken;

    /// <summary>Opens the store kept at <paramref name="filePath"/>, loading it if it exists.</summary>
    public KeyValueStore(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
        JournalPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!, Path.GetFileNameWithoutExtension(filePath) + ".journal");
        _journal = new StoreJournal(JournalPath);
        _writer = new StoreWriter(filePath);
        Load();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>The journal that keeps the values set with <see cref="SetStringDurably"/> safe between flushes.</summary>
    public string JournalPath { get; }

    /// <summary>True while changes are neither in the store's file nor in its journal (a crash now would lose them).</summary>
    public bool HasUnsavedChanges => _lastLooseChange > _storedChanges;

    /// <summary>True while unsaved changes exist and the last try to write them failed (a full disk, a folder that cannot be written).</summary>
    public bool SaveFailing => HasUnsavedChanges && (_writeFailing || _fileUntouchable);

    /// <summary>Why the last write failed (null when none did this run).</summary>
    public string? SaveFailure => _failure;

    /// <summary>The last write failed for want of disk space.</summary>
    public bool SaveFailureIsDiskFull => _failureDiskFull;

    /// <summary>The temporary file a flush writes before renaming it over <see cref="FilePath"/>.</summary>
    public string TempPath => AtomicFile.TempPathOf(FilePath);

    /// <summary>True while there are changes not yet written to the file.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Copies the value of <paramref name="from"/>, whatever its type, to <paramref name="to"/>; false when <paramref name="from"/> is missing.</summary>
    public bool CopyValue(string from, string to)
    {
        if (!_values.TryGetValue(from, out var v)) return false;
        Set(to, v);
        return true;
    }

    /// <summary>True when both keys exist and hold the same type and value.</summary>
    public bool SameValue(string a, string b) =>
        _values.TryGetValue(a, out var va) && _values.TryGetValue(b, out var vb) && va.Equals(vb);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.Text! : defaultValue;

    /// <summary>The text under <paramref name="key"/>; false when the key is missing or holds another type.</summary>
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.Text : null;
        return value != null;
    }

    /// <summary>
    /// Sets the text (the key's type becomes text); written at the next flush, or to the journal at once for a key
    /// once set with <see cref="SetStringDurably"/>. Throws <see cref="ArgumentNullException"/> on a null value.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoredValue(StoredType.String, value, 0, 0));
    }

    /// <summary>
    /// Sets the text and makes it durable before returning: it is written to the store's journal (a write of a few
    /// hundred bytes in place, which no crash of the game can lose; it is forced to the device right behind, off this
    /// thread), whatever the size of the store, whose own file is written later. From now on every change
    /// of the key goes to the journal at once. If the journal cannot be written the change waits for the store's next
    /// flush, as any other change does.
    /// </summary>
    public void SetStringDurably(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        bool newlyJournaled = _journaled.Add(key);
        // An unchanged value that was only in memory still has to reach the journal.
        if (!Set(key, new StoredValue(StoredType.String, value, 0, 0)) && newlyJournaled) WriteJournal();
    }

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? v.Int : defaultValue;

    /// <summary>Sets the whole number (the key's type becomes int); written at the next flush.</summary>
    public void SetInt(string key, int value) => Set(key, new StoredValue(StoredType.Int, null, value, 0));

    /// <summary>
    /// The number under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds
    /// another type (an int is not converted).
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? v.Float : defaultValue;

    /// <summary>Sets the number (the key's type becomes float); written at the next flush.</summary>
    public void SetFloat(string key, float value) => Set(key, new StoredValue(StoredType.Float, null, 0, value));

    /// <summary>Removes the key and its value; no effect when it is missing.</summary>
    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        _estimatedBytes -= SizeOf(key, old);
        Changed(key);
    }

    /// <summary>Removes every key; written at the next flush.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _estimatedBytes = 0;
        Changed(null);
    }

    /// <summary>
    /// Writes the store to its file if anything changed: at once, or for a large store (or while an earlier write is
    /// still running) by handing a snapshot to the background writer. A failure is logged and the changes stay pending.
    /// </summary>
    public void Flush()
    {
        ReportBackgroundWrites();
        if (!IsDirty || _fileUntouchable) return;
        if (_writer.Busy || _estimatedBytes > BackgroundWriteBytes)
        {
            QueueSnapshot();
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, StoreFile.Serialize(StoreFile.SortByKey(StoreFile.CopyEntries(_values)), ++_generation).WrittenSpan);
            IsDirty = false;
            _dirtySince = double.NaN;
            _storedChanges = _changes;
            RetireJournal();
            if (_writeFailing) _log.Info($"Store saved to {FilePath} again");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e.Message, AtomicFile.IsDiskFull(e));
        }
    }

    /// <summary>
    /// Saves the changes now, as <see cref="Flush"/> does, but always through the background writer whatever the
    /// store's size: the main thread only copies the entries, while the write and its forcing to disk (several
    /// milliseconds on a busy disk) run behind any earlier write, in flush order. For saves made during play, where a
    /// frame must not wait for the disk; going to the background and quitting wait for the write.
    /// </summary>
    public void FlushInBackground()
    {
        ReportBackgroundWrites();
        if (!IsDirty || _fileUntouchable) return;
        QueueSnapshot();
    }

    /// <summary>Flushes and waits until every write handed to the background has ended (at quit, and when the game goes to the background).</summary>
    public void FlushAndWait()
    {
        Flush();
        _journal.WaitForFlush();
        _writer.Wait();
        ReportBackgroundWrites();
    }

    /// <summary>
    /// The final save of a run: flushes and waits; while changes are still unsaved, tries again every 0.1 s for at
    /// most <paramref name="retryFor"/> (space may come free). True when nothing is left unsaved.
    /// </summary>
    public bool FlushAtQuit(TimeSpan retryFor)
    {
        FlushAndWait();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (HasUnsavedChanges && !_fileUntouchable && waited.Elapsed < retryFor)
        {
            Thread.Sleep(100);
            FlushAndWait();
        }
        return !HasUnsavedChanges;
    }

    /// <summary>Closes the journal's file (at the end of the world).</summary>
    public void Close() => _journal.Dispose();

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    /// <summary>End of every frame: flushes once <see cref="AutoFlushDelay"/> seconds of real time passed since the first unsaved change.</summary>
    internal void AutoFlush(double realTime)
    {
        ReportBackgroundWrites();
        if (!IsDirty) return;
        if (double.IsNaN(_dirtySince)) _dirtySince = realTime;
        else if (realTime - _dirtySince >= AutoFlushDelay) Flush();
    }

    private void WriteFailed(string reason, bool diskFull)
    {
        _failure = reason;
        _failureDiskFull = diskFull;
        // Logged once per run of failures; the automatic flush retries on its schedule.
        if (!_writeFailing) _log.Error($"Store not saved to {FilePath}: {reason}. Changes are kept and saving is retried.");
        _writeFailing = true;
        _dirtySince = double.NaN;
    }

    private bool Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old.Equals(value)) return false;
            _estimatedBytes -= SizeOf(key, old);
        }
        _values[key] = value;
        _estimatedBytes += SizeOf(key, value);
        Changed(key);
        return true;
    }

    // key null: a change of every key (delete all).
    private void Changed(string? key)
    {
        IsDirty = true;
        _changes++;
        if (key is null || !_journaled.Contains(key)) _lastLooseChange = _changes;
        // The journal always holds the current value of its keys: were it left behind, it would bring an older value back.
        if (_journaled.Count > 0 && (key is null || _journaled.Contains(key))) WriteJournal();
    }

    // ---- the journal ----

    private void WriteJournal()
    {
        try
        {
            _journal.Write(JournalPayload(++_generation));
            _journalHolds = true;
            _lastJournaledChange = _changes;
            if (_journalFailing) _log.Info($"Store journal {JournalPath} written again");
            _journalFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change now waits for the store's own write; a journal that missed it must not outlive it, since the
            // next start reads the journal over the store.
            _lastLooseChange = _changes;
            bool removed = _journal.Delete();
            if (!_journalFailing)
                _log.Error($"Store journal {JournalPath} not written: {e.Message}. The change is saved with the store's next write" +
                           (removed ? "." : $"; the journal could not be removed either, and may bring older values back at the next start."));
            _journalFailing = true;
            _failure = e.Message;
            _failureDiskFull = AtomicFile.IsDiskFull(e);
        }
    }

    /// <summary>
    /// Once the store's file holds everything the journal holds, the journal is emptied: it only ever speaks for
    /// the moments between a durable change and the store's next write, and a store file changed by hand after a
    /// clean end is read as it is.
    /// </summary>
    private void RetireJournal()
    {
        if (!_journalHolds || _storedChanges < _lastJournaledChange) return;
        try { _journal.Write(JournalPayload(++_generation, empty: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store's file holds the same values: a journal that cannot be emptied may simply go.
            _journal.Delete();
        }
        _journalHolds = false;
    }

    // The journaled keys with their current values, a deleted one as null: {"GameData":{"type":"string","value":"..."}}.
    private byte[] JournalPayload(long generation, bool empty = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber(GenerationMember, generation);
            foreach (var key in empty ? [] : _journaled)
            {
                if (_values.TryGetValue(key, out var v)) StoreFile.WriteEntry(w, key, v);
                else w.WriteNull(key);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>At start: the journal's values, when it is newer than the file, replace the file's.</summary>
    private void ApplyJournal(long fileGeneration)
    {
        byte[]? payload;
        string? damage = null;
        try { payload = _journal.Read(); }
        catch (InvalidDataException e)
        {
            payload = null;
            damage = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Store journal {JournalPath} not read: {e.Message}; the store's file is used as it is");
            return;
        }
        if (payload != null && !TryReadJournal(payload, fileGeneration, out damage)) payload = null;
        if (damage is null) return;
        try
        {
            var aside = AtomicFile.MoveAside(JournalPath);
            _log.Warning($"Store journal {JournalPath} could not be read ({damage}); moved it to {aside}, the store's file is used as it is");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Store journal {JournalPath} could not be read ({damage}) nor moved aside ({e.Message}); the store's file is used as it is");
        }
    }

    private bool TryReadJournal(byte[] payload, long fileGeneration, out string? damage)
    {
        damage = null;
        var entries = new List<KeyValuePair<string, StoredValue?>>();
        long? generation = null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (generation is null && member.Name == GenerationMember && member.Value.ValueKind == JsonValueKind.Number)
                    generation = member.Value.TryGetInt64(out long g) && g >= 0 ? g : throw new JsonException("a generation that is no count");
                else if (member.Value.ValueKind == JsonValueKind.Null) entries.Add(new(member.Name, null));
                else if (StoreFile.TryReadEntry(member.Value, out var value, out var why)) entries.Add(new(member.Name, value));
                else throw new JsonException($"'{member.Name}': {why}");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            damage = e.Message;
            return false;
        }
        foreach (var (key, _) in entries) _journaled.Add(key);
        if (generation is { } journalGeneration)
        {
            _generation = Math.Max(_generation, journalGeneration);
            // Written before the store's file last was: the file holds all of it, or newer values.
            if (journalGeneration <= fileGeneration) return true;
        }
        _journalHolds = entries.Count > 0;
        foreach (var (key, value) in entries)
        {
            if (value is not { } v)
            {
                if (_values.Remove(key)) IsDirty = true;
            }
            else if (!_values.TryGetValue(key, out var old) || !old.Equals(v))
            {
                _values[key] = v;
                IsDirty = true;
            }
        }
        return true;
    }

    // Indented member, type and value lines; text may grow when escaped, which only matters near the threshold.
    private static long SizeOf(string key, in StoredValue v) => 64 + key.Length + (v.Text?.Length ?? 16);

    // ---- the background writer ----

    private void QueueSnapshot()
    {
        // Values are immutable (strings and numbers): copying the entries is the whole snapshot.
        _writer.Queue(new StoreWriter.Snapshot(++_snapshotsTaken, _changes, ++_generation, StoreFile.CopyEntries(_values)));
        IsDirty = false;
        _dirtySince = double.NaN;
    }

    /// <summary>Main thread: logs the outcome of background writes and marks the store unsaved again after a failure.</summary>
    private void ReportBackgroundWrites()
    {
        if (_snapshotsTaken == 0) return;
        var (written, failed, writtenChanges, failure, diskFull) = _writer.TakeOutcome();
        if (writtenChanges > _storedChanges)
        {
            _storedChanges = writtenChanges;
            RetireJournal();
        }
        if (failure != null && failed > written)
        {
            // Nothing newer reached the file: the changes of that snapshot are still unsaved.
            IsDirty = true;
            WriteFailed(failure, diskFull);
        }
        else if (_writeFailing && written > failed)
        {
            _log.Info($"Store saved to {FilePath} again");
            _writeFailing = false;
        }
    }

    private void Load()
    {
        // What a write interrupted by a crash left: nothing reads it, and on a full disk it is what keeps the disk full.
        AtomicFile.ClearStaleTemp(FilePath);
        AtomicFile.ClearStaleTemp(JournalPath);
        var dropped = new List<string>();
        byte[]? damaged = null;
        long fileGeneration = 0;
        if (File.Exists(FilePath))
        {
            byte[]? bytes = null;
            string? error = null;
            try { bytes = OutsideFile.ReadAllBytes(FilePath, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            if (bytes != null && !StoreFile.TryParse(bytes, _values, dropped, out error, out fileGeneration))
            {
                _values.Clear();
                bytes = null;
            }
            if (bytes is null) MoveAside(error!);
            else if (dropped.Count > 0) damaged = bytes;
        }
        _generation = fileGeneration;
        ApplyJournal(fileGeneration);
        foreach (var pair in _values) _estimatedBytes += SizeOf(pair.Key, pair.Value);
        if (damaged != null) KeepDamagedCopy(damaged, dropped);
    }

    /// <summary>Keeps the file as read beside it, then writes the entries that were kept in its place.</summary>
    private void KeepDamagedCopy(byte[] bytes, List<string> dropped)
    {
        string aside;
        try { aside = AtomicFile.CopyAside(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could not keep a copy of: the dropped entries may still be rescued by hand.
            _fileUntouchable = true;
            _log.Error($"Store file {FilePath}: entries could not be read ({string.Join("; ", dropped)}) and no copy could be kept " +
                       $"({e.Message}); the other entries are used, and the store will not be saved this run");
            return;
        }
        _log.Warning($"Store file {FilePath}: dropped {dropped.Count} unreadable {(dropped.Count == 1 ? "entry" : "entries")}: " +
                     $"{string.Join("; ", dropped)}. Kept the other entries; the original file is kept as {aside}");
        IsDirty = true;
        Flush();
    }

    private void MoveAside(string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath);
            _log.Warning($"Store file {FilePath} could not be read ({reason}); moved it to {aside} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite a file we could neither read nor keep: its data may still be rescued by hand.
            _fileUntouchable = true;
            _log.Error($"Store file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); " +
                       "the store starts empty and will not be saved this run");
        }
    }
}
