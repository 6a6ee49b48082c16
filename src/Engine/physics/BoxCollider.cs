using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TwinOars.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full edge length along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units (default 1 × 1 × 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !Checks.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "box size must be positive and finite");
            SetShapeValue(ref _size, value);
        }
    }

    private Vector3 Scaled(Vector3 absScale)
    {
        var s = _size * absScale;
        return new Vector3(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool owned)
    {
        var size = Scaled(absScale).ToJ();
        return owned ? new OwnedBoxShape(this, size) : new BoxShape(size);
    }

    internal override void ResizePrimitive(RigidBodyShape shape, Vector3 absScale) => ((BoxShape)shape).Size = Scaled(absScale).ToJ();
}
