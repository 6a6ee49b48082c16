/*
 * Answers ray casts and box checks by walking Jitter's dynamic tree and mapping the proxies found
 * back to their colliders. A cast first stores its trigger and layer options in fields, which the
 * filter callback then reads for each candidate, so casts on one instance must not overlap. The
 * box check keeps its state in a local sink instead.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Physics;

/// <summary>Questions asked of the collision tree between steps: a ray's first hit, any solid in a box.</summary>
internal sealed class PhysicsQueries
{
    private readonly DynamicTree _tree;
    /// <summary>
    /// Made once in the constructor, so a cast allocates no new delegate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private bool _rayHitsTriggers;
    private uint _rayLayers;

    public PhysicsQueries(DynamicTree tree)
    {
        _tree = tree;
        _rayFilter = RayFilter;
    }

    /// <summary>A direction with a length and a positive reach: anything else hits nothing.</summary>
    public static bool IsRay(Vector3 direction, float maxDistance)
    {
        float length = direction.Length();
        // NaN fails these comparisons too, so a NaN direction or reach is refused.
        return length > 1e-12f && float.IsFinite(length) && maxDistance > 0;
    }

    /// <summary>See <see cref="PhysicsWorld.Raycast"/>; the ray is one <see cref="IsRay"/> accepts.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers, int layerMask)
    {
        hit = default;
        // With unit length, lambda is a distance in world units: direction (0, 0, 5) becomes (0,
        // 0, 1), and lambda 3 means 3 units away.
        var dir = direction / direction.Length();
        _rayHitsTriggers = hitTriggers;
        _rayLayers = (uint)layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _tree.RayCast(origin.ToJ(), dir.ToJ(), _rayFilter, null, out var proxy, out var normal, out float lambda)
            : _tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>
    /// A collider without a body passes the detection test. The range check comes before the shift
    /// because C# wraps shift counts at 32: layer 33 would test bit 1.
    /// </summary>
    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (_rayHitsTriggers || !s.Owner.IsTrigger) && s.Owner.Body is not { DetectCollisions: false }
        && (uint)s.Owner.Layer < PhysicsWorld.LayerCount && (_rayLayers & (1u << s.Owner.Layer)) != 0;

    /// <summary>See <see cref="PhysicsWorld.AnySolidWithin"/>.</summary>
    public bool AnySolidWithin(Vector3 min, Vector3 max, Transform? except)
    {
        var sink = new SolidSink(except);
        // Passed by reference, so the struct's Found is still set after the walk.
        _tree.Query(ref sink, new JBoundingBox(min.ToJ(), max.ToJ()));
        return sink.Found;
    }

    private struct SolidSink(Transform? except) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public bool Found;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Found || item is not IColliderShape s) return;
            var c = s.Owner;
            if (c.IsTrigger || c.Body is { DetectCollisions: false }) return;
            if (except != null && c.Transform.IsChildOf(except)) return;
            Found = true;
        }
    }
}
