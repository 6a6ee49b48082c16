using System.Numerics;

namespace Courses;

/// <summary>A checked level file: the course's frame and its elements, ready to be built.</summary>
public sealed class LevelDefinition
{
    public required string Name { get; init; }
    public required RiverDefinition River { get; init; }
    public required BankDefinition Banks { get; init; }
    public required PlacementDefinition Spawn { get; init; }
    public required FinishDefinition Finish { get; init; }
    public required CourseStyle Style { get; init; }

    /// <summary>The course's elements in file order; each kind's record is in elements/.</summary>
    public IReadOnlyList<CourseElement> Elements { get; init; } = [];

    /// <summary>The elements of one kind, in file order.</summary>
    public IReadOnlyList<T> ElementsOf<T>() where T : CourseElement
    {
        var list = new List<T>();
        foreach (var e in Elements)
            if (e is T t) list.Add(t);
        return list;
    }
}

/// <summary>The river: a centre line of points on the water plane (X, Z) and its width.</summary>
public sealed record RiverDefinition(float Width, IReadOnlyList<Vector2> Path)
{
    /// <summary>Length of the centre line in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Path.Count; i++) sum += Vector2.Distance(Path[i - 1], Path[i]);
            return sum;
        }
    }

    /// <summary>Angle in radians by which the centre line turns at <paramref name="joint"/>.</summary>
    public static float TurnAt(Vector2 before, Vector2 joint, Vector2 after)
    {
        var a = Vector2.Normalize(joint - before);
        var b = Vector2.Normalize(after - joint);
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1));
    }

    /// <summary>Shortest distance from a point of the water plane to the centre line.</summary>
    public float DistanceToCentre(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < Path.Count; i++)
        {
            var a = Path[i - 1];
            var ab = Path[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

/// <summary>The banks along both sides of the river.</summary>
public sealed record BankDefinition(float Height, float Width);

/// <summary>A point of the course with a heading (degrees about +Y, 0 looking down +Z).</summary>
public sealed record PlacementDefinition(Vector3 Position, float Yaw);

/// <summary>The finish line: a trigger across the river.</summary>
public sealed record FinishDefinition(Vector3 Position, float Yaw, float Width);
