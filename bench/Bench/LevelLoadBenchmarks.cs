using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bootstrap;
using Controllers;
using Courses;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// Loading a course of 300 scene objects: the whole <c>LoadLevelAsync</c> (unload of the previous course, the
/// frame it waits, reading through the cache, hashing, decoding, building), and its parts.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    /// <summary>What the course was sized for; the builder has since drawn more of it, so the counts are printed.</summary>
    public const int CourseObjects = 300;

    private ContentFixture _content = null!;
    private HeadlessGame _game = null!;
    private LevelController _levels = null!;
    private byte[] _levelBytes = null!;
    private byte[] _styleBytes = null!;
    private Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentFixture();
        _content.Publish("levels/Level_0.json", _ => LongCourse());
        _levelBytes = File.ReadAllBytes(_content.PathOf("levels/Level_0.json"));
        _styleBytes = File.ReadAllBytes(_content.PathOf("shared/course-style.json"));

        var definition = LevelFileReader.Read("levels/Level_0.json", _levelBytes, _ => _styleBytes, "Level_0");
        Console.WriteLine($"// {definition.Elements.Count} elements");
        _template = CourseBuilder.CreateTemplate(definition);

        _game = HeadlessGame.StartTwinOars(game: _content.Options);
        _game.RunFrames(2);
        using (_game.World.Enter()) _game.World.Scenes.LoadScene(GameSetup.GameScene);
        _game.RunFrames(2);
        _levels = _game.Bootstrapper.LevelController;
        _game.RunTask(() => _levels.LoadLevelAsync(0)); // fills the cache, as a preload would
        var placed = _levels.CurrentLevelInstance ?? throw new InvalidOperationException(string.Join("\n", _game.Errors));
        var all = new List<Transform>();
        CountObjects(placed.Transform, all);
        Console.WriteLine($"// {all.Count} objects placed with the level frame");
    }

    private static void CountObjects(Transform t, List<Transform> all)
    {
        all.Add(t);
        foreach (var c in t.Children) CountObjects(c, all);
    }

    /// <summary>A river of 96 segments winding gently, with one prop: 300 objects in all.</summary>
    private static string LongCourse()
    {
        var sb = new StringBuilder();
        sb.Append("{\"schemaVersion\":1,\"name\":\"Level_0\",\"style\":\"shared/course-style.json\",\"river\":{\"width\":10,\"path\":[");
        var p = Vector2.Zero;
        for (int i = 0; i < 97; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"[{p.X:0.##},{p.Y:0.##}]");
            float heading = MathF.Sin(i * 0.35f) * 0.5f;
            p += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * 12;
        }
        sb.Append("]},\"banks\":{\"height\":1.2,\"width\":3},\"spawn\":{\"position\":[0,0,6],\"yaw\":0},");
        sb.Append("\"finish\":{\"position\":[0,0,1],\"yaw\":0},");
        sb.Append("\"elements\":[{\"kind\":\"prop\",\"shape\":\"sphere\",\"position\":[-7,0.6,20],\"material\":\"rock\"}]}");
        return sb.ToString();
    }

    /// <summary>The whole load as the menu runs it, frames included (it ends in the frame after it starts).</summary>
    [Benchmark]
    public int LoadLevelAsync300() => _game.RunTask(() => _levels.LoadLevelAsync(0));

    /// <summary>The main-thread part of a load: building and placing the 300 objects.</summary>
    [Benchmark]
    public void BuildCourse300()
    {
        var world = _game.World;
        using var scope = world.Enter();
        var course = world.Instantiate(_template, Vector3.Zero, Quaternion.Identity);
        world.DestroyImmediate(course);
    }

    /// <summary>The part off the main thread: checking and decoding the level file.</summary>
    [Benchmark]
    public LevelDefinition ReadLevelFile300() => LevelFileReader.Read("levels/Level_0.json", _levelBytes, _ => _styleBytes, "Level_0");

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _content.Dispose();
    }
}
