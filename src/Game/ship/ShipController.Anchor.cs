using System.Collections;
using System.Globalization;
using System.Numerics;
using Data;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Routines;
using static Utils.Enums;

namespace Ship;

// The anchor: the drop with its throw, the brake, the landing check and the take-up.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Published member names: a field and an operation differ by case (propeller, Propeller).")]
public sealed partial class ShipController
{
    /// <summary>Below this boat speed the anchor is thrown up harder.</summary>
    public const float AnchorThrowSpeed = 4f;

    public const float SlowThrowImpulse = 20f;
    public const float FastThrowImpulse = 10f;

    /// <summary>The jolt of the bow when the anchor goes out.</summary>
    public const float DropJolt = 20f;

    public const float AnchorSpinImpulse = 0.5f;

    /// <summary>Seconds of scaled time after a drop before an anchor still in the air is taken up.</summary>
    public const float LandingCheckSeconds = 2f;

    public const float AnchorDropFXSeconds = 2f;

    public const int AnchorDropClip = 4;

    // The one live save record, reached through the start-up object as the controller's own copy is.
    private GameData Record => GameController.Bootstrapper?.GameData ?? GameController.GameData;

    public void DropAnchor(bool spendAnchor)
    {
        if (isAnchorDropped) return;
        if (GameController.CurrentState == GameStates.Gameover) return;
        if (spendAnchor)
        {
            var record = Record;
            if (record.Anchors <= 0) return;
            record.Anchors--;
            GameController.AnchorsText.Text = record.Anchors.ToString(CultureInfo.InvariantCulture);
        }
        AudioService.PlayAudio(AnchorDropClip);
        var sideways = Transform.TransformDirection(Vector3.UnitZ);
        rb.AddTorque(sideways * -DropJolt, ForceMode.Impulse);
        DefaultCamera.GameObject.SetActive(false);
        LongCamera.GameObject.SetActive(true);
        GameController.AnchorDropped();
        StartRoutine(ShowFor(AnchorDropFX, AnchorDropFXSeconds));
        isAnchorDropped = true;
        var anchorBody = Anchor.Rb;
        anchorBody.IsKinematic = false;
        float speed = rb.Speed;
        anchorBody.AddForce(Vector3.UnitY * (speed < AnchorThrowSpeed ? SlowThrowImpulse : FastThrowImpulse), ForceMode.Impulse);
        anchorBody.AddTorque(sideways * -AnchorSpinImpulse, ForceMode.Impulse);
        if (brakeCoroutine != null) StopRoutine(brakeCoroutine);
        brakeCoroutine = null;
        var brake = StartRoutine(Brake());
        // The brake may already have stopped the boat during its first pass.
        if (brake.IsRunning) brakeCoroutine = brake;
        StartRoutine(LandingCheck());
    }

    public void TakeAnchor()
    {
        if (!Anchor.IsLanded) return;
        DefaultCamera.GameObject.SetActive(true);
        LongCamera.GameObject.SetActive(false);
        GameController.AnchorTaked();
        isAnchorDropped = false;
        var anchorBody = Anchor.Rb;
        anchorBody.IsKinematic = true;
        Anchor.Transform.Position = AnchorPoint.Position;
        Anchor.Transform.Rotation = AnchorPoint.Rotation;
        Anchor.IsLanded = false;
        if (Record.Anchors <= 0) GameController.DropAnchorButton.GameObject.SetActive(false);
    }

    /// <summary>Slows the boat by a fixed share of its motion each physics step until it is all but still.</summary>
    private IEnumerator Brake()
    {
        while (isAnchorDropped && rb.Speed > stopThreshold)
        {
            float t = Math.Clamp(brakeStrength * Time.FixedDeltaTime, 0f, 1f);
            rb.LinearVelocity = ExactMath.Lerp(rb.LinearVelocity, Vector3.Zero, t);
            rb.AngularVelocity = ExactMath.Lerp(rb.AngularVelocity, Vector3.Zero, t);
            yield return Wait.PhysicsStep;
        }
        rb.LinearVelocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        brakeCoroutine = null;
    }

    private IEnumerator LandingCheck()
    {
        yield return Wait.Seconds(LandingCheckSeconds);
        // An anchor already taken up by hand has nothing left to take up: asking again would report a second
        // take-up and bind the anchor button twice. An anchor of a later drop still in the air is taken up.
        if (!isAnchorDropped || Anchor.IsLanded) yield break;
        Anchor.IsLanded = true;
        TakeAnchor();
    }

    private static IEnumerator ShowFor(GameObject effect, float seconds)
    {
        effect.SetActive(true);
        yield return Wait.Seconds(seconds);
        effect.SetActive(false);
    }
}
