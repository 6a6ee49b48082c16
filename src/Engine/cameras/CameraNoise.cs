using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Cameras;

/// <summary>
/// Shake of the virtual camera on the same object: smooth pseudo-random wobble of position and rotation whose
/// size is <see cref="AmplitudeGain"/> times the profile's amplitudes and whose speed is
/// <see cref="FrequencyGain"/> times <see cref="Frequency"/>. A gain of 0 leaves the camera still.
/// </summary>
public sealed class CameraNoise : Component
{
    // Three incommensurate sine waves per axis give a wobble that never visibly repeats.
    private const int Waves = 3;
    private static readonly float[] Multipliers = [1f, 2.17f, 3.71f];
    private static readonly float[] Weights = [0.6f, 0.3f, 0.1f];
    private readonly float[] _phases = new float[6 * Waves];
    private bool _seeded;
    private double _time;

    /// <summary>Multiplier of the profile's amplitudes (tweened by the game for a landing shake).</summary>
    public float AmplitudeGain { get; set; } = 1f;

    /// <summary>Multiplier of <see cref="Frequency"/>.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Position wobble in world units along the camera's right, up and forward axes, at gain 1.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.05f, 0.05f, 0f);

    /// <summary>Rotation wobble in degrees about the camera's X (pitch), Y (yaw) and Z (roll) axes, at gain 1.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.5f, 1.5f, 1f);

    /// <summary>Base wobble speed in cycles per second, at frequency gain 1.</summary>
    public float Frequency { get; set; } = 1.5f;

    /// <summary>Where the wobble's phases are drawn from instead of the world's random (set before creation).</summary>
    public GameRandom? PhaseRandom { get; set; }

    /// <summary>Draws the wobble's phases (from <see cref="PhaseRandom"/>, else the world's random) once.</summary>
    public override void OnCreate() => Seed();

    private void Seed()
    {
        if (_seeded) return;
        _seeded = true;
        var random = PhaseRandom ?? World.Random;
        for (int i = 0; i < _phases.Length; i++) _phases[i] = random.Range(0f, MathF.PI * 2f);
    }

    internal void Advance(float dt) => _time += dt * Frequency * FrequencyGain;

    /// <summary>The current wobble: a position offset in camera space and a rotation to apply after the camera's own.</summary>
    public void Evaluate(out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        Seed();
        float g = AmplitudeGain;
        if (g == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }
        var p = PositionAmplitude * g;
        var r = RotationAmplitude * (g * MathUtil.Deg2Rad);
        positionOffset = new Vector3(p.X * Channel(0), p.Y * Channel(1), p.Z * Channel(2));
        rotationOffset = ExactMath.FromYawPitchRoll(r.Y * Channel(4), r.X * Channel(3), r.Z * Channel(5));
    }

    private float Channel(int axis)
    {
        float sum = 0;
        float t = (float)(_time * 2.0 * Math.PI);
        for (int w = 0; w < Waves; w++) sum += Weights[w] * MathF.Sin(t * Multipliers[w] + _phases[axis * Waves + w]);
        return sum;
    }
}
