using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Courses;
using TwinOars.Engine.Physics;
using TwinOars.Testing;
using RigidBody = TwinOars.Engine.Physics.RigidBody;

namespace TwinOars.Bench;

/// <summary>
/// One physics step of a course holding the most elements a level file may list (5,000 solid props), read and
/// built the way a level load builds it, with a dynamic body (the boat's stand-in) sitting among them. Piled:
/// as many props on each spot as a level file may crowd there, the body inside one pile; Spread: they stand apart
/// along the river. (Files that crowd more on one spot are refused when read.)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 1)]
public class OverlappingSolidsBenchmarks
{
    public const int Elements = 5000;
    private const int Steps = 50;

    [Params(true, false)]
    public bool Piled;

    private HeadlessGame? _game;

    [IterationSetup]
    public void Setup()
    {
        var style = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "shared", "course-style.json"));
        var level = LevelFileReader.Read("levels/Level_0.json", Encoding.UTF8.GetBytes(Course(Piled)), _ => style, "Level_0");
        var template = CourseBuilder.CreateTemplate(level);
        _game = HeadlessGame.StartEmpty();
        var world = _game.World;
        using (world.Enter()) world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var boat = world.CreateObject("Boat");
        boat.Transform.Position = new Vector3(0, 0.5f, 40);
        boat.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 3);
        boat.AddComponent<RigidBody>().Mass = 50;
        _game.RunFrames(3, PhysicsStep);
        if (PhysicsWorld.For(world).StaticColliderCount < Elements) throw new InvalidOperationException("the props were not built as solids");
    }

    [IterationCleanup]
    public void Cleanup() => _game?.Dispose();

    private const double PhysicsStep = 0.02;

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        var world = _game!.World;
        for (int i = 0; i < Steps; i++) world.Step(PhysicsStep);
    }

    /// <summary>
    /// A straight river 800 m long with 5,000 solid boxes: piled 32 to a spot (the most a file may crowd on one
    /// spot) every 10 m, or 0.3 m boxes spread in five lanes, one row every 0.8 m. The boat sits in the first pile
    /// or among the first rows.
    /// </summary>
    private static string Course(bool piled)
    {
        var sb = new StringBuilder();
        sb.Append("{\"schemaVersion\":1,\"name\":\"Level_0\",\"style\":\"shared/course-style.json\",");
        sb.Append("\"river\":{\"width\":12,\"path\":[[0,0],[0,800]]},\"banks\":{\"height\":1.2,\"width\":3},");
        sb.Append("\"spawn\":{\"position\":[0,0,6],\"yaw\":0},\"finish\":{\"position\":[0,0,795],\"yaw\":0},\"elements\":[");
        for (int i = 0; i < Elements; i++)
        {
            if (i > 0) sb.Append(',');
            float z = piled ? 40 + i / ColliderCrowding.MaxAtOneSpot * 10 : 38 + i / 5 * 0.8f;
            float x = piled ? 0 : (i % 5 - 2) * 2;
            float size = piled ? 2 : 0.3f;
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"kind\":\"prop\",\"shape\":\"box\",\"position\":[{x:0.###},0.5,{z:0.###}],\"scale\":[{size},{size},{size}],\"material\":\"rock\",\"collider\":\"solid\"}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
