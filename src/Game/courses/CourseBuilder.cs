using System.Numerics;
using TwinOars.Engine.Core;

namespace Courses;

/// <summary>
/// Builds a checked level into scene objects: the river surface in segments along its centre line, a bank on
/// each side of every segment, walls closing both ends, the spawn point, the finish line and the props.
/// Segments and banks are unit shapes scaled to size.
/// </summary>
public static class CourseBuilder
{
    /// <summary>Thickness of the river surface below the water line (y = 0).</summary>
    public const float SurfaceThickness = 0.5f;

    /// <summary>Height of the finish trigger above the water.</summary>
    public const float FinishHeight = 4f;

    public const float FinishDepth = 1f;

    /// <summary>The template of a level; each instance is a fresh copy of the course.</summary>
    public static Template CreateTemplate(LevelDefinition level) => new(level.Name, root => Build(root, level));

    /// <summary>Objects below the root that <see cref="Build"/> makes.</summary>
    public static int ObjectsFor(LevelDefinition level)
    {
        int segments = level.River.Path.Count - 1;
        return 3 + segments * 3 + 2 + 2 + level.Props.Count;
    }

    public static void Build(GameObject root, LevelDefinition level)
    {
        try
        {
            BuildParts(root, level);
        }
        catch
        {
            // Leave nothing half-built behind: the caller sees the error and no course.
            root.World.DestroyImmediate(root);
            throw;
        }
    }

    private static void BuildParts(GameObject root, LevelDefinition level)
    {
        var river = level.River;
        float w = river.Width;
        float bankW = level.Banks.Width;
        float bankH = level.Banks.Height;
        var path = river.Path;

        var water = root.CreateChild("River");
        var banks = root.CreateChild("Banks");
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var dir = Vector2.Normalize(b - a);
            float length = Vector2.Distance(a, b);
            // Lengthen segments into the bends so neighbours overlap instead of leaving a wedge-shaped gap.
            float extStart = i > 1 ? JoinExtension(path[i - 2], a, b, w / 2 + bankW) : 0;
            float extEnd = i < path.Count - 1 ? JoinExtension(a, b, path[i + 1], w / 2 + bankW) : 0;
            var mid = (a + b) / 2 + dir * ((extEnd - extStart) / 2);
            float full = length + extStart + extEnd;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
            var side = new Vector2(dir.Y, -dir.X); // to the left when looking down the river (Right is -X)

            var surface = water.CreateChild($"RiverSurface_{i - 1}");
            surface.Tag = CourseTags.River;
            Place(surface, new Vector3(mid.X, -SurfaceThickness / 2, mid.Y), rotation, new Vector3(w, SurfaceThickness, full));

            float offset = w / 2 + bankW / 2;
            var left = mid + side * offset;
            var right = mid - side * offset;
            Place(banks.CreateChild($"BankLeft_{i - 1}"), new Vector3(left.X, bankH / 2 - SurfaceThickness, left.Y), rotation,
                new Vector3(bankW, bankH + SurfaceThickness, full));
            Place(banks.CreateChild($"BankRight_{i - 1}"), new Vector3(right.X, bankH / 2 - SurfaceThickness, right.Y), rotation,
                new Vector3(bankW, bankH + SurfaceThickness, full));
        }
        EndWall(banks.CreateChild("BankStart"), path[0], path[1], w + 2 * bankW, bankW, bankH);
        EndWall(banks.CreateChild("BankEnd"), path[^1], path[^2], w + 2 * bankW, bankW, bankH);

        var spawn = root.CreateChild("SpawnPoint");
        Place(spawn, level.Spawn.Position, Yaw(level.Spawn.Yaw), Vector3.One);

        var finish = root.CreateChild("FinishLine");
        finish.Tag = CourseTags.Finish;
        var f = level.Finish;
        Place(finish, f.Position + new Vector3(0, FinishHeight / 2, 0), Yaw(f.Yaw), new Vector3(f.Width, FinishHeight, FinishDepth));

        var props = root.CreateChild("Props");
        foreach (var p in level.Props)
        {
            var obj = props.CreateChild(p.Name);
            obj.Tag = p.Tag;
            Place(obj, p.Position, MathUtil.FromEulerDegrees(p.Rotation), p.Scale);
        }

        var info = root.AddComponent<CourseInfo>();
        info.Definition = level;
        info.SpawnPoint = spawn.Transform;
        info.FinishLine = finish.Transform;
    }

    private static void EndWall(GameObject wall, Vector2 end, Vector2 inward, float span, float thickness, float height)
    {
        var dir = Vector2.Normalize(end - inward);
        var centre = end + dir * (thickness / 2);
        Place(wall, new Vector3(centre.X, height / 2 - SurfaceThickness, centre.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y)), new Vector3(span, height + SurfaceThickness, thickness));
    }

    /// <summary>How far a segment must reach past a joint so the outer edge at half-width <paramref name="reach"/> closes.</summary>
    private static float JoinExtension(Vector2 before, Vector2 joint, Vector2 after, float reach)
    {
        var a = Vector2.Normalize(joint - before);
        var b = Vector2.Normalize(after - joint);
        float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1));
        return reach * MathF.Tan(turn / 2);
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);


    private static void Place(GameObject obj, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
    }
}
