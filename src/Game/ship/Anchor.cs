using System.Collections;
using Courses;
using Services.Audio;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Routines;
using TwinOars.Engine.Tweens;

namespace Ship;

/// <summary>
/// The boat's anchor body: notices when it lands on the river, shakes the long camera and splashes. Kinematic
/// while stowed at the boat's anchor point; the boat throws it out and takes it up.
/// </summary>
public sealed class Anchor : Component
{
    public const string RiverTag = CourseTags.River;
    public const int SplashClip = 5;
    public const float SplashSeconds = 2f;

    public GameObject WaterDropFX = null!;
    public RigidBody Rb = null!;
    public bool IsLanded;
    public CameraNoise noise = null!;
    private float amplitude = 2.5f;
    private float duration = 0.25f;
    public IAudioService AudioService = null!;

    /// <summary>The boat this anchor belongs to, set by the boat at its creation.</summary>
    public ShipController? Ship;

    /// <summary>Peak amplitude gain of the landing shake.</summary>
    public float Amplitude { get => amplitude; set => amplitude = value; }

    /// <summary>Seconds of each half of the landing shake.</summary>
    public float Duration { get => duration; set => duration = value; }

    public override void OnCollisionEnter(Collision collision)
    {
        if (IsLanded) return;
        if (!collision.GameObject.CompareTag(RiverTag)) return;
        Shake();
        IsLanded = true;
        AudioService.PlayAudio(SplashClip);
        WaterDropFX.Transform.Position = Transform.Position;
        StartRoutine(Splash());
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (collision.GameObject.CompareTag(RiverTag)) IsLanded = false;
    }

    public void Shake()
    {
        var target = noise;
        Tween.Custom(0f, amplitude, duration, value => target.AmplitudeGain = value)
            .OnComplete(() => Tween.Custom(amplitude, 0f, duration, value => target.AmplitudeGain = value));
    }

    private IEnumerator Splash()
    {
        WaterDropFX.SetActive(true);
        yield return Wait.Seconds(SplashSeconds);
        WaterDropFX.SetActive(false);
    }
}
