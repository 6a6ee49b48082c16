/*
 * Turns query-string choices into a Filter and draws the stored sessions of that choice as one
 * self-contained HTML page, or gives a single chart's numbers as CSV or JSON. Filter.Read
 * normalises the raw text first; Render and Export then pass the filter to DashboardData.Read,
 * which runs the queries and hands back finished ChartData. Render writes the form, summary and
 * sections into one StringBuilder and calls Chart for the chart ids it names. Chart and Export
 * share Columns, so the table under a chart and its downloads hold the same columns in the same
 * order.
 */
using System.Globalization;
using System.Text;

namespace TwinOars.Collector;

/// <summary>
/// The dashboard page: the stored sessions of a date range and game version as charts drawn here as SVG (no
/// script, no front-end build), each with its numbers on hover and in a table below it.
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// Bounds the level filter: Read accepts 0 to 9 and the form offers the same ten.
    /// </summary>
    public const int Levels = 10;
    /// <summary>
    /// The longest range in days, both ends counted; Read enforces it by moving the start, so the
    /// end the user chose stays.
    /// </summary>
    public const int MaxDays = 366;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly string[] Colours = ["#2b7bb9", "#e07b39", "#3a9d5d", "#c0392b", "#8e5ab8", "#7f8c8d", "#d4ac0d", "#1abc9c", "#a04000", "#5d6d7e"];

    /// <summary>
    /// The page's choices: UTC days From to To (both included), and one game version, platform, A/B sample and level,
    /// or all (null).
    /// </summary>
    public sealed record Filter(DateOnly From, DateOnly To, string? Version, int? Platform = null, string? Sample = null, int? Level = null, string? Cohorts = null)
    {
        /// <summary>The choices of the page's query; a missing or bad day gives the last 30 days, from the first day with data.</summary>
        public static Filter Read(string? from, string? to, string? version, DateOnly today, DateOnly? firstData = null,
            string? platform = null, string? sample = null, string? level = null, string? cohorts = null)
        {
            // The end is settled before the start because the default start is counted back from
            // it. Text that is not a day falls back to today.
            var end = Day(to) ?? today;
            // Going back 29 days gives 30 days with both ends counted: an end on day 100 starts on
            // day 71. The first day with data replaces that default only if it lies inside those
            // 30 days, so a young store shows no empty lead-in.
            var start = Day(from) ?? (firstData is { } f && f > end.AddDays(-29) && f <= end ? f : end.AddDays(-29));
            // Reversed days are swapped before the length check below, which would see a negative
            // length and let any reversed range through.
            if (start > end) (start, end) = (end, start);
            // A difference of 365 is already 366 days, the most allowed. From 366 on, the start
            // moves to 365 days before the end.
            if (end.DayNumber - start.DayNumber >= MaxDays) start = end.AddDays(-(MaxDays - 1));
            // NumberStyles.None takes digits alone, so a sign or a space makes the platform or
            // level null, which means all; so does a level of 10. For the sample, "(none)" becomes
            // the empty string, which selects devices without a sample, while an empty value means
            // all. Cohorts lets just "day" and "week" through.
            return new Filter(start, end, string.IsNullOrEmpty(version) ? null : version,
                int.TryParse(platform, NumberStyles.None, Inv, out int p) ? p : null,
                sample is null ? null : sample == "(none)" ? "" : sample.Length == 0 ? null : sample,
                int.TryParse(level, NumberStyles.None, Inv, out int l) && l < Levels ? l : null,
                cohorts is "day" or "week" ? cohorts : null);
        }

        /// <summary>
        /// Takes exactly yyyy-MM-dd; null, empty or other text gives null, so the caller picks its
        /// default.
        /// </summary>
        private static DateOnly? Day(string? text) =>
            DateOnly.TryParseExact(text, "yyyy-MM-dd", Inv, DateTimeStyles.None, out var d) ? d : null;

        /// <summary>
        /// Walks the range lazily, both ends included, and starts afresh on each enumeration. From
        /// after To would yield nothing; Read has already put them in order.
        /// </summary>
        public IEnumerable<DateOnly> Days()
        {
            for (var d = From; d <= To; d = d.AddDays(1)) yield return d;
        }

        /// <summary>The query string that gives these choices back.</summary>
        public string Query()
        {
            // Choices that are null are left out, since Read takes a missing one as all. Both days
            // are written out, so a link keeps its range even when the default range has moved on.
            var q = new StringBuilder("from=").Append(Iso(From)).Append("&to=").Append(Iso(To));
            if (Version != null) q.Append("&version=").Append(Uri.EscapeDataString(Version));
            if (Platform is { } p) q.Append("&platform=").Append(p.ToString(Inv));
            // The empty sample travels as "(none)", because Read would take an empty value as all
            // samples.
            if (Sample != null) q.Append("&sample=").Append(Uri.EscapeDataString(Sample.Length == 0 ? "(none)" : Sample));
            if (Level is { } l) q.Append("&level=").Append(l.ToString(Inv));
            if (Cohorts != null) q.Append("&cohorts=").Append(Cohorts);
            return q.ToString();
        }
    }

    /// <summary>
    /// Indexed by the stored platform number, so the order matters.
    /// </summary>
    private static readonly string[] PlatformNames = ["none", "iOS", "Android"];

    /// <summary>
    /// A number outside the names, negative ones included, is shown as the number itself.
    /// </summary>
    private static string PlatformName(long p) => p >= 0 && p < PlatformNames.Length ? PlatformNames[p] : p.ToString(Inv);

    /// <summary>
    /// Builds the whole page as one string. The numbers are read once at the top and everything
    /// below only lays them out; the crash and settings stores are optional, and without them their
    /// parts are left out.
    /// </summary>
    public static string Render(ISessionStore store, Filter filter, DateOnly today, CrashStore? crashes = null, GameSettingsStore? settings = null)
    {
        var data = DashboardData.Read(store, filter, today);
        var sb = new StringBuilder(256 * 1024);
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Analytics dashboard</title><link rel=\"icon\" href=\"data:,\">")
          .Append("<style>body{font-family:sans-serif;margin:16px 24px;color:#222;max-width:1000px}h1{margin:0 0 8px}h2{margin:32px 0 0;font-size:20px}")
          .Append("form{margin:8px 0 16px}form label{margin-right:12px}.summary{display:grid;grid-template-columns:repeat(3,1fr);gap:4px 16px;font-size:14px}")
          .Append(".summary b{font-size:16px}.finding{font-weight:bold;color:#8a3b00}ul.verdicts li{margin:2px 0}")
          .Append("figure.chart{margin:24px 0;border-top:1px solid #ccc;padding-top:8px}figcaption{font-weight:bold;margin-bottom:4px}")
          .Append("figcaption small{font-weight:normal;color:#555}table{border-collapse:collapse;font-size:12px;margin-top:4px}")
          .Append("td,th{padding:1px 8px;text-align:right;border-bottom:1px solid #eee}th:first-child,td:first-child{text-align:left}")
          .Append("svg text{font-size:11px;fill:#333}svg .axis{stroke:#999}svg .grid{stroke:#e4e4e4}svg .unit{font-size:11px;fill:#555}rect.bar:hover{opacity:.75}")
          .Append("rect.unknown{fill:#f2f2f2;stroke:#aaa;stroke-dasharray:3 2}line.whisker{stroke:#222}")
          .Append(".links{font-size:12px}.links a{margin-right:8px}details summary{cursor:pointer;color:#2b7bb9;font-size:12px}</style></head><body>")
          .Append("<h1>Analytics dashboard</h1><p><a href=\"/\">All sessions</a></p>");

        sb.Append("<form method=\"get\" action=\"/dashboard\"><label>from <input type=\"date\" name=\"from\" value=\"").Append(Iso(filter.From))
          .Append("\"></label><label>to <input type=\"date\" name=\"to\" value=\"").Append(Iso(filter.To)).Append("\"></label>");
        // The offered versions, platforms and samples come from the data read above, which lists
        // them without regard to the current filter, so a user can switch from one to another
        // directly.
        Select(sb, "game version", "version", filter.Version, data.Versions.Select(v => (v, v.Length == 0 ? "(none)" : v)));
        Select(sb, "platform", "platform", filter.Platform?.ToString(Inv), data.Platforms.Select(p => (p.ToString(Inv), PlatformName(p))));
        // The chosen sample is mapped to "(none)" in the same way as the options, since Select
        // marks an option by comparing the two values.
        Select(sb, "A/B sample", "sample", filter.Sample is null ? null : filter.Sample.Length == 0 ? "(none)" : filter.Sample,
            data.Samples.Select(s => (s.Length == 0 ? "(none)" : s, s.Length == 0 ? "(none)" : s)));
        Select(sb, "level", "level", filter.Level?.ToString(Inv), Enumerable.Range(0, Levels).Select(l => (l.ToString(Inv), "Level " + l.ToString(Inv))));
        // The blank choice reads "by size" here: with no cohort choice, DashboardData picks days
        // or weeks from the number of installs.
        Select(sb, "cohorts", "cohorts", filter.Cohorts, [("day", "by day"), ("week", "by week")], "by size");
        sb.Append("<button type=\"submit\">Show</button></form>");
        sb.Append("<p>").Append(Iso(filter.From)).Append(" to ").Append(Iso(filter.To))
          .Append(" (UTC days the sessions were received). A device's version, platform and sample are those of its first session; ")
          .Append("the funnel, retention and A/B samples follow the devices installed in these days, the other charts the days themselves. ")
          .Append("The level filter narrows the funnel and the A/B completion share.</p>");
        sb.Append("<div class=\"summary\">");
        foreach (var (label, value) in data.Summary) sb.Append("<span>").Append(CollectorApp.H(label)).Append(": <b>").Append(CollectorApp.H(value)).Append("</b></span>");
        sb.Append("</div>");

        // Charts are looked up by id, so ids must be unique (ToDictionary throws on a duplicate)
        // and each id named below must be one that DashboardData adds, or the lookup throws.
        var charts = data.Charts.ToDictionary(c => c.Id);
        // Draws a heading and then the charts in the order given. The title goes into the markup
        // as it is, so pass a constant.
        void section(string title, params string[] ids)
        {
            sb.Append("<h2>").Append(title).Append("</h2>");
            foreach (var id in ids) Chart(sb, charts[id], filter);
        }
        // This section is written out instead of using the helper because the findings go between
        // the heading and the charts.
        sb.Append("<h2>Levels</h2>");
        foreach (var f in data.Findings) sb.Append("<p class=\"finding\">").Append(CollectorApp.H(f)).Append("</p>");
        foreach (var id in (ReadOnlySpan<string>)["funnel", "funnel-steps", "game-overs"]) Chart(sb, charts[id], filter);
        section("Retention", "retention");
        section("Engagement", "active-devices", "stickiness", "sessions-per-dau", "playtime-per-dau", "session-length", "runs-per-session");
        section("Revenue", "ad-impressions", "ad-revenue", "arpdau", "ecpm", "ecpm-placements");
        sb.Append("<h2>A/B samples</h2><ul class=\"verdicts\">");
        foreach (var v in data.Verdicts) sb.Append("<li>").Append(CollectorApp.H(v)).Append("</li>");
        sb.Append("</ul>");
        Chart(sb, charts["ab-samples"], filter);
        // The categories of this chart are the sample names, with "(none)" for the empty one; they
        // tell the settings store which samples are on the page.
        settings?.AppendWeights(sb, charts["ab-samples"].Categories);
        section("Events and performance", "custom-events", "frame-rate", "load-time");
        crashes?.AppendSection(sb, store);
        return sb.Append("</body></html>").ToString();
    }

    /// <summary>
    /// Writes one labelled select box whose first option has an empty value, which Read takes as no
    /// choice. With chosen null no option is marked and the browser shows that first one. The
    /// comparison uses the raw value, before it is passed through H for the markup.
    /// </summary>
    private static void Select(StringBuilder sb, string label, string name, string? chosen, IEnumerable<(string Value, string Text)> options, string all = "all")
    {
        sb.Append("<label>").Append(label).Append(" <select name=\"").Append(name).Append("\"><option value=\"\">").Append(all).Append("</option>");
        foreach (var (value, text) in options)
            sb.Append("<option").Append(value == chosen ? " selected" : "").Append(" value=\"").Append(CollectorApp.H(value)).Append("\">").Append(CollectorApp.H(text)).Append("</option>");
        sb.Append("</select></label>");
    }

    /// <summary>One chart's numbers as CSV or JSON (null: no such chart).</summary>
    public static string? Export(ISessionStore store, Filter filter, DateOnly today, string id, bool json)
    {
        // Reads everything the page would, then picks one chart, so an export agrees with the page
        // for the same filter but costs as much to compute.
        var chart = DashboardData.Read(store, filter, today).Charts.FirstOrDefault(c => c.Id == id);
        if (chart is null) return null;
        var columns = Columns(chart);
        if (json)
        {
            // The values are typed as object, so each runtime type put in here or in a row must be
            // registered on DashboardJson; adding another type means adding an attribute there.
            var doc = new Dictionary<string, object?>
            {
                ["id"] = chart.Id, ["title"] = chart.Title, ["about"] = chart.About, ["unit"] = chart.Unit,
                ["from"] = Iso(filter.From), ["to"] = Iso(filter.To), ["version"] = filter.Version, ["platform"] = filter.Platform,
                ["sample"] = filter.Sample, ["level"] = filter.Level,
                ["rows"] = chart.Categories.Select((c, i) =>
                {
                    var row = new Dictionary<string, object?> { ["category"] = c };
                    // Unknown values and NaN both become null, as JSON has no NaN. Rounding to
                    // nine decimals drops floating-point noise such as 0.30000000000000004.
                    foreach (var (name, values) in columns) row[name] = values[i] is { } v && double.IsFinite(v) ? Math.Round(v, 9) : null;
                    return row;
                }).ToList(),
            };
            return System.Text.Json.JsonSerializer.Serialize(doc, DashboardJson.Default.DictionaryStringObject);
        }
        // A header line and one line per category, each ended by CR LF. Names and categories go
        // through Csv; the numbers are written directly.
        var csv = new StringBuilder();
        csv.Append("category");
        foreach (var (name, _) in columns) csv.Append(',').Append(Csv(name));
        csv.Append("\r\n");
        for (int i = 0; i < chart.Categories.Length; i++)
        {
            csv.Append(Csv(chart.Categories[i]));
            // An unknown or non-finite value leaves its cell empty, which keeps it apart from a
            // real 0. The invariant culture keeps the decimal point from turning into a comma and
            // splitting the cell.
            foreach (var (_, values) in columns) csv.Append(',').Append(values[i] is { } v && double.IsFinite(v) ? Math.Round(v, 9).ToString("R", Inv) : "");
            csv.Append("\r\n");
        }
        return csv.ToString();
    }

    // Every value column of a chart: its series (with their intervals), then the columns of its table.
    private static List<(string Name, double?[] Values)> Columns(ChartData chart)
    {
        // The series come before the extra columns, and each interval bound directly follows its
        // value. Chart counts on this order when it chooses the format of a table column.
        var list = new List<(string, double?[])>();
        foreach (var s in chart.Series.Concat(chart.Extra ?? []))
        {
            list.Add((s.Name, s.Values));
            if (s.Low != null) list.Add((s.Name + " 95% low", s.Low));
            if (s.High != null) list.Add((s.Name + " 95% high", s.High));
        }
        return list;
    }

    /// <summary>
    /// Quotes a cell that holds a comma, quote or line break and doubles its quotes. Text that
    /// starts with =, +, - or @ also gets an apostrophe inside the quotes: =A1 becomes "'=A1".
    /// Other text is returned unchanged.
    /// </summary>
    private static string Csv(string text) =>
        // A leading sign would make a spreadsheet read the cell as a formula.
        text.IndexOfAny([',', '"', '\r', '\n']) >= 0 || (text.Length > 0 && "=+-@".Contains(text[0]))
            ? "\"" + (text.Length > 0 && "=+-@".Contains(text[0]) ? "'" : "") + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;

    private static string Iso(DateOnly d) => d.ToString("yyyy-MM-dd", Inv);

    // A grouped bar chart with its unit, legend, hover titles, links to its numbers and the table of them. An
    // unknown value draws as a grey dashed box the plot's height; a zero as a thin line on the axis.
    private static void Chart(StringBuilder sb, ChartData chart, Filter filter)
    {
        // The margins leave room for the tick labels and unit on the left, the legend on top and
        // the category labels below. The plot itself is 876 wide and 186 high.
        const int width = 960, height = 260, left = 72, right = 12, top = 28, bottom = 46;
        var series = chart.Series;
        var categories = chart.Categories;
        var format = chart.Format;
        // The upper interval ends count towards the largest value too, or whiskers would leave the
        // plot. Null fails the pattern and NaN fails the comparison, so neither affects it.
        double max = 0;
        foreach (var s in series)
        {
            foreach (var v in s.Values) if (v is { } x && x > max) max = x;
            foreach (var v in s.High ?? []) if (v is { } x && x > max) max = x;
        }
        // Two delegates to the same static method compare equal, so charts that format with Count
        // itself get whole-number steps. A lambda that merely calls Count would not be recognised.
        double scale = NiceCeiling(max, format == DashboardData.Count, out int ticks);
        sb.Append("<figure class=\"chart\" id=\"").Append(chart.Id).Append("\"><figcaption>").Append(CollectorApp.H(chart.Title)).Append(" <small>").Append(CollectorApp.H(chart.About)).Append("</small></figcaption>")
          .Append("<svg class=\"chart-svg\" xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(width).Append("\" height=\"").Append(height)
          .Append("\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height).Append("\" role=\"img\" aria-label=\"").Append(CollectorApp.H(chart.Title)).Append("\">");
        int plotW = width - left - right, plotH = height - top - bottom;
        for (int t = 0; t <= ticks; t++)
        {
            // SVG's y grows downwards: tick 0 lies on the axis at 214 and the last tick at 28, the
            // top of the plot. Dividing as double keeps the lines evenly spaced.
            double y = top + plotH - plotH * t / (double)ticks;
            // Appending with the invariant culture matters for each coordinate here: a decimal
            // comma would make the attribute invalid.
            sb.Append(Inv, $"<line class=\"grid\" x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>")
              .Append(Inv, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{CollectorApp.H(format(scale * t / ticks))}</text>");
        }
        sb.Append(Inv, $"<text class=\"unit\" transform=\"translate(12 {top + plotH / 2}) rotate(-90)\" text-anchor=\"middle\">").Append(CollectorApp.H(chart.Unit)).Append("</text>");
        sb.Append(Inv, $"<line class=\"axis\" x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plotH}\" y2=\"{top + plotH}\"/>");
        double group = plotW / (double)Math.Max(1, categories.Length);
        // The bars of a group share 80% of its width, each at most 56 wide. With 30 days a group
        // is 29.2 wide, so one series gets bars of about 23.4 and three series about 7.8 each.
        double bar = Math.Min(56, group * 0.8 / Math.Max(1, series.Count));
        // Labels at most 16 categories, so they don't run into each other: 30 days label every
        // second one, 366 days every 23rd.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(categories.Length / 16.0));
        bool any = false;
        for (int i = 0; i < categories.Length; i++)
        {
            double x0 = left + group * i + (group - bar * series.Count) / 2;
            for (int j = 0; j < series.Count; j++)
            {
                string tip = CollectorApp.H(categories[i]) + " — " + CollectorApp.H(series[j].Name) + ": ";
                double x = x0 + bar * j, w = Math.Max(1, bar - 1);
                // Null and NaN part ways here: null draws the dashed box over the full height,
                // while NaN below leaves a gap. Neither counts as data for the message at the end.
                if (series[j].Values[i] is not { } v)
                {
                    sb.Append(Inv, $"<rect class=\"unknown\" x=\"{x:0.##}\" y=\"{top}\" width=\"{w:0.##}\" height=\"{plotH}\"><title>{tip}not known yet</title></rect>");
                    continue;
                }
                if (double.IsNaN(v)) continue;
                any = true;
                double h = scale > 0 ? plotH * v / scale : 0;
                // The height is raised to at least 1.5 so a zero stays visible and can be hovered.
                // The same minimum goes into y, which keeps the bar's foot on the axis.
                sb.Append(Inv, $"<rect class=\"bar\" fill=\"{Colours[j % Colours.Length]}\" x=\"{x:0.##}\" y=\"{top + plotH - Math.Max(h, 1.5):0.##}\" width=\"{w:0.##}\" height=\"{Math.Max(1.5, h):0.##}\">")
                  .Append("<title>").Append(tip).Append(CollectorApp.H(format(v)));
                if (series[j].Low?[i] is { } lo && series[j].High?[i] is { } hi)
                    sb.Append(" (95% interval ").Append(CollectorApp.H(format(lo))).Append(" to ").Append(CollectorApp.H(format(hi))).Append(')');
                sb.Append("</title></rect>");
                // The whisker needs both ends of the interval. y1 is the low end and so the lower
                // point on screen, y2 the high end; the two short lines cap them.
                if (series[j].Low?[i] is { } low && series[j].High?[i] is { } high && scale > 0)
                {
                    double cx = x + w / 2, y1 = top + plotH - plotH * low / scale, y2 = top + plotH - plotH * high / scale;
                    sb.Append(Inv, $"<line class=\"whisker\" x1=\"{cx:0.##}\" x2=\"{cx:0.##}\" y1=\"{y1:0.##}\" y2=\"{y2:0.##}\"/>")
                      .Append(Inv, $"<line class=\"whisker\" x1=\"{cx - 4:0.##}\" x2=\"{cx + 4:0.##}\" y1=\"{y2:0.##}\" y2=\"{y2:0.##}\"/>")
                      .Append(Inv, $"<line class=\"whisker\" x1=\"{cx - 4:0.##}\" x2=\"{cx + 4:0.##}\" y1=\"{y1:0.##}\" y2=\"{y1:0.##}\"/>");
                }
            }
            if (i % labelEvery == 0)
            {
                // A yyyy-MM-dd category is shortened to MM-dd, recognised by its length of 10 and
                // the dash at index 4. The hover title and the table keep the full text.
                var label = categories[i].Length == 10 && categories[i][4] == '-' ? categories[i][5..] : categories[i];
                // The number of characters that fit in the space up to the next label, at 6.5
                // units a character and never below 6. For 30 days that is 29.2 * 2 / 6.5, so 8
                // characters, the ellipsis included.
                int fits = Math.Max(6, (int)(group * labelEvery / 6.5));
                if (label.Length > fits) label = label[..(fits - 1)] + "…";
                sb.Append(Inv, $"<text x=\"{left + group * i + group / 2:0.#}\" y=\"{top + plotH + 16}\" text-anchor=\"middle\">").Append(CollectorApp.H(label)).Append("</text>");
            }
        }
        for (int j = 0; j < series.Count; j++)
        {
            // Each legend entry has a fixed 190 units, so names are cut to 30 characters with the
            // ellipsis. Colours repeat after the last one, in the same way as for the bars.
            int lx = left + j * 190;
            sb.Append(Inv, $"<rect x=\"{lx}\" y=\"6\" width=\"12\" height=\"12\" fill=\"{Colours[j % Colours.Length]}\"/>")
              .Append(Inv, $"<text x=\"{lx + 16}\" y=\"16\">").Append(CollectorApp.H(series[j].Name.Length > 30 ? series[j].Name[..29] + "…" : series[j].Name)).Append("</text>");
        }
        // Shown when no value is known, and also when all the known ones are zero.
        if (!any || max == 0) sb.Append(Inv, $"<text x=\"{left + plotW / 2}\" y=\"{top + plotH / 2}\" text-anchor=\"middle\">no data in this range</text>");
        // The query joins its parts with &, so it goes through H before it stands in an href.
        string q = CollectorApp.H(filter.Query());
        sb.Append("</svg><div class=\"links\"><a href=\"/dashboard/").Append(chart.Id).Append(".csv?").Append(q).Append("\">CSV</a><a href=\"/dashboard/")
          .Append(chart.Id).Append(".json?").Append(q).Append("\">JSON</a></div><details><summary>numbers</summary><table><tr><th></th>");
        var columns = Columns(chart);
        foreach (var (name, _) in columns) sb.Append("<th>").Append(CollectorApp.H(name)).Append("</th>");
        sb.Append("</tr>");
        // The number of leading columns that come from the drawn series: one for the values plus
        // one for each interval bound present. Columns from there on use ExtraFormat if the chart
        // has one. Two series with full intervals give 6, so column index 6 is the first extra
        // one.
        int drawn = chart.Series.Sum(s => 1 + (s.Low != null ? 1 : 0) + (s.High != null ? 1 : 0));
        for (int i = 0; i < categories.Length; i++)
        {
            sb.Append("<tr><td>").Append(CollectorApp.H(categories[i])).Append("</td>");
            for (int k = 0; k < columns.Count; k++)
            {
                var f = k < drawn ? format : chart.ExtraFormat ?? format;
                sb.Append("<td>").Append(columns[k].Values[i] is { } v && !double.IsNaN(v) ? CollectorApp.H(f(v)) : "").Append("</td>");
            }
            sb.Append("</tr>");
        }
        sb.Append("</table></details></figure>");
    }

    // The top of the axis: the fewest round steps (1, 2, 2.5 or 5 times a power of ten), at most five, that reach the
    // largest value, so the tallest bar fills most of the plot.
    private static double NiceCeiling(double max, bool whole, out int ticks)
    {
        // With nothing above zero the axis runs to 1 in four steps, which avoids the logarithm of
        // zero below and keeps the caller's divisions valid.
        ticks = 4;
        if (max <= 0) return 1;
        double best = double.MaxValue;
        // Tries steps from two powers of ten below the largest value's own up to one above and
        // keeps the lowest top. For a largest value of 37, steps of 10 reach 40 in four; 5 would
        // need eight and 20 only two, and both counts are outside 3 to 5.
        for (int k = (int)Math.Floor(Math.Log10(max)) - 2; k <= (int)Math.Floor(Math.Log10(max)) + 1; k++)
            foreach (var m in (ReadOnlySpan<double>)[1, 2, 2.5, 5])
            {
                double step = m * Math.Pow(10, k);
                // Counts step by whole numbers.
                if (whole && (step < 1 || step % 1 != 0)) continue;
                // The small subtraction stops a quotient that is a hair above a whole number from
                // costing an extra step.
                int n = (int)Math.Ceiling(max / step - 1e-9);
                // The strict comparison keeps the first of equal tops, which has the finer step:
                // 100 is reached by five steps of 20, and four of 25 don't replace it.
                if (n >= 3 && n <= 5 && n * step < best) { best = n * step; ticks = n; }
            }
        return best;
    }

    /// <summary>The first UTC day a session was received, or null when none is stored.</summary>
    public static DateOnly? FirstDay(ISessionStore store)
    {
        // MIN compares text, which finds the earliest day because the value starts with
        // yyyy-MM-dd; the rest of the timestamp is cut off. On an empty table MIN gives NULL,
        // which is not a string, so the result is null.
        using var c = store.OpenRead();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT MIN(received_utc) FROM sessions";
        return cmd.ExecuteScalar() is string s && s.Length >= 10
            && DateOnly.TryParseExact(s[..10], "yyyy-MM-dd", Inv, DateTimeStyles.None, out var d) ? d : null;
    }
}

/// <summary>The JSON of a chart export.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, object?>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<Dictionary<string, object?>>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(double))]
[System.Text.Json.Serialization.JsonSerializable(typeof(int))]
[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal sealed partial class DashboardJson : System.Text.Json.Serialization.JsonSerializerContext;
