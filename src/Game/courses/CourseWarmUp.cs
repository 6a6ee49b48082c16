using System.Numerics;
using System.Text;
using Scenes;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace Courses;

/// <summary>
/// The first course placed in a process used to cost two frames of about 50 ms each, all of it compiling code
/// on first use (the course builder, colliders, the physics step). Once per process, a throwaway world on a
/// background thread builds the game scene and a small course and steps its physics, so that code is compiled
/// before the player taps play; the course has every element kind's samples. Nothing of that world is shared with
/// the game's.
/// </summary>
public static class CourseWarmUp
{
    private static int _started;

    public static void StartOnce()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // Run catches everything itself; nothing waits for it.
        _ = Task.Run(Run);
    }

    internal static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinoars-warmup-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = folder, FileLog = false });
            using (world.Enter())
            {
                world.Scenes.Register("WarmUp", GameSceneBuilder.Build);
                world.Boot("WarmUp");
                var level = LevelFileReader.Read("levels/WarmUp.json", Encoding.UTF8.GetBytes(SampleCourse(AllSamples())), _ => Encoding.UTF8.GetBytes(Style), "WarmUp");
                var course = world.Instantiate(CourseBuilder.CreateTemplate(level), Vector3.Zero, Quaternion.Identity);
                var ball = world.CreateObject("Ball");
                ball.Transform.Position = new Vector3(0, 1, 5);
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<RigidBody>();
                for (int i = 0; i < 5; i++) world.Step(0.02);
                world.Destroy(course);
                world.Step(0.02);
            }
        }
        catch (Exception e)
        {
            // Only speed is at stake: the game compiles the same code when it first needs it.
            Console.Error.WriteLine($"Course warm-up skipped: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public const string Style = """{"schemaVersion":1,"materials":{"water":"#2E9FD8","bank":"#7CC35A","finish":"#FFFFFF","rock":"#8D8A86"}}""";

    /// <summary>A small course with every kind's samples: the warm-up's, and a fixture for tests.</summary>
    public static string SampleCourse(IEnumerable<string> elements) =>
        """
        {"schemaVersion":1,"name":"WarmUp","style":"shared/style.json",
         "river":{"width":10,"path":[[0,0],[0,20],[5,40]]},"banks":{"height":1,"width":2},
         "spawn":{"position":[0,0,4],"yaw":0},"finish":{"position":[4,0,36],"yaw":10},
         "elements":[
        """ + string.Join(",\n", elements) + "]}";

    /// <summary>Every sample of every kind, in build order.</summary>
    public static IEnumerable<string> AllSamples()
    {
        foreach (var kind in ElementKinds.All)
            foreach (var sample in kind.Samples) yield return sample;
    }
}
