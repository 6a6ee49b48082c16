using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Courses;

/// <summary>
/// Builds a checked level into scene objects: the water drawn as one surface along the centre line over one solid
/// flat bed tagged "River", the two banks drawn as one surface each with a solid box per segment, walls closing both
/// ends, the spawn point, the finish line, the props and the course elements. Water and banks share one mitred
/// outline (<see cref="RiverShape"/>); the finish is a trigger volume.
/// Every part of one colour shares one material.
/// </summary>
public static partial class CourseBuilder
{
    /// <summary>Thickness of the river surface below the water line (y = 0).</summary>
    public const float SurfaceThickness = 0.5f;

    /// <summary>Height of the finish trigger above the water.</summary>
    public const float FinishHeight = 4f;

    public const float FinishDepth = 1f;

    /// <summary>
    /// Friction of the river surface: the water barely grips the hull, so the boat glides and its own drag
    /// decides how it slows.
    /// </summary>
    public const float RiverFriction = 0.02f;

    /// <summary>The template of a level; each instance is a fresh copy of the course.</summary>
    public static Template CreateTemplate(LevelDefinition level) => new(level.Name, root => Build(root, level));

    /// <summary>Objects below the root that <see cref="Build"/> makes.</summary>
    public static int ObjectsFor(LevelDefinition level)
    {
        int segments = level.River.Path.Count - 1;
        int finishParts = 4 + FinishSquares(level.Finish.Width); // the trigger, the banner, two posts, the chequer
        // River, Banks, OffCourse; the water and the bed; two bank surfaces, two bank boxes and two off-course strips
        // per segment; the two end walls, the spawn point, the props group.
        return 3 + 2 + 2 + segments * 4 + 2 + 1 + 1 + finishParts + level.Props.Count + ElementObjects(level);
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
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material MaterialOf(string name)
        {
            if (materials.TryGetValue(name, out var m)) return m;
            Color.TryParseHex(level.Style.ColorOf(name), out var color);
            m = new Material { Name = $"{level.Name}/{name}", Color = color };
            materials[name] = m;
            return m;
        }
        var water = MaterialOf("water");
        var bank = MaterialOf("bank");

        var river = level.River;
        float w = river.Width;
        float bankW = level.Banks.Width;
        float bankH = level.Banks.Height;
        var path = river.Path;

        var riverGroup = root.CreateChild("River");
        var banks = root.CreateChild("Banks");
        var offCourse = root.CreateChild("OffCourse");
        // The water and both banks follow the same mitred outline, drawn as one surface each: the collider boxes
        // below meet it face to face, so what the hull touches is what the player sees.
        var leftEdge = RiverShape.Offset(path, w / 2);
        var rightEdge = RiverShape.Offset(path, -w / 2);
        var leftOuter = RiverShape.Offset(path, w / 2 + bankW);
        var rightOuter = RiverShape.Offset(path, -w / 2 - bankW);
        var surface = riverGroup.CreateChild("RiverSurface");
        surface.AddComponent<MeshRenderer>().SetUp(RiverShape.Water($"{level.Name}/Water", leftEdge, rightEdge), water);
        float bankTop = BankTop(bankH);
        var leftModel = banks.CreateChild("BankLeft");
        leftModel.AddComponent<MeshRenderer>().SetUp(RiverShape.Bank($"{level.Name}/BankLeft", path, leftEdge, leftOuter, -SurfaceThickness, bankTop), bank);
        var rightModel = banks.CreateChild("BankRight");
        rightModel.AddComponent<MeshRenderer>().SetUp(RiverShape.Bank($"{level.Name}/BankRight", path, rightEdge, rightOuter, -SurfaceThickness, bankTop), bank);
        float bankHeight = bankTop + SurfaceThickness;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var dir = Vector2.Normalize(b - a);
            float length = Vector2.Distance(a, b);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
            var side = RiverShape.LeftOf(dir);

            // Only solid: the banks' surfaces above draw them.
            var (left, leftLength) = RiverShape.BankBox(path, i - 1, leftEdge, leftOuter);
            var leftBank = banks.CreateChild($"BankLeft_{i - 1}");
            Place(leftBank, new Vector3(left.X, bankTop - bankHeight / 2, left.Y), rotation, Vector3.One);
            leftBank.AddComponent<BoxCollider>().Size = new Vector3(bankW, bankHeight, leftLength);
            var (right, rightLength) = RiverShape.BankBox(path, i - 1, rightEdge, rightOuter);
            var rightBank = banks.CreateChild($"BankRight_{i - 1}");
            Place(rightBank, new Vector3(right.X, bankTop - bankHeight / 2, right.Y), rotation, Vector3.One);
            rightBank.AddComponent<BoxCollider>().Size = new Vector3(bankW, bankHeight, rightLength);

            // The bed reaches past the banks; a boat thrown over one lands in a dead zone there and is respawned,
            // instead of sitting on dry ground it cannot row off.
            // Not lengthened into the bends as the banks are: there the inner strip would reach across the river.
            float beyond = w / 2 + bankW + OffCourseWidth / 2;
            var between = (a + b) / 2;
            OffCourseStrip(offCourse, $"OffCourseLeft_{i - 1}", between + side * beyond, rotation, length);
            OffCourseStrip(offCourse, $"OffCourseRight_{i - 1}", between - side * beyond, rotation, length);
        }
        var bed = riverGroup.CreateChild("RiverBed");
        bed.Tag = CourseTags.River;
        var (min, max) = Bounds(path, w / 2 + bankW);
        Place(bed, new Vector3((min.X + max.X) / 2, -SurfaceThickness / 2, (min.Y + max.Y) / 2), Quaternion.Identity, Vector3.One);
        var bedCollider = bed.AddComponent<BoxCollider>();
        bedCollider.Size = new Vector3(max.X - min.X, SurfaceThickness, max.Y - min.Y);
        bedCollider.Friction = RiverFriction;

        var start = banks.CreateChild("BankStart");
        EndWall(start, path[0], path[1], w + 2 * bankW, bankW, bankTop);
        Solid(start, PrimitiveType.Box, bank);
        var end = banks.CreateChild("BankEnd");
        EndWall(end, path[^1], path[^2], w + 2 * bankW, bankW, bankTop);
        Solid(end, PrimitiveType.Box, bank);

        var spawn = root.CreateChild("SpawnPoint");
        Place(spawn, level.Spawn.Position, Ship.ShipController.HeadingRotation(level.Spawn.Yaw), Vector3.One);

        var finish = root.CreateChild("FinishLine");
        finish.Tag = CourseTags.Finish;
        var f = level.Finish;
        Place(finish, f.Position + new Vector3(0, FinishHeight / 2, 0), Yaw(f.Yaw), Vector3.One);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(f.Width, FinishHeight, FinishDepth);
        trigger.IsTrigger = true;
        // The banner over the line is drawn only; the trigger alone takes part in physics.
        var white = MaterialOf("finish");
        Visual(finish, "Banner", PrimitiveType.Box, new Vector3(0, FinishHeight / 2 - 0.4f, 0), new Vector3(f.Width + 1, 0.8f, 0.2f), white);
        Visual(finish, "PostLeft", PrimitiveType.Box, new Vector3(f.Width / 2 + 0.5f, 0, 0), new Vector3(0.3f, FinishHeight, 0.3f), white);
        Visual(finish, "PostRight", PrimitiveType.Box, new Vector3(-f.Width / 2 - 0.5f, 0, 0), new Vector3(0.3f, FinishHeight, 0.3f), white);
        Chequer(finish, f.Width, MaterialOf("finishDark"));

        var props = root.CreateChild("Props");
        foreach (var p in level.Props)
        {
            var obj = props.CreateChild(p.Name);
            obj.Tag = p.Tag;
            Place(obj, p.Position, MathUtil.FromEulerDegrees(p.Rotation), p.Scale);
            var shape = p.Shape switch { PropShape.Sphere => PrimitiveType.Sphere, PropShape.Cylinder => PrimitiveType.Cylinder, _ => PrimitiveType.Box };
            obj.AddComponent<MeshRenderer>().SetUp(shape, MaterialOf(p.Material));
            if (p.Collider == PropCollider.None) continue;
            Collider collider = p.Shape switch
            {
                PropShape.Sphere => obj.AddComponent<SphereCollider>(),
                PropShape.Cylinder => obj.AddComponent<CylinderCollider>(),
                _ => obj.AddComponent<BoxCollider>(),
            };
            collider.IsTrigger = p.Collider == PropCollider.Trigger;
        }

        BuildElements(root, level, MaterialOf);

        var info = root.AddComponent<CourseInfo>();
        info.Definition = level;
        info.SpawnPoint = spawn.Transform;
        info.FinishLine = finish.Transform;
        Controllers.LevelFrame.AddTo(root, spawn.Transform);
    }

    /// <summary>A drawn unit shape with a matching collider, scaled by its transform.</summary>
    private static BoxCollider Solid(GameObject obj, PrimitiveType shape, Material material)
    {
        obj.AddComponent<MeshRenderer>().SetUp(shape, material);
        return obj.AddComponent<BoxCollider>();
    }

    private static void Visual(GameObject parent, string name, PrimitiveType shape, Vector3 position, Vector3 scale, Material material)
    {
        var obj = parent.CreateChild(name);
        Place(obj, position, Quaternion.Identity, scale);
        obj.AddComponent<MeshRenderer>().SetUp(shape, material);
    }

    private static void SetUp(this MeshRenderer renderer, PrimitiveType shape, Material material)
    {
        renderer.Primitive = shape;
        renderer.Material = material;
    }

    private static void SetUp(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    private static void EndWall(GameObject wall, Vector2 end, Vector2 inward, float span, float thickness, float top)
    {
        var dir = Vector2.Normalize(end - inward);
        var centre = end + dir * (thickness / 2);
        Place(wall, new Vector3(centre.X, (top - SurfaceThickness) / 2, centre.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y)), new Vector3(span, top + SurfaceThickness, thickness));
    }

    /// <summary>Height of the banks' top above the water line for a bank of <paramref name="height"/>.</summary>
    public static float BankTop(float height) => height - SurfaceThickness / 2;

    /// <summary>Width of the dead zones beyond the banks.</summary>
    public const float OffCourseWidth = 8f;

    private static void OffCourseStrip(GameObject parent, string name, Vector2 centre, Quaternion rotation, float length)
    {
        var strip = parent.CreateChild(name);
        strip.Tag = CourseTags.DeadZone;
        Place(strip, new Vector3(centre.X, 0.2f, centre.Y), rotation, Vector3.One);
        var trigger = strip.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(OffCourseWidth, 1f, length);
        trigger.IsTrigger = true;
    }

    /// <summary>The corners of the box holding every point of the path widened by <paramref name="margin"/>.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> path, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in path)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);


    private static void Place(GameObject obj, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
    }
}
