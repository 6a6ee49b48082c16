using BenchmarkDotNet.Attributes;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// Cost of one frame of the core loop: 10,000 components with an each-frame callback, 10,000 components that
/// override nothing, and an empty world as the baseline. Allocated bytes show the steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public override void OnUpdate() => Ticks++;
    }

    private sealed class Idle : Component { }

    private HeadlessGame _empty = null!;
    private HeadlessGame _updating = null!;
    private HeadlessGame _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = HeadlessGame.StartEmpty();
        _updating = Populate<Ticker>();
        _idle = Populate<Idle>();
    }

    private static HeadlessGame Populate<T>() where T : Component, new()
    {
        var game = HeadlessGame.StartEmpty();
        for (int i = 0; i < 100; i++)
        {
            var parent = game.World.CreateObject("p" + i);
            for (int j = 0; j < 100; j++) parent.CreateChild("c" + j).AddComponent<T>();
        }
        game.RunFrames(3); // past first-frame callbacks
        return game;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _updating.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => _empty.World.Step(1 / 60.0);

    [Benchmark]
    public void TenThousandUpdatingComponents() => _updating.World.Step(1 / 60.0);

    [Benchmark]
    public void TenThousandComponentsWithoutCallbacks() => _idle.World.Step(1 / 60.0);
}
