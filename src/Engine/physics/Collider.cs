using System.Numerics;
using Jitter2.Collision.Shapes;
using TwinOars.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TwinOars.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or
/// an ancestor (several colliders on a body and its children make one compound body); without one it is static.
/// A static collider still follows its transform: when the transform moves (a tween, code) the collider is moved
/// with a matching velocity over the next physics step, so bodies it meets are pushed rather than overlapped.
/// A jump of more than <see cref="PhysicsWorld.TeleportDistance"/> or <see cref="PhysicsWorld.TeleportAngle"/>
/// within one step is taken as a teleport and pushes nothing.
/// <para>A trigger collider only reports overlaps (enter, stay, exit) and never pushes. Contacts are reported only
/// between pairs in which at least one side is a dynamic body.</para>
/// <para>Disabling or destroying a collider, deactivating its object or disabling its body ends its contacts: each
/// one is reported as an exit (trigger or collision) after the next physics step, to the live components of both
/// sides, and no stay follows. A collider that stays enabled keeps reporting stays while it overlaps.</para>
/// <para>The object's <see cref="GameObject.Layer"/> is read when the collider joins the simulation (see
/// <see cref="PhysicsWorld.IgnoreLayerCollision"/>); to move it to another layer later, disable and enable it.</para>
/// <para>Sizes are in the object's local units and scale with the transform's world scale. A body collider keeps
/// the offset from its body that it had when it was attached; a static collider also follows scale changes.</para>
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool _isTrigger;
    private float _friction = DefaultFriction;
    private float _restitution;
    private Vector3 _center;

    /// <summary>Friction used unless set otherwise: moderate grip, as on a wooden floor.</summary>
    public const float DefaultFriction = 0.2f;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? Physics;

    // Attachment state, owned by PhysicsWorld.
    internal RigidBody? Body;
    internal RigidBodyShape? Shape;
    internal JBody? StaticBody;
    internal bool Pending;
    internal int StaticIndex = -1;
    internal bool StaticFar;
    internal int RestSteps;
    // The hash of a still static body's pose, kept until the body is placed or moves (see PhysicsWorld.StateHash).
    internal ulong PoseHash;
    internal bool PoseHashKept;
    internal int ContactCount;
    internal int Layer;

    // A static collider following its transform.
    internal readonly KinematicTracking Follow = new();
    internal Vector3 ShapeScale;
    internal Vector3 StepVelocity;

    /// <summary>True for a trigger volume: overlaps are reported, nothing is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeValue(ref _isTrigger, value);
    }

    /// <summary>
    /// Friction coefficient (0 frictionless). A contact uses the smaller of its two colliders' values, so a
    /// frictionless surface is slippery for everything on it.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set => _friction = Checks.NotNegative(value, nameof(Friction));
    }

    /// <summary>Bounciness in [0, 1]; a contact uses the larger of its two colliders' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set => _restitution = Checks.NotNegative(value, nameof(Restitution)) <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "restitution must be within [0, 1]");
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    /// <summary>The body this collider is part of, or null while it is static (or not in the simulation).</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>True while the collider takes part in the simulation (attached to a body or static).</summary>
    public bool IsInSimulation => Shape?.RigidBody != null;

    /// <summary>World position of <see cref="Center"/>.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>World rotation of the shape (the object's rotation turned to the shape's axis).</summary>
    public Quaternion WorldRotation => Transform.Rotation * AxisRotation;

    /// <summary>Rotation of the shape's own frame (Jitter's Y-aligned primitives) relative to the object.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>A new primitive sized for the absolute world scale; owned ones carry this collider.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 absScale, bool owned);

    /// <summary>Resizes a primitive made by <see cref="CreatePrimitive"/> in place for a new scale.</summary>
    internal abstract void ResizePrimitive(RigidBodyShape shape, Vector3 absScale);

    /// <summary>Sets a value the shape is built from; a change rebuilds the shape before the next step.</summary>
    private protected void SetShapeValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Physics is null || !IsActiveAndEnabled) return;
        Physics.Detach(this);
        Physics.QueueAttach(this);
    }

    /// <summary>Smallest size a scaled shape keeps, so a shape scaled to nothing stays valid.</summary>
    internal const float MinExtent = 1e-3f;

    internal static float Extent(float v) => v < MinExtent ? MinExtent : v;

    /// <summary>Queues the collider to be attached to its rigid body (or made static) at the next physics step.</summary>
    public sealed override void OnEnable()
    {
        Physics ??= PhysicsWorld.For(World);
        Physics.QueueAttach(this);
    }

    /// <summary>Takes the collider out of the simulation at once; rays and contacts no longer find it.</summary>
    public sealed override void OnDisable() => Physics?.Detach(this);
}
