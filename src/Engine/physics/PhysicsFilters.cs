using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TwinOars.Engine.Physics;

/// <summary>
/// Broad phase: which overlapping pairs are tested at all. A pair needs a dynamic body on one side (kinematic and
/// static colliders never touch each other), bodies that detect collisions, layers that collide, and no joint or
/// ignore rule between them that switches their collision off.
/// </summary>
internal sealed class BroadPhaseFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
        var a = sa.Owner.Body;
        var b = sb.Owner.Body;
        bool dynamicA = a is { IsDynamic: true };
        bool dynamicB = b is { IsDynamic: true };
        if (!dynamicA && !dynamicB) return false;
        if (a is { DetectCollisions: false } || b is { DetectCollisions: false }) return false;
        if (!physics.LayersCollide(sa.Owner.Layer, sb.Owner.Layer)) return false;
        if (a != null && b != null && a.JointCount > 0 && b.JointCount > 0 && physics.IgnoresCollision(a, b)) return false;
        if (physics.HasIgnoredColliderPairs && physics.IgnoresCollision(sa.Owner, sb.Owner)) return false;
        return true;
    }
}

/// <summary>
/// The tree's own pair filter, consulted before a pair is stored at all: two colliders without a body never
/// touch, so their pair is never kept. Without this, solids piled on one spot fill the tree's pair set with
/// every static-static pair and each step walks all of them (thousands of overlapping props cost hundreds of
/// milliseconds a step). A collider gets its body before its shape enters the tree, and one that gains or
/// loses a body is attached anew, so a pair left out here can never be needed later.
/// </summary>
internal sealed class TreePairFilter(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> sameBodyFilter)
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape sa && proxyB is IColliderShape sb && sa.Owner.Body is null && sb.Owner.Body is null) return false;
        return sameBodyFilter(proxyA, proxyB);
    }
}

/// <summary>Narrow phase: a pair with a trigger records its overlap and is kept from pushing.</summary>
internal sealed class NarrowPhaseFilter(ContactTracker contacts) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ((IColliderShape)shapeA).Owner;
        var b = ((IColliderShape)shapeB).Owner;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        contacts.Touch(a, b);
        return false;
    }
}
