using System.Numerics;

namespace TwinOars.Engine.Physics;

/// <summary>A round collider standing along one local axis: the common part of capsules and cylinders.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private ShapeAxis _direction = ShapeAxis.Y;

    /// <summary>Radius in local units (default 0.5); scales with the larger world scale across the axis.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, Checks.Positive(value, nameof(Radius)));
    }

    /// <summary>Full height in local units along <see cref="Direction"/> (default 2); scales with the world scale along it.</summary>
    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, Checks.Positive(value, nameof(Height)));
    }

    /// <summary>The local axis the shape stands along (default Y).</summary>
    public ShapeAxis Direction
    {
        get => _direction;
        set => SetShapeValue(ref _direction, value);
    }

    internal override Quaternion AxisRotation => ShapeAxisMath.RotationFor(_direction);

    /// <summary>Radius and height in world units for an absolute world scale.</summary>
    internal (float Radius, float Height) Scaled(Vector3 absScale)
    {
        var (along, across) = ShapeAxisMath.Split(_direction, absScale);
        return (Extent(_radius * across), Extent(_height * along));
    }
}
