/*
 * Checks the dashboard's aggregates against a second, plain calculation over the stored session
 * documents. Fill writes 24 days of generated sessions through one or two stores, ReadRaw parses
 * every stored document back, and CheckSlice exports the charts over HTTP and compares them with
 * sums over those raw rows. The order matters: ReadRaw must run after Fill, and its list serves
 * all later slices because nothing is added afterwards. The last test instead drops the aggregate
 * tables, starts a collector on the same database and expects the same exports as before.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TwinOars.CollectorLoad;

namespace TwinOars.Collector.Tests;

/// <summary>
/// The dashboard reads aggregates kept as sessions arrive; these tests work the same numbers out from the stored
/// documents themselves and compare every chart's export with them, on both stores, for all data and for a slice.
/// </summary>
public sealed class DashboardAggregateTests
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Read once, so that Fill's receipt times and CheckSlice's ranges agree on the day even when a
    /// run passes midnight UTC.
    /// </summary>
    private static readonly DateTime Today = DateTime.UtcNow.Date;

    // 40 devices over 24 days in batches of several sessions (a device twice in one batch and in batches written at
    // once, sessions without a device key, a resend), two versions, two platforms, two samples, and documents of an
    // older build (no events of the game's own, no currency). With two stores (two collectors on one PostgreSQL),
    // their writers share the batches and both roll up at once after each day, beside their background roll-ups.
    private static void Fill(params ISessionStore[] stores)
    {
        var store = stores[0];
        var factory = new SessionFactory(5);
        // The fixed seed repeats the same pattern of play on each run; only the calendar dates
        // move with Today.
        var random = new Random(9);
        for (int day = 0; day < 24; day++)
        {
            var batch = new List<string>();
            for (int d = 0; d < 40; d++)
            {
                // Integer division spreads the first days evenly over the period: device 0 starts
                // on day 0, device 17 on day 10 (408 / 40) and device 39 on day 23.
                int install = d * 24 / 40;
                // A device is certain to play on its install day, which fixes its cohort, and on
                // each later day with a chance of about one half, which gives retention something
                // to measure.
                if (day < install || (day > install && random.NextDouble() > 0.5)) continue;
                string device = "dev-" + d;
                for (int n = 1 + random.Next(2); n > 0; n--)
                    batch.Add(factory.Make(device, version: d % 3 == 0 ? "1.1.0" : "1.0.0", sample: d % 2 == 0 ? "1-control" : "1-B", platform: d % 5 == 0 ? 1 : 2));
            }
            if (day % 4 == 0) batch.Add(factory.Make(null!, version: "1.0.0"));
            if (day % 6 == 1) batch.Add(OlderBuild(factory.Make("dev-old-" + day)));
            var docs = batch.Select(b => SessionDocument.Parse(Encoding.UTF8.GetBytes(b), out _)!).ToList();
            // Day 23 falls on today and day 0 lies 23 days back, so the later cohorts have not yet
            // reached D7 or D14.
            var received = Today.AddDays(day - 23).AddHours(10);
            // Three writers at once, as a busy collector (or several sharing PostgreSQL) has them: a device in two of
            // their batches is counted once.
            Parallel.ForEach(docs.Chunk((docs.Count + 2) / 3).Select((part, i) => (part, i)), x => stores[x.i % stores.Length].Add(x.part, received));
            // The first document of the day comes again an hour later, through the last store,
            // which with two stores may not be the one that took it. Add must answer false, and
            // the charts checked later must not count it twice.
            if (day == 5) Assert.Equal([false], stores[^1].Add([docs[0]], received.AddHours(1)));
            if (stores.Length > 1) Parallel.ForEach(stores, s => s.RollUp());
        }
    }

    /// <summary>
    /// Takes the document apart only as far as the session's events, drops those named
    /// custom_event_ and puts it together again; the other fields pass through as they were.
    /// </summary>
    private static string OlderBuild(string json)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;
        var session = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(doc["session"].GetRawText())!;
        var events = JsonSerializer.Deserialize<Dictionary<string, int>>(session["events"].GetRawText())!.Where(e => !e.Key.StartsWith("custom_event_", StringComparison.Ordinal)).ToDictionary();
        session["events"] = JsonSerializer.SerializeToElement(events);
        // The replacement matches exact text, so it works on the freshly serialized session, which
        // has no spaces around its colons.
        var text = JsonSerializer.Serialize(session).Replace("\"currency\":\"USD\"", "\"currency\":null", StringComparison.Ordinal);
        doc["session"] = JsonDocument.Parse(text).RootElement;
        return JsonSerializer.Serialize(doc);
    }

    /// <summary>The stored sessions as the raw tables hold them: each document parsed again, with its receipt day and its device's first session.</summary>
    private sealed record Raw(SessionDocument Doc, DateOnly Day, string Version, long Platform, string Sample);

    /// <summary>
    /// Gives every session the version, platform and sample of its device's first session, because
    /// the slices filter by device and not by session. A session without a device key uses its own
    /// values, and a missing version or sample becomes empty text.
    /// </summary>
    private static List<Raw> ReadRaw(TestCollector collector)
    {
        var rows = new List<(SessionDocument, string)>();
        using (var c = collector.Store.OpenRead())
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT document, received_utc FROM sessions ORDER BY received_utc, key";
            using var r = q.ExecuteReader();
            while (r.Read()) rows.Add((SessionDocument.Parse(Encoding.UTF8.GetBytes(r.GetString(0)), out _)!, r.GetString(1)));
        }
        // Rows come in order of receipt, and TryAdd keeps the first entry for a key, so each
        // device maps to its earliest session.
        var first = new Dictionary<string, SessionDocument>();
        foreach (var (d, _) in rows) if (d.DeviceKey != null) first.TryAdd(d.DeviceKey, d);
        return rows.Select(x =>
        {
            var f = x.Item1.DeviceKey is { } k ? first[k] : x.Item1;
            return new Raw(x.Item1, DateOnly.ParseExact(x.Item2[..10], "yyyy-MM-dd", Inv), f.GameVersion ?? "", f.Platform, f.AbSample ?? "");
        }).ToList();
    }

    /// <summary>
    /// Turns a chart's rows into category, then series name, then value. A JSON null stays null, so
    /// a test can tell "not known" from 0; two rows with one category would throw.
    /// </summary>
    private static async Task<Dictionary<string, Dictionary<string, double?>>> Export(TestCollector collector, string chart, string query)
    {
        var json = await collector.Http.GetStringAsync($"{collector.Address}/dashboard/{chart}.json?{query}");
        return JsonDocument.Parse(json).RootElement.GetProperty("rows").EnumerateArray().ToDictionary(
            r => r.GetProperty("category").GetString()!,
            r => r.EnumerateObject().Where(p => p.Name != "category").ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.Null ? (double?)null : p.Value.GetDouble()));
    }

    private static int Events(SessionDocument d, int id) => d.Events.Where(e => e.Key == "custom_event_" + id.ToString(Inv)).Sum(e => e.Value);

    /// <summary>
    /// The tolerance is relative for large values and absolute below 1: an expected 2000 may be off
    /// by 0.002, an expected 0.5 by 0.000001. A null from the dashboard fails.
    /// </summary>
    private static void Same(double expected, double? actual, string what) =>
        Assert.True(actual is { } a && Math.Abs(a - expected) <= 1e-6 * Math.Max(1, Math.Abs(expected)), $"{what}: expected {expected}, dashboard {actual?.ToString(Inv) ?? "null"}");

    // Every chart of one slice against the raw sessions of it.
    private static async Task CheckSlice(TestCollector collector, List<Raw> all, DateOnly from, DateOnly to, string? version, long? platform, string? sample)
    {
        string query = $"from={from:yyyy-MM-dd}&to={to:yyyy-MM-dd}" + (version is null ? "" : "&version=" + version) + (platform is null ? "" : "&platform=" + platform)
            + (sample is null ? "" : "&sample=" + sample);
        // Null leaves a dimension unfiltered. Raw carries the device's values, so either all
        // sessions of a device pass or none do.
        bool Dims(Raw r) => (version is null || r.Version == version) && (platform is null || r.Platform == platform) && (sample is null || r.Sample == sample);
        var today = DateOnly.FromDateTime(Today);
        var withDevice = all.Where(r => r.Doc.DeviceKey != null).ToList();
        // Taken from all sessions with a device key, before any filter, so a slice cannot move a
        // device's install day.
        var install = withDevice.GroupBy(r => r.Doc.DeviceKey!).ToDictionary(g => g.Key, g => g.Min(r => r.Day));
        // The range limits the install day and not the session's day: sessions played after the
        // end of the range still count for a device installed within it.
        var cohort = withDevice.Where(r => Dims(r) && install[r.Doc.DeviceKey!] >= from && install[r.Doc.DeviceKey!] <= to).ToList();
        var activity = withDevice.GroupBy(r => r.Doc.DeviceKey!).ToDictionary(g => g.Key, g => g.Select(r => r.Day).ToHashSet());

        var funnel = await Export(collector, "funnel", query);
        var overs = await Export(collector, "game-overs", query);
        for (int l = 0; l < 10; l++)
        {
            var runs = cohort.SelectMany(r => r.Doc.Runs.Where(x => x.Level == l).Select(x => (r.Doc.DeviceKey, x.Status))).ToList();
            var byDevice = cohort.GroupBy(r => r.Doc.DeviceKey!).ToList();
            // Counts devices, not runs: one run of the level, or one custom event with the level's
            // number, is enough.
            double started = byDevice.Count(g => g.Any(r => r.Doc.Runs.Any(x => x.Level == l) || Events(r.Doc, l) > 0));
            Same(started, funnel[$"Level {l}"]["started"], $"level {l} started");
            Same(byDevice.Count(g => g.Any(r => Events(r.Doc, l) > 0 || r.Doc.Runs.Any(x => x.Level == l && x.Status == "WIN"))), funnel[$"Level {l}"]["completed"], $"level {l} completed");
            // Here a run that ended in WIN is needed; the level's custom event alone, enough for
            // "completed" above, does not count.
            Same(byDevice.Count(g => g.Any(r => r.Doc.Runs.Any(x => x.Level == l && x.Status == "WIN"))), funnel[$"Level {l}"]["completed without a game over"], $"level {l} clean");
            // A lost run can appear both as event 10 + level and as a LOSE run, so each session
            // gives the larger count: 2 events and 1 LOSE run make 2, not 3. Older documents have
            // only the runs.
            Same(cohort.Sum(r => Math.Max(Events(r.Doc, 10 + l), r.Doc.Runs.Count(x => x.Level == l && x.Status == "LOSE"))), overs[$"Level {l}"]["game overs"], $"level {l} game overs");
        }

        var retention = await Export(collector, "retention", query);
        foreach (var (label, row) in retention)
        {
            // A day's cohort, or a week's (from its first day, within the range) when the days are small.
            bool week = label.StartsWith("week of ", StringComparison.Ordinal);
            var first = DateOnly.ParseExact(week ? label[8..] : label, "yyyy-MM-dd", Inv);
            // A week ends six days after its first day or at the end of the range, whichever comes
            // first.
            var last = week ? (first.AddDays(6) < to ? first.AddDays(6) : to) : first;
            var devices = cohort.Select(r => r.Doc.DeviceKey!).Distinct().Where(k => install[k] >= first && install[k] <= last).ToList();
            Same(devices.Count, row["devices"], $"cohort {label}");
            // The limit is today, not the end of the slice. A device installed five days ago
            // counts for D1 and D3 but is left out of D7, rather than lowering it; with no device
            // left the chart must show null.
            foreach (int n in (int[])[1, 3, 7, 14, 30])
            {
                // Of the cohort's devices whose n-th day has come.
                var known = devices.Where(k => install[k].AddDays(n) <= today).ToList();
                if (known.Count == 0) Assert.Null(row["D" + n]);
                else Same(known.Count(k => activity[k].Contains(install[k].AddDays(n))) / (double)known.Count, row["D" + n], $"cohort {label} D{n}");
            }
        }

        // The daily charts choose by the session's own day, whatever the install day, and include
        // sessions without a device key.
        var daily = all.Where(r => Dims(r) && r.Day >= from && r.Day <= to).ToList();
        var active = await Export(collector, "active-devices", query);
        var sessionsPer = await Export(collector, "sessions-per-dau", query);
        var revenue = await Export(collector, "ad-revenue", query);
        var events = await Export(collector, "custom-events", query);
        // Not limited to the range, because the weekly and monthly windows of its first days look
        // back before it.
        var sliced = withDevice.Where(Dims).Select(r => r.Doc.DeviceKey!).ToHashSet();
        for (var day = from; day <= to; day = day.AddDays(1))
        {
            string label = day.ToString("yyyy-MM-dd", Inv);
            // Counts devices active in the given number of days ending on this one: Window(7) on
            // the 10th covers the 4th to the 10th.
            int Window(int days) => sliced.Count(k => activity[k].Any(a => a <= day && a > day.AddDays(-days)));
            Same(Window(1), active[label]["daily"], $"{label} daily active");
            Same(Window(7), active[label]["weekly"], $"{label} weekly active");
            Same(Window(30), active[label]["monthly"], $"{label} monthly active");
            var that = daily.Where(r => r.Day == day).ToList();
            // A day without active devices is skipped, as there is nothing to divide by.
            if (Window(1) > 0) Same(that.Count / (double)Window(1), sessionsPer[label]["sessions per device"], $"{label} sessions per device");
            foreach (var type in (string[])["banner", "interstitial", "rewarded"])
                foreach (var currency in (string?[])["USD", null])
                {
                    double expected = that.Sum(r => r.Doc.Ads.Where(a => a.Kind == "paid" && a.AdType == type && a.Currency == currency).Sum(a => a.Revenue));
                    // One currency in the slice: its series carry the ad type's name alone.
                    var row = revenue[label];
                    // Looks for the series with the currency in its name, then for USD under the
                    // bare ad type. A series that is absent counts as 0, so it passes only if the
                    // raw sessions have no such revenue either.
                    double? shown = row.TryGetValue($"{type} ({currency ?? "currency not sent"})", out var v) ? v
                        : currency == "USD" && row.TryGetValue(type, out var only) ? only : 0;
                    Same(expected, shown, $"{label} {type} revenue in {currency}");
                }
        }
        foreach (var (label, row) in events)
        {
            // The event's number stands before the colon: a label starting "7:" is checked against
            // custom_event_7.
            string name = "custom_event_" + label.Split(':')[0];
            Same(daily.Sum(r => r.Doc.Events.Where(e => e.Key == name).Sum(e => e.Value)), row["events"], $"{name} events");
            Same(daily.Count(r => r.Doc.Events.Any(e => e.Key == name)), row["sessions with it"], $"{name} sessions");
        }
        var lengths = await Export(collector, "runs-per-session", query);
        foreach (var (label, row) in lengths) Same(daily.Count(r => r.Doc.Runs.Count.ToString(Inv) == label), row["sessions"], $"sessions of {label} runs");

        var ab = await Export(collector, "ab-samples", query);
        foreach (var (name, row) in ab)
        {
            var mine = cohort.Where(r => r.Sample == name).ToList();
            var devices = mine.Select(r => r.Doc.DeviceKey!).Distinct().ToList();
            Same(devices.Count, row["devices"], $"sample {name} devices");
            // Sums paid revenue over all currencies and divides by the sample's devices, including
            // those that earned nothing.
            Same(mine.Sum(r => r.Doc.Ads.Where(a => a.Kind == "paid").Sum(a => a.Revenue)) / devices.Count, row["revenue per device"], $"sample {name} revenue per device");
            var known = devices.Where(k => install[k].AddDays(1) <= today).ToList();
            if (known.Count > 0) Same(known.Count(k => activity[k].Contains(install[k].AddDays(1))) / (double)known.Count, row["D1 retention"], $"sample {name} D1");
        }
    }

    [Theory]
    [MemberData(nameof(CollectorTests.Stores), MemberType = typeof(CollectorTests))]
    public async Task Every_chart_equals_what_the_stored_sessions_give_for_all_data_and_for_a_slice(string kind)
    {
        string? database = kind == "postgres" ? TestPostgres.NewDatabase() : null;
        await using var collector = await TestCollector.Start(kind, postgres: database);
        // On PostgreSQL a second store opens the same database, so Fill writes and rolls up
        // through both; SQLite has the collector's store alone.
        using var second = database is null ? null : new PostgresSessionStore(database);
        Fill(second is null ? [collector.Store] : [collector.Store, second]);
        var raw = ReadRaw(collector);
        var today = DateOnly.FromDateTime(Today);
        await CheckSlice(collector, raw, today.AddDays(-23), today, null, null, null);
        // This slice sets every filter at once and leaves out both ends of the data. Device 17 is
        // in its cohort: version 1.0.0, platform 2, sample 1-B, installed 13 days ago.
        await CheckSlice(collector, raw, today.AddDays(-15), today.AddDays(-2), "1.0.0", 2, "1-B");
        // Counts by each session's own version, not its device's first one. Both sides are sorted
        // because the order of a dictionary means nothing.
        using (var c = collector.Store.OpenRead())
            Assert.Equal(raw.GroupBy(r => r.Doc.GameVersion ?? "").ToDictionary(g => g.Key, g => (long)g.Count()).OrderBy(x => x.Key), DashboardRollup.SessionsPerVersion(c).OrderBy(x => x.Key));
        if (collector.Store is PostgresSessionStore postgres)
        {
            // The shards of the past days merged into one row each: the same numbers.
            Assert.True(postgres.CompactDashboard());
            // Only days before today must be down to shard 0; today's rows may still be spread
            // over several.
            Assert.Equal(0, collector.Scalar($"SELECT COUNT(*) FROM agg_hist WHERE shard <> 0 AND day < '{today:yyyy-MM-dd}'"));
            Assert.Equal(0, collector.Scalar($"SELECT COUNT(*) FROM agg_level WHERE shard <> 0 AND install_day < '{today:yyyy-MM-dd}'"));
            await CheckSlice(collector, raw, today.AddDays(-23), today, null, null, null);
            await CheckSlice(collector, raw, today.AddDays(-15), today.AddDays(-2), "1.0.0", 2, "1-B");
        }
    }

    [Theory]
    [MemberData(nameof(CollectorTests.Stores), MemberType = typeof(CollectorTests))]
    public async Task A_database_from_before_the_aggregates_gets_them_from_its_stored_documents(string kind)
    {
        string? postgres = kind == "postgres" ? TestPostgres.NewDatabase() : null;
        // A fixed file path lets the second collector open the database the first one left.
        string? sqlite = kind == "sqlite" ? Path.Combine(Path.GetTempPath(), "collector-rebuild-" + Guid.NewGuid().ToString("N") + ".db") : null;
        void configure(CollectorOptions o) { if (sqlite != null) o.DatabasePath = sqlite; }
        string before;
        await using (var collector = await TestCollector.Start(kind, configure, postgres))
        {
            Fill(collector.Store);
            before = await collector.Http.GetStringAsync(collector.Address + "/dashboard/funnel.csv") + await collector.Http.GetStringAsync(collector.Address + "/dashboard/retention.csv")
                + await collector.Http.GetStringAsync(collector.Address + "/dashboard/ab-samples.csv");
            // Back to the schema of the collector before the aggregates.
            using var c = collector.Store.OpenRead();
            void exec(string sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            foreach (var table in DashboardRollup.Tables)
                exec($"DROP TABLE {table}");
            // Dropping the tables is not enough: the recorded schema version goes back too, kept
            // in user_version on SQLite and as rows of collector_schema on PostgreSQL.
            exec(kind == "sqlite" ? "PRAGMA user_version = 2" : "DELETE FROM collector_schema WHERE version >= 2");
            // Moves what is still in the write-ahead log into the main database file and empties
            // the log.
            if (sqlite != null) exec("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        try
        {
            await using var reopened = await TestCollector.Start(kind, configure, postgres);
            // The same three exports in the same order as before, since they are compared as one
            // text.
            string after = await reopened.Http.GetStringAsync(reopened.Address + "/dashboard/funnel.csv") + await reopened.Http.GetStringAsync(reopened.Address + "/dashboard/retention.csv")
                + await reopened.Http.GetStringAsync(reopened.Address + "/dashboard/ab-samples.csv");
            Assert.Equal(before, after);
        }
        finally
        {
            // Pooled connections can keep the file open after the collector is disposed, and on
            // Windows an open file may refuse deletion. Deleting a side file that does not exist
            // is no error.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (sqlite != null) foreach (var f in new[] { sqlite, sqlite + "-wal", sqlite + "-shm" }) File.Delete(f);
        }
    }
}
