using System.Numerics;

namespace TwinOars.Engine.Physics;

/// <summary>The local axis along which a capsule or cylinder collider stands.</summary>
public enum ShapeAxis
{
    /// <summary>Along the local X axis.</summary>
    X = 0,
    /// <summary>Along the local Y axis (the default).</summary>
    Y = 1,
    /// <summary>Along the local Z axis.</summary>
    Z = 2,
}

internal static class ShapeAxisMath
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>Rotation that turns Jitter's Y-aligned primitive onto <paramref name="axis"/>.</summary>
    public static Quaternion RotationFor(ShapeAxis axis) => axis switch
    {
        ShapeAxis.X => YToX,
        ShapeAxis.Z => YToZ,
        _ => Quaternion.Identity,
    };

    /// <summary>Scale along the axis and the larger of the two scales across it.</summary>
    public static (float Along, float Across) Split(ShapeAxis axis, Vector3 absScale) => axis switch
    {
        ShapeAxis.X => (absScale.X, MathF.Max(absScale.Y, absScale.Z)),
        ShapeAxis.Z => (absScale.Z, MathF.Max(absScale.X, absScale.Y)),
        _ => (absScale.Y, MathF.Max(absScale.X, absScale.Z)),
    };
}
