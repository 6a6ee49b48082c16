/*
 * Reads the aggregate tables for one filter and turns them into finished charts, summary lines,
 * findings and A/B verdicts. Read is the way in: it rolls up the store, opens a connection, runs
 * Build and returns the filled object. Build loads the daily and cohort rows and passes them on to
 * Funnel, Retention, Revenue, Ab and Events, which add to the shared lists. The queries go through
 * Rows, which binds the parameters that Where names, so those two must change together. In the
 * results null stands for an unknown value, NaN for nothing to show and 0 for a real zero.
 */
using System.Data.Common;
using System.Globalization;

namespace TwinOars.Collector;

/// <summary>One chart's numbers: a value per category and series (null: not known yet), an axis unit, columns shown in its table only.</summary>
public sealed record ChartData(string Id, string Title, string About, string Unit, string[] Categories, IReadOnlyList<ChartSeries> Series,
    Func<double, string> Format, IReadOnlyList<ChartSeries>? Extra = null, Func<double, string>? ExtraFormat = null);

/// <summary>A series of a chart, with an optional 95% interval per value (null: not known yet; NaN: nothing to show).</summary>
public sealed record ChartSeries(string Name, double?[] Values, double?[]? Low = null, double?[]? High = null);

/// <summary>
/// What the dashboard shows for one choice of filters, read from the daily aggregates. Device figures (funnel,
/// retention, A/B) follow the devices installed in the date range; daily figures the days of the range.
/// </summary>
public sealed class DashboardData
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Upper bounds in seconds, exclusive and ascending. The first bound above a length wins, so
    /// exactly 300 seconds falls in "5-10 min". The last bound catches the rest.
    /// </summary>
    private static readonly (int Upto, string Label)[] LengthBuckets =
        [(60, "< 1 min"), (120, "1-2 min"), (300, "2-5 min"), (600, "5-10 min"), (1200, "10-20 min"), (1800, "20-30 min"), (3600, "30-60 min"), (int.MaxValue, "60+ min")];

    /// <summary>
    /// The lists are empty until Build has run. Charts are found by their id, so the order in which
    /// they are added doesn't set the order on the page; summary lines and verdicts do appear in
    /// the order added.
    /// </summary>
    public List<ChartData> Charts { get; } = [];
    public List<(string Label, string Value)> Summary { get; } = [];
    public List<string> Findings { get; } = [];
    public List<string> Verdicts { get; } = [];
    public List<string> Versions { get; } = [];
    public List<long> Platforms { get; } = [];
    public List<string> Samples { get; } = [];
    /// <summary>
    /// Set by Retention: true when its categories are groups of seven days instead of single days.
    /// </summary>
    public bool WeeklyCohorts { get; private set; }

    /// <summary>
    /// Opened and disposed by Read, so it is usable only while Build runs. Code that queries later,
    /// from a property for example, would meet a closed connection.
    /// </summary>
    private readonly DbConnection _c;
    private readonly Dashboard.Filter _f;
    private readonly DateOnly _today;

    private DashboardData(DbConnection c, Dashboard.Filter f, DateOnly today) => (_c, _f, _today) = (c, f, today);

    public static DashboardData Read(ISessionStore store, Dashboard.Filter filter, DateOnly today)
    {
        // Runs before the read connection is opened, so that what it writes is there for the
        // queries below.
        store.RollUp();
        using var c = store.OpenRead();
        var d = new DashboardData(c, filter, today);
        d.Build();
        return d;
    }

    /// <summary>
    /// Besides formatting, this method marks a chart as one of whole numbers: Dashboard compares a
    /// chart's Format with it to choose the axis steps. Pass the method itself, not a lambda around
    /// it.
    /// </summary>
    public static string Count(double v) => v.ToString("#,0", Inv);
    public static string Ratio(double v) => v.ToString("#,0.00", Inv);
    /// <summary>
    /// Takes a share, not a percentage: 0.256 gives "25.6%".
    /// </summary>
    public static string Percent(double v) => (v * 100).ToString("0.0", Inv) + "%";
    /// <summary>
    /// Four decimals, since revenue per device can be a small fraction of one unit. No currency is
    /// added; the label or unit has to name it.
    /// </summary>
    public static string Money(double v) => v.ToString("#,0.0000", Inv);
    /// <summary>
    /// The value must already be in minutes; the callers divide milliseconds by 60000 or seconds by
    /// 60.
    /// </summary>
    public static string Minutes(double v) => v.ToString("#,0.0", Inv) + " min";
    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", Inv);

    /// <summary>
    /// The column name goes into the SQL as it is, so pass a constant from the code; the user's
    /// values are bound as parameters. The level filter is not part of this, and queries that
    /// depend on it handle it themselves.
    /// </summary>
    private string Where(string day) =>
        $"{day} >= @from AND {day} <= @to" + (_f.Version is null ? "" : " AND version = @version")
        + (_f.Platform is null ? "" : " AND platform = @platform") + (_f.Sample is null ? "" : " AND sample = @sample");

    private List<object[]> Rows(string sql)
    {
        using var cmd = _c.CreateCommand();
        cmd.CommandText = sql;
        void add(string name, object value)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        add("@from", Iso(_f.From));
        add("@to", Iso(_f.To));
        if (_f.Version != null) add("@version", _f.Version);
        if (_f.Platform is { } platform) add("@platform", (long)platform);
        if (_f.Sample != null) add("@sample", _f.Sample);
        using var r = cmd.ExecuteReader();
        var list = new List<object[]>();
        while (r.Read())
        {
            // SQL NULL arrives as DBNull, not null, so cells should be read through N and S.
            var row = new object[r.FieldCount];
            r.GetValues(row);
            list.Add(row);
        }
        return list;
    }

    /// <summary>
    /// SUM over nothing but NULLs is NULL, which counts as zero here.
    /// </summary>
    private static double N(object v) => v is DBNull ? 0 : Convert.ToDouble(v, Inv);
    private static string S(object v) => v is DBNull ? "" : Convert.ToString(v, Inv)!;

    private void Build()
    {
        // The three lists of choices are read without Where: filtered, they would shrink to the
        // current choice and leave the form nothing to switch to.
        foreach (var r in Rows("SELECT DISTINCT version FROM agg_cohort ORDER BY version")) Versions.Add(S(r[0]));
        foreach (var r in Rows("SELECT DISTINCT platform FROM agg_cohort ORDER BY platform")) Platforms.Add((long)N(r[0]));
        foreach (var r in Rows("SELECT DISTINCT sample FROM agg_cohort ORDER BY sample")) Samples.Add(S(r[0]));
        var days = _f.Days().ToArray();
        var labels = days.Select(Iso).ToArray();
        // Maps a day's text to its position in the arrays below, which all run parallel to days
        // and labels.
        var index = labels.Select((l, i) => (l, i)).ToDictionary(x => x.l, x => x.i);

        // Daily activity.
        double[] dau = new double[days.Length], wau = new double[days.Length], mau = new double[days.Length], sessions = new double[days.Length],
            playtime = new double[days.Length], runs = new double[days.Length];
        // Days without a row keep their zeros from the new arrays. The tuple follows the column
        // order of the SELECT, so change both together.
        foreach (var r in Rows($"SELECT day, SUM(dau), SUM(wau), SUM(mau), SUM(sessions), SUM(playtime_ms), SUM(runs) FROM agg_day WHERE {Where("day")} GROUP BY day"))
            if (index.TryGetValue(S(r[0]), out int i))
                (dau[i], wau[i], mau[i], sessions[i], playtime[i], runs[i]) = (N(r[1]), N(r[2]), N(r[3]), N(r[4]), N(r[5]), N(r[6]));
        // One row per install day, shared with Retention, which reads columns by position: 1 is
        // the installs and 2 to 6 the devices back after 1, 3, 7, 14 and 30 days.
        var cohorts = Rows($"SELECT install_day, SUM(installs), SUM(d1), SUM(d3), SUM(d7), SUM(d14), SUM(d30), SUM(revenue), SUM(revenue_sq) FROM agg_cohort WHERE {Where("install_day")} GROUP BY install_day ORDER BY install_day");
        double installs = cohorts.Sum(r => N(r[1]));
        double totalSessions = sessions.Sum(), totalPlay = playtime.Sum(), activeDays = dau.Sum();
        Summary.Add(("sessions", Count(totalSessions)));
        Summary.Add(("new devices", Count(installs)));
        Summary.Add(("level runs", Count(runs.Sum())));
        // The last day of the range that isn't in the future. If the whole range lies ahead this
        // is -1 and the three lines on active devices are left out.
        int last = Array.FindLastIndex(days, d => d <= _today);
        if (last >= 0)
        {
            Summary.Add(("active devices on " + labels[last], Count(dau[last])));
            Summary.Add(("in the 7 days to it", Count(wau[last])));
            Summary.Add(("in the 30 days to it", Count(mau[last])));
        }
        // The mean of the daily ratios, not the ratio of the totals: 10 of 100 on one day and 10
        // of 20 on the next give 30%. Days without monthly devices are skipped, as they have no
        // ratio.
        double stickiness = 0; int stickDays = 0;
        for (int i = 0; i < days.Length; i++) if (mau[i] > 0 && days[i] <= _today) { stickiness += dau[i] / mau[i]; stickDays++; }
        Summary.Add(("stickiness (daily ÷ monthly active, mean of the days)", stickDays > 0 ? Percent(stickiness / stickDays) : "no data"));

        // Counts per metric and bucket, with the buckets sorted because Median walks them upwards.
        // Add would throw on a repeated bucket, but the grouping gives each pair once.
        var hist = new Dictionary<string, SortedDictionary<long, double>>();
        foreach (var r in Rows($"SELECT metric, bucket, SUM(n) FROM agg_hist WHERE {Where("day")} GROUP BY metric, bucket"))
            (hist.TryGetValue(S(r[0]), out var h) ? h : hist[S(r[0])] = []).Add((long)N(r[1]), N(r[2]));
        var lengths = hist.GetValueOrDefault(DashboardRollup.Length) ?? [];
        // Playtime is stored in milliseconds. This mean comes from the exact daily totals, whereas
        // the median below can be no finer than its buckets, hence the note on 10 seconds.
        Summary.Add(("session length: mean", totalSessions > 0 ? Minutes(totalPlay / totalSessions / 60000) : "no data"));
        Summary.Add(("median", Median(lengths) is { } median ? Minutes(median / 60.0) + " (to 10 s)" : "no data"));
        // The divisor is the sum of the daily active devices, so a device active on three days
        // counts three times.
        Summary.Add(("playtime per daily active device", activeDays > 0 ? Minutes(totalPlay / activeDays / 60000) : "no data"));
        Summary.Add(("sessions per daily active device", activeDays > 0 ? Ratio(totalSessions / activeDays) : "no data"));

        Funnel();

        Charts.Add(new("active-devices", "Active devices", "devices that sent a session that day, in the 7 days and in the 30 days up to it", "devices", labels,
            [new("daily", Known(dau, days)), new("weekly", Known(wau, days)), new("monthly", Known(mau, days))], Count));
        // Null where there are no monthly devices and for days still to come, because a share of
        // nothing is unknown and not 0%.
        Charts.Add(new("stickiness", "Stickiness", "daily active devices as a share of the monthly active ones", "share of monthly active devices", labels,
            [new("daily ÷ monthly", days.Select((d, i) => mau[i] > 0 && d <= _today ? dau[i] / mau[i] : (double?)null).ToArray())], Percent));
        Charts.Add(new("sessions-per-dau", "Sessions per daily active device", "sessions that day ÷ devices active that day", "sessions per device", labels,
            [new("sessions per device", days.Select((_, i) => dau[i] > 0 ? sessions[i] / dau[i] : (double?)null).ToArray())], Ratio));
        Charts.Add(new("playtime-per-dau", "Playtime per daily active device", "minutes of play that day ÷ devices active that day", "minutes per device", labels,
            [new("minutes per device", days.Select((_, i) => dau[i] > 0 ? playtime[i] / dau[i] / 60000 : (double?)null).ToArray())], Minutes));

        // A new array of double? holds nulls, and adding to null stays null, so it must be filled
        // with zeros before counting.
        var lengthCounts = new double?[LengthBuckets.Length];
        Array.Fill(lengthCounts, 0);
        // The bucket keys are seconds: 70 is not below 60 but is below 120, so its sessions count
        // towards "1-2 min".
        foreach (var (seconds, n) in lengths) lengthCounts[Array.FindIndex(LengthBuckets, b => seconds < b.Upto)] += n;
        Charts.Add(new("session-length", "Session length", "sessions by play time", "sessions", LengthBuckets.Select(b => b.Label).ToArray(), [new("sessions", lengthCounts)], Count));
        Charts.Add(Histogram("runs-per-session", "Runs per session", "sessions by the number of level runs in them", hist.GetValueOrDefault(DashboardRollup.Runs), 1, DashboardRollup.MaxRuns, ""));

        Retention(cohorts);
        Revenue(days, labels, index, dau);
        Ab(cohorts);
        Events();
        Charts.Add(Histogram("frame-rate", "Frame rate", "sessions by their frame rate (frames a second; 0: not measured)", hist.GetValueOrDefault(DashboardRollup.Fps), 10, DashboardRollup.MaxFps, " fps"));
        Charts.Add(Histogram("load-time", "Load time", "sessions by the time their first frames took (whole seconds)", hist.GetValueOrDefault(DashboardRollup.Load), 1, DashboardRollup.MaxLoadSeconds, " s"));
    }

    // A value per day, blank for days still to come.
    private double?[] Known(double[] values, DateOnly[] days) => values.Select((v, i) => days[i] <= _today ? v : (double?)null).ToArray();

    // The lower edge of the 10-second bucket that holds the middle session (the lower middle one of an even count).
    private static double? Median(SortedDictionary<long, double> buckets)
    {
        // Walks the buckets upwards until half of the sessions are passed. With counts of 2, 1 and
        // 3 in buckets 0, 10 and 20 the total is 6 and the goal 3, reached in bucket 10. An empty
        // histogram has no median.
        double total = buckets.Values.Sum(), seen = 0;
        if (total == 0) return null;
        foreach (var (bucket, n) in buckets)
        {
            seen += n;
            if (seen >= Math.Ceiling(total / 2)) return bucket;
        }
        return null;
    }

    // Buckets of `step` from 0 up to the largest one with data (at least a few), the last one holding every larger value.
    private static ChartData Histogram(string id, string title, string about, SortedDictionary<long, double>? buckets, int step, int cap, string unit)
    {
        buckets ??= [];
        // The index of the last bucket shown, at least 4, so even an empty histogram has five
        // categories.
        long top = buckets.Count == 0 ? 4 : Math.Max(4, buckets.Keys.Max() / step);
        var values = new double?[top + 1];
        Array.Fill(values, 0);
        // Integer division finds the bucket: with a step of 10, key 57 lands in index 5, labelled
        // 50-59. Keys must not be negative. The cap affects only the labels, so larger values must
        // already have been folded into it when the buckets were stored.
        foreach (var (b, n) in buckets) values[b / step] += n;
        var labels = Enumerable.Range(0, (int)top + 1).Select(i =>
            (i * step >= cap ? (i * step).ToString(Inv) + "+" : step == 1 ? (i * step).ToString(Inv) : $"{i * step}-{i * step + step - 1}") + unit).ToArray();
        return new(id, title, about, "sessions", labels, [new("sessions", values)], Count);
    }

    private void Funnel()
    {
        // The arrays span all the levels whatever the filter, indexed by level number; the filter
        // only picks from them further down.
        var started = new double[DashboardRollup.Levels]; var completed = new double[DashboardRollup.Levels];
        var clean = new double[DashboardRollup.Levels]; var overs = new double[DashboardRollup.Levels];
        foreach (var r in Rows($"SELECT level, SUM(started), SUM(completed), SUM(clean), SUM(overs) FROM agg_level WHERE {Where("install_day")} GROUP BY level"))
        {
            int l = (int)N(r[0]);
            // Levels outside the arrays are ignored.
            if (l is >= 0 and < DashboardRollup.Levels) (started[l], completed[l], clean[l], overs[l]) = (N(r[1]), N(r[2]), N(r[3]), N(r[4]));
        }
        // A chosen level leaves one category; without a filter every level is listed, also those
        // nobody started.
        var levels = Enumerable.Range(0, DashboardRollup.Levels).Where(l => _f.Level is null || _f.Level == l).ToArray();
        var names = levels.Select(l => "Level " + l.ToString(Inv)).ToArray();
        double?[] pick(double[] a) => levels.Select(l => (double?)a[l]).ToArray();
        Charts.Add(new("funnel", "Level funnel", "devices installed in the range that started each level, completed it (every finish counts) and completed it in a run without a game over",
            "devices", names, [new("started", pick(started)), new("completed", pick(completed)), new("completed without a game over", pick(clean))], Count));
        // Null if no device started the level, as there is nothing to divide by. The two counts
        // behind the ratio go into the table only, so they don't distort the axis.
        Charts.Add(new("game-overs", "Game overs per device", "every game over in the level ÷ the devices that started it", "game overs per device", names,
            [new("game overs per device", levels.Select(l => started[l] > 0 ? overs[l] / started[l] : (double?)null).ToArray())], Ratio,
            [new("game overs", pick(overs)), new("devices started", pick(started))], Count));

        // The chain of steps: start → completion within a level, completion → start of the next.
        var steps = new List<(string Name, double From, double To)>();
        // Without a filter each level adds its own step and, except for the last, the step to the
        // next level. With one level chosen only its own step remains, since the next level is
        // outside the choice.
        foreach (int l in levels)
        {
            steps.Add(($"L{l} done", started[l], completed[l]));
            if (l + 1 < DashboardRollup.Levels && _f.Level is null) steps.Add(($"on to L{l + 1}", completed[l], started[l + 1]));
        }
        Charts.Add(new("funnel-steps", "Funnel steps", "share of the devices at each step that reached the next: \"L3 done\", of those that started Level 3 the share that completed it; \"on to L4\", of those that completed Level 3 the share that started Level 4", "share of devices", steps.Select(s => s.Name).ToArray(),
            [new("reached the next step", steps.Select(s => s.From > 0 ? s.To / s.From : (double?)null).ToArray())], Percent,
            [new("devices at the step", steps.Select(s => (double?)s.From).ToArray()), new("devices at the next", steps.Select(s => (double?)s.To).ToArray())], Count));
        // Ranks by the share lost and then by the number of devices lost: 100 to 60 loses 40% and
        // comes before 1,000 to 700 with 30%. Steps that nobody reached or that lost no one are
        // out. If none is left, the default tuple has a null Name, which the next statement tests.
        var worst = steps.Where(s => s.From > 0 && s.To < s.From).OrderByDescending(s => (s.From - s.To) / s.From).ThenByDescending(s => s.From - s.To).FirstOrDefault();
        Findings.Add(worst.Name is null ? "Largest drop-off: none in this range."
            : $"Largest drop-off: {StepName(worst.Name)}: {Count(worst.From - worst.To)} of {Count(worst.From)} devices ({Percent((worst.From - worst.To) / worst.From)}) did not go on.");
    }

    // "L3 done" → "Level 3, started to completed"; "on to L4" → "Level 3 completed to Level 4 started".
    private static string StepName(string step) => step.StartsWith("on to L", StringComparison.Ordinal)
        ? $"Level {int.Parse(step.AsSpan(7), Inv) - 1} completed to Level {step[7..]} started"
        : $"Level {step[1..^5]}, started to completed";

    private void Retention(List<object[]> cohorts)
    {
        // Holds the days with installs only; the loop below skips the others.
        var byDay = cohorts.ToDictionary(r => S(r[0]), r => r);
        var days = _f.Days().ToArray();
        // The average runs over all the days of the range, including those without installs, so a
        // few busy days in a long range can still lead to weekly groups.
        double perDay = days.Length == 0 ? 0 : cohorts.Sum(r => N(r[1])) / days.Length;
        // Days of a handful of installs draw 0% or 100%: weeks of them say more.
        WeeklyCohorts = _f.Cohorts == "week" || (_f.Cohorts != "day" && days.Length >= 8 && perDay < 20);
        // An explicit choice of "day" or "week" wins; otherwise weeks are used from 8 days on with
        // fewer than 20 installs a day. Weeks are runs of seven days from the start of the range,
        // not calendar weeks, and the last may be shorter: 30 days give four of 7 and one of 2.
        var groups = WeeklyCohorts ? days.Chunk(7).ToList() : days.Select(d => new[] { d }).ToList();
        var labels = groups.Select(g => WeeklyCohorts ? "week of " + Iso(g[0]) : Iso(g[0])).ToArray();
        var size = new double?[groups.Count];
        // Indexed by retention day first and group second. The fixed 5 in the loops below must
        // match the length of RetentionDays.
        var series = DashboardRollup.RetentionDays.Select(n => new double?[groups.Count]).ToArray();
        for (int i = 0; i < groups.Count; i++)
        {
            // Dn of a cohort: of its devices whose n-th day has come, the share back that day.
            double n = 0; var back = new double[5]; var known = new double[5];
            // Within a group each install day is judged separately. If a week has 10 installs a
            // day and only the first three days have reached their seventh day, D7 divides by 30
            // and not by 70.
            foreach (var d in groups[i])
            {
                if (!byDay.TryGetValue(Iso(d), out var r)) continue;
                n += N(r[1]);
                // Column 2 + k holds the devices back on RetentionDays[k], so the SELECT in Build
                // must list its columns in that order.
                for (int k = 0; k < 5; k++)
                    if (d.AddDays(DashboardRollup.RetentionDays[k]) <= _today) { known[k] += N(r[1]); back[k] += N(r[2 + k]); }
            }
            // The full group size, including devices whose day has not come; it can therefore be
            // larger than the number a share was divided by.
            size[i] = n;
            // No installs: nothing to draw (NaN), not an unknown.
            for (int k = 0; k < 5; k++) series[k][i] = n == 0 ? double.NaN : known[k] > 0 ? back[k] / known[k] : null;
        }
        Charts.Add(new("retention", "Retention by install " + (WeeklyCohorts ? "week" : "day"),
            "share of the devices first seen then that came back exactly 1, 3, 7, 14 and 30 days after their first day, of those whose day has come (grey dashed: not known yet)",
            "share of the cohort", labels, DashboardRollup.RetentionDays.Select((n, k) => new ChartSeries("D" + n.ToString(Inv), series[k])).ToArray(), Percent,
            [new("devices", size)], Count));
    }

    /// <summary>
    /// Money is never added across currencies: each currency has its own summary lines and series.
    /// The charts are built from one set of rows held in memory, in which columns 0 to 4 are the
    /// keys, 5 the impressions and 6 the revenue.
    /// </summary>
    private void Revenue(DateOnly[] days, string[] labels, Dictionary<string, int> index, double[] dau)
    {
        var rows = Rows($"SELECT day, ad_type, network, placement, currency, SUM(impressions), SUM(revenue) FROM agg_ads WHERE {Where("day")} GROUP BY day, ad_type, network, placement, currency");
        var currencies = rows.Select(r => S(r[4])).Distinct().Order(StringComparer.Ordinal).ToList();
        string Cur(string c) => c.Length == 0 ? "currency not sent" : c;
        // DefaultIfEmpty lets the loop run once without any ad rows, so the summary then shows
        // zero revenue instead of no line.
        foreach (var c in currencies.DefaultIfEmpty(""))
        {
            var mine = rows.Where(r => S(r[4]) == c).ToList();
            Summary.Add(($"ad revenue ({Cur(c)})", Money(mine.Sum(r => N(r[6])))));
            // Divides by the sum of the daily devices: a revenue of 5 over days with 100 and 150
            // active devices gives 0.0200.
            Summary.Add(("ARPDAU", dau.Sum() > 0 ? Money(mine.Sum(r => N(r[6])) / dau.Sum()) : "no data"));
        }
        // Follows the order of AdTypes, not of the rows. Types without rows are dropped apart from
        // banner, which stays so that the charts keep a series when no ads were shown.
        var types = SessionDocument.AdTypes.Where(t => t == "banner" || rows.Any(r => S(r[1]) == t)).ToList();
        // The currency is named in series only if there is more than one to tell apart.
        string suffix(string c) => currencies.Count > 1 ? " (" + Cur(c) + ")" : "";
        // Every type is paired with every currency, so a pair without rows shows as a line of
        // zeros.
        var keys = types.SelectMany(t => currencies.DefaultIfEmpty("").Select(c => (Type: t, Currency: c))).ToList();
        // Sums one column of the matching rows per day. Past days start at 0, because no row means
        // no ads, and days to come start as null, which draws as unknown.
        double?[] perDay(Func<object[], bool> which, int column)
        {
            var v = new double?[days.Length];
            for (int i = 0; i < v.Length; i++) v[i] = days[i] <= _today ? 0 : null;
            foreach (var r in rows.Where(which)) if (index.TryGetValue(S(r[0]), out int i)) v[i] = (v[i] ?? 0) + N(r[column]);
            return v;
        }
        // A currency can be the axis unit only if it is the sole one and was sent; otherwise the
        // axis says "revenue".
        string unit = currencies.Count == 1 && currencies[0].Length > 0 ? currencies[0] : "revenue";
        Charts.Add(new("ad-impressions", "Paid ad impressions per day", "by ad type", "impressions", labels,
            keys.Select(k => new ChartSeries(k.Type + suffix(k.Currency), perDay(r => S(r[1]) == k.Type && S(r[4]) == k.Currency, 5))).ToArray(), Count));
        Charts.Add(new("ad-revenue", "Ad revenue per day", "revenue of the paid impressions by ad type, in the currency the game reported", unit, labels,
            keys.Select(k => new ChartSeries(k.Type + suffix(k.Currency), perDay(r => S(r[1]) == k.Type && S(r[4]) == k.Currency, 6))).ToArray(), Money));
        Charts.Add(new("arpdau", "Average revenue per daily active device", "ad revenue that day ÷ devices active that day", unit + " per device", labels,
            currencies.DefaultIfEmpty("").Select(c => new ChartSeries("ARPDAU" + suffix(c), perDay(r => S(r[4]) == c, 6).Select((v, i) => v is { } x && dau[i] > 0 ? x / dau[i] : (double?)null).ToArray())).ToArray(), Money));
        Charts.Add(new("ecpm", "eCPM per day", "revenue per 1,000 paid impressions, by ad type", unit + " per 1,000 impressions", labels,
            keys.Select(k =>
            {
                // Both sums use the same condition, so impressions and revenue match day by day.
                // 0.5 earned with 200 impressions gives 2.5. A day with zero or unknown
                // impressions fails the comparison and stays null.
                var n = perDay(r => S(r[1]) == k.Type && S(r[4]) == k.Currency, 5);
                var v = perDay(r => S(r[1]) == k.Type && S(r[4]) == k.Currency, 6);
                return new ChartSeries(k.Type + suffix(k.Currency), v.Select((x, i) => n[i] > 0 ? x * 1000 / n[i] : null).ToArray());
            }).ToArray(), Money));
        // Totals over the range are divided later, so days weigh by their impressions, unlike a
        // mean of the daily values. The currency is part of the key, so one placement paid in two
        // currencies gives two entries.
        var places = rows.GroupBy(r => (Type: S(r[1]), Network: S(r[2]), Placement: S(r[3]), Currency: S(r[4])))
            .Select(g => (g.Key, Impressions: g.Sum(r => N(r[5])), Revenue: g.Sum(r => N(r[6])))).OrderBy(g => g.Key.Type).ThenBy(g => g.Key.Network).ThenBy(g => g.Key.Placement).ToList();
        Charts.Add(new("ecpm-placements", "eCPM by ad type, network and placement", "over the range (per day: the CSV of eCPM per day, and the filters)", unit + " per 1,000 impressions",
            places.Select(p => $"{p.Key.Type} · {(p.Key.Network.Length > 0 ? p.Key.Network : "?")} · {(p.Key.Placement.Length > 0 ? p.Key.Placement : "?")}" + suffix(p.Key.Currency)).ToArray(),
            [new("eCPM", places.Select(p => p.Impressions > 0 ? p.Revenue * 1000 / p.Impressions : (double?)null).ToArray())], Money,
            [new("impressions", places.Select(p => (double?)p.Impressions).ToArray()), new("revenue", places.Select(p => (double?)p.Revenue).ToArray())], Money));
    }

    private void Ab(List<object[]> allCohorts)
    {
        // Without a level filter the samples are compared on Level 0.
        int level = _f.Level ?? 0;
        var rows = Rows($"""
            SELECT c.sample, SUM(c.installs), SUM(CASE WHEN c.install_day <= @d1 THEN c.installs ELSE 0 END), SUM(CASE WHEN c.install_day <= @d1 THEN c.d1 ELSE 0 END),
                   SUM(c.revenue), SUM(c.revenue_sq)
            FROM agg_cohort c WHERE {Where("c.install_day")} GROUP BY c.sample ORDER BY c.sample
            """.Replace("@d1", "'" + Iso(_today.AddDays(-1)) + "'", StringComparison.Ordinal));
        // The level is an int, so it can stand in the SQL directly.
        var levels = Rows($"SELECT sample, SUM(started), SUM(completed) FROM agg_level WHERE {Where("install_day")} AND level = {level} GROUP BY sample")
            .ToDictionary(r => S(r[0]), r => (Started: N(r[1]), Completed: N(r[2])));
        var samples = rows.Select(r =>
        {
            // A sample without rows for this level gives the default pair, 0 started and 0
            // completed.
            var (started, done) = levels.GetValueOrDefault(S(r[0]));
            double n = N(r[1]), rev = N(r[4]), sq = N(r[5]);
            // The spread is worked out from the sum and the sum of squares. Two devices with 1 and
            // 3 have a sum of 4, squares of 10 and a mean of 2, so the variance is (10 - 8) / 1 =
            // 2. Max keeps a tiny negative rounding result away from the square root, and fewer
            // than two devices give a spread of 0.
            double mean = n > 0 ? rev / n : 0, sd = n > 1 ? Math.Sqrt(Math.Max(0, (sq - n * mean * mean) / (n - 1))) : 0;
            return new Sample(S(r[0]).Length == 0 ? "(none)" : S(r[0]), n, started, done, N(r[2]), N(r[3]), mean, 1.96 * sd / Math.Sqrt(Math.Max(1, n)));
        }).ToList();
        var names = samples.Select(s => s.Name).ToArray();
        var completion = samples.Select(s => DashboardStats.Wilson(s.Completed, s.Started)).ToArray();
        // The trials are the devices whose next day has come, not all the devices of the sample.
        var d1 = samples.Select(s => DashboardStats.Wilson(s.D1, s.D1Devices)).ToArray();
        // The categories are also handed to the settings section of the page as the list of
        // samples. Devices, counts and revenue per device go into the extra columns, as they don't
        // fit an axis of shares.
        Charts.Add(new("ab-samples", "A/B samples", $"per sample: share of the devices that started Level {level} that completed it, and D1 retention, with 95% intervals (Wilson)",
            "share of the sample's devices", names,
            [new($"completed Level {level}", completion.Select(w => w.Share).ToArray(), completion.Select(w => w.Low).ToArray(), completion.Select(w => w.High).ToArray()),
             new("D1 retention", d1.Select(w => w.Share).ToArray(), d1.Select(w => w.Low).ToArray(), d1.Select(w => w.High).ToArray())], Percent,
            [new("devices", samples.Select(s => (double?)s.Devices).ToArray()), new($"started Level {level}", samples.Select(s => (double?)s.Started).ToArray()),
             new("D1 known for", samples.Select(s => (double?)s.D1Devices).ToArray()),
             new("revenue per device", samples.Select(s => (double?)s.Revenue).ToArray(), samples.Select(s => (double?)(s.Revenue - s.RevenueMargin)).ToArray(), samples.Select(s => (double?)(s.Revenue + s.RevenueMargin)).ToArray())],
            v => v.ToString("#,0.######", Inv)));
        // A comparison needs two samples; the chart above is added in any case.
        if (samples.Count < 2) { Verdicts.Add(samples.Count == 0 ? "No sample has devices in this range." : "Only one sample has devices in this range: nothing to compare."); return; }
        // The first sample with "control" in its name, in any case, is the baseline; without one
        // it is the first in the query's order by sample.
        var control = samples.FirstOrDefault(s => s.Name.Contains("control", StringComparison.OrdinalIgnoreCase)) ?? samples[0];
        foreach (var s in samples.Where(s => s != control))
        {
            // Three verdicts per sample, each against the control: completion, next-day return and
            // revenue per device. The first two pass counts with their trials, the last a mean
            // with its margin.
            Verdicts.Add(DashboardStats.Verdict(s.Name, control.Name, $"completes Level {level}", s.Completed, s.Started, control.Completed, control.Started));
            Verdicts.Add(DashboardStats.Verdict(s.Name, control.Name, "comes back the next day", s.D1, s.D1Devices, control.D1, control.D1Devices));
            Verdicts.Add(DashboardStats.MeanVerdict(s.Name, control.Name, s.Revenue, s.RevenueMargin, control.Revenue, control.RevenueMargin));
        }
    }

    /// <summary>
    /// D1Devices are those whose next day has come and D1 those of them that returned. Revenue is
    /// the mean per device and RevenueMargin half the width of its 95% interval.
    /// </summary>
    private sealed record Sample(string Name, double Devices, double Started, double Completed, double D1Devices, double D1, double Revenue, double RevenueMargin);

    private void Events()
    {
        // An underscore matches any character in LIKE, so it is escaped to be taken literally.
        // This condition also ensures that each name is long enough for the prefix to be cut off.
        // Sorting by the number puts 2 before 10; names without a plain number come last, in
        // ordinal order.
        var rows = Rows($"SELECT name, SUM(total), SUM(sessions) FROM agg_events WHERE {Where("day")} AND name LIKE 'custom!_event!_%' ESCAPE '!' GROUP BY name")
            .OrderBy(r => int.TryParse(S(r[0]).AsSpan("custom_event_".Length), NumberStyles.None, Inv, out int k) ? k : int.MaxValue).ThenBy(r => S(r[0]), StringComparer.Ordinal).ToList();
        Charts.Add(new("custom-events", "Custom events", "the game's counted events over the range (0-9: a finish of that level, 10-19: a game over in level N-10)", "events",
            rows.Select(r => EventLabel(S(r[0]))).ToArray(), [new("events", rows.Select(r => (double?)N(r[1])).ToArray())], Count,
            [new("sessions with it", rows.Select(r => (double?)N(r[2])).ToArray())], Count));
    }

    private static string EventLabel(string name)
    {
        // Names that don't end in a plain number are shown as they are.
        if (!int.TryParse(name.AsSpan("custom_event_".Length), NumberStyles.None, Inv, out int k)) return name;
        // Numbers below GameOverEventFirst are finishes and the next Levels numbers are game
        // overs. With the split at 10, as in the chart's description, 3 reads "3: L3 finished" and
        // 12 reads "12: L2 game over"; higher numbers keep their name.
        return k < DashboardRollup.GameOverEventFirst ? $"{k}: L{k} finished" : k < DashboardRollup.GameOverEventFirst + DashboardRollup.Levels ? $"{k}: L{k - DashboardRollup.GameOverEventFirst} game over" : name;
    }
}
