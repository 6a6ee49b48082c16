using System.Numerics;
using Jitter2.Dynamics.Constraints;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs, between the <see cref="RigidBody"/> on this object and
/// <see cref="ConnectedBody"/> (or the world when that is null). The limb may swing up to <see cref="SwingLimit"/>
/// degrees away from its twist <see cref="Axis"/> and twist about it between <see cref="LowTwistLimit"/> and
/// <see cref="HighTwistLimit"/> degrees; the pose at the moment the joint is made is the zero pose. The joint is
/// made at the first physics step at which both bodies are in the simulation. Changing a limit or the anchor
/// remakes it from the current pose.
/// </summary>
public sealed class CharacterJoint : Component
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private float _lowTwist = -20f;
    private float _highTwist = 70f;
    private float _swing = 40f;
    private bool _enableCollision;

    internal PhysicsWorld? Physics;
    internal RigidBody? Body;
    internal RigidBody? Connected;
    internal BallSocket? Socket;
    internal ConeLimit? Swing;
    internal TwistAngle? Twist;
    internal bool Registered;

    /// <summary>The body this limb hangs from; null fixes it to a point in the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; Remake(); } }
    }

    /// <summary>The socket's position in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Remake(); } }
    }

    /// <summary>The twist axis in this object's local space (default +X).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f)) throw new ArgumentOutOfRangeException(nameof(value), value, "axis must not be zero");
            if (_axis != value) { _axis = value; Remake(); }
        }
    }

    /// <summary>Lowest twist in degrees, in [−180, 0] (default −20).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set { Check(value, -180, 0, nameof(LowTwistLimit)); if (_lowTwist != value) { _lowTwist = value; Remake(); } }
    }

    /// <summary>Highest twist in degrees, in [0, 180] (default 70).</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set { Check(value, 0, 180, nameof(HighTwistLimit)); if (_highTwist != value) { _highTwist = value; Remake(); } }
    }

    /// <summary>Largest swing away from the twist axis in degrees, in (0, 180]; 180 leaves swing free (default 40).</summary>
    public float SwingLimit
    {
        get => _swing;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "swing limit must be above 0 degrees");
            Check(value, 0, 180, nameof(SwingLimit));
            if (_swing != value) { _swing = value; Remake(); }
        }
    }

    /// <summary>Whether the two connected bodies collide with each other (default false, as limbs overlap at the joints).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Physics?.JointCollisionChanged(this);
        }
    }

    /// <summary>True while the joint holds its bodies in the simulation.</summary>
    public bool IsActive => Socket != null;

    /// <summary>Joins the two bodies in the simulation (finding the world's physics on first use).</summary>
    public override void OnEnable()
    {
        Physics ??= PhysicsWorld.For(World);
        Physics.AddJoint(this);
    }

    /// <summary>Takes the joint out of the simulation; the bodies move freely.</summary>
    public override void OnDisable() => Physics?.RemoveJoint(this);

    private void Remake()
    {
        if (Physics is null || !Registered) return;
        Physics.RemoveJoint(this);
        Physics.AddJoint(this);
    }

    private static void Check(float value, float min, float max, string name)
    {
        if (!float.IsFinite(value) || value < min || value > max)
            throw new ArgumentOutOfRangeException(name, value, $"must be within [{min}, {max}] degrees");
    }
}
