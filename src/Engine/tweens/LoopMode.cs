namespace TwinOars.Engine.Tweens;

/// <summary>What a tween with several cycles does at the end of each cycle.</summary>
public enum LoopMode
{
    /// <summary>Every cycle starts again from the start value (a jump back at each cycle end).</summary>
    Restart,

    /// <summary>Cycles alternate direction: start to end, then end back to start, and so on.</summary>
    Yoyo,
}
