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
/// before the player taps play; the course has one of each element kind. Nothing of that world is shared with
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
                var level = LevelFileReader.Read("levels/WarmUp.json", Encoding.UTF8.GetBytes(Level), _ => Encoding.UTF8.GetBytes(Style), "WarmUp");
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

    private const string Style = """{"schemaVersion":1,"materials":{"water":"#2E9FD8","bank":"#7CC35A","finish":"#FFFFFF","rock":"#8D8A86"}}""";

    private const string Level = """
        {"schemaVersion":1,"name":"WarmUp","style":"shared/style.json",
         "river":{"width":10,"path":[[0,0],[0,20],[5,40]]},"banks":{"height":1,"width":2},
         "spawn":{"position":[0,0,4],"yaw":0},"finish":{"position":[4,0,36],"yaw":10},
         "elements":[{"kind":"prop","shape":"sphere","position":[-6,0.5,10],"material":"rock","collider":"solid"},
                     {"kind":"prop","shape":"cylinder","position":[6,0.5,10],"material":"rock","collider":"trigger"},
                     {"kind":"prop","shape":"box","position":[6,0.5,14],"material":"rock"},
                     {"kind":"coin","position":[0,0.8,12]},{"kind":"pepper","position":[1,0.8,14]},
                     {"kind":"checkpoint","position":[0,0,16]},{"kind":"deadzone","position":[3,0.5,18],"size":[2,2,4]},
                     {"kind":"ramp","position":[0,0,20],"width":4,"length":4,"angle":15,"jumpForce":30,"forwardForce":10},
                     {"kind":"sphere","type":"red","position":[-3,0.8,24],"radius":1,"force":2000},
                     {"kind":"wind","position":[0,1,28],"size":[8,3,6],"force":10},
                     {"kind":"bonus","position":[2,0,30],"radius":2,"amount":5},
                     {"kind":"trap","group":"spin","position":[0,0,32],"length":4,"effect":"deadly"},
                     {"kind":"trap","group":"slide","position":[-3,0,34],"size":[2,1,1]},
                     {"kind":"trap","group":"swing","position":[0,4,36],"length":3.5,"effect":"deadly"}]}
        """;
}
