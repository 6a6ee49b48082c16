using BenchmarkDotNet.Attributes;

namespace TwinOars.Bench;

/// <summary>
/// One second of a rowing run, the whole game headless against bare Jitter2 stepping the same bodies, colliders
/// and joints side by side: the ratio column is what our engine, the boat, its crew, the cameras and the play
/// screen cost on top of the physics. Real-time factor = 1 s / mean. Allocated bytes show a second of rowing
/// allocates nothing once the run has warmed up. BenchmarkDotNet times the two one after the other, so on a busy
/// machine their ratio moves with the load; each cleanup therefore also prints the two timed side by side in
/// alternating blocks (the best block of each), which a changing load affects alike.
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
        var (game, bare) = SideBySide(blocks: 12, secondsPerBlock: 25);
        Console.WriteLine($"// side by side, best of 12 blocks of 25 s: game {game:0.000} ms, bare {bare:0.000} ms per second of play; " +
            $"ratio {game / bare:0.00}, {1000 / game:0}x real time");
        _game.Dispose();
        _bare.Dispose();
    }

    private (double Game, double Bare) SideBySide(int blocks, int secondsPerBlock)
    {
        double game = double.MaxValue, bare = double.MaxValue;
        var clock = new System.Diagnostics.Stopwatch();
        // The process ran only one of the two benchmarks: bring the other's code to full speed first.
        for (int i = 0; i < 200; i++)
        {
            _game.PlaySecond();
            _bare.PlaySecond();
        }
        for (int b = 0; b < blocks; b++)
        {
            clock.Restart();
            for (int i = 0; i < secondsPerBlock; i++) _game.PlaySecond();
            game = Math.Min(game, clock.Elapsed.TotalMilliseconds / secondsPerBlock);
            clock.Restart();
            for (int i = 0; i < secondsPerBlock; i++) _bare.PlaySecond();
            bare = Math.Min(bare, clock.Elapsed.TotalMilliseconds / secondsPerBlock);
        }
        return (game, bare);
    }

    [Benchmark(Baseline = true)]
    public void BareJitterSecond() => _bare.PlaySecond();

    [Benchmark]
    public void GameSecondOfRowing() => _game.PlaySecond();
}
