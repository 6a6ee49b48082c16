/*
 * Makes session documents and measures how a local collector answers when many clients post them.
 * The clients draw document numbers from one shared counter, and each writes its outcome to that
 * number's own array slots, so no lock is needed. Once all clients have ended, Run gathers the
 * acknowledged keys and their latencies into a LoadResult; a LoadProgress can be watched
 * meanwhile.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace TwinOars.CollectorLoad;

/// <summary>What one load run saw.</summary>
public sealed record LoadResult(int Sent, int Acknowledged, int Failed, double Seconds, double P50Ms, double P99Ms, IReadOnlyList<string> AcknowledgedKeys)
{
    /// <summary>
    /// Counts acknowledged sessions only, and gives 0 for a run that took no time.
    /// </summary>
    public double PerSecond => Seconds > 0 ? Acknowledged / Seconds : 0;

    public override string ToString() =>
        FormattableString.Invariant($"RESULT sent={Sent} acknowledged={Acknowledged} failed={Failed} seconds={Seconds:0.00} per_second={PerSecond:0} p50_ms={P50Ms:0.0} p99_ms={P99Ms:0.0}");
}

/// <summary>Answers so far of a run under way.</summary>
public sealed class LoadProgress
{
    /// <summary>
    /// Raised by many clients at once and read from outside the run, hence the interlocked add and
    /// the volatile read.
    /// </summary>
    private int _acknowledged;
    public int Acknowledged => Volatile.Read(ref _acknowledged);
    internal void Add() => Interlocked.Increment(ref _acknowledged);
}

/// <summary>
/// Posts session documents to a collector on this machine from many concurrent clients, each waiting for its
/// answer before the next, until every document is sent or the time is up. Only loopback addresses are taken.
/// </summary>
public static class LoadRun
{
    public const int MaxSessions = 1_000_000;
    public const double MaxSeconds = 600;

    /// <summary>
    /// The host must be a literal address: localhost is refused although Uri.IsLoopback accepts it.
    /// The brackets of an IPv6 host are trimmed before parsing, so [::1] is read as ::1.
    /// </summary>
    public static bool IsLoopback(Uri url) => url.IsLoopback && IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary><paramref name="count"/> documents, about three sessions each device.</summary>
    public static List<(string Key, string Json)> Documents(int count, int seed)
    {
        var factory = new SessionFactory(seed);
        var list = new List<(string, string)>(count);
        // Nine documents give 3 devices with three sessions each; fewer than three documents share
        // one device.
        int devices = Math.Max(1, count / 3);
        for (int i = 0; i < count; i++)
        {
            // Random and not drawn from the seed, so a second run with the same seed sends new
            // sessions, not resends. The key is also returned beside the document, which lets Run
            // report the acknowledged ones.
            var key = Guid.NewGuid();
            list.Add((key.ToString("D"), factory.Make($"load-device-{seed}-{i % devices}", version: i % 4 == 0 ? "1.1.0" : "1.0.0", sample: i % 2 == 0 ? "control" : "B", key: key)));
        }
        return list;
    }

    /// <summary>
    /// Arguments are checked before anything is sent. The run ends when the documents are used up,
    /// the limit passes or cancel is signalled, and the last two still return a result.
    /// </summary>
    public static async Task<LoadResult> Run(Uri collector, IReadOnlyList<(string Key, string Json)> documents, int clients, TimeSpan limit, string? apiKey = null, LoadProgress? progress = null, CancellationToken cancel = default)
    {
        if (!IsLoopback(collector)) throw new ArgumentException($"the load generator posts to this machine only (127.0.0.1, ::1), not {collector}");
        if (documents.Count > MaxSessions || limit.TotalSeconds > MaxSeconds) throw new ArgumentException($"at most {MaxSessions} sessions and {MaxSeconds} s");
        var target = new Uri(collector, "/v6/analytics/session");
        // One connection for each client, so none waits for a free one and adds that wait to its
        // latency. The endless lifetime avoids reconnecting in mid-run.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        if (apiKey != null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
        // Encoded before the clock starts, to keep that work out of the measurement.
        var bodies = documents.Select(d => Encoding.UTF8.GetBytes(d.Json)).ToArray();
        var latencies = new double[documents.Count];
        var acknowledged = new bool[documents.Count];
        // Starts at -1 because Increment returns the new value: the first client gets 0.
        int next = -1, failed = 0;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stop.CancelAfter(limit);
        var clock = Stopwatch.StartNew();

        async Task Client()
        {
            while (!stop.IsCancellationRequested)
            {
                // Claims a document for this client alone, so each is posted at most once.
                int i = Interlocked.Increment(ref next);
                if (i >= bodies.Length) return;
                var content = new ByteArrayContent(bodies[i]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.PostAsync(target, content, stop.Token);
                    if (answer.IsSuccessStatusCode) { acknowledged[i] = true; progress?.Add(); }
                    else Interlocked.Increment(ref failed);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // The 30 s timeout also arrives as an OperationCanceledException. While stop
                    // is not signalled it counts as a failure; after that the request was cut off
                    // by the end of the run and is not counted as failed.
                    if (!stop.IsCancellationRequested) Interlocked.Increment(ref failed);
                    else return;
                }
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        double seconds = clock.Elapsed.TotalSeconds;
        var keys = new List<string>();
        var answered = new List<double>();
        // Failed requests have a latency too, but only acknowledged ones enter the percentiles.
        for (int i = 0; i < bodies.Length; i++)
            if (acknowledged[i]) { keys.Add(documents[i].Key); answered.Add(latencies[i]); }
        answered.Sort();
        int sent = Math.Min(next, bodies.Length);
        return new LoadResult(sent, keys.Count, failed, seconds, Percentile(answered, 0.50), Percentile(answered, 0.99), keys);
    }

    /// <summary>
    /// Takes the value at the nearest rank of an ascending list. With 5 values, 0.50 gives rank
    /// ceil(2.5) = 3, index 2, and 0.99 gives rank 5, index 4, the largest. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
