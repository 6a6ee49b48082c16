using Ship;
using TwinOars.Engine.Physics;
using static Utils.Enums;

namespace Obstacles;

/// <summary>A punching sphere: blows the boat away from its centre; a red one also ends the run.</summary>
public sealed class Puncher : RearmingObstacle
{
    /// <summary>Reach of the blast around the sphere's centre.</summary>
    public const float ExplosionRadius = 5f;

    public ObstacleTypes ObstacleType;
    public float ExplosionForce;

    protected override void Act(ShipController ship, RigidBody rb)
    {
        Services.Audio.EventSounds.Play(Services.Audio.EventSound.Hit);
        ship.Juice?.ShakeCamera(Ship.BoatJuice.HitShake);
        rb.AddExplosionForce(ExplosionForce, Transform.Position, ExplosionRadius, 0f, ForceMode.Force);
        if (ObstacleType == ObstacleTypes.RedSphere) ship.GameController?.GameOver();
    }
}
