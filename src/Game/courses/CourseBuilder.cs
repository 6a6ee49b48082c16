using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using static Courses.CourseParts;

namespace Courses;

/// <summary>
/// Builds a checked level into scene objects: the water drawn as one surface along the centre line over one solid
/// flat bed tagged "River", the two banks drawn as one surface each with a solid box per segment, walls closing both
/// ends, the spawn point, the finish line, the props and the course elements. Water and banks share one mitred
/// outline (<see cref="RiverShape"/>); the finish is a trigger volume.
/// Every part of one colour shares one material.
/// </summary>
public static class CourseBuilder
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
        var parts = new CourseParts(level);
        var water = parts.Material("water");
        water.Shader = ShaderNames.Water;
        var bank = parts.Material("bank");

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
        Drawn(riverGroup, "RiverSurface", RiverShape.Water($"{level.Name}/Water", leftEdge, rightEdge), water);
        float bankTop = BankTop(bankH);
        Drawn(banks, "BankLeft", RiverShape.Bank($"{level.Name}/BankLeft", leftEdge, leftOuter, -SurfaceThickness, bankTop), bank);
        Drawn(banks, "BankRight", RiverShape.Bank($"{level.Name}/BankRight", rightEdge, rightOuter, -SurfaceThickness, bankTop), bank);
        // Land all round, under the water and level with the foot of the banks: without it the course is a strip in
        // the sky and a wide window shows sky beneath it behind the start. Drawn only, it never touches the boat.
        var (groundMin, groundMax) = Bounds(path, w / 2 + bankW + GroundReach);
        Drawn(banks, "Ground", RiverShape.Ground($"{level.Name}/Ground", groundMin, groundMax, GroundLevel), bank);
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
        var white = parts.Material("finish");
        Visual(finish, "Banner", PrimitiveType.Box, new Vector3(0, FinishHeight / 2 - 0.4f, 0), new Vector3(f.Width + 1, 0.8f, 0.2f), white);
        Visual(finish, "PostLeft", PrimitiveType.Box, new Vector3(f.Width / 2 + 0.5f, 0, 0), new Vector3(0.3f, FinishHeight, 0.3f), white);
        Visual(finish, "PostRight", PrimitiveType.Box, new Vector3(-f.Width / 2 - 0.5f, 0, 0), new Vector3(0.3f, FinishHeight, 0.3f), white);
        Chequer(finish, f.Width, parts.Material("finishDark"));

        foreach (var kind in ElementKinds.All) kind.Build(root, level.Elements, parts);
        Scenery.Build(root, level, parts);
        MarkFading(root.Transform);

        root.AddComponent<CourseAtmosphere>(a => a.Look = level.Style.LookOf(level.Name));
        var info = root.AddComponent<CourseInfo>();
        info.Definition = level;
        info.SpawnPoint = spawn.Transform;
        info.FinishLine = finish.Transform;
        info.Map = parts.Map;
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

    private static void EndWall(GameObject wall, Vector2 end, Vector2 inward, float span, float thickness, float top)
    {
        var dir = Vector2.Normalize(end - inward);
        var centre = end + dir * (thickness / 2);
        Place(wall, new Vector3(centre.X, (top - SurfaceThickness) / 2, centre.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y)), new Vector3(span, top + SurfaceThickness, thickness));
    }

    /// <summary>
    /// Lets the camera see through everything standing on the course (trees, rocks, traps, gates) when it comes
    /// between the view and the boat; the water, the banks and the dead water lie flat and never do.
    /// </summary>
    private static void MarkFading(Transform root)
    {
        foreach (var part in root.Children)
            if (part.GameObject.Name is not ("River" or "Banks" or "OffCourse" or "DeadZones" or Scenery.LowGroup)) MarkThings(part);
    }

    // Each thing fades whole. The elements' groups (the spheres, the traps and their kinds, the trees) hold things
    // and stand at the course's origin, drawing and touching nothing themselves; anything else, placed where it
    // stands, is one thing.
    private static void MarkThings(Transform t)
    {
        var obj = t.GameObject;
        bool grouping = t.ChildCount > 0 && t.LocalPosition == Vector3.Zero && t.LocalRotation.IsIdentity
            && obj.GetComponent<MeshRenderer>() is null && obj.GetComponent<Collider>() is null;
        if (!grouping)
        {
            MarkStanding(t, new FadeGroup(t));
            return;
        }
        foreach (var child in t.Children) MarkThings(child);
    }

    private static void MarkStanding(Transform t, FadeGroup group)
    {
        // A trap's deadly weight fades with its arm; only the dead water (left out above) lies flat and never does.
        if (t.GameObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.FadesWhenBlocking = true;
            group.Add(renderer);
        }
        foreach (var child in t.Children) MarkStanding(child, group);
    }

    private static void Drawn(GameObject parent, string name, Mesh mesh, Material material)
    {
        var renderer = parent.CreateChild(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    /// <summary>Height of the banks' top above the water line for a bank of <paramref name="height"/>.</summary>
    public static float BankTop(float height) => height - SurfaceThickness / 2;

    /// <summary>
    /// How far the ground reaches beyond the banks' outer edges: past the camera's far clip from anywhere on the
    /// course, so its edge never shows.
    /// </summary>
    public const float GroundReach = 700f;

    /// <summary>
    /// Height of the drawn ground: below the water line by enough that the two never fight for the same pixels far
    /// off, above the foot of the banks so their land-side faces stand on it.
    /// </summary>
    public const float GroundLevel = -0.3f;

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

    /// <summary>Black squares over the white finish banner, chequered in two rows.</summary>
    private static int FinishSquares(float width) => 2 * (int)MathF.Ceiling((width + 1) / 1.6f);

    private static void Chequer(GameObject finish, float width, Material dark)
    {
        int perRow = FinishSquares(width) / 2;
        float span = width + 1;
        float side = span / (perRow * 2);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < perRow; i++)
            {
                float x = -span / 2 + side * (2 * i + row + 0.5f);
                float y = FinishHeight / 2 - 0.4f + (row == 0 ? 0.2f : -0.2f);
                Part(finish, "Square", PrimitiveType.Box, new Vector3(x, y, 0), Quaternion.Identity, new Vector3(side, 0.4f, 0.24f), dark);
            }
        }
    }
}
