/*
 * Turns what the hull touches into game events: pickups, checkpoints, obstacle hits, near misses,
 * dead zones and the finish. Trigger and collision callbacks first pass through a per-collider
 * touch count, so a hull of several colliders acts once on entry and once on leaving. Triggers are
 * then sorted by tag and by interface, and the results go to the game controller, which holds the
 * run's state. GameOver leaves the boat a light, motionless hulk, and RespawnShip undoes that by
 * restoring pose, crew and mass.
 */
using System.Collections;
using System.Numerics;
using Courses;
using Interfaces;
using Services.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Routines;
using TwinOars.Engine.Tweens;
using static Utils.Enums;

namespace Ship;

// The boat's side of the course: trigger and collision handling, near misses, death and respawn.
public sealed partial class ShipController
{
    public const string RiverTag = CourseTags.River;
    public const string PepperTag = CourseTags.Pepper;
    public const string CoinTag = CourseTags.Coin;
    public const string CheckpointTag = CourseTags.Checkpoint;
    public const string DeadZoneTag = CourseTags.DeadZone;
    public const string FinishTag = CourseTags.Finish;

    /// <summary>Leaving a bonus volume at this speed or faster is a near miss.</summary>
    public const float NearMissSpeed = 3f;

    public const float NearMissDelaySeconds = 1f;
    public const float NearMissFXSeconds = 2f;
    public const float PickupShrinkSeconds = 0.3f;
    public const float CheckpointShrinkSeconds = 0.2f;
    /// <summary>
    /// Longer than the 0.2 s shrink, so the checkpoint object stays in the scene unseen for about
    /// 1.8 s more before it is destroyed.
    /// </summary>
    public const float CheckpointLifeSeconds = 2f;
    public const int CheckpointClip = 6;

    // How many of the hull's colliders touch each trigger volume and each solid collider. The physics layer
    // reports contacts per collider, and the hull is several colliders: the boat reacts when the first of them
    // enters a volume and when the last one leaves it, so one pass collects, pays or kills once.
    private readonly Dictionary<Collider, int> _inTriggers = new(16);
    private readonly Dictionary<Collider, int> _inContacts = new(16);

    public void SetJumping(bool isJumping) => IsJumping = isJumping;

    /// <summary>
    /// The checks are independent ifs, not a chain, so one object can act both through its tag and
    /// through an IObstacle component.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!FirstTouch(_inTriggers, other)) return;
        var obj = other.GameObject;
        if (obj.CompareTag(PepperTag))
        {
            ShrinkAway(other, PickupShrinkSeconds);
            GameController.FlyPepperAnimation(Transform.Position, true);
        }
        if (obj.CompareTag(CoinTag))
        {
            // Switched off at once because the coin stays in the scene while it shrinks, and must
            // not be collected again in that time.
            other.Enabled = false;
            ShrinkAway(other, PickupShrinkSeconds);
            WorldEffects.Burst(World, "CoinSparkle", other.Transform.Position, ParticlePresets.CoinSparkle);
            GameController.FlyCoinAnimation(Transform.Position, true);
        }
        if (obj.TryGetComponent<IObstacle>(out var obstacle)) obstacle.MakeHit(this, rb);
        if (obj.CompareTag(CheckpointTag))
        {
            AudioService.PlayAudio(CheckpointClip);
            WorldEffects.Burst(World, "CheckpointBurst", other.Transform.Position + Vector3.UnitY * 2f, ParticlePresets.CheckpointBurst);
            other.Enabled = false;
            GameController.SetCheckPoint(other.Transform);
            Tween.Scale(other.Transform, 0f, CheckpointShrinkSeconds);
            Destroy(obj, CheckpointLifeSeconds);
        }
        if (obj.CompareTag(DeadZoneTag)) GameController.GameOver();
        if (obj.CompareTag(FinishTag))
        {
            other.Enabled = false;
            GameController.Finish();
        }
    }

    /// <summary>
    /// Speed is read at the moment the last hull collider leaves: 3 or more starts the near miss,
    /// 2.9 earns nothing.
    /// </summary>
    public override void OnTriggerExit(Collider other)
    {
        if (!LastTouch(_inTriggers, other)) return;
        if (!other.GameObject.TryGetComponent<IBonus>(out var bonus)) return;
        if (rb.Speed >= NearMissSpeed) StartRoutine(NearMiss(bonus));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!FirstTouch(_inContacts, collision.Collider)) return;
        var obj = collision.GameObject;
        if (obj.CompareTag(RiverTag))
        {
            if (IsJumping) EventSounds.Play(EventSound.RampLanding);
            IsJumping = false;
            // Levels the boat on landing by zeroing its X angle; the Y and Z angles are kept, so
            // the heading survives.
            var euler = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(0, euler.Y, euler.Z);
        }
        // An obstacle handles its own hit. The trap test is reached only by objects without
        // IObstacle, so a hit is not answered twice.
        if (obj.TryGetComponent<IObstacle>(out var obstacle)) obstacle.MakeHit(this, rb);
        else if (IsTrap(obj))
        {
            EventSounds.Play(EventSound.Hit);
            Juice?.ShakeCamera(BoatJuice.HitShake);
        }
    }

    // A moving trap: anything under a course's trap controller.
    private static bool IsTrap(GameObject obj)
    {
        // Starts at the parent, so a controller on the touched object itself does not count.
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.TryGetComponent<Obstacles.ObstaclesController>(out _)) return true;
        return false;
    }

    public override void OnCollisionExit(Collision collision) => LastTouch(_inContacts, collision.Collider);

    /// <summary>
    /// With a hull of two colliders the count goes 0 to 1 and returns true, then 1 to 2 and returns
    /// false.
    /// </summary>
    private static bool FirstTouch(Dictionary<Collider, int> touching, Collider other)
    {
        touching.TryGetValue(other, out int count);
        touching[other] = count + 1;
        return count == 0;
    }

    private static bool LastTouch(Dictionary<Collider, int> touching, Collider other)
    {
        // A collider with no entry counts as left. Otherwise two touches go 2 to 1 (false), then
        // the entry is removed (true), which keeps the dictionary to current contacts.
        if (!touching.TryGetValue(other, out int count)) return true;
        if (count <= 1)
        {
            touching.Remove(other);
            return true;
        }
        touching[other] = count - 1;
        return false;
    }

    private void ShrinkAway(Collider pickup, float seconds)
    {
        var obj = pickup.GameObject;
        // Destruction waits for the tween to end, so the pickup is seen shrinking first.
        Tween.Scale(pickup.Transform, 0f, seconds).SetEase(Ease.InOutSine).OnComplete(() => Destroy(obj));
    }

    private IEnumerator NearMiss(IBonus bonus)
    {
        // The bonus is paid only after this wait, so a crash within the second forfeits it.
        yield return Wait.Seconds(NearMissDelaySeconds);
        if (GameController.CurrentState == GameStates.Gameover) yield break;
        StartRoutine(ShowFor(NearMissFX, NearMissFXSeconds));
        GameController.ProcessBonus(bonus);
        GameController.FlyCoinAnimation(Transform.Position, true);
    }

    public void GameOver()
    {
        // The finish has been reached: the run is won and nothing met afterwards undoes it.
        if (GameController.CurrentState == GameStates.Finish) return;
        // Returns without effect unless the anchor has landed.
        TakeAnchor();
        PlayerOne.Die();
        PlayerTwo.Die();
        rb.LinearVelocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Mass = HulkMass;
    }

    /// <summary>
    /// The body is kinematic while the boat and crew are moved, so physics does not push it
    /// meanwhile. Mass goes back from 1 to 5, and both velocities are cleared last so the boat
    /// starts at rest.
    /// </summary>
    public void RespawnShip(Vector3 lastCheckPoint, Quaternion lastCheckPointRotation)
    {
        rb.IsKinematic = true;
        Transform.SetPositionAndRotation(lastCheckPoint, lastCheckPointRotation);
        PlayerOne.RagdollController.DisableRagdoll();
        PlayerTwo.RagdollController.DisableRagdoll();
        PlayerOne.Transform.SetPositionAndRotation(PlayerOneTransform.Position, PlayerOneTransform.Rotation);
        PlayerTwo.Transform.SetPositionAndRotation(PlayerTwoTransform.Position, PlayerTwoTransform.Rotation);
        rb.Mass = RowingMass;
        rb.IsKinematic = false;
        rb.AngularVelocity = Vector3.Zero;
        rb.LinearVelocity = Vector3.Zero;
    }
}
