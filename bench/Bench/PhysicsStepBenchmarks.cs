using BenchmarkDotNet.Attributes;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// 500 physics steps of <see cref="PhysicsScene"/> through our layer (a world stepped frame by frame at 0.02 s,
/// with contact callbacks on every body and the sweepers moved by their transforms) against bare Jitter2 doing
/// the same work by hand (a trigger filter, begin/end handlers, kinematic velocities). The ratio of the two is
/// the cost of our layer. Each iteration starts from a freshly built scene, built outside the measured steps on both
/// sides (our colliders already joined to the physics world, as bare Jitter2's shapes are), and enough iterations
/// run that the ratio holds from one run to the next.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 30, invocationCount: 1)]
public class PhysicsStepBenchmarks
{
    private HeadlessGame? _game;
    private BareScene? _bare;

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupOurs()
    {
        _game = OurScene.Build();
        Settle();
    }

    [IterationCleanup(Target = nameof(OurLayer))]
    public void CleanupOurs() => _game?.Dispose();

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        _bare = new BareScene();
        Settle();
    }

    // The garbage of building a scene (and of the last iteration's) is collected before the steps, not during them.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup(Target = nameof(BareJitter))]
    public void CleanupBare() => _bare?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = 500)]
    public void BareJitter()
    {
        for (int i = 0; i < 500; i++) _bare!.Step();
    }

    [Benchmark(OperationsPerInvoke = 500)]
    public void OurLayer()
    {
        var world = _game!.World;
        for (int i = 0; i < 500; i++) world.Step(PhysicsScene.Step);
    }
}
