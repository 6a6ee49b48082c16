using Autoplay;
using BenchmarkDotNet.Attributes;
using Courses;
using Replays;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Bench;

/// <summary>
/// What the ghost of a best run costs a frame: the autopilot rows Level_9 headless in two games side by side,
/// one with the ghost of a kept best run of Level_9 beside it, one with the ghost switched off. The ratio column is
/// the ghost's share of a second of play (60 frames of update, physics included); allocated bytes show a frame
/// with a ghost allocates nothing. Near the finish each boat goes back to the spawn and the ghost starts its way
/// again with it, so every measured frame has the ghost moving and rowing.
/// </summary>
[MemoryDiagnoser]
public class GhostBenchmarks
{
    public const int Level = 9;

    private string _data = null!;
    private Lapped _with = null!;
    private Lapped _without = null!;

    private sealed class Lapped : IDisposable
    {
        public readonly HeadlessGame Game;
        private readonly Ship.ShipController _ship;
        private readonly RiverLine _river;
        private readonly System.Numerics.Vector3 _spawn;
        private readonly System.Numerics.Quaternion _spawnRotation;

        public Lapped(string data, bool ghost)
        {
            Game = HeadlessGame.StartLevel(Level, options: new HeadlessOptions { DataDirectory = data });
            Game.Store.SetInt(RunRecorder.GhostsKey, ghost ? 1 : 0);
            Game.World.AddModule(new Autopilot());
            if (!Game.RunUntil(() => Game.GameController.ShipController is { IsAnchorDropped: false } s && s.rb.Speed > 2, 20))
                throw new InvalidOperationException("the autopilot did not get going");
            if (ghost != (Game.Find(Ghost.ObjectName) != null)) throw new InvalidOperationException($"ghost {(ghost ? "missing" : "shown while off")}");
            _ship = Game.GameController.ShipController!;
            _spawn = Game.GameController.SpawnPoint.Position;
            _spawnRotation = Game.GameController.SpawnPoint.Rotation;
            var def = Game.FindFirst<Courses.CourseInfo>()!.Definition;
            _river = new RiverLine(def.River.Path, def.River.Width);
        }

        public void Frame()
        {
            var world = Game.World;
            using var scope = world.Enter();
            world.Step(1.0 / 60);
            if (Game.GameController.CurrentState != GameStates.Gameplay || _river.Project(_ship.rb.Position).S <= _river.Length - 40) return;
            _ship.RespawnShip(_spawn, _spawnRotation);
            world.GetModule<Ghost>()!.Rewind();
        }

        public void Second()
        {
            for (int i = 0; i < 60; i++) Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("twinoars-ghost-bench-").FullName;
        // The best run whose ghost rows: the autopilot's own finish of the course.
        using (var first = HeadlessGame.StartLevel(Level, options: new HeadlessOptions { DataDirectory = _data }))
        {
            first.World.AddModule(new Autopilot());
            if (!first.RunUntil(() => first.GameController.CurrentState == GameStates.Finish, 600)) throw new InvalidOperationException("no finish");
        }
        _with = new Lapped(_data, ghost: true);
        _without = new Lapped(_data, ghost: false);
        for (int i = 0; i < 200; i++)
        {
            _with.Second();
            _without.Second();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _with.Dispose();
        _without.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void SecondWithoutGhost() => _without.Second();

    [Benchmark]
    public void SecondWithGhost() => _with.Second();

    /// <summary>One frame with the ghost rowing, and one without: the ghost adds no allocation to a frame.</summary>
    [Benchmark]
    public void FrameWithGhost() => _with.Frame();

    [Benchmark]
    public void FrameWithoutGhost() => _without.Frame();
}
