/*
 * Runs the collector as a process of its own, for what cannot be tested inside the test process:
 * sudden death, the exit code and the printed output. The durability test loads the collector over
 * HTTP, kills it midway, then opens the same database itself and compares it with the answers the
 * clients got. The process tests go through RunCollector, which gathers the exit code and both
 * output streams. Each run gets its own database path, and those that serve requests also get a
 * free address.
 */
using System.Diagnostics;
using TwinOars.CollectorLoad;

namespace TwinOars.Collector.Tests;

public sealed class DurabilityTests
{
    /// <summary>
    /// Reads one number through the common ADO.NET types, so the same call serves an SQLite and a
    /// PostgreSQL connection.
    /// </summary>
    private static long Scalar(System.Data.Common.DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(CollectorTests.Stores), MemberType = typeof(CollectorTests))]
    public async Task Every_session_answered_before_a_kill_9_is_in_the_database(string kind)
    {
        var address = TestCollector.FreeAddress();
        var sqlite = Path.Combine(Path.GetTempPath(), "collector-kill-" + Guid.NewGuid().ToString("N") + ".db");
        var postgres = kind == "postgres" ? TestPostgres.NewDatabase() : null;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The rate limit is set to 0, as TestCollector does too, so that the load run is not held
        // back.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinOars.Collector.dll"), "--address", address, "--rate-limit", "0" }) info.ArgumentList.Add(a);
        if (postgres != null) { info.ArgumentList.Add("--postgres"); info.ArgumentList.Add(postgres); }
        else { info.ArgumentList.Add("--db"); info.ArgumentList.Add(sqlite); }
        using var collector = Process.Start(info)!;
        // The output is read and dropped: a redirected pipe that nobody reads fills up, and the
        // collector would then block on its next write.
        collector.OutputDataReceived += (_, _) => { };
        collector.ErrorDataReceived += (_, _) => { };
        collector.BeginOutputReadLine();
        collector.BeginErrorReadLine();
        try
        {
            using (var probe = new HttpClient())
                for (var end = DateTime.UtcNow.AddSeconds(30); ; await Task.Delay(50))
                {
                    try { (await probe.GetAsync(address + "/")).EnsureSuccessStatusCode(); break; }
                    catch (HttpRequestException) when (DateTime.UtcNow < end && !collector.HasExited) { }
                }

            var documents = LoadRun.Documents(20_000, seed: 9);
            var progress = new LoadProgress();
            // Not awaited yet, so that the load goes on while the loop below watches its progress.
            var load = LoadRun.Run(new Uri(address), documents, clients: 32, TimeSpan.FromSeconds(60), progress: progress);
            // Killed in the middle of the run, with batches in flight and the dashboard's roll-up (once a second) at work.
            for (var end = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < end && !collector.HasExited; await Task.Delay(20))
                if (progress.Acknowledged >= 2000) break;
            collector.Kill();
            var result = await load;

            // At least one answer and fewer than all 20,000 show that the kill really fell inside
            // the run; otherwise the checks below would prove nothing.
            Assert.InRange(result.Acknowledged, 1, documents.Count - 1);
            using ISessionStore store = postgres != null ? new PostgresSessionStore(postgres) : new SqliteSessionStore(sqlite);
            // Only acknowledged sessions are looked up. One that was stored but whose answer was
            // lost in the kill may be there too, and that is no failure.
            var missing = result.AcknowledgedKeys.Where(k => store.Document(k) is null).ToList();
            Assert.Empty(missing);
            // The aggregates count each stored session and device once: none twice from a roll-up cut short, none left out.
            store.RollUp();
            // Read after the roll-up, so that the aggregates cover the sessions the killed process
            // had stored but not yet counted.
            using var c = store.OpenRead();
            // A session rolled up twice makes the sum larger than the count, one left out makes it
            // smaller.
            Assert.Equal(store.Count(), DashboardRollup.SessionsPerVersion(c).Values.Sum());
            // Each device should be installed once, however many sessions it sent. COALESCE turns
            // the NULL that SUM gives for an empty table into 0.
            Assert.Equal(Scalar(c, "SELECT COUNT(DISTINCT device_key) FROM sessions"), Scalar(c, "SELECT COALESCE(SUM(installs), 0) FROM agg_cohort"));
        }
        finally
        {
            // Needed when a check fails before the kill above; the process would otherwise outlive
            // the test.
            if (!collector.HasExited) collector.Kill();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in new[] { sqlite, sqlite + "-wal", sqlite + "-shm" }) File.Delete(f);
        }

    }
}

public sealed class CollectorProcessTests
{
    /// <summary>
    /// Runs the collector until it exits by itself or stopAfter has passed, when it is killed. The
    /// given variables are added to the environment it inherits. It blocks the caller, and after a
    /// kill the code is that of a killed process, so only a run that ends by itself has a code
    /// worth checking.
    /// </summary>
    private static (int Code, string Output) RunCollector(TimeSpan stopAfter, IDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinOars.Collector.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on different threads, and StringBuilder is not
        // thread-safe, hence the lock.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(stopAfter)) { p.Kill(); p.WaitForExit(); }
        // The overload with a timeout can return before the last output events have been handled;
        // this one also waits for the end of both streams, so no line is missing from the result.
        p.WaitForExit();
        lock (output) return (p.HasExited ? p.ExitCode : -1, output.ToString());
    }

    [Fact]
    public void An_address_beyond_this_machine_without_a_key_is_refused_at_start()
    {
        var (code, output) = RunCollector(TimeSpan.FromSeconds(30), null, "--address", "http://0.0.0.0:5999", "--db", Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N") + ".db"));
        Assert.Equal(2, code);
        Assert.Contains("can be reached from other machines", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_key_is_never_printed_or_logged(bool fromEnvironment)
    {
        const string key = "do-not-print-this-key-4242";
        var address = TestCollector.FreeAddress();
        var db = Path.Combine(Path.GetTempPath(), "collector-key-" + Guid.NewGuid().ToString("N") + ".db");
        var args = new List<string> { "--address", address, "--db", db };
        if (!fromEnvironment) args.AddRange(["--api-key", key]);
        // On a thread of its own because RunCollector blocks. The process lives for 8 s and the
        // requests below are tried for 6 s, so they have to get through while it is up.
        var run = Task.Run(() => RunCollector(TimeSpan.FromSeconds(8), fromEnvironment ? new Dictionary<string, string> { [CollectorOptions.ApiKeyVariable] = key } : null, args.ToArray()));
        using var http = new HttpClient();
        var document = new SessionFactory(2).Make("d");
        for (var end = DateTime.UtcNow.AddSeconds(6); DateTime.UtcNow < end; await Task.Delay(100))
        {
            try
            {
                // The right key with a broken body, a wrong key, and a scheme with no key at all
                // take different ways to a refusal, and each might log what it was sent. The wrong
                // key begins with the real one, so logging it would be caught as well.
                foreach (var auth in new[] { "Bearer " + key, "Bearer " + key + "-wrong", "Bearer" })
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, address + CollectorApp.SessionPath) { Content = new StringContent("{\"bad\":", System.Text.Encoding.UTF8, "application/json") };
                    request.Headers.TryAddWithoutValidation("Authorization", auth);
                    await http.SendAsync(request);
                }
                using var good = new HttpRequestMessage(HttpMethod.Post, address + CollectorApp.SessionPath) { Content = new StringContent(document, System.Text.Encoding.UTF8, "application/json") };
                good.Headers.TryAddWithoutValidation("Authorization", "Bearer " + key);
                Assert.True((await http.SendAsync(good)).IsSuccessStatusCode);
                break;
            }
            catch (HttpRequestException) { }
        }
        var (_, output) = await run;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
        // Shows that the refusals were logged and captured, without which the absence of the key
        // below would mean little.
        Assert.Contains("Refused a session document", output);
        Assert.DoesNotContain(key, output);
    }
}
