using System.Numerics;
using System.Text.Json;

namespace Courses;

/// <summary>One element's entry of a level file, with the checks the kinds share.</summary>
internal sealed class ElementReader(JsonField field, RiverDefinition river, CourseStyle style)
{
    /// <summary>The entry itself, for the kind's own fields.</summary>
    public JsonField Field { get; } = field;

    public RiverDefinition River { get; } = river;

    public CourseStyle Style { get; } = style;

    /// <summary>Any <c>position</c> of the course.</summary>
    public Vector3 Position() => Field.Vec3("position", LevelFileReader.MaxCoordinate);

    /// <summary>A <c>position</c> on the river, from 2 m under the water to 10 m over it.</summary>
    public Vector3 OnRiver() => OnRiver(Field, River);

    /// <summary>A coin or pepper: over the river, at most 10 m up.</summary>
    public Vector3 PickupPosition()
    {
        var pos = Position();
        if (pos.Y < 0 || pos.Y > 10) throw Field.Get("position").Error("height must be 0 to 10 m");
        if (River.DistanceToCentre(new Vector2(pos.X, pos.Z)) > River.Width / 2) throw Field.Get("position").Error("is not on the river");
        return pos;
    }

    /// <summary>The optional <c>yaw</c>, 0 when not given.</summary>
    public float Yaw() => Field.Number("yaw", -360, 360, 0);

    /// <summary>A <c>size</c> <c>[x, y, z]</c> with every axis from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public Vector3 Size(float min, float max)
    {
        var size = Field.Vec3("size", max);
        if (size.X < min || size.Y < min || size.Z < min) throw Field.Get("size").Error($"every axis must be at least {min}");
        return size;
    }

    /// <summary>An optional true or false.</summary>
    public bool Flag(string name, bool fallback)
    {
        if (!Field.Has(name)) return fallback;
        var f = Field.Get(name);
        return f.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw f.Error("expected true or false"),
        };
    }

    internal static Vector3 OnRiver(JsonField owner, RiverDefinition river)
    {
        var pos = owner.Vec3("position", LevelFileReader.MaxCoordinate);
        if (pos.Y < -2 || pos.Y > 10) throw owner.Get("position").Error("height must be -2 to 10 m");
        if (river.DistanceToCentre(new Vector2(pos.X, pos.Z)) > river.Width / 2)
            throw owner.Get("position").Error("is not on the river");
        return pos;
    }
}
