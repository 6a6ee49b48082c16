using System.Numerics;
using TwinOars.Engine.Rendering;

namespace Courses;

/// <summary>
/// The river's outline drawn from its centre line: lines parallel to it joined with mitres at the bends, so the
/// water, the banks' faces and their colliders meet edge to edge with no notch sticking into the water and no ledge
/// behind one. The water is everything within half the width of the centre line (the region level files are
/// checked against), plus the mitre's tip on the outside of each bend.
/// </summary>
public static class RiverShape
{
    /// <summary>The unit vector to the left of a direction on the water plane (X, Z) when looking along it.</summary>
    public static Vector2 LeftOf(Vector2 dir) => new(dir.Y, -dir.X);

    /// <summary>
    /// The line <paramref name="offset"/> metres left of the centre line (negative: right), one point per path
    /// point: each bend's point is where the offset lines of its two segments cross.
    /// </summary>
    public static Vector2[] Offset(IReadOnlyList<Vector2> path, float offset)
    {
        int n = path.Count;
        var points = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            if (k == 0 || k == n - 1)
            {
                var dir = Direction(path, k == 0 ? 0 : n - 2);
                points[k] = path[k] + LeftOf(dir) * offset;
                continue;
            }
            var before = LeftOf(Direction(path, k - 1));
            var after = LeftOf(Direction(path, k));
            var bisector = Vector2.Normalize(before + after);
            // Turns are at most 75°, so the mitre is never longer than 1.3 times the offset.
            float cosHalf = Math.Max(Vector2.Dot(bisector, before), 0.2f);
            points[k] = path[k] + bisector * (offset / cosHalf);
        }
        return points;
    }

    /// <summary>Unit direction of segment <paramref name="i"/> (from point i to point i + 1).</summary>
    public static Vector2 Direction(IReadOnlyList<Vector2> path, int i) => Vector2.Normalize(path[i + 1] - path[i]);

    /// <summary>
    /// The solid box of one bank along segment <paramref name="i"/>: its water-side face runs exactly between the
    /// mitre points of <paramref name="inner"/>, and it reaches along the segment as far as either of its faces does,
    /// so at the outside of a bend it closes the corner (the extra length lies inside the next bank) and at the
    /// inside it stops where the water's edge turns. Returns the centre on the water plane and the length.
    /// </summary>
    public static (Vector2 Centre, float Length) BankBox(IReadOnlyList<Vector2> path, int i, Vector2[] inner, Vector2[] outer)
    {
        var dir = Direction(path, i);
        var origin = path[i];
        float start = Math.Min(Vector2.Dot(inner[i] - origin, dir), Vector2.Dot(outer[i] - origin, dir));
        float end = Math.Max(Vector2.Dot(inner[i + 1] - origin, dir), Vector2.Dot(outer[i + 1] - origin, dir));
        // A bend sharper than its short segments allows folds the outline; keep the box a sliver rather than inside out.
        if (end - start < 0.05f) end = start + 0.05f;
        var across = (inner[i] + outer[i]) / 2 - origin;
        float side = Vector2.Dot(across, LeftOf(dir));
        return (origin + dir * ((start + end) / 2) + LeftOf(dir) * side, end - start);
    }

    /// <summary>The water: one flat strip at the water line between the two edges.</summary>
    public static Mesh Water(string name, Vector2[] left, Vector2[] right)
    {
        var mesh = new MeshBuilder();
        for (int k = 1; k < left.Length; k++)
            mesh.Quad(At(left[k - 1], 0), At(left[k], 0), At(right[k], 0), At(right[k - 1], 0), Vector3.UnitY);
        return mesh.Build(name);
    }

    /// <summary>A flat upward-facing rectangle at height <paramref name="y"/> between two corners on the water plane.</summary>
    public static Mesh Ground(string name, Vector2 min, Vector2 max, float y)
    {
        var mesh = new MeshBuilder();
        mesh.Quad(new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y), Vector3.UnitY);
        return mesh.Build(name);
    }

    /// <summary>
    /// One bank: its top between the water's edge and its outer edge, the face down into the water and the face on
    /// the land side, from <paramref name="bottom"/> to <paramref name="top"/>.
    /// </summary>
    public static Mesh Bank(string name, Vector2[] edge, Vector2[] outer, float bottom, float top)
    {
        var mesh = new MeshBuilder();
        for (int k = 1; k < edge.Length; k++)
        {
            var toLand = At(outer[k - 1] - edge[k - 1], 0);
            mesh.Quad(At(edge[k - 1], top), At(edge[k], top), At(outer[k], top), At(outer[k - 1], top), Vector3.UnitY);
            mesh.Quad(At(edge[k - 1], bottom), At(edge[k], bottom), At(edge[k], top), At(edge[k - 1], top), -toLand);
            mesh.Quad(At(outer[k - 1], bottom), At(outer[k], bottom), At(outer[k], top), At(outer[k - 1], top), toLand);
        }
        return mesh.Build(name);
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>Flat-shaded quads, each turned to face the way asked whatever order its corners come in.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
        {
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f) normal = Vector3.Cross(c - a, d - a);
            if (normal.LengthSquared() < 1e-12f) return;
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, facing) < 0)
            {
                (b, d) = (d, b);
                normal = -normal;
            }
            int i = _vertices.Count;
            _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
            for (int k = 0; k < 4; k++) _normals.Add(normal);
            _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
            _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
        }

        public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray());
    }
}
