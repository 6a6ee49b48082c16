using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace Obstacles;

/// <summary>
/// A wind zone: while the boat stays inside its trigger volume, blows against the direction the zone faces with a
/// steady force, the same each physics step.
/// </summary>
public sealed class Wind : Component
{
    public RigidBody? ShipRB;
    public float Force;

    // A boat of several "Player" colliders inside the zone reports a stay for each of them; it is blown once a step.
    private int _lastPushedStep = -1;

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Courses.CourseTags.Player)) return;
        if (ShipRB is null || ShipRB.IsDestroyed) ShipRB = other.GetComponent<RigidBody>();
        if (ShipRB is null) return;
        int step = World.Physics.StepCount;
        if (step == _lastPushedStep) return;
        _lastPushedStep = step;
        ShipRB.AddForce(-Transform.Forward * Force, ForceMode.Force);
        // A gust heard on the way in and again each time the last one has blown over.
        double now = World.Time.Time;
        if (now >= _nextGust)
        {
            _nextGust = now + GustSeconds;
            Services.Audio.EventSounds.Play(Services.Audio.EventSound.Wind);
        }
    }

    /// <summary>Seconds between two gusts heard inside the zone.</summary>
    public const float GustSeconds = 1.4f;

    private double _nextGust;
}
