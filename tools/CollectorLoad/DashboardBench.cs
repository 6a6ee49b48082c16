using System.Diagnostics;
using System.Globalization;
using System.Text;
using TwinOars.Collector;

namespace TwinOars.CollectorLoad;

/// <summary>
/// The dashboard at scale: fills a store through its own write path (the batches a busy collector writes) with
/// sessions spread over many days, then times the dashboard page of a running collector.
/// </summary>
public static class DashboardBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// <paramref name="sessions"/> sessions over <paramref name="days"/> days up to today, of a tenth as many devices
    /// that install one after another and come back at random, 256 a batch, on <paramref name="writers"/> writers.
    /// </summary>
    public static void Fill(ISessionStore store, int sessions, int days, int seed, int writers, TextWriter progress)
    {
        int devices = Math.Max(1, sessions / 10), perDay = Math.Max(1, sessions / days), batches = (sessions + 255) / 256;
        var today = DateTime.UtcNow.Date;
        var watch = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, batches, new ParallelOptions { MaxDegreeOfParallelism = writers }, b =>
        {
            var factory = new SessionFactory(seed * 100_003 + b);
            var random = new Random(seed * 7_919 + b);
            int first = b * 256, count = Math.Min(256, sessions - first);
            int day = Math.Min(days - 1, first / perDay);
            // Devices installed by this day: the n-th device installs on day n × days / devices.
            int installed = Math.Max(1, (int)((long)(day + 1) * devices / days));
            var batch = new List<SessionDocument>(count);
            var seen = new HashSet<string>();
            for (int i = 0; i < count; i++)
            {
                int d = random.Next(installed);
                string json = factory.Make($"bench-device-{d}", version: d % 4 == 0 ? "1.1.0" : "1.0.0", sample: d % 2 == 0 ? "1-control" : "1-B", platform: d % 7 == 0 ? 1 : 2);
                var doc = SessionDocument.Parse(Encoding.UTF8.GetBytes(json), out _)!;
                if (seen.Add(doc.Key)) batch.Add(doc);
            }
            store.Add(batch, today.AddDays(day - (days - 1)).AddHours(12).AddSeconds(b % 3600));
            int n = Interlocked.Add(ref done, batch.Count);
            if (n / 50_000 != (n - batch.Count) / 50_000)
                lock (progress) progress.WriteLine(string.Format(Inv, "{0:#,0} sessions stored, {1:0} s", n, watch.Elapsed.TotalSeconds));
        });
        progress.WriteLine(string.Format(Inv, "RESULT fill sessions={0} days={1} seconds={2:0.0} per_second={3:0}", done, days, watch.Elapsed.TotalSeconds, done / watch.Elapsed.TotalSeconds));
    }

    /// <summary>Loads the page <paramref name="rounds"/> times (after one warm-up) and prints each time and the median.</summary>
    public static async Task<string> Time(Uri page, int rounds)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var times = new List<double>();
        long bytes = 0;
        for (int i = 0; i <= rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            var body = await http.GetByteArrayAsync(page);
            if (i > 0) times.Add(watch.Elapsed.TotalMilliseconds);
            else times.Add(-watch.Elapsed.TotalMilliseconds);
            bytes = body.Length;
        }
        double firstMs = -times[0];
        var measured = times.Skip(1).Order().ToList();
        return string.Format(Inv, "RESULT dashboard first_ms={0:0} median_ms={1:0} max_ms={2:0} rounds={3} bytes={4} ({5})", firstMs,
            measured[measured.Count / 2], measured[^1], rounds, bytes, string.Join(" ", times.Skip(1).Select(t => t.ToString("0", Inv))));
    }
}
