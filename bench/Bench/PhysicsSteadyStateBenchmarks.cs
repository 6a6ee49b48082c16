using BenchmarkDotNet.Attributes;
using TwinOars.Engine.Physics;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// One physics step of the scene once it has run 6,000 steps: shows the steady state allocates nothing. Before
/// that, Jitter2 itself still allocates now and then while the number of simultaneous contacts reaches a new
/// high (new arbiters beyond its pool); bare Jitter2 does the same in the same scene.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsSteadyStateBenchmarks
{
    private HeadlessGame _game = null!;
    private readonly List<OurScene.Counter> _counters = new();

    [GlobalSetup]
    public void Setup()
    {
        _game = OurScene.Build();
        _game.RunFrames(6000, PhysicsScene.Step);
        _game.World.FindAll(_counters);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long events = 0;
        foreach (var c in _counters) events += c.Events;
        Console.WriteLine($"// contact callbacks delivered: {events}, pairs now {_game.World.Physics.ContactPairCount}");
        _game.Dispose();
    }

    [Benchmark]
    public void OneStepWithContactsAndTriggers() => _game.World.Step(PhysicsScene.Step);
}
