using System.Collections;
using Interfaces;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Routines;

namespace Obstacles;

/// <summary>
/// An obstacle that acts once per contact: after a hit it ignores further hits for one second of game time. A
/// trigger volume and a solid collider on one obstacle both report the same touch, so without the guard one contact
/// would act twice.
/// </summary>
public abstract class RearmingObstacle : Component, IObstacle
{
    public const float RearmSeconds = 1f;

    /// <summary>True from a hit until the obstacle is armed again.</summary>
    public bool IsActivated;

    public void MakeHit(ShipController ship, RigidBody rb)
    {
        if (IsActivated) return;
        IsActivated = true;
        Act(ship, rb);
        StartRoutine(Rearm());
    }

    /// <summary>What a hit does to the boat.</summary>
    protected abstract void Act(ShipController ship, RigidBody rb);

    // The re-arm routine stops with the component; an obstacle switched off mid-wait comes back armed
    // instead of staying disarmed for good.
    public override void OnDisable() => IsActivated = false;

    private IEnumerator Rearm()
    {
        yield return Wait.Seconds(RearmSeconds);
        IsActivated = false;
    }
}
