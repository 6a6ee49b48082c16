using System.Numerics;
using Autoplay;
using Courses;
using Services.Rotation;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Bench;

/// <summary>
/// Level_9 with extra copies of its course placed side by side far away (500 m apart), the autopilot rowing the
/// first copy: a frame should cost what the boat's surroundings cost, not what the whole course holds. The extra
/// copies keep everything a bigger course would have moving: their traps run and their pickups spin.
/// </summary>
public sealed class TiledCourse : IDisposable
{
    public const float Spacing = 500f;

    private readonly HeadlessGame _game;
    private readonly RiverLine _river;
    private readonly Vector3 _spawn;
    private readonly Quaternion _spawnRotation;

    public TiledCourse(int copies)
    {
        Copies = copies;
        _game = HeadlessGame.StartLevel(AutopilotBenchmarks.Level);
        var def = _game.FindFirst<CourseInfo>()!.Definition;
        var world = _game.World;
        using (world.Enter())
        {
            var template = CourseBuilder.CreateTemplate(def);
            for (int k = 1; k < copies; k++)
            {
                var copy = world.Instantiate(template, new Vector3(k * Spacing, 0, 0), Quaternion.Identity);
                // One level frame: the copies are more course, not more levels. (Its controller has already set every
                // pickup in the world turning once more; they are set turning once each below.)
                if (copy.Transform.Find(Controllers.LevelFrame.ObjectName) is { } frame) world.DestroyImmediate(frame.GameObject);
            }
            var pickups = new List<GameObject>();
            world.FindAllWithTag("Coin", pickups);
            world.FindAllWithTag("Pepper", pickups);
            foreach (var p in pickups) world.Tweens.StopAll(p.Transform);
            new RotationService(pickups.ToArray()).StartRotation();
        }
        _game.World.AddModule(new Autopilot());
        if (!_game.RunUntil(() => _game.GameController.ShipController is { IsAnchorDropped: false } s && s.rb.Speed > 2, 20))
            throw new InvalidOperationException("the autopilot did not get going");
        _spawn = _game.GameController.SpawnPoint.Position;
        _spawnRotation = _game.GameController.SpawnPoint.Rotation;
        _river = new RiverLine(def.River.Path, def.River.Width);
    }

    public int Copies { get; }

    public int StaticColliders => _game.World.Physics.StaticColliderCount;

    public string Counts
    {
        get
        {
            var physics = _game.World.Physics;
            return $"{physics.StaticColliderCount} | {physics.FarStaticColliderCount} | {physics.ActiveBodyCount} | {_game.World.Tweens.SleepingCount} of {_game.World.Tweens.RunningCount}";
        }
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames at 60 a second and returns the mean microseconds of one, in the main
    /// thread's CPU time (what a shared machine's load disturbs least).
    /// </summary>
    public double Play(int frames)
    {
        var world = _game.World;
        using var scope = world.Enter();
        var ship = _game.GameController.ShipController!;
        double start = ThreadCpu.Milliseconds();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1.0 / 60);
            if (_game.GameController.CurrentState == GameStates.Gameplay && _river.Project(ship.rb.Position).S > _river.Length - 40)
                ship.RespawnShip(_spawn, _spawnRotation);
        }
        return (ThreadCpu.Milliseconds() - start) * 1000 / frames;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// `--tiles [blocks] [sizes...]`: 1x, 4x and 16x (or the sizes given) timed in alternating blocks of one second of play in one process;
    /// prints each one's median frame and its ratio to the 1x frame.
    /// </summary>
    public static void Measure(int blocks, int[]? only = null)
    {
        int[] sizes = only ?? [1, 4, 16];
        var runs = sizes.Select(k => new TiledCourse(k)).ToArray();
        var times = sizes.Select(_ => new List<double>()).ToArray();
        // Warm-up: the JIT tiers the game's code up over the first few hundred seconds of play.
        for (int w = 0; w < 120; w++)
            foreach (var r in runs) r.Play(60);
        for (int b = 0; b < blocks; b++)
            for (int i = 0; i < runs.Length; i++) times[i].Add(runs[i].Play(60));
        double one = Stats.Median(times[0]);
        Console.WriteLine($"Level_9 tiled, {blocks} alternating blocks of 60 frames, medians of the main thread's CPU time; load {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}:");
        Console.WriteLine("| copies | static colliders | far | active Jitter bodies | tweens asleep | frame (µs) | to 1x |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < runs.Length; i++)
            Console.WriteLine($"| {sizes[i]}x | {runs[i].Counts} | {Stats.Median(times[i]):0.0} | {Stats.Median(times[i]) / one:0.00} |");
        foreach (var r in runs) r.Dispose();
    }
}

internal static class Stats
{
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
