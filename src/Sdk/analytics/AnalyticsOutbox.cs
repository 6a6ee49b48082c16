using System.Globalization;
using System.Text;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;

namespace Tavrin.Fenwork;

/// <summary>
/// Sessions waiting for the analytics service, one file each in "analytics-outbox" of the data folder, written
/// atomically before the first POST and deleted only when the service answered 2xx. What a run leaves is sent
/// from the next start on. Documents go one at a time, oldest first; after a failure the next try waits 2 s,
/// doubling to at most 5 minutes, and a new session tries at once. At most <see cref="MaxDocuments"/> documents
/// and <see cref="MaxBytes"/> bytes are kept: beyond that the oldest are dropped with a warning. A session's
/// key lets the service drop a document it already has, should an answer be lost after it was stored.
/// <para>A document that fails <see cref="FailuresBeforeRequeue"/> times in a row (any error status, no answer)
/// goes behind the others, so one the service cannot take never holds up the rest. One the service refuses
/// outright (a 4xx that speaks of the document, not of the service: 400, 413, 422...) is tried again after the
/// others and moved aside as "….json.refused-N", with a warning, after <see cref="MaxRefusals"/> refusals.</para>
/// <para>The open session is kept here too, as a checkpoint (<see cref="Checkpoint"/>) that is not sent while it
/// runs: the session's end rewrites the same file and sends it, and after a crash the next start finds it and
/// sends it as the session closed at its last checkpoint. Either way it goes once under its key.</para>
/// </summary>
public sealed class AnalyticsOutbox
{
    /// <summary>The outbox's folder in the data folder.</summary>
    public const string FolderName = "analytics-outbox";
    /// <summary>Most documents kept waiting.</summary>
    public const int MaxDocuments = 500;
    /// <summary>Most bytes kept waiting.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Largest document kept: a day of sessions is tens of KB, and the collector refuses a body over 1 MB. A file of
    /// the outbox larger than this (not written by it) is set aside as "….json.refused-N" at the start.
    /// </summary>
    public const long MaxDocumentBytes = 1024 * 1024;
    /// <summary>Wait before the first retry of a failed upload.</summary>
    public const double FirstRetryDelay = 2;
    /// <summary>Longest wait between retries.</summary>
    public const double MaxRetryDelay = 300;
    /// <summary>Failed uploads of a document before it goes to the back of the queue.</summary>
    public const int FailuresBeforeRequeue = 3;
    /// <summary>Refusals of a document by the service before it is set aside.</summary>
    public const int MaxRefusals = 3;

    private sealed class Entry
    {
        public required string Key;
        public string? Path;   // null when the file could not be written: the document then lives in memory only
        public string? Json;   // kept for a document without a file
        public long Bytes;
        public string Url = "";
        public int FailuresInARow;
        public int Refusals;
    }

    private readonly string _folder;
    private readonly Log _log;
    private readonly List<Entry> _queue = new();
    private readonly RequestManager.OnComplete _onAnswer;
    private long _bytes;
    private long _nextNumber = 1;
    private Entry? _inFlight;
    private Entry? _checkpoint; // the open session: on disk, not sent while it runs
    private bool _checkpointFailing;
    private VeskRequest? _request;
    private double _nextAttempt;
    private double _retryDelay;
    private double _now;

    /// <summary>The outbox in <paramref name="dataDirectory"/>.</summary>
    public AnalyticsOutbox(string dataDirectory, Log log)
    {
        _folder = System.IO.Path.Combine(dataDirectory, FolderName);
        _log = log;
        _onAnswer = OnAnswer;
        LoadLeftovers();
    }

    /// <summary>Documents not yet accepted by the service.</summary>
    public int Count => _queue.Count;

    /// <summary>The outbox's folder.</summary>
    public string Folder => _folder;

    /// <summary>A POST is under way.</summary>
    public bool Sending => _inFlight != null;

    private void LoadLeftovers()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(_folder)) return;
            // Writes cut short by a crash: never sent, and outside the outbox's bounds.
            foreach (var temp in Directory.GetFiles(_folder, "*.json.tmp")) AtomicFile.DeleteQuietly(temp);
            files = Directory.GetFiles(_folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[Fenwork] analytics outbox {_folder} not read: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            int dash = name.IndexOf('-');
            if (dash <= 0 || !long.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            {
                _log.Warning($"[Fenwork] {path} is not an analytics document of this outbox; left alone");
                continue;
            }
            long bytes;
            try { bytes = new FileInfo(path).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // One such file could never fit the outbox's bounds: trimming to them would drop every other document.
            if (bytes > MaxDocumentBytes)
            {
                SetAside(path, $"{bytes} bytes, more than any analytics document ({MaxDocumentBytes})");
                continue;
            }
            _queue.Add(new Entry { Key = name[(dash + 1)..], Path = path, Bytes = bytes });
            _bytes += bytes;
            _nextNumber = Math.Max(_nextNumber, number + 1);
        }
        if (_queue.Count > 0) _log.Info($"[Fenwork] {_queue.Count} analytics sessions of earlier runs wait to be sent");
        Trim();
    }

    /// <summary>Keeps a finished session and sends it as soon as nothing else is under way.</summary>
    public void Add(string key, string json, RequestManager requests, string url)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // The session's checkpoint, if it has one, becomes the finished document: the same file, rewritten.
        var entry = _checkpoint?.Key == key ? _checkpoint : new Entry { Key = key };
        _checkpoint = null;
        _checkpointFailing = false;
        entry.Bytes = bytes.Length;
        entry.Url = url;
        try
        {
            Write(entry, bytes);
            entry.Json = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[Fenwork] analytics session {key} not kept in {_folder}: {e.Message}; it is sent from memory only");
            // An older checkpoint left on disk would go out at the next start as a second copy of a session already sent.
            if (entry.Path != null && !AtomicFile.DeleteQuietly(entry.Path) && File.Exists(entry.Path))
                _log.Warning($"[Fenwork] analytics checkpoint {entry.Path} not removed: the next start sends it as an earlier state of this session (same key)");
            entry.Path = null;
            entry.Json = json;
        }
        _queue.Add(entry);
        _bytes += entry.Bytes;
        Trim();
        _nextAttempt = 0;
        Update(_now, requests);
    }

    /// <summary>
    /// Keeps the open session as it would be sent if it ended now (a few times a minute, and at each level end),
    /// rewriting its earlier checkpoint. Not sent while the session runs; a failure is logged once and the next
    /// checkpoint tries again.
    /// </summary>
    public void Checkpoint(string key, string json)
    {
        if (_checkpoint?.Key != key) _checkpoint = new Entry { Key = key };
        try
        {
            Write(_checkpoint, Encoding.UTF8.GetBytes(json));
            if (_checkpointFailing) _log.Info($"[Fenwork] analytics checkpoint of session {key} written again");
            _checkpointFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_checkpointFailing) _log.Error($"[Fenwork] analytics checkpoint of session {key} not written in {_folder}: {e.Message}");
            _checkpointFailing = true;
        }
    }

    /// <summary>The file of the open session's last checkpoint (null when it has none).</summary>
    public string? CheckpointPath => _checkpoint?.Path;

    // Writes the document to its file, naming a new one after the next number and the key.
    private void Write(Entry entry, byte[] bytes)
    {
        Directory.CreateDirectory(_folder);
        if (entry.Path is null)
        {
            var path = System.IO.Path.Combine(_folder, _nextNumber.ToString("D12", CultureInfo.InvariantCulture) + "-" + SafeKey(entry.Key) + ".json");
            AtomicFile.Write(path, bytes);
            _nextNumber++;
            entry.Path = path;
        }
        else AtomicFile.Write(entry.Path, bytes);
    }

    // A session key is a GUID; anything else is reduced to letters, digits and dashes before it names a file.
    private static string SafeKey(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_');
        return sb.Length == 0 ? "session" : sb.ToString();
    }

    private void Trim()
    {
        while (_queue.Count > MaxDocuments || (_bytes > MaxBytes && _queue.Count > 1))
        {
            int oldest = _queue[0] == _inFlight ? 1 : 0;
            if (oldest >= _queue.Count) return;
            var e = _queue[oldest];
            _queue.RemoveAt(oldest);
            _bytes -= e.Bytes;
            Delete(e);
            _log.Warning($"[Fenwork] analytics session {e.Key} dropped unsent: the outbox keeps at most {MaxDocuments} sessions and {MaxBytes / (1024 * 1024)} MB");
        }
    }

    private void SetAside(string path, string why)
    {
        string aside;
        try { aside = AtomicFile.MoveAside(path, "refused"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(not moved: " + e.Message + ")"; }
        _log.Warning($"[Fenwork] analytics session {path} is {why}; moved to {aside} and not sent");
    }

    /// <summary>Each frame: starts the next POST when none is under way and the retry wait is over. Allocates nothing while waiting.</summary>
    public void Update(double realTime, RequestManager requests)
    {
        _now = realTime;
        if (_inFlight != null || _queue.Count == 0 || realTime < _nextAttempt) return;
        var entry = _queue[0];
        string json;
        if (entry.Json != null) json = entry.Json;
        else
        {
            try { json = OutsideFile.ReadAllText(entry.Path!, MaxDocumentBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"[Fenwork] analytics session {entry.Path} not readable ({e.Message}); it is left in the outbox and tried later");
                _queue.RemoveAt(0);
                _queue.Add(entry);
                Failed(realTime);
                return;
            }
        }
        if (entry.Json == null && !IsJsonObject(json))
        {
            // Damaged on disk (not by this outbox, whose writes are atomic): kept aside, never sent.
            _queue.RemoveAt(0);
            _bytes -= entry.Bytes;
            string aside;
            try { aside = AtomicFile.MoveAside(entry.Path!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(not moved: " + e.Message + ")"; }
            _log.Warning($"[Fenwork] analytics session {entry.Path} is not a JSON document; moved to {aside} and not sent");
            return;
        }
        var url = entry.Url.Length > 0 ? entry.Url : requests.GetUrlEmpty("analytics/session");
        _inFlight = entry;
        _request = requests.SendPost(url, json, _onAnswer);
    }

    /// <summary>
    /// At quit: sends what waits, one document after another, for at most <paramref name="budget"/> in all, so the
    /// last session normally leaves now rather than at the next start. Stops at the first failure.
    /// </summary>
    public void FlushAtQuit(RequestManager requests, TimeSpan budget)
    {
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (_queue.Count > 0)
        {
            if (_inFlight == null)
            {
                _nextAttempt = 0;
                Update(_now, requests);
                if (_inFlight == null) return;
            }
            var request = _request!;
            var left = TimeSpan.FromSeconds(Math.Max(0, (end - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency));
            if (!request.Wait(left)) return;
            if (requests.TakeCompletion(request) == null) return;
            OnAnswer(request.Error == null ? request.ResponseText ?? "" : null);
            if (request.Error != null) return;
        }
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    private void OnAnswer(string? response)
    {
        var entry = _inFlight!;
        var request = _request!;
        _inFlight = null;
        _request = null;
        if (response != null)
        {
            _queue.Remove(entry);
            _bytes -= entry.Bytes;
            Delete(entry);
            _retryDelay = 0;
            _nextAttempt = 0;
            return;
        }
        int status = request.StatusCode;
        if (IsRefusal(status))
        {
            // The service is up and answered: the others go at once, this one after them, until it has been refused enough.
            entry.Refusals++;
            _nextAttempt = 0;
            if (entry.Refusals < MaxRefusals)
            {
                GoBehind(entry);
                return;
            }
            _queue.Remove(entry);
            _bytes -= entry.Bytes;
            _log.Warning($"[Fenwork] analytics session {entry.Key} refused {entry.Refusals} times by the service ({request.Error}); " +
                         $"{SetAside(entry)} and not sent again");
            return;
        }
        Failed(_now);
        if (++entry.FailuresInARow < FailuresBeforeRequeue) return;
        // Whatever keeps failing (this document's fault or the service's), the others get their turn first.
        entry.FailuresInARow = 0;
        if (GoBehind(entry)) _nextAttempt = _now;
    }

    /// <summary>
    /// An answer that refuses the document itself. Statuses that speak of the service (a missing key, a wrong
    /// address, a method or content type it does not take, a wait it asks for) refuse every document alike: those
    /// are failures like any other, and the documents wait for the service to be set right.
    /// </summary>
    public static bool IsRefusal(int status) =>
        status is >= 400 and < 500 and not (401 or 403 or 404 or 405 or 407 or 408 or 410 or 415 or 429);

    // True when there was another document to go first.
    private bool GoBehind(Entry entry)
    {
        if (_queue.Count < 2 || !_queue.Remove(entry)) return false;
        _queue.Add(entry);
        return true;
    }

    private string SetAside(Entry entry)
    {
        if (entry.Path is null) return "dropped (it was kept in memory only)";
        try { return "moved to " + AtomicFile.MoveAside(entry.Path, "refused"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(entry);
            return $"deleted (it could not be moved aside: {e.Message})";
        }
    }

    private void Failed(double now)
    {
        _retryDelay = _retryDelay == 0 ? FirstRetryDelay : Math.Min(_retryDelay * 2, MaxRetryDelay);
        _nextAttempt = now + _retryDelay;
    }

    private void Delete(Entry e)
    {
        if (e.Path == null) return;
        try { File.Delete(e.Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[Fenwork] sent analytics session {e.Path} not deleted: {ex.Message}");
        }
    }
}
