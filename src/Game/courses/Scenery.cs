using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Courses;

/// <summary>What stands on the banks for looks only.</summary>
public enum SceneryKind { Tree, Pine, Bush, Rock, Reeds, Tuft, Flowers }

/// <summary>One piece of scenery: its kind, where it stands on the ground plane, its size and its turn.</summary>
public readonly record struct SceneryProp(SceneryKind Kind, Vector2 At, float Size, float Yaw)
{
    /// <summary>Radius of ground it covers (the widest part, crown or stone).</summary>
    public float Radius => Scenery.RadiusOf(Kind) * Size;
}

/// <summary>
/// The banks' dressing: trees alone and in clumps, pines, bushes, rocks, reeds by the water, grass tufts and
/// flowers, set along both sides of the river by a generator seeded with the course's name, so a course always
/// looks the same. Nothing stands in the water or within reach of the course's elements, the start or the
/// finish, and nothing here has a collider: it is only drawn (with a soft shadow under each), and plays no part in
/// a run.
/// </summary>
public static class Scenery
{
    /// <summary>Metres kept between a piece's footprint and the water's edge, and round every element's reach.</summary>
    public const float WaterClearance = 0.6f, ElementClearance = 2.5f;

    /// <summary>Farthest a piece stands from the water's edge.</summary>
    public const float Reach = 16f;

    /// <summary>Height of the banks' top, where the pieces nearest the water stand.</summary>
    public static float GroundOf(LevelDefinition level) => CourseBuilder.BankTop(level.Banks.Height);

    public static float RadiusOf(SceneryKind kind) => kind switch
    {
        SceneryKind.Tree => 1.3f,
        SceneryKind.Pine => 1.0f,
        SceneryKind.Bush => 0.8f,
        SceneryKind.Rock => 0.7f,
        SceneryKind.Reeds => 0.4f,
        SceneryKind.Tuft => 0.35f,
        _ => 0.4f,
    };

    /// <summary>The course's scenery, the same for the same course every time.</summary>
    public static List<SceneryProp> Place(LevelDefinition level)
    {
        var random = new GameRandom(Seed(level.Name));
        var river = level.River;
        var line = new RiverLine(river.Path, river.Width);
        float half = river.Width / 2, bank = level.Banks.Width;
        var keepOut = KeepOut(level);
        var props = new List<SceneryProp>();
        for (float s = 4; s < line.Length - 2; s += random.Range(4.5f, 8.5f))
        {
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var kind = Pick(random);
                float size = random.Range(0.75f, 1.3f);
                float r = RadiusOf(kind) * size;
                // Reeds keep to the water's edge; the rest stand on the bank or the land behind it.
                float edge = half + WaterClearance + r;
                float d = kind == SceneryKind.Reeds ? edge + random.Range(0f, 0.6f)
                    : kind is SceneryKind.Tuft or SceneryKind.Flowers ? edge + random.Range(0f, bank + 4)
                    : half + random.Range(Math.Min(bank, 2f), bank + Reach) + r;
                var p3 = line.PointAt(s + random.Range(-1f, 1f), side * d);
                var at = new Vector2(p3.X, p3.Z);
                var prop = new SceneryProp(kind, at, size, random.Range(0f, 360f));
                if (Clear(prop, river, keepOut)) props.Add(prop);
                // A tree sometimes stands in a clump of three.
                if (kind == SceneryKind.Tree && random.NextDouble() < 0.35)
                    for (int k = 0; k < 2; k++)
                    {
                        var near = at + new Vector2(random.Range(-3.2f, 3.2f), random.Range(-3.2f, 3.2f));
                        var mate = new SceneryProp(random.NextDouble() < 0.5 ? SceneryKind.Tree : SceneryKind.Pine, near, random.Range(0.7f, 1.1f), random.Range(0f, 360f));
                        if (Clear(mate, river, keepOut)) props.Add(mate);
                    }
            }
        }
        return props;
    }

    /// <summary>Whether a piece stands clear of the water (on every reach of the river, bends included) and of every element.</summary>
    public static bool Clear(SceneryProp prop, RiverDefinition river, IReadOnlyList<(Vector2 At, float Reach)> keepOut)
    {
        if (river.DistanceToCentre(prop.At) < river.Width / 2 + WaterClearance + prop.Radius) return false;
        foreach (var (at, reach) in keepOut)
            if (Vector2.Distance(prop.At, at) < reach + ElementClearance + prop.Radius) return false;
        return true;
    }

    /// <summary>Where the course's elements, its start and its finish are on the ground plane, with how far each reaches.</summary>
    public static List<(Vector2 At, float Reach)> KeepOut(LevelDefinition level)
    {
        static Vector2 G(Vector3 p) => new(p.X, p.Z);
        static float Half(Vector3 size) => new Vector2(size.X, size.Z).Length() / 2;
        var list = new List<(Vector2, float)>
        {
            (G(level.Spawn.Position), 3f),
            (G(level.Finish.Position), level.Finish.Width / 2 + 1.5f),
        };
        foreach (var e in level.Elements)
        {
            // A catch under the world (a dead zone below the ground) is nothing on the banks.
            if (e is DeadZoneElement low && low.Position.Y + low.Size.Y / 2 < CourseBuilder.GroundLevel) continue;
            list.Add(e switch
            {
                TrapElement t => (G(t.Position), t.Group == TrapGroup.Slide ? Half(t.Size) + Obstacles.ObstaclesController.SlideDistance : t.Length + 1),
                CheckpointElement c => (G(c.Position), c.Width / 2 + 1),
                RampElement r => (G(r.Position), MathF.Max(r.Width, r.Length)),
                WindElement w => (G(w.Position), Half(w.Size)),
                DeadZoneElement z => (G(z.Position), Half(z.Size)),
                SphereElement s => (G(s.Position), s.Radius + 1),
                BonusElement b => (G(b.Position), b.Radius),
                PropElement p => (G(p.Position), Half(p.Scale)),
                CoinElement c => (G(c.Position), 0.5f),
                PepperElement p => (G(p.Position), 0.5f),
                _ => (Vector2.Zero, 0f),
            });
        }
        return list;
    }

    private static SceneryKind Pick(GameRandom random)
    {
        double x = random.NextDouble();
        return x < 0.22 ? SceneryKind.Tree : x < 0.32 ? SceneryKind.Pine : x < 0.47 ? SceneryKind.Bush : x < 0.58 ? SceneryKind.Rock
            : x < 0.72 ? SceneryKind.Reeds : x < 0.88 ? SceneryKind.Tuft : SceneryKind.Flowers;
    }

    private static ulong Seed(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    // Grass, reeds and flowers are too low to need one.
    private static bool CastsShadow(SceneryKind kind) => kind is SceneryKind.Tree or SceneryKind.Pine or SceneryKind.Bush or SceneryKind.Rock;

    /// <summary>Builds the scenery under <paramref name="root"/> ("Scenery", one child per piece).</summary>
    internal static void Build(GameObject root, LevelDefinition level, CourseParts parts)
    {
        var group = root.CreateChild("Scenery");
        float bankTop = GroundOf(level), outer = level.River.Width / 2 + level.Banks.Width;
        var leaf = parts.Material("leaf");
        var pine = parts.Material("pine");
        var wood = parts.Material("wood");
        var rock = parts.Material("rock");
        var reed = parts.Material("reed");
        var grass = parts.Material("grass");
        var petal = parts.Material("flower");
        var shadow = parts.Shadow();
        // Low pieces and shadows are drawn from one mesh per material and stretch of river; the trees stay objects of
        // their own, so one that comes between the camera and the boat fades whole.
        var low = new Batch(root.CreateChild(LowGroup), level.Name);
        var line = new RiverLine(level.River.Path, level.River.Width);
        int i = 0;
        foreach (var p in Place(level))
        {
            // On the bank's top, or on the land behind it.
            float ground = level.River.DistanceToCentre(p.At) <= outer ? bankTop : CourseBuilder.GroundLevel;
            var pose = ExactMath.Multiply(Matrix4x4.CreateRotationY(p.Yaw * MathUtil.Deg2Rad), Matrix4x4.CreateTranslation(p.At.X, ground, p.At.Y));
            int stretch = (int)(line.Project(new Vector3(p.At.X, 0, p.At.Y)).S / StretchMetres);
            GameObject? standing = null;
            void Put(PrimitiveType shape, Vector3 at, Vector3 scale, Material material, bool tall = false)
            {
                if (!tall)
                {
                    low.Add(stretch, shape, material, ExactMath.Multiply(ExactMath.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateTranslation(at)), pose));
                    return;
                }
                if (standing is null)
                {
                    standing = group.CreateChild($"{p.Kind}_{i}");
                    standing.Transform.LocalPosition = pose.Translation;
                    standing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathUtil.Deg2Rad);
                }
                Part(standing, shape, at, scale, material);
            }
            float k = p.Size;
            switch (p.Kind)
            {
                case SceneryKind.Tree:
                    Put(PrimitiveType.Cylinder, new Vector3(0, 1.1f * k, 0), new Vector3(0.35f, 1.1f, 0.35f) * k, wood, tall: true);
                    Put(PrimitiveType.Sphere, new Vector3(0, 2.9f * k, 0), new Vector3(2.6f, 2.3f, 2.6f) * k, leaf, tall: true);
                    break;
                case SceneryKind.Pine:
                    Put(PrimitiveType.Cylinder, new Vector3(0, 0.5f * k, 0), new Vector3(0.3f, 0.5f, 0.3f) * k, wood, tall: true);
                    Put(PrimitiveType.Cone, new Vector3(0, 1.9f * k, 0), new Vector3(2.0f, 2.2f, 2.0f) * k, pine, tall: true);
                    Put(PrimitiveType.Cone, new Vector3(0, 3.1f * k, 0), new Vector3(1.4f, 1.8f, 1.4f) * k, pine, tall: true);
                    break;
                case SceneryKind.Bush:
                    Put(PrimitiveType.Sphere, new Vector3(0, 0.45f * k, 0), new Vector3(1.6f, 1.0f, 1.4f) * k, leaf);
                    break;
                case SceneryKind.Rock:
                    Put(PrimitiveType.Sphere, new Vector3(0, 0.2f * k, 0), new Vector3(1.4f, 0.8f, 1.1f) * k, rock);
                    break;
                case SceneryKind.Reeds:
                    for (int r = 0; r < 3; r++)
                        Put(PrimitiveType.Cylinder, new Vector3((r - 1) * 0.22f, 0.55f * k, (r % 2) * 0.18f), new Vector3(0.07f, 0.55f + 0.15f * r, 0.07f) * k, reed);
                    break;
                case SceneryKind.Tuft:
                    Put(PrimitiveType.Cone, new Vector3(0, 0.2f * k, 0), new Vector3(0.7f, 0.4f, 0.7f) * k, grass);
                    break;
                default:
                    for (int f = 0; f < 3; f++)
                        Put(PrimitiveType.Sphere, new Vector3((f - 1) * 0.3f, 0.15f * k, (f % 2) * 0.25f - 0.1f), new Vector3(0.2f, 0.16f, 0.2f) * k, petal);
                    break;
            }
            // A soft dark disc on the ground under it.
            float rad = p.Radius * 1.1f;
            if (CastsShadow(p.Kind)) Put(PrimitiveType.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(rad * 2, 0.01f, rad * 2), shadow);
            i++;
        }
        low.Finish();
        // The spheres' and the sliding blocks' shadows follow them on the water.
        foreach (var hazard in parts.Map.Hazards)
        {
            float size = hazard.Kind switch
            {
                HazardKind.Ball => hazard.Radius * 1.8f,
                HazardKind.Slide => MathF.Max(hazard.Size.X, hazard.Size.Z) * 1.1f,
                _ => 0,
            };
            if (size <= 0) continue;
            var obj = group.CreateChild(hazard.Kind + "Shadow");
            obj.Transform.LocalScale = new Vector3(size, 0.01f, size);
            obj.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Cylinder, shadow);
            var follow = obj.AddComponent<BlobShadow>(b => (b.Target, b.Height) = (hazard.Transform, 0.03f));
            follow.OnLateUpdate();
        }
    }

    /// <summary>The course's child holding the merged low scenery (it lies on the ground and never fades).</summary>
    public const string LowGroup = "SceneryLow";

    /// <summary>Metres of river whose low scenery shares one mesh per material (a stretch is culled as one).</summary>
    public const float StretchMetres = 40f;

    // Unit shapes put down with their poses, merged into one mesh per stretch and material at the end.
    private sealed class Batch(GameObject group, string course)
    {
        private readonly Dictionary<(int Stretch, Material Material), (List<Vector3> V, List<Vector3> N, List<int> I)> _meshes = new();

        public void Add(int stretch, PrimitiveType shape, Material material, Matrix4x4 pose)
        {
            if (!_meshes.TryGetValue((stretch, material), out var m)) _meshes[(stretch, material)] = m = (new(), new(), new());
            var unit = LowPoly(shape);
            ExactMath.Invert(pose, out var inverse);
            var normals = Matrix4x4.Transpose(inverse);
            int first = m.V.Count;
            for (int v = 0; v < unit.Vertices.Length; v++)
            {
                m.V.Add(ExactMath.Transform(unit.Vertices[v], pose));
                m.N.Add(Vector3.Normalize(ExactMath.TransformNormal(unit.Normals[v], normals)));
            }
            foreach (int index in unit.Indices) m.I.Add(first + index);
        }

        public void Finish()
        {
            foreach (var ((stretch, material), m) in _meshes)
            {
                var renderer = group.CreateChild($"{material.Name}_{stretch}").AddComponent<MeshRenderer>();
                renderer.Mesh = new Mesh($"{course}/Scenery/{material.Name}_{stretch}", m.V.ToArray(), m.N.ToArray(), m.I.ToArray());
                renderer.Material = material;
            }
        }
    }

    private static void Part(GameObject piece, PrimitiveType shape, Vector3 at, Vector3 scale, Material material)
    {
        var obj = piece.CreateChild(shape.ToString());
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = LowPoly(shape);
        renderer.Material = material;
    }

    // Faceted shapes of the primitives' sizes (a ball of diameter 1, a cylinder 2 high, a cone 1 high, each 1
    // across), a few dozen triangles where the primitives have hundreds: scenery comes by the hundred.
    private static readonly Mesh Ball = Faceted("SceneryBall", 8, 5, (k, rings) => (MathF.Sin(MathF.PI * k / rings - MathF.PI / 2) * 0.5f, MathF.Cos(MathF.PI * k / rings - MathF.PI / 2) * 0.5f));
    private static readonly Mesh Post = Faceted("SceneryPost", 6, 1, (k, _) => (k == 0 ? -1f : 1f, 0.5f), topCap: true);
    private static readonly Mesh Spire = Faceted("ScenerySpire", 7, 1, (k, _) => (k == 0 ? -0.5f : 0.5f, k == 0 ? 0.5f : 0f));

    private static Mesh LowPoly(PrimitiveType shape) => shape switch
    {
        PrimitiveType.Sphere => Ball,
        PrimitiveType.Cylinder => Post,
        PrimitiveType.Cone => Spire,
        _ => PrimitiveMeshes.Get(shape),
    };

    // A solid of revolution: ring k of 0..rings at (height, radius) = ring(k, rings), joined side by side.
    private static Mesh Faceted(string name, int segments, int rings, Func<int, int, (float Y, float R)> ring, bool topCap = false)
    {
        var points = new List<Vector3>();
        var tris = new List<int>();
        for (int k = 0; k <= rings; k++)
        {
            var (y, r) = ring(k, rings);
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                points.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
        }
        for (int k = 0; k < rings; k++)
            for (int j = 0; j < segments; j++)
            {
                int a = k * segments + j, b = k * segments + (j + 1) % segments;
                int c = a + segments, d = b + segments;
                // Outward from the axis, seen from outside: counter-clockwise.
                tris.AddRange([a, c, b, b, c, d]);
            }
        if (topCap)
        {
            int top = rings * segments;
            for (int j = 1; j + 1 < segments; j++) tris.AddRange([top, top + j + 1, top + j]);
        }
        // Flat faces; a degenerate one (at a pole or the tip) takes the up normal and is never seen.
        return Mesh.FromTriangles(name, [.. points], [.. tris]);
    }
}
