using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TwinOars.Engine.Physics;

/// <summary>A sphere collider; the radius scales with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, Checks.Positive(value, nameof(Radius)));
    }

    private float Scaled(Vector3 absScale) => Extent(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool owned)
    {
        float r = Scaled(absScale);
        return owned ? new OwnedSphereShape(this, r) : new SphereShape(r);
    }

    internal override void ResizePrimitive(RigidBodyShape shape, Vector3 absScale) => ((SphereShape)shape).Radius = Scaled(absScale);
}
