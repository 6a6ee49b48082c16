using BenchmarkDotNet.Attributes;

namespace TwinOars.Bench;

/// <summary>
/// One second of a rowing run, the whole game headless against bare Jitter2 stepping the same bodies, colliders
/// and joints side by side: the ratio column is what our engine, the boat, its crew, the cameras and the play
/// screen cost on top of the physics. Real-time factor = 1 s / mean. Allocated bytes show a second of rowing
/// allocates nothing once the run has warmed up.
/// </summary>
[MemoryDiagnoser]
public class RunBenchmarks
{
    private GameRun _game = null!;
    private BareRun _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameRun();
        _bare = new BareRun(_game);
        // Past the first strokes and the first turn-back, so pools and caches have their working sizes.
        for (int i = 0; i < 30; i++)
        {
            _game.PlaySecond();
            _bare.PlaySecond();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// boat at {_game.Ship.Transform.Position}, speed {_game.Ship.rb.Speed:0.00}; bare trigger overlaps {_bare.Overlaps}");
        _game.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterSecond() => _bare.PlaySecond();

    [Benchmark]
    public void GameSecondOfRowing() => _game.PlaySecond();
}
