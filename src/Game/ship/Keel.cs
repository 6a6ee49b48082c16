using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace Ship;

/// <summary>
/// The water's grip on the hull's side. The body's own damping is the same in every direction, so without this a
/// turned boat slides on along its old line as if on ice, and a player who aims the bow still drifts into the bank.
/// Each physics step takes a share of the sideways motion away (none of the motion along the hull), while the
/// boat floats; in the air after a ramp it flies as it was thrown. The keel's ballast also turns a hull knocked
/// far over back towards upright.
/// </summary>
public sealed class Keel : Component
{
    public RigidBody Body = null!;
    public ShipController Ship = null!;

    /// <summary>Share of the sideways speed lost per second (each step keeps 1 − damping × step).</summary>
    public float LateralDamping;

    /// <summary>
    /// How hard the ballast turns a tilted hull back upright: radians a second gained per second for each radian
    /// of tilt. The body's angular damping keeps it from swinging past level.
    /// </summary>
    public float Righting;

    public override void OnFixedUpdate()
    {
        if (Body.IsKinematic || Ship.Jumping) return;
        RightUp();
        if (LateralDamping <= 0) return;
        var side = Transform.TransformDirection(Vector3.UnitZ);
        side.Y = 0;
        float length = side.Length();
        if (length < 1e-3f) return;
        side /= length;
        var v = Body.LinearVelocity;
        float lateral = Vector3.Dot(v, side);
        if (lateral == 0) return;
        float lose = Math.Clamp(LateralDamping * Time.FixedDeltaTime, 0, 1);
        Body.LinearVelocity = v - side * (lateral * lose);
    }

    /// <summary>Tilt (degrees) the ballast lets be: below it the hull rocks and the river's touch levels it.</summary>
    public const float FreeTiltDegrees = 50f;

    // A knock from a trap can stand the hull on its end or its side, where strokes only push it into the river
    // bed: the ballast brings it back towards upright, as a real hull's does.
    private void RightUp()
    {
        if (Righting <= 0) return;
        var up = Transform.TransformDirection(Vector3.UnitY);
        float tilt = MathF.Acos(Math.Clamp(up.Y, -1, 1));
        float excess = tilt - FreeTiltDegrees * (MathF.PI / 180);
        if (excess <= 0) return;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float sin = axis.Length();
        // Upside down the cross product vanishes: roll back over the hull's own length.
        axis = sin < 1e-3f ? Transform.TransformDirection(Vector3.UnitX) : axis / sin;
        Body.AngularVelocity += axis * (excess * Righting * Time.FixedDeltaTime);
    }
}
