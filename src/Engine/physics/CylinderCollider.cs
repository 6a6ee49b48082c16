/*
 * Builds and resizes a Y-aligned Jitter cylinder from the world-scaled radius and height, leaving
 * the turn to the chosen axis to AxisRotation.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace TwinOars.Engine.Physics;

/// <summary>A cylinder collider with flat ends: <see cref="AxialCollider.Height"/> is its full length.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool owned)
    {
        var (r, h) = Scaled(absScale);
        // Scaled returns radius first, but both constructors take height first.
        return owned ? new OwnedCylinderShape(this, h, r) : new CylinderShape(h, r);
    }

    internal override void ResizePrimitive(RigidBodyShape shape, Vector3 absScale)
    {
        var (r, h) = Scaled(absScale);
        // Fits owned shapes too, as they derive from CylinderShape.
        var cylinder = (CylinderShape)shape;
        cylinder.Height = h;
        cylinder.Radius = r;
    }
}
