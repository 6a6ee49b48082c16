using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TwinOars.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it stands for, so filters and contacts find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

// The primitives are subclassed rather than wrapped so an unshifted collider costs exactly what a bare Jitter shape costs.

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCylinderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider placed away from its body's origin (a child object of a compound body, or a shifted centre).</summary>
internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
