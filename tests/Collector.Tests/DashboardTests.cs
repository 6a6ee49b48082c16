/*
 * Checks the dashboard page twice: as HTML text fetched over HTTP, and as drawn charts in a real
 * browser. The first test puts hand-made sessions straight into the collector's store, so the
 * totals, a retention row and the filtered counts can be worked out by hand for both kinds of
 * store. The second has the seeder fill an SQLite file, then starts a collector on that file and
 * measures the charts in headless Chromium. Both go by the same list of chart ids.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using TwinOars.CollectorLoad;
using TwinOars.CollectorSeed;

namespace TwinOars.Collector.Tests;

public sealed class DashboardTests
{
    /// <summary>
    /// The ids of the page's chart figures, in page order. The browser test compares this list with
    /// the page item by item, so a chart that is added, removed or moved has to change here too.
    /// </summary>
    private static readonly string[] Charts = ["funnel", "funnel-steps", "game-overs", "retention", "active-devices", "stickiness", "sessions-per-dau", "playtime-per-dau",
        "session-length", "runs-per-session", "ad-impressions", "ad-revenue", "arpdau", "ecpm", "ecpm-placements", "ab-samples", "custom-events", "frame-rate", "load-time"];

    [Theory]
    [MemberData(nameof(CollectorTests.Stores), MemberType = typeof(CollectorTests))]
    public async Task Every_chart_reads_its_numbers_from_either_store_and_the_filters_narrow_them(string kind)
    {
        await using var collector = await TestCollector.Start(kind);
        var factory = new SessionFactory(21);
        var today = DateTime.UtcNow.Date;
        // Nine days with two sessions each give 18 sessions, and d-0 plus d-1 to d-9 give 10
        // devices. Day 8 is today, so day 0 lies eight days back and its 7-day retention is
        // already known.
        for (int day = 0; day < 9; day++)
        {
            // Device d-0 plays every day; the others on the day they install only.
            var batch = new[] { factory.Make("d-0", version: "1.0.0"), factory.Make("d-" + (day + 1), version: day < 5 ? "1.0.0" : "1.1.0", sample: day % 2 == 0 ? "control" : "B") };
            // The time passed here decides the day a session counts for; noon keeps it clear of
            // the day's borders.
            collector.Store.Add(batch.Select(d => SessionDocument.Parse(Encoding.UTF8.GetBytes(d), out _)!).ToList(), today.AddDays(day - 8).AddHours(12));
        }
        var page = await collector.Http.GetStringAsync(collector.Address + "/dashboard?cohorts=day");
        foreach (var chart in Charts) Assert.Contains($"<figure class=\"chart\" id=\"{chart}\"", page);
        Assert.DoesNotContain("no data in this range", page);
        Assert.Contains("sessions: <b>18</b>", page);
        Assert.Contains("new devices: <b>10</b>", page);
        // The first install day: d-0 and d-1; d-0 came back the next day and a week later; 3 days later only
        // d-0 again; 14 and 30 days later not known yet. The size of the cohort beside it.
        Assert.Contains($"<tr><td>{today.AddDays(-8):yyyy-MM-dd}</td><td>50.0%</td><td>50.0%</td><td>50.0%</td><td></td><td></td><td>2</td></tr>", page);

        // The range covers days 5 to 8, when d-6 to d-9 installed with 1.1.0. The version filter
        // drops the four sessions of d-0, which stays on 1.0.0, and leaves 4.
        var later = await collector.Http.GetStringAsync(collector.Address + $"/dashboard?from={today.AddDays(-3):yyyy-MM-dd}&to={today:yyyy-MM-dd}&version=1.1.0");
        Assert.Contains("sessions: <b>4</b>", later);
        Assert.Contains("<option selected value=\"1.1.0\">", later);
        // Unreadable dates and an unknown version must still give a page, and the version must not
        // come back as markup. The check looks for a bare script tag, so it would also fail if the
        // page had one of its own.
        var garbage = await collector.Http.GetAsync(collector.Address + "/dashboard?from=yesterday&to=%27;DROP&version=%3Cscript%3E");
        Assert.Equal(HttpStatusCode.OK, garbage.StatusCode);
        Assert.DoesNotContain("<script>", await garbage.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_dashboard_of_a_database_seeded_by_the_game_renders_every_chart_in_a_browser()
    {
        var path = Path.Combine(Path.GetTempPath(), "collector-seeded-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            long stored = await Seeder.Run(new CollectorOptions { DatabasePath = path }, new SeedPlan(Devices: 14, Days: 9, Threads: 4), TestPostgres.RepositoryRoot(), TextWriter.Null);
            Assert.True(stored >= 14, $"{stored} sessions seeded");
            // Closed connections stay in the pool and hold the file open, so the seeder's are let
            // go before the collector opens it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // This replaces the path that Start chose, but the TestCollector still cleans up only
            // its own path; the seeded file is deleted in the finally block below.
            await using var collector = await TestCollector.Start("sqlite", o => o.DatabasePath = path);
            await using var browser = await HeadlessChromium.Start();
            await browser.Load(collector.Address + "/dashboard");

            // Returned as one JSON string and parsed here. Bars of zero width or height are not
            // counted, so a chart with only empty bars has 0 drawn.
            var charts = await browser.Evaluate("""
                JSON.stringify([...document.querySelectorAll('figure.chart')].map(f => ({
                  id: f.id,
                  width: f.querySelector('svg').getBoundingClientRect().width,
                  drawn: [...f.querySelectorAll('svg rect.bar')].filter(r => r.getBBox().height > 0 && r.getBBox().width > 0).length,
                  rows: f.querySelectorAll('table tr').length })))
                """);
            var found = JsonDocument.Parse(charts.GetString()!).RootElement.EnumerateArray()
                .ToDictionary(c => c.GetProperty("id").GetString()!, c => (Width: c.GetProperty("width").GetDouble(), Drawn: c.GetProperty("drawn").GetInt32(), Rows: c.GetProperty("rows").GetInt32()));
            // The order counts as well as the ids, and a repeated id would already have thrown in
            // ToDictionary.
            Assert.Equal(Charts, found.Keys);
            Assert.All(found, c => Assert.True(c.Value.Width > 500 && c.Value.Drawn > 0 && c.Value.Rows > 1, $"{c.Key}: {c.Value}"));
            Assert.Empty(browser.Errors());
            await browser.Screenshot(Path.Combine(Path.GetTempPath(), "collector-dashboard.png"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }
}
