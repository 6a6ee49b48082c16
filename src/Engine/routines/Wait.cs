namespace TwinOars.Engine.Routines;

/// <summary>Values a timed routine yields to say what it waits for. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Seconds of scaled game time (frozen at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>Resumes at the first frame's update in which the condition is true (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition, expect: true);

    /// <summary>Resumes at the first frame's update in which the condition is false.</summary>
    public static Wait While(Func<bool> condition) => new WaitUntil(condition, expect: false);

    /// <summary>Resumes right after the next physics step (its contact callbacks included).</summary>
    public static Wait PhysicsStep { get; } = new WaitPhysicsStep();
}

internal sealed class WaitSeconds : Wait
{
    public readonly float Duration;
    public readonly bool RealTime;
    public WaitSeconds(float duration, bool realTime) { Duration = duration; RealTime = realTime; }
}

internal sealed class WaitUntil : Wait
{
    public readonly Func<bool> Condition;
    public readonly bool Expect;
    public WaitUntil(Func<bool> condition, bool expect) { Condition = condition; Expect = expect; }
}

internal sealed class WaitPhysicsStep : Wait { }
