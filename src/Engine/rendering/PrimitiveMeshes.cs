using System.Numerics;

namespace TwinOars.Engine.Rendering;

/// <summary>Builds and caches the meshes of <see cref="PrimitiveType"/> (shared: do not edit them).</summary>
public static class PrimitiveMeshes
{
    private const int Segments = 24;
    private static readonly Mesh?[] Cache = new Mesh?[6];

    /// <summary>The shared mesh of a primitive.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)Cache.Length) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive");
        lock (Cache)
        {
            return Cache[i] ??= type switch
            {
                PrimitiveType.Box => Box(),
                PrimitiveType.Sphere => Sphere(),
                PrimitiveType.Cylinder => Cylinder(),
                PrimitiveType.Capsule => Capsule(),
                PrimitiveType.Plane => Plane(),
                _ => Cone(),
            };
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n) { V.Add(p); N.Add(n); return V.Count - 1; }

        // Triangle a-b-c counter-clockwise seen from the outside.
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), I.ToArray());
    }

    private static Mesh Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, chosen so u x v = n (counter-clockwise from outside).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n);
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build("Box");
    }

    // A ring of vertices at height y with radius r and a normal built from the outward direction and ny.
    private static int Ring(Builder b, float y, float r, float ny, float nr)
    {
        int first = b.V.Count;
        for (int s = 0; s <= Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir * nr + Vector3.UnitY * ny);
            b.Add(new Vector3(dir.X * r, y, dir.Z * r), n);
        }
        return first;
    }

    // Joins ring `lower` to ring `upper` (both Segments + 1 vertices) with outward-facing quads.
    private static void Band(Builder b, int lower, int upper)
    {
        for (int s = 0; s < Segments; s++)
        {
            int a = lower + s, c = upper + s;
            // Angle grows from +X toward +Z, so seen from outside the next vertex lies to the left: wind a, c, a+1.
            b.Tri(a, c, a + 1);
            b.Tri(a + 1, c, c + 1);
        }
    }

    private static void Cap(Builder b, float y, float r, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n);
        int first = b.V.Count;
        for (int s = 0; s <= Segments; s++)
        {
            float a = s * MathF.Tau / Segments;
            b.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n);
        }
        for (int s = 0; s < Segments; s++)
        {
            if (up) b.Tri(centre, first + s + 1, first + s);
            else b.Tri(centre, first + s, first + s + 1);
        }
    }

    private static Mesh Sphere() => Rounded("Sphere", 0f);

    private static Mesh Capsule() => Rounded("Capsule", 0.5f);

    // A sphere of radius 0.5 split at the equator, the halves pushed apart by 2 x halfGap (a capsule when > 0).
    private static Mesh Rounded(string name, float halfGap)
    {
        var b = new Builder();
        const int rings = 16;
        int prev = -1;
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings - MathF.PI / 2; // -90 (bottom) .. 90 (top)
            float y = MathF.Sin(phi) * 0.5f;
            float r = MathF.Cos(phi) * 0.5f;
            float shift = k < rings / 2 ? -halfGap : k > rings / 2 ? halfGap : 0f;
            if (k == rings / 2 && halfGap > 0)
            {
                int lowRing = Ring(b, -halfGap, r, 0, 1);
                Band(b, prev, lowRing);
                int highRing = Ring(b, halfGap, r, 0, 1);
                Band(b, lowRing, highRing);
                prev = highRing;
                continue;
            }
            int ring = Ring(b, y + shift, r, MathF.Sin(phi), MathF.Cos(phi));
            if (prev >= 0) Band(b, prev, ring);
            prev = ring;
        }
        return b.Build(name);
    }

    private static Mesh Cylinder()
    {
        var b = new Builder();
        int low = Ring(b, -1f, 0.5f, 0, 1);
        int high = Ring(b, 1f, 0.5f, 0, 1);
        Band(b, low, high);
        Cap(b, 1f, 0.5f, up: true);
        Cap(b, -1f, 0.5f, up: false);
        return b.Build("Cylinder");
    }

    private static Mesh Cone()
    {
        var b = new Builder();
        // Side normals lean up by the slope: radius 0.5 over height 1.
        float ny = 0.5f, nr = 1f;
        int low = Ring(b, -0.5f, 0.5f, ny, nr);
        int tip = Ring(b, 0.5f, 0f, ny, nr);
        Band(b, low, tip);
        Cap(b, -0.5f, 0.5f, up: false);
        return b.Build("Cone");
    }

    private static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - 5f, 0, z - 5f), Vector3.UnitY);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                int c = a + cells + 1;
                // Seen from +Y: +X then +Z is clockwise, so wind a, c, a+1.
                b.Tri(a, c, a + 1);
                b.Tri(a + 1, c, c + 1);
            }
        return b.Build("Plane");
    }
}
