using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TwinOars.Engine.Physics;

/// <summary>A capsule collider: <see cref="AxialCollider.Height"/> is the full length including both rounded ends (never less than the diameter).</summary>
public sealed class CapsuleCollider : AxialCollider
{
    // Jitter's capsule length is the straight part between the two caps.
    private (float Radius, float Length) JitterSize(Vector3 absScale)
    {
        var (r, h) = Scaled(absScale);
        return (r, MathF.Max(h - 2 * r, 0f));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool owned)
    {
        var (r, length) = JitterSize(absScale);
        return owned ? new OwnedCapsuleShape(this, r, length) : new CapsuleShape(r, length);
    }

    internal override void ResizePrimitive(RigidBodyShape shape, Vector3 absScale)
    {
        var (r, length) = JitterSize(absScale);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = r;
        capsule.Length = length;
    }
}
