using System.Data.Common;
using System.Globalization;
using System.Text;

namespace TwinOars.Collector;

/// <summary>
/// The dashboard page: the stored sessions of a date range and game version as charts drawn here as SVG (no
/// script, no front-end build), each with its numbers on hover and in a table below it.
/// </summary>
public static class Dashboard
{
    public const int Levels = 10;
    public const int MaxDays = 366;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly string[] Colours = ["#2b7bb9", "#e07b39", "#3a9d5d", "#c0392b", "#8e5ab8"];
    private static readonly string[] LengthBuckets = ["< 1 min", "1-2 min", "2-5 min", "5-10 min", "10-20 min", "20-30 min", "30+ min"];

    /// <summary>The page's choices: UTC days From to To (both included) and one game version or all (null).</summary>
    public sealed record Filter(DateOnly From, DateOnly To, string? Version)
    {
        /// <summary>The choices of the page's query; a missing or bad day gives the last 30 days, from the first day with data.</summary>
        public static Filter Read(string? from, string? to, string? version, DateOnly today, DateOnly? firstData = null)
        {
            var end = Day(to) ?? today;
            var start = Day(from) ?? (firstData is { } f && f > end.AddDays(-29) && f <= end ? f : end.AddDays(-29));
            if (start > end) (start, end) = (end, start);
            if (end.DayNumber - start.DayNumber >= MaxDays) start = end.AddDays(-(MaxDays - 1));
            return new Filter(start, end, string.IsNullOrEmpty(version) ? null : version);
        }

        private static DateOnly? Day(string? text) =>
            DateOnly.TryParseExact(text, "yyyy-MM-dd", Inv, DateTimeStyles.None, out var d) ? d : null;

        public IEnumerable<DateOnly> Days()
        {
            for (var d = From; d <= To; d = d.AddDays(1)) yield return d;
        }
    }

    /// <summary>One chart's data: a value per category and series (null: not measurable yet).</summary>
    private sealed record Series(string Name, double?[] Values);

    public static string Render(ISessionStore store, Filter filter, DateOnly today)
    {
        using var c = store.OpenRead();
        var q = new Queries(c, store, filter);
        var sb = new StringBuilder(64 * 1024);
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Analytics dashboard</title><link rel=\"icon\" href=\"data:,\">")
          .Append("<style>body{font-family:sans-serif;margin:16px 24px;color:#222;max-width:1000px}h1{margin:0 0 8px}")
          .Append("form{margin:8px 0 16px}form label{margin-right:12px}.summary span{margin-right:24px}")
          .Append("figure.chart{margin:24px 0;border-top:1px solid #ccc;padding-top:8px}figcaption{font-weight:bold;margin-bottom:4px}")
          .Append("figcaption small{font-weight:normal;color:#555}table{border-collapse:collapse;font-size:12px;margin-top:4px}")
          .Append("td,th{padding:1px 8px;text-align:right;border-bottom:1px solid #eee}th:first-child,td:first-child{text-align:left}")
          .Append("svg text{font-size:11px;fill:#333}svg .axis{stroke:#999}svg .grid{stroke:#e4e4e4}rect.bar:hover{opacity:.75}")
          .Append("details summary{cursor:pointer;color:#2b7bb9;font-size:12px}</style></head><body>")
          .Append("<h1>Analytics dashboard</h1><p><a href=\"/\">All sessions</a></p>");

        sb.Append("<form method=\"get\" action=\"/dashboard\"><label>from <input type=\"date\" name=\"from\" value=\"").Append(Iso(filter.From))
          .Append("\"></label><label>to <input type=\"date\" name=\"to\" value=\"").Append(Iso(filter.To))
          .Append("\"></label><label>game version <select name=\"version\"><option value=\"\">all</option>");
        foreach (var v in q.Versions())
            sb.Append("<option").Append(v == filter.Version ? " selected" : "").Append(" value=\"").Append(CollectorApp.H(v)).Append("\">").Append(CollectorApp.H(v)).Append("</option>");
        sb.Append("</select></label><button type=\"submit\">Show</button></form>");

        var (sessions, devices, runs) = q.Totals();
        sb.Append("<p class=\"summary\"><span><b>").Append(sessions).Append("</b> sessions</span><span><b>").Append(devices)
          .Append("</b> devices</span><span><b>").Append(runs).Append("</b> level runs</span><span>")
          .Append(Iso(filter.From)).Append(" to ").Append(Iso(filter.To)).Append(" (UTC days the sessions were received)")
          .Append(filter.Version is null ? "" : ", version " + CollectorApp.H(filter.Version)).Append("</span></p>");

        var levels = Enumerable.Range(0, Levels).Select(l => "Level " + l).ToArray();
        var funnel = q.Funnel();
        Chart(sb, "funnel", "Level funnel", "devices that started and finished each level, and the game overs there", levels, funnel, Count);

        Chart(sb, "session-length", "Session length", "sessions by play time", LengthBuckets, [new Series("sessions", q.SessionLengths())], Count);

        var runLabels = Enumerable.Range(0, 11).Select(n => n == 10 ? "10+" : n.ToString(Inv)).ToArray();
        Chart(sb, "runs-per-session", "Runs per session", "sessions by the number of level runs in them", runLabels, [new Series("sessions", q.RunsPerSession())], Count);

        var days = filter.Days().ToArray();
        var dayLabels = days.Select(Iso).ToArray();
        Chart(sb, "active-devices", "Daily active devices", "devices that sent a session that day", dayLabels, [new Series("devices", q.ActiveDevices(days))], Count);

        Chart(sb, "retention", "Retention by install day", "share of the devices first seen that day that came back 1 and 7 days later (blank: not yet known)",
            dayLabels, q.Retention(days, today), Percent);

        var (impressions, revenue) = q.Ads(days);
        Chart(sb, "ad-impressions", "Ad impressions per day", "paid impressions by ad type", dayLabels, impressions, Count);
        Chart(sb, "ad-revenue", "Ad revenue per day", "revenue of the paid impressions by ad type", dayLabels, revenue, Money);

        var (samples, rates) = q.Samples();
        Chart(sb, "ab-samples", "A/B samples", "finish rate: runs won of the runs played, per sample", samples, rates, Percent);

        return sb.Append("</body></html>").ToString();
    }

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", Inv);

    private static string Count(double v) => v.ToString("#,0", Inv);
    private static string Percent(double v) => (v * 100).ToString("0.0", Inv) + "%";
    private static string Money(double v) => v.ToString("0.0000", Inv);

    // A grouped bar chart with its legend, hover titles and the table of its numbers.
    private static void Chart(StringBuilder sb, string id, string title, string about, string[] categories, IReadOnlyList<Series> series, Func<double, string> format)
    {
        const int width = 960, height = 260, left = 64, right = 12, top = 28, bottom = 46;
        double max = 0;
        foreach (var s in series) foreach (var v in s.Values) if (v is { } x && x > max) max = x;
        double scale = NiceCeiling(max);
        sb.Append("<figure class=\"chart\" id=\"").Append(id).Append("\"><figcaption>").Append(title).Append(" <small>").Append(about).Append("</small></figcaption>")
          .Append("<svg class=\"chart-svg\" xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(width).Append("\" height=\"").Append(height)
          .Append("\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height).Append("\" role=\"img\" aria-label=\"").Append(title).Append("\">");
        int plotW = width - left - right, plotH = height - top - bottom;
        for (int t = 0; t <= 4; t++)
        {
            double y = top + plotH - plotH * t / 4.0;
            sb.Append(Inv, $"<line class=\"grid\" x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>")
              .Append(Inv, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{format(scale * t / 4)}</text>");
        }
        sb.Append(Inv, $"<line class=\"axis\" x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plotH}\" y2=\"{top + plotH}\"/>");
        double group = plotW / (double)Math.Max(1, categories.Length);
        double bar = group * 0.8 / Math.Max(1, series.Count);
        int labelEvery = Math.Max(1, (int)Math.Ceiling(categories.Length / 16.0));
        for (int i = 0; i < categories.Length; i++)
        {
            double x0 = left + group * i + group * 0.1;
            for (int j = 0; j < series.Count; j++)
            {
                if (series[j].Values[i] is not { } v) continue;
                double h = scale > 0 ? plotH * v / scale : 0;
                sb.Append(Inv, $"<rect class=\"bar\" fill=\"{Colours[j % Colours.Length]}\" x=\"{x0 + bar * j:0.##}\" y=\"{top + plotH - h:0.##}\" width=\"{Math.Max(1, bar - 1):0.##}\" height=\"{Math.Max(v > 0 ? 1 : 0, h):0.##}\">")
                  .Append("<title>").Append(CollectorApp.H(categories[i])).Append(" — ").Append(CollectorApp.H(series[j].Name)).Append(": ").Append(format(v)).Append("</title></rect>");
            }
            if (i % labelEvery == 0)
            {
                var label = categories[i].Length == 10 && categories[i][4] == '-' ? categories[i][5..] : categories[i];
                sb.Append(Inv, $"<text x=\"{left + group * i + group / 2:0.#}\" y=\"{top + plotH + 16}\" text-anchor=\"middle\">").Append(CollectorApp.H(label)).Append("</text>");
            }
        }
        for (int j = 0; j < series.Count; j++)
        {
            int lx = left + j * 170;
            sb.Append(Inv, $"<rect x=\"{lx}\" y=\"6\" width=\"12\" height=\"12\" fill=\"{Colours[j % Colours.Length]}\"/>")
              .Append(Inv, $"<text x=\"{lx + 16}\" y=\"16\">").Append(CollectorApp.H(series[j].Name)).Append("</text>");
        }
        if (max == 0) sb.Append(Inv, $"<text x=\"{left + plotW / 2}\" y=\"{top + plotH / 2}\" text-anchor=\"middle\">no data in this range</text>");
        sb.Append("</svg><details><summary>numbers</summary><table><tr><th></th>");
        foreach (var s in series) sb.Append("<th>").Append(CollectorApp.H(s.Name)).Append("</th>");
        sb.Append("</tr>");
        for (int i = 0; i < categories.Length; i++)
        {
            sb.Append("<tr><td>").Append(CollectorApp.H(categories[i])).Append("</td>");
            foreach (var s in series) sb.Append("<td>").Append(s.Values[i] is { } v ? format(v) : "").Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</table></details></figure>");
    }

    // The top of the axis: four round steps (1, 2, 2.5 or 5 times a power of ten) that reach the largest value.
    private static double NiceCeiling(double max)
    {
        if (max <= 0) return 1;
        double raw = max / 4, power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (var m in (ReadOnlySpan<double>)[1, 2, 2.5, 5, 10])
            if (m * power >= raw - 1e-12) return 4 * m * power;
        return 40 * power;
    }

    /// <summary>The first UTC day a session was received, or null when none is stored.</summary>
    public static DateOnly? FirstDay(ISessionStore store)
    {
        using var c = store.OpenRead();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT MIN(received_utc) FROM sessions";
        return cmd.ExecuteScalar() is string s && s.Length >= 10
            && DateOnly.TryParseExact(s[..10], "yyyy-MM-dd", Inv, DateTimeStyles.None, out var d) ? d : null;
    }

    /// <summary>The dashboard's queries, written once for SQLite and PostgreSQL alike.</summary>
    private sealed class Queries(DbConnection c, ISessionStore store, Filter filter)
    {
        private string Where(string s = "s") =>
            $"{s}.received_utc >= @from AND {s}.received_utc < @until" + (filter.Version is null ? "" : $" AND {s}.game_version = @version");

        private DbDataReader Read(string sql)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            Add(cmd, "@from", Iso(filter.From));
            Add(cmd, "@until", Iso(filter.To.AddDays(1)));
            Add(cmd, "@to", Iso(filter.To));
            if (filter.Version != null) Add(cmd, "@version", filter.Version);
            return cmd.ExecuteReader();
        }

        private static void Add(DbCommand cmd, string name, string value)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }

        private static double D(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), Inv);

        public List<string> Versions()
        {
            var list = new List<string>();
            using var r = Read("SELECT DISTINCT game_version FROM sessions WHERE game_version IS NOT NULL ORDER BY game_version");
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }

        public (long Sessions, long Devices, long Runs) Totals()
        {
            using var r = Read($"SELECT COUNT(*), COUNT(DISTINCT s.device_key), COALESCE(SUM(s.runs), 0) FROM sessions s WHERE {Where()}");
            r.Read();
            return ((long)D(r, 0), (long)D(r, 1), (long)D(r, 2));
        }

        public Series[] Funnel()
        {
            var started = new double?[Levels]; var finished = new double?[Levels]; var overs = new double?[Levels];
            for (int i = 0; i < Levels; i++) started[i] = finished[i] = overs[i] = 0;
            using var r = Read($"""
                SELECT r.level, COUNT(DISTINCT s.device_key), COUNT(DISTINCT CASE WHEN r.status = 'WIN' THEN s.device_key END),
                       SUM(CASE WHEN r.status = 'LOSE' THEN 1 ELSE 0 END)
                FROM runs r JOIN sessions s ON s.key = r.session_key WHERE {Where()} AND r.level >= 0 AND r.level < {Levels}
                GROUP BY r.level
                """);
            while (r.Read())
            {
                int l = r.GetInt32(0);
                (started[l], finished[l], overs[l]) = (D(r, 1), D(r, 2), D(r, 3));
            }
            return [new("started", started), new("finished", finished), new("game overs", overs)];
        }

        public double?[] SessionLengths()
        {
            var counts = Zeros(LengthBuckets.Length);
            using var r = Read($"""
                SELECT CASE WHEN s.playtime_ms < 60000 THEN 0 WHEN s.playtime_ms < 120000 THEN 1 WHEN s.playtime_ms < 300000 THEN 2
                            WHEN s.playtime_ms < 600000 THEN 3 WHEN s.playtime_ms < 1200000 THEN 4 WHEN s.playtime_ms < 1800000 THEN 5 ELSE 6 END AS b,
                       COUNT(*)
                FROM sessions s WHERE {Where()} GROUP BY 1
                """);
            while (r.Read()) counts[r.GetInt32(0)] = D(r, 1);
            return counts;
        }

        public double?[] RunsPerSession()
        {
            var counts = Zeros(11);
            using var r = Read($"SELECT CASE WHEN s.runs >= 10 THEN 10 ELSE s.runs END, COUNT(*) FROM sessions s WHERE {Where()} GROUP BY 1");
            while (r.Read()) counts[r.GetInt32(0)] = D(r, 1);
            return counts;
        }

        public double?[] ActiveDevices(DateOnly[] days)
        {
            var byDay = new Dictionary<string, double>();
            using var r = Read("SELECT day, COUNT(DISTINCT device_key) FROM device_days WHERE day >= @from AND day <= @to"
                + (filter.Version is null ? "" : " AND game_version = @version") + " GROUP BY day");
            while (r.Read()) byDay[r.GetString(0)] = D(r, 1);
            return days.Select(d => (double?)byDay.GetValueOrDefault(Iso(d))).ToArray();
        }

        public Series[] Retention(DateOnly[] days, DateOnly today)
        {
            var rows = new Dictionary<string, (double Installs, double D1, double D7)>();
            string Back(int n) => $"EXISTS (SELECT 1 FROM device_days b WHERE b.device_key = f.device_key AND b.day = {store.DayPlus("f.install", n)})";
            using (var r = Read($"""
                SELECT f.install, COUNT(*), SUM(CASE WHEN {Back(1)} THEN 1 ELSE 0 END), SUM(CASE WHEN {Back(7)} THEN 1 ELSE 0 END)
                FROM (SELECT device_key, MIN(day) AS install FROM device_days GROUP BY device_key) f
                WHERE f.install >= @from AND f.install <= @to
                """ + (filter.Version is null ? "" : " AND EXISTS (SELECT 1 FROM device_days v WHERE v.device_key = f.device_key AND v.day = f.install AND v.game_version = @version)")
                + " GROUP BY f.install"))
                while (r.Read()) rows[r.GetString(0)] = (D(r, 1), D(r, 2), D(r, 3));
            double? Rate(DateOnly day, int after, Func<(double, double, double), double> pick) =>
                day.AddDays(after) > today || !rows.TryGetValue(Iso(day), out var row) || row.Installs == 0 ? null : pick(row) / row.Installs;
            return [new("D1", days.Select(d => Rate(d, 1, x => x.Item2)).ToArray()), new("D7", days.Select(d => Rate(d, 7, x => x.Item3)).ToArray())];
        }

        public (Series[] Impressions, Series[] Revenue) Ads(DateOnly[] days)
        {
            var index = new Dictionary<string, int>();
            for (int i = 0; i < days.Length; i++) index[Iso(days[i])] = i;
            var impressions = SessionDocument.AdTypes.ToDictionary(t => t, _ => Zeros(days.Length));
            var revenue = SessionDocument.AdTypes.ToDictionary(t => t, _ => Zeros(days.Length));
            using (var r = Read($"""
                SELECT substr(s.received_utc, 1, 10), a.ad_type, COUNT(*), SUM(a.revenue)
                FROM ad_events a JOIN sessions s ON s.key = a.session_key WHERE {Where()} AND a.kind = 'paid'
                GROUP BY 1, 2
                """))
                while (r.Read())
                    if (index.TryGetValue(r.GetString(0), out int i) && impressions.ContainsKey(r.GetString(1)))
                    {
                        impressions[r.GetString(1)][i] = D(r, 2);
                        revenue[r.GetString(1)][i] = D(r, 3);
                    }
            // The ad types that appear (the in-app type has none in this build), banner at least.
            var shown = SessionDocument.AdTypes.Where(t => t == "banner" || impressions[t].Any(v => v > 0)).ToList();
            return (shown.Select(t => new Series(t, impressions[t])).ToArray(), shown.Select(t => new Series(t, revenue[t])).ToArray());
        }

        public (string[] Samples, Series[] Rates) Samples()
        {
            var names = new List<string>(); var rates = new List<double?>();
            using var r = Read($"""
                SELECT COALESCE(s.ab_sample, ''), COUNT(*), SUM(CASE WHEN r.status = 'WIN' THEN 1 ELSE 0 END)
                FROM runs r JOIN sessions s ON s.key = r.session_key WHERE {Where()} GROUP BY 1 ORDER BY 1
                """);
            while (r.Read())
            {
                names.Add((r.GetString(0).Length == 0 ? "(none)" : r.GetString(0)) + $" ({D(r, 1).ToString("#,0", Inv)} runs)");
                rates.Add(D(r, 1) > 0 ? D(r, 2) / D(r, 1) : 0);
            }
            return (names.ToArray(), [new("finish rate", rates.ToArray())]);
        }

        private static double?[] Zeros(int n)
        {
            var a = new double?[n];
            Array.Fill(a, 0);
            return a;
        }
    }
}
