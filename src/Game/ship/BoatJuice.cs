using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;

namespace Ship;

/// <summary>
/// The boat's own show: a spray where each oar bites at a stroke, foam behind it that thickens with speed, and a
/// short shake of the follow camera when the boat is hit or goes over (unless the player switched shaking off).
/// It only draws: its particles and the shake's wobble come from <see cref="EffectsRandom"/>.
/// </summary>
public sealed class BoatJuice : Component
{
    /// <summary>Foam particles a second per unit of speed, and the most a second.</summary>
    public const float WakePerSpeed = 6f, WakeMost = 40f;

    /// <summary>Spray particles of one stroke.</summary>
    public const int StrokeSpray = 12;

    /// <summary>The shake's strength at a hit and at a capsize, and how much of it dies away each second.</summary>
    public const float HitShake = 1.4f, CapsizeShake = 2.6f, ShakeFadePerSecond = 4f;

    /// <summary>Scene data: the two oars' sprays (left rower's, right rower's), the foam, the hull, the follow camera's noise.</summary>
    public ParticleEmitter SplashLeft = null!, SplashRight = null!, Wake = null!;
    public RigidBody Body = null!;
    public CameraNoise? Shake;

    /// <summary>The shake's strength now (0 when still).</summary>
    public float Shaking => Shake?.AmplitudeGain ?? 0;

    /// <summary>The spray of a stroke: the left rower's oar, or the right one's.</summary>
    public void Stroke(bool left) => (left ? SplashLeft : SplashRight).Emit(StrokeSpray);

    /// <summary>Starts a shake of <paramref name="strength"/> when shaking is on (a stronger one already running wins).</summary>
    public void ShakeCamera(float strength)
    {
        if (Shake is null || !WorldEffects.ShakeOn(World)) return;
        Shake.AmplitudeGain = MathF.Max(Shake.AmplitudeGain, strength);
    }

    public override void OnUpdate()
    {
        if (!Body.IsDestroyed)
        {
            // The foam stays where it was left; the emitter only follows the stern.
            Wake.Rate = Body.IsKinematic ? 0 : MathF.Min(WakeMost, Body.Speed * WakePerSpeed);
        }
        if (Shake is { AmplitudeGain: > 0 } shake)
            shake.AmplitudeGain = MathF.Max(0, shake.AmplitudeGain - ShakeFadePerSecond * Time.UnscaledDeltaTime * MathF.Max(1, shake.AmplitudeGain));
    }
}
