using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Courses;

/// <summary>
/// What building one course shares: one material per colour name, the map steering reads, and the shapes every
/// kind draws with. Element roots are never scaled, so their children keep true sizes and a shrinking pickup
/// shrinks as one.
/// </summary>
internal sealed class CourseParts(LevelDefinition level)
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>What the course's kinds tell steering about themselves as they are built.</summary>
    public CourseMap Map { get; } = new();

    /// <summary>The course's material for a colour name of its style.</summary>
    public Material Material(string name)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        // The style's colours were checked when it was read; a name it lacks has a built-in colour or draws white.
        _ = Color.TryParseHex(level.Style.ColorOf(name, level.Name), out var color);
        m = new Material { Name = $"{level.Name}/{name}", Color = color };
        _materials[name] = m;
        return m;
    }

    /// <summary>The soft dark of a blob shadow on the ground (drawn see-through, unlit).</summary>
    public Material Shadow() => _shadow ??= new Material(ShaderNames.Unlit) { Name = $"{level.Name}/shadow", Color = new Color(0.05f, 0.1f, 0.05f, 0.3f) };

    private Material? _shadow;

    /// <summary>The twelve directions of a spiked ball's spikes (an icosahedron's corners).</summary>
    public static readonly Vector3[] SpikeDirections = IcosahedronCorners();

    public static void Place(GameObject obj, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
    }

    /// <summary>A drawn part without a collider.</summary>
    public static void Part(GameObject parent, string name, PrimitiveType shape, Vector3 position, Quaternion rotation, Vector3 scale, Material material)
    {
        var obj = parent.CreateChild(name);
        Place(obj, position, rotation, scale);
        obj.AddComponent<MeshRenderer>().SetUp(shape, material);
    }

    /// <summary>A drawn, solid box part.</summary>
    public static GameObject SolidPart(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = parent.CreateChild(name);
        Place(obj, position, Quaternion.Identity, size);
        obj.AddComponent<MeshRenderer>().SetUp(PrimitiveType.Box, material);
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A round trigger volume on the object itself.</summary>
    public static void Trigger(GameObject obj, float radius)
    {
        var t = obj.AddComponent<SphereCollider>();
        t.Radius = radius;
        t.IsTrigger = true;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static Vector3[] IcosahedronCorners()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        var list = new List<Vector3>(12);
        foreach (float a in new[] { -1f, 1f })
        foreach (float b in new[] { -g, g })
        {
            list.Add(Vector3.Normalize(new Vector3(0, a, b)));
            list.Add(Vector3.Normalize(new Vector3(a, b, 0)));
            list.Add(Vector3.Normalize(new Vector3(b, 0, a)));
        }
        return list.ToArray();
    }
}

internal static class MeshRendererSetUp
{
    public static void SetUp(this MeshRenderer renderer, PrimitiveType shape, Material material)
    {
        renderer.Primitive = shape;
        renderer.Material = material;
    }
}
