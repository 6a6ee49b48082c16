using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace Courses;

/// <summary>
/// Whether the boat can get through a course at all: the built course's colliders are probed across the river,
/// every half metre from the spawn to the finish line, at the height of the hull, for a gap the boat fits through.
/// Solids that stand still count (props, punching spheres, buoys); moving traps and ramps do not (a trap's way
/// opens as it moves, a ramp is rowed over).
/// </summary>
public static class CourseWalls
{
    /// <summary>The gap a boat needs: its beam and a margin on each side.</summary>
    public const float BoatGap = 1.9f;

    private const float Step = 0.5f, Lane = 0.2f;
    private static readonly float[] Heights = [0.15f, 0.45f];

    /// <summary>The first spot where solid elements close the river, or null when the boat can pass everywhere.</summary>
    public static string? FindWall(LevelDefinition level)
    {
        var folder = Path.Combine(Path.GetTempPath(), "twinoars-walls-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = folder, FileLog = false });
            using (world.Enter())
            {
                world.Scenes.Register("Check", _ => { });
                world.Boot("Check");
                var course = world.Instantiate(CourseBuilder.CreateTemplate(level), Vector3.Zero, Quaternion.Identity);
                return Probe(world, level, course);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? Probe(World world, LevelDefinition level, GameObject course)
    {
        var physics = PhysicsWorld.For(world);
        var river = new RiverLine(level.River.Path, level.River.Width);
        float from = river.Project(level.Spawn.Position).S + 2;
        float to = river.Project(level.Finish.Position).S - 1;
        float half = level.River.Width / 2 - 0.3f;
        int lanes = (int)(2 * half / Lane) + 1;
        var hits = new List<GameObject>();
        for (float s = from; s < to; s += Step)
        {
            var along = river.DirectionAt(s);
            int run = 0, best = 0;
            hits.Clear();
            for (int j = 0; j < lanes; j++)
            {
                float d = -half + j * Lane;
                var blocker = Blocker(physics, river.PointAt(s - Step / 2, d), along, course);
                if (blocker is null) { run++; best = Math.Max(best, run); }
                else
                {
                    run = 0;
                    if (!hits.Contains(blocker)) hits.Add(blocker);
                }
            }
            if ((best - 1) * Lane >= BoatGap) continue;
            var spot = river.PointAt(s, 0);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"impassable: solid elements close the river {s - from + 2:0.0} m down from the spawn, at [{spot.X:0.0}, {spot.Z:0.0}], with no gap of {BoatGap} m for the boat: {Describe(level, hits)}");
        }
        return null;
    }

    // What stands in a lane over one step of river, at either height; null when the lane is free.
    private static GameObject? Blocker(PhysicsWorld physics, Vector3 start, Vector3 along, GameObject course)
    {
        foreach (float y in Heights)
        {
            var origin = new Vector3(start.X, y, start.Z);
            if (!physics.Raycast(origin, along, out var hit, Step)) continue;
            var obj = hit.Collider.GameObject;
            if (Passable(obj, course)) continue;
            return obj;
        }
        return null;
    }

    // Moving traps and ramps never wall the river off; nor do the banks beside it.
    private static bool Passable(GameObject obj, GameObject course)
    {
        for (var t = obj.Transform; t != null && t != course.Transform; t = t.Parent)
        {
            var name = t.GameObject.Name;
            if (name is "Obstacles" or "Ramp" || t.GameObject.CompareTag(CourseTags.River)) return true;
        }
        return false;
    }

    private static string Describe(LevelDefinition level, List<GameObject> hits)
    {
        var named = new List<string>();
        foreach (var obj in hits)
        {
            var p = obj.Transform.Position;
            int index = -1;
            float nearest = float.MaxValue;
            for (int i = 0; i < level.Elements.Count; i++)
            {
                if (ElementKinds.KindOf(level.Elements[i]).Footprint(level.Elements[i]) is not { } f) continue;
                float dist = Vector2.Distance(new Vector2(f.Centre.X, f.Centre.Z), new Vector2(p.X, p.Z));
                if (dist < nearest) (nearest, index) = (dist, i);
            }
            string name = index >= 0 && nearest < 3
                ? $"elements[{index}] ({ElementKinds.KindOf(level.Elements[index]).Name} '{obj.Name}')"
                : $"'{obj.Name}'";
            if (!named.Contains(name)) named.Add(name);
        }
        return named.Count == 0 ? "the banks meet" : string.Join(", ", named);
    }
}
