using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// The cost of our physics layer as a ratio to bare Jitter2, measured in pairs: each iteration builds both scenes
/// outside the measured part, then steps bare Jitter2 500 times and our layer 500 times back to back, and the
/// ratio of that pair is kept. The median of the pairs is printed at the end. Where <see cref="PhysicsStepBenchmarks"/>
/// runs all of one side's iterations before the other's, so a busy machine that speeds up or slows down between the
/// two blocks moves its ratio, here both sides of a pair see the same machine.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: MeasuredIterations, invocationCount: 1)]
public class PhysicsPeerRatioBenchmarks
{
    private const int Steps = 500;
    private readonly List<double> _ratios = new();
    private HeadlessGame? _game;
    private BareScene? _bare;
    private bool _oursFirst;

    [IterationSetup]
    public void Setup()
    {
        _bare = new BareScene();
        _game = OurScene.Build();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
        _bare?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 2 * Steps)]
    public void BareThenOursInPairs()
    {
        // The side that goes first alternates, so neither always gets the warmer caches.
        _oursFirst = !_oursFirst;
        double bare, ours;
        if (_oursFirst) { ours = Ours(); bare = Bare(); }
        else { bare = Bare(); ours = Ours(); }
        _ratios.Add(ours / bare);
    }

    private double Bare()
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) _bare!.Step();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private double Ours()
    {
        var world = _game!.World;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) world.Step(PhysicsScene.Step);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private const int MeasuredIterations = 31;

    [GlobalCleanup]
    public void Report()
    {
        // The pairs of the measured iterations are the last ones; the earlier ones are the warm-up's.
        var pairs = _ratios.Skip(Math.Max(0, _ratios.Count - MeasuredIterations)).Order().ToList();
        if (pairs.Count == 0) return;
        Console.WriteLine($"// our layer / bare Jitter2, median of {pairs.Count} pairs: {pairs[pairs.Count / 2]:0.000} " +
            $"(quartiles {pairs[pairs.Count / 4]:0.000} .. {pairs[pairs.Count * 3 / 4]:0.000})");
    }
}
