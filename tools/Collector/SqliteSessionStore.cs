/*
 * Keeps sessions, the rows derived from them and a list of sessions awaiting aggregation in one
 * SQLite file. A single long-lived connection does the writing under _writeLock, while each read
 * opens a connection of its own, which write-ahead logging lets run beside the writer. Add commits
 * a batch together with its pending entries, and a timer later folds those entries into the
 * dashboard's aggregates through RollUpAll. Code that needs both locks takes _rolling before
 * _writeLock; the reverse order could deadlock. The constructor has to finish the migration before
 * the timer starts.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TwinOars.Collector;

/// <summary>
/// Sessions in one SQLite file (the default for a developer): write-ahead log, every commit synced, so an answered
/// session survives a crash of the collector or the machine. One writer at a time, as SQLite has it.
/// </summary>
public sealed class SqliteSessionStore : ISessionStore
{
    private readonly string _path;
    private readonly string _connectionString;
    /// <summary>
    /// A SqliteConnection is not thread-safe, so once the constructor is done this one is used only
    /// while _writeLock is held.
    /// </summary>
    private readonly SqliteConnection _writer;
    private readonly Lock _writeLock = new();

    // Version N of the schema is reached by running step N-1; PRAGMA user_version records the last step run.
    private static readonly string[] Migrations =
    [
        // 1: the first collector's table, kept as it was so its files open unchanged.
        """
        CREATE TABLE IF NOT EXISTS sessions (
            key TEXT PRIMARY KEY, received_utc TEXT NOT NULL, device_key TEXT, game_key TEXT, game_version TEXT,
            runs INTEGER NOT NULL, wins INTEGER NOT NULL, losses INTEGER NOT NULL, playtime_ms INTEGER NOT NULL,
            document TEXT NOT NULL);
        """,
        // 2: the analysis tables; the sessions already stored are read into them by Backfill.
        """
        ALTER TABLE sessions ADD COLUMN ab_sample TEXT;
        ALTER TABLE sessions ADD COLUMN is_first INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX sessions_received ON sessions (received_utc);
        CREATE TABLE runs (
            session_key TEXT NOT NULL REFERENCES sessions (key), idx INTEGER NOT NULL, level INTEGER NOT NULL,
            status TEXT NOT NULL, duration_ms INTEGER NOT NULL, score REAL, PRIMARY KEY (session_key, idx));
        CREATE TABLE ad_events (
            session_key TEXT NOT NULL REFERENCES sessions (key), ad_type TEXT NOT NULL, kind TEXT NOT NULL,
            count INTEGER NOT NULL, revenue REAL NOT NULL, network TEXT);
        CREATE INDEX ad_events_session ON ad_events (session_key);
        CREATE TABLE device_days (
            device_key TEXT NOT NULL, day TEXT NOT NULL, game_version TEXT NOT NULL, sessions INTEGER NOT NULL,
            playtime_ms INTEGER NOT NULL, PRIMARY KEY (device_key, day, game_version));
        """,
        // 3: the dashboard's aggregates, filled from the sessions already stored.
        DashboardRollup.Schema(postgres: false),
        // 4: the same, their rows in shards (made again and filled once more).
        DashboardRollup.Recreate(postgres: false),
        // 5: the same, with the sessions of each game version counted (made again and filled once more).
        DashboardRollup.Recreate(postgres: false),
        // 6: the sessions stored and not yet in the aggregates (rolled up in the background).
        DashboardRollup.Pending(postgres: false),
    ];

    // The last step that makes the aggregates again: a database from before it gets them from its documents.
    private const int AggregatesMade = 5;

    public SqliteSessionStore(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30 }.ToString();
        _writer = Open();
        // These run before Migrate because SQLite cannot switch to WAL inside a transaction and
        // ignores foreign_keys there. WAL mode stays with the file, but synchronous and
        // foreign_keys belong to this connection alone.
        Exec(_writer, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
        Migrate();
        // Started last, so that no tick can meet a schema that is still being migrated.
        _rollUp = new Timer(_ => RollUpInBackground(), null, DashboardRollup.Pace.Tick, DashboardRollup.Pace.Tick);
    }

    // Sessions go into the aggregates soon after they are stored (DashboardRollup.Pace), a large batch at a time:
    // each batch holds the write lock, so ingest goes on between batches.
    private const int RollUpBatch = 5000;
    private readonly Timer _rollUp;
    /// <summary>
    /// Lets one roll-up run at a time and guards _disposed.
    /// </summary>
    private readonly Lock _rolling = new();
    /// <summary>
    /// Add puts stored documents in here, and each roll-up batch is handed it.
    /// </summary>
    private readonly DashboardRollup.Parsed _parsed = new();
    private readonly DashboardRollup.Pace _pace = new();
    private bool _disposed;

    /// <summary>
    /// Timer callbacks may overlap, so a tick that finds a roll-up running leaves at once instead
    /// of queueing behind it. _disposed is read under _rolling because a callback already queued
    /// can still run after the timer is disposed. The exceptions named below are swallowed since
    /// one escaping a timer callback would end the process.
    /// </summary>
    private void RollUpInBackground()
    {
        if (!_rolling.TryEnter()) return;
        try { if (!_disposed && _pace.Due()) RollUpAll(); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // A busy or vanishing file: nothing was taken off the pending list; the next run tries again.
        }
        finally { _rolling.Exit(); }
    }

    /// <summary>
    /// Unlike the timer's run, this waits for a roll-up in progress, does not ask _pace whether one
    /// is due, and lets exceptions reach the caller.
    /// </summary>
    public void RollUp()
    {
        lock (_rolling) RollUpAll();
    }

    /// <summary>
    /// The caller must hold _rolling. A full batch means more may be waiting: 12,000 pending
    /// sessions go as 5000, 5000 and 2000, and the short batch ends the loop. Exactly 5000 cost one
    /// more, empty pass.
    /// </summary>
    private void RollUpAll()
    {
        int taken;
        do
        {
            lock (_writeLock)
            {
                // Not deferred, so SQLite's write lock is taken at the start. A deferred
                // transaction that reads first can fail when it later tries to become a writer.
                using var t = _writer.BeginTransaction(deferred: false);
                taken = DashboardRollup.RollUp(_writer, t, postgres: false, RollUpBatch, _parsed);
                t.Commit();
            }
        }
        while (taken == RollUpBatch);
        // Reached only when the last batch has committed; an exception leaves the pace as it was.
        _pace.RolledUp();
    }

    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// The busy timeout belongs to a connection, so it is set on each one opened: a statement waits
    /// up to 30 s for another's lock before it fails. The caller disposes the connection.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout = 30000;");
        return c;
    }

    /// <summary>
    /// While a transaction is open on the connection, its commands must carry it, or
    /// Microsoft.Data.Sqlite throws; hence the t that Migrate passes.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Steps, backfill, rebuild and version number share one transaction, so a failure anywhere
    /// leaves the file at its old version. A new file has version 0 and runs all six steps. Version
    /// 4 runs steps 5 and 6 and rebuilds the aggregates, as 4 &lt; 5; version 5 runs step 6 alone
    /// and rebuilds nothing.
    /// </summary>
    private void Migrate()
    {
        lock (_writeLock)
        {
            using var t = _writer.BeginTransaction(deferred: false);
            using var q = _writer.CreateCommand();
            q.Transaction = t;
            q.CommandText = "PRAGMA user_version;";
            int version = Convert.ToInt32(q.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"{_path} has schema version {version}, newer than this collector's {Migrations.Length}; use a newer collector");
            for (int v = version; v < Migrations.Length; v++)
            {
                Exec(_writer, Migrations[v], t);
                // Index 1 is step 2, which has just made the columns and tables that Backfill
                // fills. Later steps must not run first, as each step builds on the schema the one
                // before it left.
                if (v == 1) Backfill(t);
            }
            // The steps up to AggregatesMade make the dashboard's aggregates (again): filled from the stored documents, once.
            if (version < AggregatesMade) DashboardRollup.Rebuild(_writer, t, postgres: false);
            Exec(_writer, $"PRAGMA user_version = {Migrations.Length};", t);
            t.Commit();
        }
    }

    /// <summary>
    /// Reads every document into memory and closes the reader before changing the table it was
    /// reading. A document that no longer parses is passed over: its row keeps is_first 0 and no
    /// ab_sample, and gets no analysis rows. Nothing goes on the pending list, which does not exist
    /// yet at this step; the Rebuild at the end of Migrate covers these sessions.
    /// </summary>
    private void Backfill(SqliteTransaction t)
    {
        var stored = new List<(SessionDocument Doc, DateTime Received)>();
        using (var q = _writer.CreateCommand())
        {
            q.Transaction = t;
            q.CommandText = "SELECT document, received_utc FROM sessions;";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                var doc = SessionDocument.Parse(System.Text.Encoding.UTF8.GetBytes(r.GetString(0)), out _);
                if (doc != null) stored.Add((doc, DateTime.SpecifyKind(DateTime.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc)));
            }
        }
        using var update = _writer.CreateCommand();
        update.Transaction = t;
        update.CommandText = "UPDATE sessions SET ab_sample = $ab, is_first = $first WHERE key = $key;";
        var p = Parameters(update, "$ab", "$first", "$key");
        foreach (var (doc, received) in stored)
        {
            Set(p, doc.AbSample, doc.IsFirst ? 1 : 0, doc.Key);
            update.ExecuteNonQuery();
            AddAnalysis(doc, received, t);
        }
    }

    /// <summary>
    /// Returns one flag for each session, in the order of the batch. A key already present gives
    /// false, also within a batch: keys A, B, A, all new, give true, true, false. The batch is all
    /// or nothing: an exception before the commit rolls back the whole transaction, which lets
    /// SessionWriter retry the sessions one by one.
    /// </summary>
    public bool[] Add(IReadOnlyList<SessionDocument> batch, DateTime receivedUtc)
    {
        var stored = new bool[batch.Count];
        lock (_writeLock)
        {
            using var t = _writer.BeginTransaction(deferred: false);
            using var insert = _writer.CreateCommand();
            insert.Transaction = t;
            insert.CommandText = """
                INSERT OR IGNORE INTO sessions (key, received_utc, device_key, game_key, game_version, ab_sample, is_first, runs, wins, losses, playtime_ms, document)
                VALUES ($key, $received, $device, $game, $version, $ab, $first, $runs, $wins, $losses, $playtime, $document);
                """;
            var p = Parameters(insert, "$key", "$received", "$device", "$game", "$version", "$ab", "$first", "$runs", "$wins", "$losses", "$playtime", "$document");
            using var pending = _writer.CreateCommand();
            pending.Transaction = t;
            pending.CommandText = "INSERT INTO rollup_pending (key) VALUES ($key);";
            var pendingKey = Parameters(pending, "$key");
            for (int i = 0; i < batch.Count; i++)
            {
                var d = batch[i];
                Set(p, d.Key, SessionDocument.Stamp(receivedUtc), d.DeviceKey, d.GameKey, d.GameVersion, d.AbSample, d.IsFirst ? 1 : 0,
                    d.Runs.Count, d.Wins, d.Losses, d.PlaytimeMs, d.Text);
                // One row changed means inserted, zero means ignored. A resend must go no further,
                // or device_days would count its session twice.
                stored[i] = insert.ExecuteNonQuery() == 1;
                if (!stored[i]) continue;
                AddAnalysis(d, receivedUtc, t);
                // In the session's own transaction, so a crash cannot leave a session stored but
                // missing from the pending list.
                Set(pendingKey, d.Key);
                pending.ExecuteNonQuery();
            }
            t.Commit();
        }
        // Only after the commit, so documents of a batch that was rolled back are not kept.
        for (int i = 0; i < batch.Count; i++) if (stored[i]) _parsed.Keep(batch[i]);
        _pace.Added();
        return stored;
    }

    /// <summary>
    /// Called by Add and Backfill inside their transaction, once for each session, after its row
    /// exists: runs and ad_events refer to that row by foreign key, and device_days adds up, so a
    /// second call would count the session again.
    /// </summary>
    private void AddAnalysis(SessionDocument d, DateTime receivedUtc, SqliteTransaction t)
    {
        if (d.Runs.Count > 0)
        {
            using var run = _writer.CreateCommand();
            run.Transaction = t;
            run.CommandText = "INSERT INTO runs (session_key, idx, level, status, duration_ms, score) VALUES ($key, $idx, $level, $status, $duration, $score);";
            var p = Parameters(run, "$key", "$idx", "$level", "$status", "$duration", "$score");
            foreach (var r in d.Runs)
            {
                Set(p, d.Key, r.Index, r.Level, r.Status, r.DurationMs, r.Score);
                run.ExecuteNonQuery();
            }
        }
        if (d.Ads.Count > 0)
        {
            using var ad = _writer.CreateCommand();
            ad.Transaction = t;
            ad.CommandText = "INSERT INTO ad_events (session_key, ad_type, kind, count, revenue, network) VALUES ($key, $type, $kind, $count, $revenue, $network);";
            var p = Parameters(ad, "$key", "$type", "$kind", "$count", "$revenue", "$network");
            foreach (var a in d.Ads)
            {
                Set(p, d.Key, a.AdType, a.Kind, a.Count, a.Revenue, a.Network);
                ad.ExecuteNonQuery();
            }
        }
        // A session without a device key gets no day row. A missing version becomes an empty
        // string, because the column is NOT NULL and part of the key. Two sessions of one device,
        // day and version with 1000 and 2500 ms end as one row with sessions 2 and playtime_ms
        // 3500.
        if (d.DeviceKey != null)
        {
            using var day = _writer.CreateCommand();
            day.Transaction = t;
            day.CommandText = """
                INSERT INTO device_days (device_key, day, game_version, sessions, playtime_ms) VALUES ($device, $day, $version, 1, $playtime)
                ON CONFLICT (device_key, day, game_version) DO UPDATE SET sessions = sessions + 1, playtime_ms = playtime_ms + excluded.playtime_ms;
                """;
            Set(Parameters(day, "$device", "$day", "$version", "$playtime"), d.DeviceKey, SessionDocument.Day(receivedUtc), d.GameVersion ?? "", d.PlaytimeMs);
            day.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The array keeps the order of the names, and Set fills it by position, so both lists must
    /// match. Text is only the starting type; Set replaces it.
    /// </summary>
    private static SqliteParameter[] Parameters(SqliteCommand cmd, params string[] names)
    {
        var list = new SqliteParameter[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = cmd.Parameters.Add(names[i], SqliteType.Text);
        return list;
    }

    /// <summary>
    /// Needs at least as many values as parameters. The type is chosen again on each call because a
    /// reused command may get a number in one row and null in the next, as a run's score does.
    /// </summary>
    private static void Set(SqliteParameter[] p, params object?[] values)
    {
        for (int i = 0; i < p.Length; i++)
        {
            p[i].SqliteType = values[i] switch { int or long or bool => SqliteType.Integer, double => SqliteType.Real, _ => SqliteType.Text };
            p[i].Value = values[i] ?? DBNull.Value;
        }
    }

    /// <summary>
    /// Reads the last committed state without waiting for _writeLock.
    /// </summary>
    public long Count()
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM sessions;";
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Pages count from 1: page 3 of size 50 skips 100 rows. The key breaks ties, since all
    /// sessions of one batch share a receive time and could otherwise move between pages. The cast
    /// to long keeps the offset from overflowing.
    /// </summary>
    public IReadOnlyList<SessionRow> Page(int page, int size)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = $"""
            SELECT {SessionRow.Columns}
            FROM sessions ORDER BY received_utc DESC, key DESC LIMIT $limit OFFSET $offset;
            """;
        q.Parameters.AddWithValue("$limit", size);
        q.Parameters.AddWithValue("$offset", (long)(page - 1) * size);
        using var r = q.ExecuteReader();
        return SessionRow.ReadAll(r);
    }

    /// <summary>
    /// Null when no session has the key.
    /// </summary>
    public string? Document(string key)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT document FROM sessions WHERE key = $key;";
        q.Parameters.AddWithValue("$key", key);
        return q.ExecuteScalar() as string;
    }

    /// <summary>
    /// Counts the log too, as committed pages can still sit there. A missing file throws
    /// FileNotFoundException, an IOException, and so adds nothing.
    /// </summary>
    public long SizeBytes()
    {
        long total = 0;
        foreach (var f in (ReadOnlySpan<string>)[_path, _path + "-wal"])
        {
            try { total += new FileInfo(f).Length; }
            catch (IOException) { }
        }
        return total;
    }

    /// <summary>
    /// Each call opens a new connection, which the caller must dispose.
    /// </summary>
    public System.Data.Common.DbConnection OpenRead() => Open();

    /// <summary>
    /// Builds SQL text and computes nothing itself: DayPlus("day", 7) gives date(day, '+7 day').
    /// </summary>
    public string DayPlus(string dayExpression, int days) => $"date({dayExpression}, '+{days} day')";

    /// <summary>
    /// The order matters. Stopping the timer does not wait for a running callback, so taking
    /// _rolling does, and the flag turns away any that comes later. Taking _writeLock then waits
    /// for an Add in progress before the connection closes.
    /// </summary>
    public void Dispose()
    {
        _rollUp.Dispose();
        lock (_rolling) _disposed = true;
        lock (_writeLock) _writer.Dispose();
    }
}
