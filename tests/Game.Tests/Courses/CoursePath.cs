using System.Numerics;

namespace TwinOars.Game.Tests.Courses;

/// <summary>
/// The way a steady helmsman takes down a course: the centre line with each bend rounded into an arc, shifted a
/// fixed distance to one side, sampled every 0.25 m with its heading. Rounding the bends keeps the shifted line at
/// the same distance from the water's edge through the bend as on the straights.
/// </summary>
internal sealed class CoursePath
{
    private const float Step = 0.25f;
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _directions = new();

    public CoursePath(IReadOnlyList<Vector2> path, float offset, float radius = 14f) : this(path, _ => offset, radius) { }

    /// <summary>A way whose distance to the left of the centre line changes with the distance along it.</summary>
    public CoursePath(IReadOnlyList<Vector2> path, Func<float, float> offset, float radius = 14f)
    {
        var centre = new List<(Vector2 P, Vector2 Dir)>();
        var from = path[0];
        for (int k = 1; k < path.Count; k++)
        {
            var dir = Vector2.Normalize(path[k] - path[k - 1]);
            if (k == path.Count - 1)
            {
                Line(centre, from, path[k]);
                break;
            }
            var next = Vector2.Normalize(path[k + 1] - path[k]);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(dir, next), -1, 1));
            if (turn < 1e-3f)
            {
                Line(centre, from, path[k]);
                from = path[k];
                continue;
            }
            // The largest arc up to the radius that fits in half of each neighbouring segment.
            float room = 0.45f * MathF.Min(Vector2.Distance(path[k - 1], path[k]), Vector2.Distance(path[k], path[k + 1]));
            float r = MathF.Min(radius, room / MathF.Tan(turn / 2));
            float tangent = r * MathF.Tan(turn / 2);
            var arcStart = path[k] - dir * tangent;
            Line(centre, from, arcStart);
            float sign = Cross(dir, next) > 0 ? 1 : -1; // turning toward +left or -left
            var left = new Vector2(dir.Y, -dir.X);
            var pivot = arcStart - left * (sign * r);
            int steps = Math.Max(1, (int)MathF.Ceiling(r * turn / Step));
            for (int i = 0; i < steps; i++)
            {
                float a = turn * i / steps;
                var d = Rotate(dir, sign * a);
                centre.Add((pivot + new Vector2(d.Y, -d.X) * (sign * r), d));
            }
            from = path[k] + next * tangent;
        }
        for (int i = 0; i < centre.Count; i++)
        {
            var (p, d) = centre[i];
            _points.Add(p + new Vector2(d.Y, -d.X) * offset(i * Step));
        }
        for (int i = 0; i < _points.Count; i++)
        {
            var along = _points[Math.Min(i + 1, _points.Count - 1)] - _points[Math.Max(i - 1, 0)];
            _directions.Add(along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : centre[i].Dir);
        }
    }

    public int Count => _points.Count;

    /// <summary>How far the sampled way runs (metres along the centre line's rounded copy).</summary>
    public float Length => (Count - 1) * Step;

    /// <summary>The point and heading (unit direction) at <paramref name="s"/> metres along.</summary>
    public (Vector3 Position, Vector3 Direction) At(float s)
    {
        int i = Math.Clamp((int)(s / Step), 0, Count - 1);
        var p = _points[i];
        var d = _directions[i];
        return (new Vector3(p.X, 0, p.Y), new Vector3(d.X, 0, d.Y));
    }

    private static void Line(List<(Vector2, Vector2)> into, Vector2 a, Vector2 b)
    {
        float length = Vector2.Distance(a, b);
        if (length < 1e-4f) return;
        var dir = (b - a) / length;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
        for (int i = 0; i < steps; i++) into.Add((a + dir * (length * i / steps), dir));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
