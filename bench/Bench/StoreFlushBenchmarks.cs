using BenchmarkDotNet.Attributes;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Storage;

namespace TwinOars.Bench;

/// <summary>
/// What a flush of a 50 MB store costs the main thread (the frame it happens in): taking the snapshot and
/// handing it to the background writer (the write itself is waited for in the iteration's cleanup), beside the
/// whole write that a flush on the main thread used to cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class StoreFlushBenchmarks
{
    private string _dir = null!;
    private KeyValueStore _store = null!;
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("twinoars-bench-store-").FullName;
        _store = new KeyValueStore(Path.Combine(_dir, KeyValueStore.FileName), new Log());
        // 50 MB in a thousand entries of 50 KB, as SDK counters or a big cache might leave it.
        var text = new string('x', 50_000);
        for (int i = 0; i < 1000; i++) _store.SetString($"Blob{i:0000}", text + i);
        _store.FlushAndWait();
    }

    [IterationSetup]
    public void Change() => _store.SetInt("Coins", ++_coins);

    [IterationCleanup]
    public void WaitForTheWrite() => _store.FlushAndWait();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void FlushOnTheMainThread() => _store.Flush();

    /// <summary>The whole write, as a flush that waited for it would stall the frame.</summary>
    [Benchmark(Baseline = true)]
    public void FlushAndWaitForTheWrite() => _store.FlushAndWait();
}
