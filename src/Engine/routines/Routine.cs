using System.Collections;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Routines;

/// <summary>A running timed routine; keep it to stop it or to yield it from another routine (waits for its end).</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, Until, Physics, Other }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long YieldFrame;
    internal long YieldStep;
    internal WaitUntil? Condition;
    internal Routine? WaitingOn;

    internal Routine(Component? owner) => Owner = owner;

    /// <summary>A routine that never ran (its owner was not active).</summary>
    public static Routine Dead { get; } = new(null);

    /// <summary>The component whose object's deactivation or destruction stops the routine; null for <see cref="Dead"/>.</summary>
    public Component? Owner { get; }
    /// <summary>True from the start until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}
