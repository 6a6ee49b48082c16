using System.Numerics;
using Autoplay;
using BenchmarkDotNet.Attributes;
using Courses;
using Ship;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Bench;

/// <summary>
/// The autopilot rowing the busiest course (Level_9: every kind of hazard, the most objects), the whole game
/// headless, against bare Jitter2 stepping the same bodies and colliders side by side. The bare side here is only a
/// rough yardstick (its hull rows a plain stroke pattern of its own, turned back at the start of the course): the
/// fair peer, the same simulation along the game's own trajectory, is `--peer` (PeerRun). Real-time factor = 1 s /
/// mean of a second; the ratio column is what everything on top of the physics costs. Allocated bytes show a
/// second of autopiloted play allocates nothing once warmed up. Near the finish the boat is put back at the
/// spawn point, so every measured second is a second of play.
/// </summary>
[MemoryDiagnoser]
public class AutopilotBenchmarks
{
    public const int Level = 9;

    private HeadlessGame _game = null!;
    private ShipController _ship = null!;
    private BareRun _bare = null!;
    private RiverLine _river = null!;
    private Vector3 _spawn;
    private Quaternion _spawnRotation;
    private int _laps;

    /// <summary>False solves with Jitter's regular order instead of the repeatable one, from the next step on.</summary>
    public bool RepeatableSolve
    {
        get => TwinOars.Engine.Physics.PhysicsWorld.For(_game.World).RepeatableSolve;
        set => TwinOars.Engine.Physics.PhysicsWorld.For(_game.World).RepeatableSolve = value;
    }

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartLevel(Level);
        _game.World.AddModule(new Autopilot());
        if (!_game.RunUntil(() => _game.GameController.ShipController is { IsAnchorDropped: false } s && s.rb.Speed > 2, 20))
            throw new InvalidOperationException("the autopilot did not get going");
        _ship = _game.GameController.ShipController!;
        _spawn = _game.GameController.SpawnPoint.Position;
        _spawnRotation = _game.GameController.SpawnPoint.Rotation;
        var def = _game.FindFirst<CourseInfo>()!.Definition;
        _river = new RiverLine(def.River.Path, def.River.Width);
        _bare = new BareRun(_game, _ship, _spawn, _spawnRotation);
        _bare.RecordMovingStatics(_game, 24 * 50);
        // Long enough for the JIT to finish tiering up the game's code, which is far larger than the bare loop: a
        // short job's warm-up alone leaves the game's side several times slower for its first few hundred seconds.
        for (int i = 0; i < 300; i++)
        {
            PlaySecond();
            _bare.PlaySecond();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// boat at {_ship.Transform.Position}, state {_game.GameController.CurrentState}, laps {_laps}; " +
            $"bare: {_bare.MovingStatics} moving static colliders replayed, hull at {_bare.HullPosition}");
        _game.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterSecond() => _bare.PlaySecond();

    [Benchmark]
    public void AutopilotSecond() => PlaySecond();

    /// <summary>
    /// A frame of play: a second of it, reported per frame, so it is <see cref="AutopilotSecond"/> / 60 by
    /// construction (timed one frame per call, each process's calls met other stretches of the course and
    /// another state of the JIT); a steady-state frame allocates nothing.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void AutopilotFrame() => PlaySecond();

    private void PlaySecond()
    {
        var world = _game.World;
        using var scope = world.Enter();
        for (int i = 0; i < 60; i++) world.Step(1.0 / 60);
        LapNearFinish();
    }

    /// <summary>Puts the boat back at the spawn point once it nears the finish, so play never ends.</summary>
    private void LapNearFinish()
    {
        if (_game.GameController.CurrentState != GameStates.Gameplay || _river.Project(_ship.rb.Position).S <= _river.Length - 40) return;
        _ship.RespawnShip(_spawn, _spawnRotation);
        _laps++;
    }
}

/// <summary>
/// A whole course played by the autopilot from the tap to the finish line, headless at 60 frames a second: the
/// mean divided into the course's game seconds (printed) is the real-time factor of a complete run.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class AutopilotCourseBenchmarks
{
    [Params(0, 9)]
    public int Level;

    private HeadlessGame _game = null!;

    [IterationSetup]
    public void Start()
    {
        _game = HeadlessGame.StartLevel(Level);
        _game.World.AddModule(new Autopilot());
    }

    [IterationCleanup]
    public void Stop()
    {
        var pilot = _game.World.GetModule<Autopilot>()!;
        foreach (var run in pilot.Runs) Console.WriteLine($"// level {run.Level}: {run.Seconds:0.0} s of play, {run.GameOvers} game overs, {run.Coins} of {run.CoinsOnCourse} coins");
        _game.Dispose();
    }

    [Benchmark]
    public double WholeCourse()
    {
        var world = _game.World;
        using var scope = world.Enter();
        while (_game.GameController.CurrentState != GameStates.Finish && world.Time.Time < 600) world.Step(1.0 / 60);
        return world.Time.Time;
    }
}

/// <summary>The main-thread part of loading the largest course: building and placing it in the game scene, its frame included.</summary>
[MemoryDiagnoser]
public class LargestCourseBenchmarks
{
    private HeadlessGame _game = null!;
    private TwinOars.Engine.Core.Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartLevel(AutopilotBenchmarks.Level);
        _template = CourseBuilder.CreateTemplate(_game.FindFirst<CourseInfo>()!.Definition);
        Console.WriteLine($"// {_game.FindFirst<CourseInfo>()!.Definition.Elements.Count} elements");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BuildLargestCourse()
    {
        var world = _game.World;
        using var scope = world.Enter();
        var course = world.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        world.DestroyImmediate(course);
    }
}
