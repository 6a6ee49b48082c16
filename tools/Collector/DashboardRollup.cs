using System.Data.Common;
using System.Globalization;
using System.Text;

namespace TwinOars.Collector;

/// <summary>
/// The dashboard's daily aggregates, rolled up from the stored sessions in large batches by each store in the
/// background (and for what is left before the dashboard reads them), so storing a session stays as cheap as it
/// was and the dashboard reads a few thousand rows however many sessions there are. A device's dimensions (game version,
/// platform, A/B sample) are those of its first stored session, and its install day is that session's day;
/// sessions without a device key count in the session figures under their own version and sample.
/// </summary>
public static class DashboardRollup
{
    /// <summary>Levels the funnel follows, and the game's custom events for them (every finish, every game over).</summary>
    public const int Levels = 10, FinishEventFirst = 0, GameOverEventFirst = 10;

    /// <summary>Days after its install on which a device's return counts for retention.</summary>
    public static readonly int[] RetentionDays = [1, 3, 7, 14, 30];

    /// <summary>Weekly and monthly active devices: devices seen in the 7 or 30 days up to a day.</summary>
    public const int Week = 7, Month = 30;

    // Each aggregate's day column, key columns after the dimensions and value columns (for merging shards).
    private static readonly (string Table, string Day, string Keys, string Values)[] Aggregates =
    [
        ("agg_cohort", "install_day", "", "installs, d1, d3, d7, d14, d30, revenue, revenue_sq"),
        ("agg_level", "install_day", "level", "started, completed, clean, overs"),
        ("agg_day", "day", "", "dau, wau, mau, sessions, playtime_ms, runs"),
        ("agg_hist", "day", "metric, bucket", "n"),
        ("agg_ads", "day", "ad_type, network, placement, currency", "impressions, revenue"),
        ("agg_events", "day", "name", "sessions, total"),
        ("agg_versions", "day", "game_version", "sessions"),
    ];

    /// <summary>
    /// Merges the shards of the rows of days before <paramref name="today"/> into shard 0 (PostgreSQL), so the
    /// dashboard sums one row where writers at once made up to <see cref="Shards"/>: each table in one statement
    /// that deletes the shard rows (locked in key order) and adds their sums. Returns the rows merged.
    /// </summary>
    public static long Compact(DbConnection c, DbTransaction t, DateOnly today)
    {
        long merged = 0;
        foreach (var (table, day, keys, values) in Aggregates)
        {
            string all = $"{day}, version, platform, sample" + (keys.Length > 0 ? ", " + keys : "");
            string sums = string.Join(", ", values.Split(", ").Select(v => $"SUM({v})"));
            string add = string.Join(", ", values.Split(", ").Select(v => $"{v} = {table}.{v} + excluded.{v}"));
            string conflict = $"{day}, version, platform, sample, shard" + (keys.Length > 0 ? ", " + keys : "");
            using var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = $"""
                WITH doomed AS (SELECT ctid FROM {table} WHERE {day} < @today AND shard <> 0 ORDER BY {all}, shard FOR UPDATE),
                moved AS (DELETE FROM {table} USING doomed WHERE {table}.ctid = doomed.ctid RETURNING {table}.*),
                merged AS (INSERT INTO {table} ({all}, shard, {values}) SELECT {all}, 0, {sums} FROM moved GROUP BY {all}
                    ON CONFLICT ({conflict}) DO UPDATE SET {add} RETURNING 1)
                SELECT COUNT(*) FROM moved
                """;
            var p = cmd.CreateParameter();
            p.ParameterName = "@today";
            p.Value = Iso(today);
            cmd.Parameters.Add(p);
            merged += Convert.ToInt64(cmd.ExecuteScalar(), Inv);
        }
        return merged;
    }

    /// <summary>Sessions stored per game version (each session's own, '' when absent), from the aggregates.</summary>
    public static Dictionary<string, long> SessionsPerVersion(DbConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT game_version, SUM(sessions) FROM agg_versions GROUP BY game_version";
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        while (r.Read()) map[r.GetString(0)] = Convert.ToInt64(r.GetValue(1), Inv);
        return map;
    }

    /// <summary>Histograms kept per day: session length (bucket of <see cref="LengthBucket"/>), runs, frame rate, load seconds.</summary>
    public const string Length = "length", Runs = "runs", Fps = "fps", Load = "load";

    /// <summary>The largest value of each histogram; larger ones count in it.</summary>
    public const int MaxRuns = 100, MaxFps = 240, MaxLoadSeconds = 300;

    // Every aggregate has these dimensions first (platform a number, the others text, '' when unknown), then its
    // shard: writers at once add to rows of their own shard, so they do not queue for the same rows (the
    // dashboard sums the shards).
    private const string Dims = "version, platform, sample, shard";

    /// <summary>Shards of the aggregate rows on PostgreSQL (SQLite has one writer: one shard).</summary>
    public const int Shards = 8;

    private static int _nextShard;

    /// <summary>The aggregate tables, in the order they are dropped to be made again, and the pending list (<see cref="Pending"/>).</summary>
    public static readonly string[] Tables = ["devices", "agg_cohort", "agg_level", "agg_day", "agg_hist", "agg_ads", "agg_events", "agg_versions", "rollup_pending"];

    /// <summary>The schema made again from nothing (a database with an earlier form of it, whose per-device tables were two more).</summary>
    public static string Recreate(bool postgres) =>
        string.Concat(Tables.Concat(["device_levels", "device_active"]).Select(t => $"DROP TABLE IF EXISTS {t};\n")) + Schema(postgres);

    /// <summary>The schema, in SQLite's or PostgreSQL's words.</summary>
    public static string Schema(bool postgres)
    {
        string text = postgres ? "text" : "TEXT", integer = postgres ? "bigint" : "INTEGER", real = postgres ? "double precision" : "REAL";
        string dims = $"version {text} NOT NULL, platform {integer} NOT NULL, sample {text} NOT NULL, shard {integer} NOT NULL";
        return $"""
            CREATE TABLE devices (device_key {text} PRIMARY KEY, install_day {text} NOT NULL, version {text} NOT NULL, platform {integer} NOT NULL,
                sample {text} NOT NULL, revenue {real} NOT NULL, last_day {integer} NOT NULL, recent {integer} NOT NULL,
                started {integer} NOT NULL, completed {integer} NOT NULL, clean {integer} NOT NULL);
            CREATE TABLE agg_cohort (install_day {text} NOT NULL, {dims}, installs {integer} NOT NULL, d1 {integer} NOT NULL, d3 {integer} NOT NULL,
                d7 {integer} NOT NULL, d14 {integer} NOT NULL, d30 {integer} NOT NULL, revenue {real} NOT NULL, revenue_sq {real} NOT NULL,
                PRIMARY KEY (install_day, {Dims}));
            CREATE TABLE agg_level (install_day {text} NOT NULL, {dims}, level {integer} NOT NULL, started {integer} NOT NULL,
                completed {integer} NOT NULL, clean {integer} NOT NULL, overs {integer} NOT NULL, PRIMARY KEY (install_day, {Dims}, level));
            CREATE TABLE agg_day (day {text} NOT NULL, {dims}, dau {integer} NOT NULL, wau {integer} NOT NULL, mau {integer} NOT NULL,
                sessions {integer} NOT NULL, playtime_ms {integer} NOT NULL, runs {integer} NOT NULL, PRIMARY KEY (day, {Dims}));
            CREATE TABLE agg_hist (day {text} NOT NULL, {dims}, metric {text} NOT NULL, bucket {integer} NOT NULL, n {integer} NOT NULL,
                PRIMARY KEY (day, {Dims}, metric, bucket));
            CREATE TABLE agg_ads (day {text} NOT NULL, {dims}, ad_type {text} NOT NULL, network {text} NOT NULL, placement {text} NOT NULL,
                currency {text} NOT NULL, impressions {integer} NOT NULL, revenue {real} NOT NULL,
                PRIMARY KEY (day, {Dims}, ad_type, network, placement, currency));
            CREATE TABLE agg_events (day {text} NOT NULL, {dims}, name {text} NOT NULL, sessions {integer} NOT NULL, total {integer} NOT NULL,
                PRIMARY KEY (day, {Dims}, name));
            CREATE TABLE agg_versions (day {text} NOT NULL, {dims}, game_version {text} NOT NULL, sessions {integer} NOT NULL,
                PRIMARY KEY (day, {Dims}, game_version));
            """;
    }

    /// <summary>The length bucket of a session: 10 s steps under 10 minutes, minutes up to two hours, then one for the rest.</summary>
    public static int LengthBucket(long ms)
    {
        long s = Math.Max(0, ms) / 1000;
        return s < 600 ? (int)(s / 10) * 10 : s < 7200 ? (int)(s / 60) * 60 : 7200;
    }

    // A device's state: its dimensions, its revenue so far, the days it was active (bit i of Recent: the day
    // LastDay − i, for the last 63 days; LastDay −1 before the first) and the levels it started, completed and
    // completed without a game over (bit N: level N).
    private sealed class Device(string installDay, string version, long platform, string sample)
    {
        public readonly string InstallDay = installDay, Version = version, Sample = sample;
        public readonly long Platform = platform;
        public double Revenue;
        public long LastDay = -1, Recent, Started, Completed, Clean;

        public object[] Cohort => [InstallDay, Version, Platform, Sample];

        public bool ActiveOn(int day) => LastDay >= 0 && LastDay - day is var i && i >= 0 && i < 63 && (Recent >> (int)i & 1) != 0;

        public IEnumerable<int> ActiveDays()
        {
            for (int i = 0; i < 63 && LastDay >= 0; i++) if ((Recent >> i & 1) != 0) yield return (int)LastDay - i;
        }

        public void MarkActive(int day)
        {
            if (day > LastDay) { Recent = LastDay < 0 || day - LastDay >= 63 ? 1 : Recent << (int)(day - LastDay) | 1; LastDay = day; }
            else if (LastDay - day < 63) Recent |= 1L << (int)(LastDay - day);
        }

        public object[] Row(string key) => [key, InstallDay, Version, Platform, Sample, Revenue, LastDay, Recent, Started, Completed, Clean];
    }

    private const string DeviceColumns = "device_key, install_day, version, platform, sample, revenue, last_day, recent, started, completed, clean";

    /// <summary>
    /// Adds stored sessions received on one day (resends left out) to the aggregates, in the caller's transaction. On
    /// PostgreSQL the batch's devices are locked first, so collectors sharing a database count a device once.
    /// </summary>
    public static void Apply(DbConnection c, DbTransaction t, bool postgres, IReadOnlyList<SessionDocument> stored, DateTime receivedUtc)
    {
        if (stored.Count == 0) return;
        var day = DateOnly.FromDateTime(receivedUtc);
        string today = Iso(day);
        var db = new Sql(c, t, postgres, postgres ? (Interlocked.Increment(ref _nextShard) & int.MaxValue) % Shards : 0);
        var firstOf = new Dictionary<string, SessionDocument>(StringComparer.Ordinal);
        foreach (var d in stored) if (d.DeviceKey != null) firstOf.TryAdd(d.DeviceKey, d);
        var keys = firstOf.Keys.Order(StringComparer.Ordinal).ToList();

        // Devices: the new ones take this batch's day and their first session's dimensions.
        var devices = new Dictionary<string, Device>(StringComparer.Ordinal);
        var fresh = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in keys.Chunk(400))
        {
            foreach (var r in db.Insert($"devices ({DeviceColumns})", chunk.Select(k =>
                    { var d = firstOf[k]; return new Device(today, d.GameVersion ?? "", d.Platform, d.AbSample ?? "").Row(k); }),
                    "(device_key) DO NOTHING RETURNING device_key"))
                fresh.Add((string)r[0]);
            var (inKeys, inParameters) = db.In("device_key", chunk);
            foreach (var r in db.Rows($"SELECT {DeviceColumns} FROM devices WHERE " + inKeys + (postgres ? " ORDER BY device_key FOR UPDATE" : ""), inParameters))
                devices[(string)r[0]] = new Device((string)r[1], (string)r[2], L(r[3]), (string)r[4])
                {
                    Revenue = Convert.ToDouble(r[5], Inv), LastDay = L(r[6]), Recent = L(r[7]), Started = L(r[8]), Completed = L(r[9]), Clean = L(r[10]),
                };
        }

        var cohort = new Adds(); var level = new Adds(); var daily = new Adds(); var hist = new Adds(); var ads = new Adds(); var events = new Adds();
        var versions = new Adds();
        foreach (var k in fresh) cohort.Add(devices[k].Cohort, 0, 1);
        foreach (var k in keys)
        {
            var d = devices[k];
            if (d.ActiveOn(day.DayNumber)) continue;
            var days = d.ActiveDays().ToList();
            int after = day.DayNumber - DateOnly.ParseExact(d.InstallDay, "yyyy-MM-dd", Inv).DayNumber;
            int slot = Array.IndexOf(RetentionDays, after);
            if (slot >= 0) cohort.Add(d.Cohort, 1 + slot, 1);
            object[] dims(int x) => [Iso(DateOnly.FromDayNumber(x)), d.Version, d.Platform, d.Sample];
            daily.Add(dims(day.DayNumber), 0, 1);
            // The windows ending on the days from this one on that no earlier active day of the device already covers.
            for (int x = day.DayNumber; x < day.DayNumber + Month; x++)
            {
                bool seen(int window) => days.Any(a => a <= x && a > x - window);
                if (x < day.DayNumber + Week && !seen(Week)) daily.Add(dims(x), 1, 1);
                if (!seen(Month)) daily.Add(dims(x), 2, 1);
            }
            d.MarkActive(day.DayNumber);
        }
        foreach (var s in stored)
        {
            Device? d = s.DeviceKey is { } key ? devices[key] : null;
            object[] at = [today, d?.Version ?? s.GameVersion ?? "", d?.Platform ?? s.Platform, d?.Sample ?? s.AbSample ?? ""];
            daily.Add(at, 3, 1);
            versions.Add([.. at, s.GameVersion ?? ""], 0, 1);
            daily.Add(at, 4, s.PlaytimeMs);
            daily.Add(at, 5, s.Runs.Count);
            hist.Add([.. at, Length, LengthBucket(s.PlaytimeMs)], 0, 1);
            hist.Add([.. at, Runs, Math.Min(MaxRuns, s.Runs.Count)], 0, 1);
            hist.Add([.. at, Fps, Math.Clamp(s.Fps, 0, MaxFps) / 10 * 10], 0, 1);
            hist.Add([.. at, Load, Math.Clamp(s.TimeLoadSeconds, 0, MaxLoadSeconds)], 0, 1);
            double paid = 0;
            foreach (var a in s.Ads)
            {
                if (a.Kind != "paid") continue;
                object[] adKey = [.. at, a.AdType, a.Network ?? "", a.Placement ?? "", a.Currency ?? ""];
                ads.Add(adKey, 0, 1);
                ads.Add(adKey, 1, a.Revenue);
                paid += a.Revenue;
            }
            foreach (var (name, count) in s.Events)
            {
                events.Add([.. at, name], 0, 1);
                events.Add([.. at, name], 1, count);
            }
            if (d is null) continue;
            if (paid != 0)
            {
                double before = d.Revenue;
                d.Revenue += paid;
                cohort.Add(d.Cohort, 6, paid);
                cohort.Add(d.Cohort, 7, d.Revenue * d.Revenue - before * before);
            }
            for (int l = 0; l < Levels; l++)
            {
                int runs = 0, lost = 0;
                bool won = false;
                foreach (var r in s.Runs)
                    if (r.Level == l) { runs++; if (r.Status == "WIN") won = true; else if (r.Status == "LOSE") lost++; }
                int finishes = Count(s, FinishEventFirst + l), overs = Count(s, GameOverEventFirst + l);
                if (runs == 0 && finishes == 0 && overs == 0) continue;
                object[] levelKey = [.. d.Cohort, (long)l];
                // Builds without the game's events: a won run is a completion and each lost run one game over.
                Flag(ref d.Started, l, runs > 0 || finishes > 0, level, levelKey, 0);
                Flag(ref d.Completed, l, finishes > 0 || won, level, levelKey, 1);
                Flag(ref d.Clean, l, won, level, levelKey, 2);
                level.Add(levelKey, 3, Math.Max(overs, lost));
            }
        }

        db.Insert($"devices ({DeviceColumns})", keys.Select(k => devices[k].Row(k)),
            "(device_key) DO UPDATE SET revenue = excluded.revenue, last_day = excluded.last_day, recent = excluded.recent, started = excluded.started, "
            + "completed = excluded.completed, clean = excluded.clean");
        db.Add("agg_cohort", ["install_day", "version", "platform", "sample"], ["installs", "d1", "d3", "d7", "d14", "d30", "revenue", "revenue_sq"], cohort);
        db.Add("agg_level", ["install_day", "version", "platform", "sample", "level"], ["started", "completed", "clean", "overs"], level);
        db.Add("agg_day", ["day", "version", "platform", "sample"], ["dau", "wau", "mau", "sessions", "playtime_ms", "runs"], daily);
        db.Add("agg_hist", ["day", "version", "platform", "sample", "metric", "bucket"], ["n"], hist);
        db.Add("agg_ads", ["day", "version", "platform", "sample", "ad_type", "network", "placement", "currency"], ["impressions", "revenue"], ads, real: [false, true]);
        db.Add("agg_events", ["day", "version", "platform", "sample", "name"], ["sessions", "total"], events);
        db.Add("agg_versions", ["day", "version", "platform", "sample", "game_version"], ["sessions"], versions);
    }

    private static void Flag(ref long mask, int bit, bool now, Adds level, object[] key, int column)
    {
        if (!now || (mask >> bit & 1) != 0) return;
        mask |= 1L << bit;
        level.Add(key, column, 1);
    }

    private static int Count(SessionDocument s, int customEvent)
    {
        string name = "custom_event_" + customEvent.ToString(Inv);
        foreach (var (n, c) in s.Events) if (n == name) return c;
        return 0;
    }

    /// <summary>
    /// The sessions stored and not yet added to the aggregates, in the order they were stored: a store's Add puts
    /// each new session's key here in its own transaction, and <see cref="RollUp"/> takes them out in the transaction
    /// that adds them, so a session counts once whatever stops when.
    /// </summary>
    public static string Pending(bool postgres) => postgres
        ? "CREATE TABLE rollup_pending (seq bigserial PRIMARY KEY, key text NOT NULL);"
        : "CREATE TABLE rollup_pending (seq INTEGER PRIMARY KEY, key TEXT NOT NULL);";

    /// <summary>
    /// Adds up to <paramref name="limit"/> of the oldest pending sessions to the aggregates and takes them off the
    /// pending list, in the caller's transaction (which on PostgreSQL holds <see cref="RollUpLock"/>, so one
    /// collector rolls up at a time). Returns the sessions taken; fewer than the limit when none is left.
    /// </summary>
    public static int RollUp(DbConnection c, DbTransaction t, bool postgres, int limit, Parsed? parsed = null)
    {
        var db = new Sql(c, t, postgres, 0);
        var rows = db.Rows("SELECT p.seq, s.document, s.received_utc, p.key FROM rollup_pending p LEFT JOIN sessions s ON s.key = p.key ORDER BY p.seq LIMIT @n",
            [("@n", limit)]).ToList();
        if (rows.Count == 0) return 0;
        // Only the rows read: on PostgreSQL a writer may commit a smaller seq meanwhile, and it waits for the next run.
        var seqs = rows.Select(r => L(r[0])).ToArray();
        foreach (var _ in postgres
            ? db.Rows("DELETE FROM rollup_pending WHERE seq = ANY(@seqs)", [("@seqs", seqs)])
            : db.Rows("DELETE FROM rollup_pending WHERE seq <= @last", [("@last", seqs[^1])])) { }
        var batch = new List<SessionDocument>();
        string? stamp = null;
        foreach (var r in rows)
        {
            if (r[1] is not string text) continue;
            var received = (string)r[2];
            if (stamp is null || received[..10] != stamp[..10]) { ApplyAt(c, t, postgres, batch, stamp); stamp = received; }
            if ((parsed?.Take((string)r[3]) ?? SessionDocument.Parse(Encoding.UTF8.GetBytes(text), out _)) is { } doc) batch.Add(doc);
        }
        ApplyAt(c, t, postgres, batch, stamp);
        return rows.Count;
    }

    /// <summary>
    /// When a store's background roll-up is due: once its writers have had a quiet moment (<see cref="Quiet"/>
    /// without a batch stored), so a burst of sessions is stored at full speed and added right after it, and at the
    /// latest <see cref="MaxLag"/> after the last roll-up, so under a steady load the aggregates stay that close.
    /// </summary>
    public sealed class Pace
    {
        public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250), Quiet = TimeSpan.FromMilliseconds(250), MaxLag = TimeSpan.FromSeconds(5);
        private long _lastAdd, _lastRollUp = Environment.TickCount64;

        public void Added() => Volatile.Write(ref _lastAdd, Environment.TickCount64);

        public bool Due()
        {
            long now = Environment.TickCount64;
            return now - Volatile.Read(ref _lastAdd) >= Quiet.TotalMilliseconds || now - Volatile.Read(ref _lastRollUp) >= MaxLag.TotalMilliseconds;
        }

        public void RolledUp() => Volatile.Write(ref _lastRollUp, Environment.TickCount64);
    }

    /// <summary>
    /// The documents a store has just stored, kept as they were parsed for its next roll-up, so it need not parse
    /// them again; at most <see cref="Max"/> (emptied when full: those rolled up by another collector go too).
    /// </summary>
    public sealed class Parsed
    {
        public const int Max = 100_000;
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SessionDocument> _docs = new(StringComparer.Ordinal);

        public void Keep(SessionDocument d)
        {
            if (_docs.Count >= Max) _docs.Clear();
            _docs[d.Key] = d;
        }

        public SessionDocument? Take(string key) => _docs.TryRemove(key, out var d) ? d : null;
    }

    /// <summary>The advisory lock a PostgreSQL collector holds while it rolls up (or merges shards).</summary>
    public const long RollUpLock = 0x54774F6172730002;

    // Applies the batch as received at the stamp (its day is what counts), and empties it.
    private static void ApplyAt(DbConnection c, DbTransaction t, bool postgres, List<SessionDocument> batch, string? stamp)
    {
        if (stamp != null) Apply(c, t, postgres, batch, DateTime.SpecifyKind(DateTime.ParseExact(stamp, "yyyy-MM-dd HH:mm:ss", Inv), DateTimeKind.Utc));
        batch.Clear();
    }

    /// <summary>Fills the aggregates from the stored documents (a database from before them), oldest receipt first.</summary>
    public static void Rebuild(DbConnection c, DbTransaction t, bool postgres)
    {
        var db = new Sql(c, t, postgres, 0);
        var batch = new List<SessionDocument>();
        string? stamp = null;
        void flush() => ApplyAt(c, t, postgres, batch, stamp);
        // A page at a time, so a large database is never held in memory whole.
        (string Received, string Key)? after = null;
        while (true)
        {
            var rows = db.Rows("SELECT document, received_utc, key FROM sessions" + (after is null ? "" : " WHERE (received_utc, key) > (@r, @k)")
                + " ORDER BY received_utc, key LIMIT 2000", after is { } a ? [("@r", a.Received), ("@k", a.Key)] : []).ToList();
            if (rows.Count == 0) break;
            foreach (var r in rows)
            {
                var received = (string)r[1];
                if (stamp is null || received[..10] != stamp[..10] || batch.Count >= 256) { flush(); stamp = received; }
                if (SessionDocument.Parse(Encoding.UTF8.GetBytes((string)r[0]), out _) is { } doc) batch.Add(doc);
            }
            after = ((string)rows[^1][1], (string)rows[^1][2]);
        }
        flush();
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", Inv);

    private static long L(object v) => Convert.ToInt64(v, Inv);


    /// <summary>Sums to add to aggregate rows, by their key (compared part by part: a roll-up adds to a row thousands of times).</summary>
    private sealed class Adds
    {
        private readonly Dictionary<object[], double[]> _rows = new(KeyComparer.Instance);

        public void Add(object[] key, int column, double value)
        {
            if (!_rows.TryGetValue(key, out var values)) _rows[key] = values = new double[8];
            values[column] += value;
        }

        /// <summary>The rows in the order of their keys as text, the order every writer locks them in.</summary>
        public IEnumerable<(object[] Key, double[] Values)> Ordered() => _rows
            .Select(r => (Id: string.Join("\u001f", r.Key.Select(k => Convert.ToString(k, Inv))), r.Key, r.Value))
            .OrderBy(r => r.Id, StringComparer.Ordinal).Select(r => (r.Key, r.Value));
    }

    private sealed class KeyComparer : IEqualityComparer<object[]>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(object[]? x, object[]? y)
        {
            if (x is null || y is null || x.Length != y.Length) return ReferenceEquals(x, y);
            for (int i = 0; i < x.Length; i++) if (!x[i].Equals(y[i])) return false;
            return true;
        }

        public int GetHashCode(object[] key)
        {
            var h = new HashCode();
            foreach (var k in key) h.Add(k);
            return h.ToHashCode();
        }
    }

    /// <summary>Statements with named parameters in the words both databases take.</summary>
    private sealed class Sql(DbConnection c, DbTransaction t, bool postgres, int shard)
    {
        /// <summary>A condition that <paramref name="column"/> is one of the keys, with its parameters.</summary>
        public (string Sql, IEnumerable<(string, object)> Parameters) In(string column, string[] keys) => postgres
            ? ($"{column} = ANY(@keys)", [("@keys", keys)])
            : ($"{column} IN ({string.Join(",", keys.Select((_, i) => "@k" + i.ToString(Inv)))})", keys.Select((k, i) => ("@k" + i.ToString(Inv), (object)k)));

        public IEnumerable<object[]> Rows(string sql, IEnumerable<(string Name, object Value)> parameters)
        {
            using var cmd = Command(sql, parameters);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var row = new object[r.FieldCount];
                r.GetValues(row);
                yield return row;
            }
        }

        private DbCommand Command(string sql, IEnumerable<(string Name, object Value)> parameters)
        {
            var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        /// <summary>
        /// Inserts rows, with what to do on a key already there, and gives back what a RETURNING clause returns: on
        /// PostgreSQL one statement with a typed array a column (one round trip, one plan), on SQLite one prepared
        /// statement run for each (in the process, a run costs less than binding hundreds of named parameters).
        /// </summary>
        public List<object[]> Insert(string into, IEnumerable<object[]> rows, string onConflict)
        {
            var returned = new List<object[]>();
            var all = rows.ToList();
            if (all.Count == 0) return returned;
            int width = all[0].Length;
            if (postgres)
            {
                var columns = new List<(string, object)>();
                var casts = new string[width];
                for (int i = 0; i < width; i++)
                {
                    string name = "@c" + i.ToString(Inv);
                    (object array, casts[i]) = all[0][i] switch
                    {
                        string => ((object)all.Select(r => (string)r[i]).ToArray(), $"{name}::text[]"),
                        double => (all.Select(r => Convert.ToDouble(r[i], Inv)).ToArray(), $"{name}::double precision[]"),
                        _ => (all.Select(r => Convert.ToInt64(r[i], Inv)).ToArray(), $"{name}::bigint[]"),
                    };
                    columns.Add((name, array));
                }
                returned.AddRange(Rows($"INSERT INTO {into} SELECT * FROM unnest({string.Join(", ", casts)}) ON CONFLICT {onConflict}", columns));
                return returned;
            }
            var names = Enumerable.Range(0, width).Select(i => "@p" + i.ToString(Inv)).ToArray();
            using var single = Command($"INSERT INTO {into} VALUES ({string.Join(",", names)}) ON CONFLICT {onConflict}", names.Select(n => (n, (object)DBNull.Value)));
            single.Prepare();
            foreach (var row in all)
            {
                for (int i = 0; i < width; i++) single.Parameters[i].Value = row[i];
                using var r = single.ExecuteReader();
                while (r.Read())
                {
                    var back = new object[r.FieldCount];
                    r.GetValues(back);
                    returned.Add(back);
                }
            }
            return returned;
        }

        /// <summary>Adds the sums to their aggregate rows (made when missing), in key order so writers never deadlock.</summary>
        public void Add(string table, string[] keyColumns, string[] valueColumns, Adds adds, bool[]? real = null)
        {
            keyColumns = [.. keyColumns[..4], "shard", .. keyColumns[4..]];
            var rows = adds.Ordered().Select(r => r.Key[..4].Append((long)shard).Concat(r.Key[4..]).Concat(valueColumns.Select((_, i) =>
                (real?[i] ?? table == "agg_cohort" && i >= 6) ? (object)r.Values[i] : (object)(long)Math.Round(r.Values[i]))).ToArray());
            Insert($"{table} ({string.Join(", ", keyColumns.Concat(valueColumns))})", rows,
                $"({string.Join(", ", keyColumns)}) DO UPDATE SET " + string.Join(", ", valueColumns.Select(v => $"{v} = {table}.{v} + excluded.{v}")));
        }
    }
}
