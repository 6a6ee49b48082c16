using System.Numerics;
using Ship;
using TwinOars.Engine.Physics;

namespace Obstacles;

/// <summary>A jump ramp: throws the boat up and along the ramp's own forward direction.</summary>
public sealed class Jumper : RearmingObstacle
{
    public float JumpForce;
    public float ForwardForce;

    protected override void Act(ShipController ship, RigidBody rb)
    {
        ship.SetJumping(true);
        Services.Audio.EventSounds.Play(Services.Audio.EventSound.RampTakeOff);
        rb.AddForce(Vector3.UnitY * JumpForce, ForceMode.Impulse);
        rb.AddForce(Transform.Forward * ForwardForce, ForceMode.Impulse);
    }
}
