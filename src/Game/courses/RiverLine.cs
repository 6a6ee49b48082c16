using System.Numerics;

namespace Courses;

/// <summary>
/// The river's centre line as a player reads it: how far down the river a point is (s, metres along the line)
/// and how far it lies to the left of the line (d, metres; negative is right). Pure arithmetic, no allocation
/// after construction.
/// </summary>
public sealed class RiverLine
{
    private readonly Vector2[] _points;
    private readonly float[] _start;

    public RiverLine(IReadOnlyList<Vector2> path, float width)
    {
        _points = new Vector2[path.Count];
        _start = new float[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            _points[i] = path[i];
            _start[i] = i == 0 ? 0 : _start[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        }
        Width = width;
    }

    public float Width { get; }
    public float Length => _start[^1];

    /// <summary>Down-river distance and left offset of a world point (projected on the water plane).</summary>
    public (float S, float D) Project(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue, s = 0, d = 0;
        for (int i = 1; i < _points.Length; i++)
        {
            var a = _points[i - 1];
            var ab = _points[i] - a;
            float len = _start[i] - _start[i - 1];
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / (len * len), 0, 1);
            var foot = a + ab * t;
            float dist = Vector2.DistanceSquared(q, foot);
            if (dist >= best) continue;
            best = dist;
            s = _start[i - 1] + t * len;
            var dir = ab / len;
            d = Vector2.Dot(q - foot, new Vector2(dir.Y, -dir.X));
        }
        return (s, d);
    }

    /// <summary>The point <paramref name="d"/> metres left of the line at distance <paramref name="s"/>.</summary>
    public Vector3 PointAt(float s, float d)
    {
        int i = Segment(s);
        var a = _points[i - 1];
        var dir = Direction(i);
        var p = a + dir * (s - _start[i - 1]) + new Vector2(dir.Y, -dir.X) * d;
        return new Vector3(p.X, 0, p.Y);
    }

    /// <summary>Unit direction of the river (down-stream) at distance <paramref name="s"/>.</summary>
    public Vector3 DirectionAt(float s)
    {
        var dir = Direction(Segment(s));
        return new Vector3(dir.X, 0, dir.Y);
    }

    private Vector2 Direction(int i) => Vector2.Normalize(_points[i] - _points[i - 1]);

    private int Segment(float s)
    {
        for (int i = 1; i < _points.Length; i++)
            if (s <= _start[i]) return i;
        return _points.Length - 1;
    }
}
