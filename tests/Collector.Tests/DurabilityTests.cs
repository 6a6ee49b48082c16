using System.Diagnostics;
using TwinOars.CollectorLoad;

namespace TwinOars.Collector.Tests;

public sealed class DurabilityTests
{
    [Theory]
    [MemberData(nameof(CollectorTests.Stores), MemberType = typeof(CollectorTests))]
    public async Task Every_session_answered_before_a_kill_9_is_in_the_database(string kind)
    {
        var address = TestCollector.FreeAddress();
        var sqlite = Path.Combine(Path.GetTempPath(), "collector-kill-" + Guid.NewGuid().ToString("N") + ".db");
        var postgres = kind == "postgres" ? TestPostgres.NewDatabase() : null;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinOars.Collector.dll"), "--address", address, "--rate-limit", "0" }) info.ArgumentList.Add(a);
        if (postgres != null) { info.ArgumentList.Add("--postgres"); info.ArgumentList.Add(postgres); }
        else { info.ArgumentList.Add("--db"); info.ArgumentList.Add(sqlite); }
        using var collector = Process.Start(info)!;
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
            var load = LoadRun.Run(new Uri(address), documents, clients: 32, TimeSpan.FromSeconds(60), progress: progress);
            // Killed in the middle of the run, with batches in flight.
            for (var end = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < end && !collector.HasExited; await Task.Delay(20))
                if (progress.Acknowledged >= 300) break;
            collector.Kill();
            var result = await load;

            Assert.InRange(result.Acknowledged, 1, documents.Count - 1);
            using ISessionStore store = postgres != null ? new PostgresSessionStore(postgres) : new SqliteSessionStore(sqlite);
            var missing = result.AcknowledgedKeys.Where(k => store.Document(k) is null).ToList();
            Assert.Empty(missing);
        }
        finally
        {
            if (!collector.HasExited) collector.Kill();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in new[] { sqlite, sqlite + "-wal", sqlite + "-shm" }) File.Delete(f);
        }

    }
}
