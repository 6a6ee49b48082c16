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
    public required IReadOnlyList<PropDefinition> Props { get; init; }
    public IReadOnlyList<PickupDefinition> Coins { get; init; } = [];
    public IReadOnlyList<PickupDefinition> Peppers { get; init; } = [];
    public IReadOnlyList<GateDefinition> Checkpoints { get; init; } = [];
    public IReadOnlyList<DeadZoneDefinition> DeadZones { get; init; } = [];
    public IReadOnlyList<RampDefinition> Ramps { get; init; } = [];
    public IReadOnlyList<SphereDefinition> Spheres { get; init; } = [];
    public IReadOnlyList<WindDefinition> Winds { get; init; } = [];
    public IReadOnlyList<BonusDefinition> Bonuses { get; init; } = [];
    public IReadOnlyList<TrapDefinition> Traps { get; init; } = [];

    /// <summary>Scene objects the course builds (its root included).</summary>
    public int ObjectCount => 1 + CourseBuilder.ObjectsFor(this);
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

/// <summary>Shapes a prop can have.</summary>
public enum PropShape { Box, Sphere, Cylinder }

/// <summary>How a prop takes part in physics.</summary>
public enum PropCollider { None, Solid, Trigger }

/// <summary>A static scene object placed on the course: decoration or a tagged volume.</summary>
public sealed record PropDefinition(
    string Name, PropShape Shape, Vector3 Position, Vector3 Rotation, Vector3 Scale, string Material, string Tag, PropCollider Collider);

/// <summary>A coin or a pepper floating over the river.</summary>
public sealed record PickupDefinition(Vector3 Position);

/// <summary>A gate across the river: a checkpoint.</summary>
public sealed record GateDefinition(Vector3 Position, float Yaw, float Width);

/// <summary>A volume that ends the run; drawn as dark water unless hidden.</summary>
public sealed record DeadZoneDefinition(Vector3 Position, float Yaw, Vector3 Size, bool Visible);

/// <summary>A jump ramp rising down its heading by <paramref name="Angle"/> degrees.</summary>
public sealed record RampDefinition(Vector3 Position, float Yaw, float Width, float Length, float Angle, float JumpForce, float ForwardForce);

/// <summary>A punching sphere.</summary>
public sealed record SphereDefinition(Vector3 Position, float Radius, Utils.Enums.ObstacleTypes Type, float Force);

/// <summary>A wind zone; it blows against its heading, toward <c>Yaw + 180</c>.</summary>
public sealed record WindDefinition(Vector3 Position, float Yaw, Vector3 Size, float Force);

/// <summary>A near-miss bonus: a marker buoy in a round trigger volume.</summary>
public sealed record BonusDefinition(Vector3 Position, float Radius, int Amount);

/// <summary>The three kinds of moving trap, one per group of the obstacle animator.</summary>
public enum TrapGroup { Spin, Slide, Swing }

/// <summary>What touching a trap does: it only pushes, or it also ends the run.</summary>
public enum TrapEffect { Push, Deadly }

/// <summary>
/// A moving trap. Spin: a beam of <paramref name="Length"/> turning about a post at the position. Slide: a block of
/// <paramref name="Size"/> travelling 6 m along +X and back. Swing: a weight on an arm of <paramref name="Length"/>
/// hanging from a pivot at the position, swinging across the river.
/// </summary>
public sealed record TrapDefinition(TrapGroup Group, Vector3 Position, float Yaw, float Length, Vector3 Size, TrapEffect Effect);
