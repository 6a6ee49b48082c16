using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinOars.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TwinOars.Engine.Physics;

/// <summary>
/// Moves a kinematic Jitter body onto the pose of a transform that game code or animation moves, over one step, by
/// giving it the velocity that gets it there, so the contact solver sees the motion and pushes what is in the way.
/// Small integration errors are corrected by the next step's velocity instead of snapping (snapping would drop
/// cached contacts). One per kinematic body and per static collider.
/// </summary>
internal sealed class KinematicTracking
{
    private long _seenChainVersion = long.MinValue;
    private Transform? _seenParent;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _tracking;

    /// <summary>Forgets the pose seen last: the next <see cref="Moved"/> reports a move.</summary>
    public void Forget()
    {
        _seenChainVersion = long.MinValue;
        _tracking = false;
    }

    /// <summary>
    /// Takes the transform's pose now as seen and reached, without moving toward it. <paramref name="blindToOwnTurn"/>
    /// as for <see cref="Moved"/>, and the same for both.
    /// </summary>
    public void Seen(Transform t, bool blindToOwnTurn = false)
    {
        _seenChainVersion = t.ChainVersion(blindToOwnTurn);
        _seenParent = t.Parent;
        _tracking = false;
    }

    /// <summary>
    /// True when the transform or an ancestor moved, or the parent changed, since the last look. With
    /// <paramref name="blindToOwnTurn"/> a change of the transform's own local rotation alone does not count: for a
    /// shape that looks the same at any turn about its origin (a centred ball), whose spin would otherwise be a
    /// move to follow every step.
    /// </summary>
    public bool Moved(Transform t, bool blindToOwnTurn = false)
    {
        long chain = t.ChainVersion(blindToOwnTurn);
        if (chain == _seenChainVersion && t.Parent == _seenParent) return false;
        _seenChainVersion = chain;
        _seenParent = t.Parent;
        return true;
    }

    /// <summary>True while the body is still on its way to the pose seen last.</summary>
    public bool IsTracking => _tracking;

    /// <summary>The pose to steer toward from the next step on.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        _targetPosition = position;
        _targetRotation = rotation;
        _tracking = true;
    }

    /// <summary>Sets the body's velocities toward the target for this step; the linear one is returned (zero once there).</summary>
    public Vector3 Steer(JBody body, float dt)
    {
        if (!_tracking) return Vector3.Zero;
        _tracking = Steer(body, _targetPosition, _targetRotation, dt, out var velocity);
        return velocity;
    }

    /// <summary>Sets the velocities toward the target; false when the body is already there (or was teleported).</summary>
    private static bool Steer(JBody body, Vector3 targetPosition, Quaternion targetRotation, float dt, out Vector3 velocity)
    {
        var position = body.Position.ToV();
        var rotation = body.Orientation.ToQ();
        var offset = targetPosition - position;
        var angular = JitterMath.AngularVelocityBetween(rotation, targetRotation, dt, out float angle);
        float distanceSquared = offset.LengthSquared();

        if (distanceSquared < 1e-12f && angle < 1e-6f)
        {
            Stop(body);
            velocity = Vector3.Zero;
            return false;
        }

        if (distanceSquared > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance || angle > PhysicsWorld.TeleportAngle)
        {
            // A jump, not a motion (a tween restarting its cycle): place it there without pushing anything.
            body.Position = targetPosition.ToJ();
            body.Orientation = Quaternion.Normalize(targetRotation).ToJ();
            Stop(body);
            velocity = Vector3.Zero;
            return false;
        }

        if (body.MotionType == MotionType.Static) StartMoving(body);
        velocity = offset / dt;
        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angular.ToJ();
        return true;
    }

    /// <summary>
    /// How long a static collider rests (its transform unmoved, in steps) before its moving body turns back into a
    /// still one that sleeps; long enough that a trap pausing within its cycle stays one moving body.
    /// </summary>
    public const int RestStepsBeforeStill = 100;

    // Long enough never to come, short enough that Jitter can hand it back as a TimeSpan (MaxValue overflows).
    internal static readonly TimeSpan AwakeForever = TimeSpan.FromDays(3650);

    /// <summary>A still body: out of the active set until something moves it.</summary>
    public static void MakeStill(JBody body)
    {
        body.MotionType = MotionType.Static;
        // Asleep at the end of any step that woke it (placing a static body wakes it for a step).
        body.DeactivationTime = TimeSpan.Zero;
    }

    private static void StartMoving(JBody body)
    {
        body.MotionType = MotionType.Kinematic;
        // A slow sweep stays one: a kinematic body that fell asleep would stop where it is.
        body.DeactivationThreshold = (0f, 0f);
        body.DeactivationTime = AwakeForever;
    }

    private static void Stop(JBody body)
    {
        if (body.MotionType == MotionType.Static) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }
}
