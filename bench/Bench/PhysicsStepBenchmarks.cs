using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using RigidBody = TwinOars.Engine.Physics.RigidBody;

namespace TwinOars.Bench;

/// <summary>
/// 500 physics steps of <see cref="PhysicsScene"/> through our layer (a world stepped frame by frame at 0.02 s,
/// with contact callbacks on every body and the sweepers moved by their transforms) against bare Jitter2 doing
/// the same work by hand (a trigger filter, begin/end handlers, kinematic velocities). The ratio of the two is
/// the cost of our layer; each iteration starts from a freshly built scene.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class PhysicsStepBenchmarks
{
    private HeadlessGame? _game;
    private BareScene? _bare;

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupOurs() => _game = OurScene.Build();

    [IterationCleanup(Target = nameof(OurLayer))]
    public void CleanupOurs() => _game?.Dispose();

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare() => _bare = new BareScene();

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
    private OurScene.Counter[] _counters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = OurScene.Build();
        _game.RunFrames(6000, PhysicsScene.Step);
        _counters = _game.World.FindAllArray<OurScene.Counter>();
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

public static class OurScene
{
    public sealed class Counter : Component
    {
        public long Events;
        public override void OnTriggerEnter(Collider other) => Events++;
        public override void OnTriggerStay(Collider other) => Events++;
        public override void OnTriggerExit(Collider other) => Events++;
        public override void OnCollisionEnter(Collision collision) => Events++;
        public override void OnCollisionExit(Collision collision) => Events++;
    }

    public sealed class Sweeper : Component
    {
        public int Index;
        public override void OnFixedUpdate() => Transform.Position = PhysicsScene.SweeperPosition(Index, Time.FixedTime);
    }

    public static HeadlessGame Build()
    {
        var game = HeadlessGame.StartEmpty();
        var world = game.World;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < PhysicsScene.Dynamic; i++)
        {
            var obj = world.CreateObject("Body");
            obj.Transform.Position = PhysicsScene.BodyPosition(i);
            if (PhysicsScene.BodyIsBox(i)) obj.AddComponent<BoxCollider>().Size = new Vector3(PhysicsScene.BodySize);
            else obj.AddComponent<SphereCollider>().Radius = PhysicsScene.BodySize / 2;
            obj.AddComponent<RigidBody>().Mass = PhysicsScene.BodyMass(i);
            obj.AddComponent<Counter>();
        }
        for (int i = 0; i < PhysicsScene.Triggers; i++)
        {
            var obj = world.CreateObject("Trigger");
            obj.Transform.Position = PhysicsScene.TriggerPosition(i);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = PhysicsScene.TriggerSize;
            box.IsTrigger = true;
        }
        for (int i = 0; i < PhysicsScene.Sweepers; i++)
        {
            var obj = world.CreateObject("Sweeper");
            obj.Transform.Position = PhysicsScene.SweeperPosition(i, 0);
            obj.AddComponent<BoxCollider>().Size = PhysicsScene.SweeperSize;
            obj.AddComponent<Sweeper>().Index = i;
        }
        game.RunFrames(1, 0); // first-frame callbacks
        return game;
    }

    public static T[] FindAllArray<T>(this World world) where T : class
    {
        var list = new List<T>();
        world.FindAll(list);
        return list.ToArray();
    }
}

/// <summary>The same scene on bare Jitter2, with the least code that does the same work.</summary>
public sealed class BareScene : IDisposable
{
    private sealed class TriggerBox(JVector size) : BoxShape(size);

    private sealed class TriggerFilter(BareScene scene) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float penetration)
        {
            if (a is not TriggerBox && b is not TriggerBox) return true;
            scene.Overlaps++;
            return false;
        }
    }

    private readonly JWorld _world = new();
    private readonly JBody[] _sweepers = new JBody[PhysicsScene.Sweepers];
    private double _time;
    public long Overlaps;
    public long Contacts;

    public BareScene()
    {
        _world.AllowDeactivation = false;
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        Action<Arbiter> count = _ => Contacts++;
        for (int i = 0; i < PhysicsScene.Dynamic; i++)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(PhysicsScene.BodyIsBox(i) ? new BoxShape(PhysicsScene.BodySize) : new SphereShape(PhysicsScene.BodySize / 2));
            body.SetMassInertia(PhysicsScene.BodyMass(i));
            var p = PhysicsScene.BodyPosition(i);
            body.Position = new JVector(p.X, p.Y, p.Z);
            body.BeginCollide += count;
            body.EndCollide += count;
        }
        for (int i = 0; i < PhysicsScene.Triggers; i++)
        {
            var trigger = _world.CreateRigidBody();
            var s = PhysicsScene.TriggerSize;
            trigger.AddShape(new TriggerBox(new JVector(s.X, s.Y, s.Z)));
            var p = PhysicsScene.TriggerPosition(i);
            trigger.Position = new JVector(p.X, p.Y, p.Z);
            trigger.MotionType = MotionType.Static;
        }
        for (int i = 0; i < PhysicsScene.Sweepers; i++)
        {
            var sweeper = _world.CreateRigidBody();
            var s = PhysicsScene.SweeperSize;
            sweeper.AddShape(new BoxShape(s.X, s.Y, s.Z));
            var p = PhysicsScene.SweeperPosition(i, 0);
            sweeper.Position = new JVector(p.X, p.Y, p.Z);
            sweeper.MotionType = MotionType.Kinematic;
            _sweepers[i] = sweeper;
        }
    }

    public void Step()
    {
        _time += PhysicsScene.Step;
        for (int i = 0; i < _sweepers.Length; i++)
        {
            var target = PhysicsScene.SweeperPosition(i, _time);
            var body = _sweepers[i];
            var p = body.Position;
            body.Velocity = new JVector((target.X - p.X) / PhysicsScene.Step, (target.Y - p.Y) / PhysicsScene.Step, (target.Z - p.Z) / PhysicsScene.Step);
        }
        _world.Step(PhysicsScene.Step, false);
    }

    public void Dispose() => _world.Dispose();
}
