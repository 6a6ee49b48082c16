using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace TwinOars.Collector;

/// <summary>
/// Sessions in PostgreSQL, for a team or a real audience: any number of collectors may share one database, since a
/// session key is unique in the table and a resend (to this collector or another) loses the insert's conflict.
/// A batch is one statement in one transaction: the sessions, their runs, ad events and device days together.
/// </summary>
public sealed class PostgresSessionStore : ISessionStore
{
    private readonly NpgsqlDataSource _source;

    // Version N of the schema is reached by running step N-1; collector_schema records each step run.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE sessions (
            key text PRIMARY KEY, received_utc text NOT NULL, device_key text, game_key text, game_version text,
            ab_sample text, is_first integer NOT NULL, runs integer NOT NULL, wins integer NOT NULL,
            losses integer NOT NULL, playtime_ms integer NOT NULL, document text NOT NULL);
        CREATE INDEX sessions_received ON sessions (received_utc);
        CREATE TABLE runs (
            session_key text NOT NULL, idx integer NOT NULL, level integer NOT NULL, status text NOT NULL,
            duration_ms integer NOT NULL, score double precision, PRIMARY KEY (session_key, idx));
        CREATE TABLE ad_events (
            session_key text NOT NULL, ad_type text NOT NULL, kind text NOT NULL, count integer NOT NULL,
            revenue double precision NOT NULL, network text);
        CREATE INDEX ad_events_session ON ad_events (session_key);
        CREATE TABLE device_days (
            device_key text NOT NULL, day text NOT NULL, game_version text NOT NULL, sessions integer NOT NULL,
            playtime_ms bigint NOT NULL, PRIMARY KEY (device_key, day, game_version));
        """,
        // 2: the dashboard's aggregates, filled from the sessions already stored.
        DashboardRollup.Schema(postgres: true),
        // 3: the same, their rows in shards (made again and filled once more).
        DashboardRollup.Recreate(postgres: true),
        // 4: the same, with the sessions of each game version counted (made again and filled once more).
        DashboardRollup.Recreate(postgres: true),
        // 5: the sessions stored and not yet in the aggregates (rolled up in the background).
        DashboardRollup.Pending(postgres: true),
    ];

    // The last step that makes the aggregates again: a database from before it gets them from its documents.
    private const int AggregatesMade = 4;

    // Any number to share between collectors starting at once: the first migrates, the others wait and find it done.
    private const long MigrationLock = 0x54774F6172730001;

    public PostgresSessionStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "twinoars-collector";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        Migrate();
        _compaction = new Timer(_ => CompactDashboard(), null, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        _rollUp = new Timer(_ => RollUpInBackground(), null, DashboardRollup.Pace.Tick, DashboardRollup.Pace.Tick);
    }

    // Sessions go into the aggregates soon after they are stored (DashboardRollup.Pace), a large batch a transaction, by one
    // collector at a time (DashboardRollup.RollUpLock); the others find the lock taken and leave it to that one.
    private const int RollUpBatch = 5000;
    private readonly Timer _rollUp;
    private readonly Lock _rolling = new();
    private readonly DashboardRollup.Parsed _parsed = new();
    private readonly DashboardRollup.Pace _pace = new();

    private void RollUpInBackground()
    {
        if (!_rolling.TryEnter()) return;
        try { if (_pace.Due()) RollUpAll(wait: false); }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ObjectDisposedException)
        {
            // A database going away: the batch's transaction took nothing off the pending list; the next run tries again.
        }
        finally { _rolling.Exit(); }
    }

    public void RollUp()
    {
        lock (_rolling) RollUpAll(wait: true);
    }

    // Batches until none is left; without waiting, gives up when another collector holds the lock.
    private void RollUpAll(bool wait)
    {
        int taken;
        do
        {
            using var c = _source.OpenConnection();
            using var t = c.BeginTransaction();
            if (!Lock(c, t, wait)) return;
            taken = DashboardRollup.RollUp(c, t, postgres: true, RollUpBatch, _parsed);
            t.Commit();
        }
        while (taken == RollUpBatch);
        _pace.RolledUp();
    }

    // The roll-up lock for the transaction: waited for, or tried.
    private static bool Lock(NpgsqlConnection c, NpgsqlTransaction t, bool wait)
    {
        using var cmd = new NpgsqlCommand(wait ? "SELECT pg_advisory_xact_lock(@k)" : "SELECT pg_try_advisory_xact_lock(@k)", c, t);
        cmd.Parameters.AddWithValue("k", DashboardRollup.RollUpLock);
        var got = cmd.ExecuteScalar();
        return wait || (bool)got!;
    }

    // Merges the shards of the dashboard's aggregate rows of past days now and then (DashboardRollup.Compact).
    private readonly Timer _compaction;
    private readonly Lock _compacting = new();

    /// <summary>Merges the shards of the dashboard's rows of the days before today; false when it failed (tried again later).</summary>
    public bool CompactDashboard()
    {
        if (!_compacting.TryEnter()) return true;
        try
        {
            using var c = _source.OpenConnection();
            using var t = c.BeginTransaction();
            // Never beside a roll-up, which adds to the same rows.
            Lock(c, t, wait: true);
            DashboardRollup.Compact(c, t, DateOnly.FromDateTime(DateTime.UtcNow));
            t.Commit();
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ObjectDisposedException)
        {
            // A deadlock with a writer, a database going away: the rows stay as they are, correct, and the next run merges them.
            return false;
        }
        finally { _compacting.Exit(); }
    }

    public static int SchemaVersion => Migrations.Length;

    /// <summary>The database's connections (the load generator's bulk-copy ceiling uses the same database).</summary>
    public NpgsqlDataSource DataSource => _source;

    private void Migrate()
    {
        using var c = _source.OpenConnection();
        using var t = c.BeginTransaction();
        Exec(c, t, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Exec(c, t, "CREATE TABLE IF NOT EXISTS collector_schema (version integer PRIMARY KEY, applied_utc timestamptz NOT NULL DEFAULT now());");
        using var q = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM collector_schema;", c, t);
        int version = Convert.ToInt32(q.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new InvalidOperationException($"the database has schema version {version}, newer than this collector's {Migrations.Length}; use a newer collector");
        for (int v = version; v < Migrations.Length; v++)
        {
            Exec(c, t, Migrations[v]);
            using var mark = new NpgsqlCommand("INSERT INTO collector_schema (version) VALUES (@v);", c, t);
            mark.Parameters.AddWithValue("v", v + 1);
            mark.ExecuteNonQuery();
        }
        // The steps up to AggregatesMade make the dashboard's aggregates (again): filled from the stored documents, once.
        if (version < AggregatesMade) DashboardRollup.Rebuild(c, t, postgres: true);
        t.Commit();
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction t, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, t);
        cmd.ExecuteNonQuery();
    }

    private const string InsertBatch = """
        WITH s AS (
            INSERT INTO sessions (key, received_utc, device_key, game_key, game_version, ab_sample, is_first, runs, wins, losses, playtime_ms, document)
            SELECT * FROM unnest(@key::text[], @received::text[], @device::text[], @game::text[], @version::text[], @ab::text[],
                                 @first::integer[], @runs::integer[], @wins::integer[], @losses::integer[], @playtime::integer[], @document::text[])
            ON CONFLICT (key) DO NOTHING
            RETURNING key, device_key, game_version, playtime_ms),
        p AS (
            INSERT INTO rollup_pending (key) SELECT key FROM s ORDER BY key),
        r AS (
            INSERT INTO runs (session_key, idx, level, status, duration_ms, score)
            SELECT u.* FROM unnest(@r_key::text[], @r_idx::integer[], @r_level::integer[], @r_status::text[], @r_duration::integer[], @r_score::float8[])
                AS u (session_key, idx, level, status, duration_ms, score)
            JOIN s ON s.key = u.session_key),
        a AS (
            INSERT INTO ad_events (session_key, ad_type, kind, count, revenue, network)
            SELECT u.* FROM unnest(@a_key::text[], @a_type::text[], @a_kind::text[], @a_count::integer[], @a_revenue::float8[], @a_network::text[])
                AS u (session_key, ad_type, kind, count, revenue, network)
            JOIN s ON s.key = u.session_key),
        d AS (
            INSERT INTO device_days (device_key, day, game_version, sessions, playtime_ms)
            SELECT device_key, @day, COALESCE(game_version, ''), COUNT(*), SUM(playtime_ms) FROM s
            WHERE device_key IS NOT NULL GROUP BY device_key, COALESCE(game_version, '') ORDER BY 1, 3
            ON CONFLICT (device_key, day, game_version) DO UPDATE
            SET sessions = device_days.sessions + EXCLUDED.sessions, playtime_ms = device_days.playtime_ms + EXCLUDED.playtime_ms)
        SELECT key FROM s;
        """;

    public bool[] Add(IReadOnlyList<SessionDocument> batch, DateTime receivedUtc)
    {
        // Rows locked in key order in every collector, so two batches sharing sessions wait for each other, never deadlock.
        var order = new int[batch.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => string.CompareOrdinal(batch[x].Key, batch[y].Key));

        int n = batch.Count;
        string stamp = SessionDocument.Stamp(receivedUtc);
        var key = new string[n]; var received = new string[n]; var device = new string?[n]; var game = new string?[n];
        var version = new string?[n]; var ab = new string?[n]; var first = new int[n]; var runs = new int[n];
        var wins = new int[n]; var losses = new int[n]; var playtime = new int[n]; var document = new string[n];
        var rKey = new List<string>(); var rIdx = new List<int>(); var rLevel = new List<int>(); var rStatus = new List<string>();
        var rDuration = new List<int>(); var rScore = new List<double?>();
        var aKey = new List<string>(); var aType = new List<string>(); var aKind = new List<string>(); var aCount = new List<int>();
        var aRevenue = new List<double>(); var aNetwork = new List<string?>();
        for (int j = 0; j < n; j++)
        {
            var d = batch[order[j]];
            key[j] = d.Key; received[j] = stamp; device[j] = d.DeviceKey; game[j] = d.GameKey; version[j] = d.GameVersion;
            ab[j] = d.AbSample; first[j] = d.IsFirst ? 1 : 0; runs[j] = d.Runs.Count; wins[j] = d.Wins; losses[j] = d.Losses;
            playtime[j] = d.PlaytimeMs; document[j] = d.Text;
            foreach (var r in d.Runs) { rKey.Add(d.Key); rIdx.Add(r.Index); rLevel.Add(r.Level); rStatus.Add(r.Status); rDuration.Add(r.DurationMs); rScore.Add(r.Score); }
            foreach (var a in d.Ads) { aKey.Add(d.Key); aType.Add(a.AdType); aKind.Add(a.Kind); aCount.Add(a.Count); aRevenue.Add(a.Revenue); aNetwork.Add(a.Network); }
        }

        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var c = _source.OpenConnection();
                using var t = c.BeginTransaction();
                using var cmd = new NpgsqlCommand(InsertBatch, c, t);
                var p = cmd.Parameters;
                p.AddWithValue("key", key); p.AddWithValue("received", received); p.AddWithValue("device", device);
                p.AddWithValue("game", game); p.AddWithValue("version", version); p.AddWithValue("ab", ab);
                p.AddWithValue("first", first); p.AddWithValue("runs", runs); p.AddWithValue("wins", wins);
                p.AddWithValue("losses", losses); p.AddWithValue("playtime", playtime); p.AddWithValue("document", document);
                p.AddWithValue("r_key", rKey.ToArray()); p.AddWithValue("r_idx", rIdx.ToArray()); p.AddWithValue("r_level", rLevel.ToArray());
                p.AddWithValue("r_status", rStatus.ToArray()); p.AddWithValue("r_duration", rDuration.ToArray());
                p.Add(new NpgsqlParameter("r_score", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = rScore.Select(s => s is { } v ? (object)v : DBNull.Value).ToArray() });
                p.AddWithValue("a_key", aKey.ToArray()); p.AddWithValue("a_type", aType.ToArray()); p.AddWithValue("a_kind", aKind.ToArray());
                p.AddWithValue("a_count", aCount.ToArray()); p.AddWithValue("a_revenue", aRevenue.ToArray()); p.AddWithValue("a_network", aNetwork.ToArray());
                p.AddWithValue("day", SessionDocument.Day(receivedUtc));
                var stored = new HashSet<string>(StringComparer.Ordinal);
                using (var r = cmd.ExecuteReader())
                    while (r.Read()) stored.Add(r.GetString(0));
                t.Commit();
                var result = new bool[n];
                for (int i = 0; i < n; i++) if (result[i] = stored.Contains(batch[i].Key)) _parsed.Keep(batch[i]);
                _pace.Added();
                return result;
            }
            catch (PostgresException e) when (attempt < 3 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    public long Count()
    {
        using var cmd = _source.CreateCommand("SELECT COUNT(*) FROM sessions;");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<SessionRow> Page(int page, int size)
    {
        using var cmd = _source.CreateCommand($"""
            SELECT {SessionRow.Columns}
            FROM sessions ORDER BY received_utc DESC, key DESC LIMIT @limit OFFSET @offset;
            """);
        cmd.Parameters.AddWithValue("limit", size);
        cmd.Parameters.AddWithValue("offset", (long)(page - 1) * size);
        using var r = cmd.ExecuteReader();
        return SessionRow.ReadAll(r);
    }

    public string? Document(string key)
    {
        using var cmd = _source.CreateCommand("SELECT document FROM sessions WHERE key = @key;");
        cmd.Parameters.AddWithValue("key", key);
        return cmd.ExecuteScalar() as string;
    }

    public long SizeBytes()
    {
        using var cmd = _source.CreateCommand("SELECT pg_database_size(current_database());");
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public System.Data.Common.DbConnection OpenRead() => _source.OpenConnection();

    public string DayPlus(string dayExpression, int days) => $"to_char(({dayExpression})::date + {days}, 'YYYY-MM-DD')";

    public void Dispose()
    {
        _compaction.Dispose();
        _rollUp.Dispose();
        lock (_compacting)
            lock (_rolling) _source.Dispose();
    }
}
