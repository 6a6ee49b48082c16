namespace TwinOars.Engine.Core;

/// <summary>
/// The clocks of one world. The host hands each frame its real elapsed time; the engine clamps it to
/// <see cref="MaxFrameDelta"/> (a stall of the window or a debugger break counts as one 0.1 s frame, so physics
/// never tries to catch up seconds at once) and scales it by <see cref="TimeScale"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame delta the engine accepts; longer frames are shortened to this.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>Most physics steps run in one frame (MaxFrameDelta / FixedStep); time beyond it is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled, clamped seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of scaled time. 0 freezes physics, scaled routines, tasks and tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
    }

    /// <summary>Scaled seconds since the world started (the game clock).</summary>
    public double Time { get; internal set; }

    /// <summary>Scaled seconds at the last physics step (the game clock as seen by physics-step callbacks).</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Unscaled seconds since the world started, from the host's clock (virtual in the harness).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The physics step's length, for symmetry with per-frame code.</summary>
    public float FixedDeltaTime => FixedStep;

    internal double PhysicsAccumulator;

    /// <summary>
    /// Drops the scaled time waiting for the next physics step, so steps fall at the same points of the frames
    /// from here whatever came before (a recorded run starts on this, and so does its replay).
    /// </summary>
    public void ResetPhysicsAccumulator() => PhysicsAccumulator = 0;
}
