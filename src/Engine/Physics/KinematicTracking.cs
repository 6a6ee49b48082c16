using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TwinOars.Engine.Physics;

/// <summary>
/// Moves a kinematic Jitter body onto a target pose over one step by giving it the velocity that gets it there,
/// so the contact solver sees the motion and pushes what is in the way. Small integration errors are corrected
/// by the next step's velocity instead of snapping (snapping would drop cached contacts).
/// </summary>
internal static class KinematicTracking
{
    /// <summary>Sets the velocities toward the target; false when the body is already there (or was teleported).</summary>
    public static bool Steer(JBody body, Vector3 targetPosition, Quaternion targetRotation, float dt, out Vector3 velocity)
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

        if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic;
        velocity = offset / dt;
        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angular.ToJ();
        return true;
    }

    private static void Stop(JBody body)
    {
        if (body.MotionType == MotionType.Static) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }
}
