using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TwinOars.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and its children (down to the next
/// body). Each physics step, in this order: the pose is taken from the transform if game code moved it; the
/// velocity loses <see cref="LinearDamping"/> × 0.02 of itself (angular likewise) and then gains what the
/// continuous forces and torques added since the last step give (F/m × 0.02 s, I⁻¹τ × 0.02 s) and gravity × 0.02 s;
/// the simulation resolves contacts and joints and moves the body; the new pose is written to the transform.
/// A kinematic body instead follows its transform (moved by animation or code) with the matching velocity, so it
/// pushes dynamic bodies; switching kinematic on or off keeps the pose and leaves the body at rest.
/// </summary>
public sealed class RigidBody : Component
{
    private static int _nextId;

    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force;
    private Vector3 _torque;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? Physics;
    internal JBody? JBody;
    internal readonly List<Collider> Colliders = new();
    internal int Depth;
    internal int JointCount;
    internal int WrittenVersion = int.MinValue;
    internal Vector3 StepVelocity;
    private readonly KinematicTracking _follow = new();

    /// <summary>Mass in kilograms (default 1); the inertia follows the solid colliders' shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Checks.Positive(value, nameof(Mass));
            RecomputeMass();
        }
    }

    /// <summary>Fraction of the linear velocity lost per second (each step keeps 1 − damping × 0.02 of it). Default 0.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set => _linearDamping = Checks.NotNegative(value, nameof(LinearDamping));
    }

    /// <summary>Fraction of the angular velocity lost per second, like <see cref="LinearDamping"/>. Default 0.05.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set => _angularDamping = Checks.NotNegative(value, nameof(AngularDamping));
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// A kinematic body follows its transform and is not moved by forces or contacts. Switching keeps the pose;
    /// switching on ends the body's contacts with static colliders (reported after the next step).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _force = _torque = Vector3.Zero;
            if (JBody is null) return;
            // Kinematic against static reports nothing: those contacts end now. Before the switch, because Jitter
            // drops them silently when the motion type changes, which would leave them open here for good.
            if (value) Physics?.EndForbiddenContacts(this);
            JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
            StepVelocity = Vector3.Zero;
            if (value)
            {
                // Follow from the pose the body has now; a later move of the transform is tracked from here.
                _follow.Forget();
            }
            else
            {
                // Start from the pose the game sees: a kinematic body trails a moving parent by one step.
                var t = Transform;
                var position = t.Position;
                var rotation = t.Rotation;
                if (JBody.Position.ToV() != position) JBody.Position = position.ToJ();
                if (JBody.Orientation.ToQ() != rotation) JBody.Orientation = rotation.ToJ();
                WrittenVersion = t.Version;
            }
        }
    }

    /// <summary>False lets the body pass through everything and get no contacts (limbs of a dormant ragdoll).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (!value && JBody != null) Physics!.DropContacts(this);
        }
    }

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (JBody != null) JBody.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 LinearVelocity
    {
        get => JBody is null ? _velocity : JBody.Velocity.ToV();
        set
        {
            if (!Checks.IsFinite(value)) { Log.Error($"Invalid velocity {value} for '{Name}' dropped"); return; }
            if (JBody is null) _velocity = value;
            else JBody.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody is null ? _angularVelocity : JBody.AngularVelocity.ToV();
        set
        {
            if (!Checks.IsFinite(value)) { Log.Error($"Invalid angular velocity {value} for '{Name}' dropped"); return; }
            if (JBody is null) _angularVelocity = value;
            else JBody.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Magnitude of <see cref="LinearVelocity"/>.</summary>
    public float Speed => LinearVelocity.Length();

    /// <summary>World position of the body (its centre of mass is its origin). Setting it moves the body and its transform.</summary>
    public Vector3 Position
    {
        get => JBody is null ? Transform.Position : JBody.Position.ToV();
        set
        {
            Transform.Position = value;
            if (JBody != null) JBody.Position = value.ToJ();
            if (!_isKinematic) WrittenVersion = Transform.Version;
        }
    }

    /// <summary>World rotation of the body. Setting it turns the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => JBody is null ? Transform.Rotation : JBody.Orientation.ToQ();
        set
        {
            Transform.Rotation = value;
            if (JBody != null) JBody.Orientation = Quaternion.Normalize(value).ToJ();
            if (!_isKinematic) WrittenVersion = Transform.Version;
        }
    }

    /// <summary>The colliders that make up this body now.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    internal bool IsDynamic => !_isKinematic;

    /// <summary>
    /// Adds a world-space force. <see cref="ForceMode.Force"/>: the velocity changes by force / mass × 0.02 s in the
    /// next physics step (forces added before a step add up). <see cref="ForceMode.Impulse"/>: the velocity changes
    /// by impulse / mass at once. Kinematic bodies ignore forces; frozen axes are not changed.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Checks.IsFinite(force)) { Log.Error($"Invalid force {force} for '{Name}' dropped"); return; }
        if (_isKinematic) return;
        if (mode == ForceMode.Impulse) LinearVelocity += force / _mass;
        else _force += force;
    }

    /// <summary>
    /// Adds a world-space torque. <see cref="ForceMode.Force"/>: the angular velocity changes by I⁻¹ torque × 0.02 s
    /// in the next physics step; <see cref="ForceMode.Impulse"/>: by I⁻¹ impulse at once (I is the world inertia).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Checks.IsFinite(torque)) { Log.Error($"Invalid torque {torque} for '{Name}' dropped"); return; }
        if (_isKinematic) return;
        if (mode == ForceMode.Impulse) AngularVelocity += InverseInertiaTimes(torque);
        else _torque += torque;
    }

    /// <summary>A force at a world point: the force as <see cref="AddForce"/> plus the torque (point − position) × force.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Checks.IsFinite(force) || !Checks.IsFinite(position)) { Log.Error($"Invalid force {force} at {position} for '{Name}' dropped"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// An explosion at <paramref name="center"/>. Let d be the distance from the centre to the body's position.
    /// Beyond <paramref name="radius"/> (or for a radius of 0 or less) nothing happens. Inside, a force of magnitude
    /// strength × (1 − d / radius) is added in <paramref name="mode"/>: full strength at the centre, falling linearly
    /// to zero at the radius. Its direction points from the centre, lowered by <paramref name="upwardsModifier"/>
    /// along world up, to the body (straight up when they coincide); the lowering changes only the direction, not d,
    /// so a positive modifier lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !Checks.IsFinite(center))
        {
            Log.Error($"Invalid explosion (strength {strength}, centre {center}, radius {radius}) for '{Name}' dropped");
            return;
        }
        if (!(radius > 0)) return;
        var position = Position;
        float distance = Vector3.Distance(position, center);
        if (distance >= radius) return;
        float magnitude = strength * (1f - distance / radius);
        var from = center - Vector3.UnitY * upwardsModifier;
        var direction = position - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * magnitude, mode);
    }

    /// <summary>Continuous force added since the last physics step and not yet applied.</summary>
    public Vector3 PendingForce => _force;

    /// <summary>Continuous torque added since the last physics step and not yet applied.</summary>
    public Vector3 PendingTorque => _torque;

    /// <summary>Adds the body to the simulation (finding the world's physics on first use).</summary>
    public override void OnEnable()
    {
        Physics ??= PhysicsWorld.For(World);
        Physics.AddBody(this);
    }

    /// <summary>Takes the body out of the simulation; its transform stays where it was.</summary>
    public override void OnDisable() => Physics?.RemoveBody(this);

    // ---- used by PhysicsWorld ----

    internal void Configure(JBody body)
    {
        JBody = body;
        body.Tag = this;
        body.Damping = (0f, 0f); // damping is ours, so that it never scales the step's force
        body.DeactivationThreshold = (0f, 0f); // only static colliders sleep: a body at rest keeps reporting its triggers
        body.AffectedByGravity = false; // gravity is ours too: Jitter applies it one step late after a mode change
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        WrittenVersion = Transform.Version;
        RecomputeMass();
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void Release()
    {
        if (JBody != null)
        {
            _velocity = JBody.Velocity.ToV();
            _angularVelocity = JBody.AngularVelocity.ToV();
        }
        JBody = null;
        JointCount = 0;
    }

    internal void RecomputeMass()
    {
        var body = JBody;
        if (body is null) return;
        var sum = JSymmetricMatrix.Zero;
        float total = 0;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger || c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            total += m;
        }
        try
        {
            if (total > 1e-9f) body.SetMassInertia(JSymmetricMatrix.Multiply(sum, _mass / total), _mass);
            else body.SetMassInertia(_mass);
        }
        catch (ArgumentException)
        {
            // A degenerate shape (scaled flat) has no invertible inertia; fall back to a unit tensor.
            body.SetMassInertia(_mass);
        }
    }

    /// <summary>Before the simulation: follow or take the transform, then damping and the step's forces.</summary>
    internal void PreStep(float dt)
    {
        var body = JBody!;
        var t = Transform;
        if (_isKinematic)
        {
            if (_follow.Moved(t)) _follow.MoveTo(t.Position, t.Rotation);
            StepVelocity = _follow.Steer(body, dt);
            return;
        }

        if (t.Version != WrittenVersion)
        {
            // Game code moved the transform (a respawn): the body jumps there, keeping its velocity.
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            WrittenVersion = t.Version;
        }

        var v = body.Velocity.ToV();
        if (_linearDamping > 0 || _force != Vector3.Zero || UseGravity)
        {
            if (_linearDamping > 0) v *= MathF.Max(0f, 1f - _linearDamping * dt);
            v += _force * (dt / _mass);
            if (UseGravity) v += Physics!.GravityVector * dt;
            _force = Vector3.Zero;
            body.Velocity = v.ToJ();
            v = body.Velocity.ToV();
        }
        if (_angularDamping > 0 || _torque != Vector3.Zero)
        {
            var w = body.AngularVelocity.ToV();
            if (_angularDamping > 0) w *= MathF.Max(0f, 1f - _angularDamping * dt);
            if (_torque != Vector3.Zero) w += InverseInertiaTimes(_torque) * dt;
            _torque = Vector3.Zero;
            body.AngularVelocity = w.ToJ();
        }
        StepVelocity = v;
    }

    /// <summary>After the simulation: a dynamic body writes its pose to the transform.</summary>
    internal void PostStep()
    {
        if (_isKinematic) return;
        var body = JBody!;
        Transform.SetPositionAndRotation(body.Position.ToV(), body.Orientation.ToQ());
        WrittenVersion = Transform.Version;
    }

    private Vector3 InverseInertiaTimes(Vector3 worldVector)
    {
        if (JBody is null) return worldVector / _mass;
        var inverse = JBody.InverseInertia;
        return JitterMath.ApplyInverseInertia(inverse, JBody.Orientation.ToQ(), worldVector);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
