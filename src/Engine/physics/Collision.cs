using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Physics;

/// <summary>
/// What a collision callback is told about the other side of a solid contact. <see cref="RelativeVelocity"/> is the
/// other side's velocity minus this side's, taken at the start of the physics step in which the contact began (or
/// ended); a static collider moved by animation counts with the velocity it is moved at.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's scene object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>Other side's velocity minus this side's, in world units per second.</summary>
    public Vector3 RelativeVelocity { get; }
}
