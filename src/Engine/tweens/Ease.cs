namespace TwinOars.Engine.Tweens;

/// <summary>Shape of a tween's progress over one cycle. Tweens use <see cref="OutQuad"/> unless told otherwise.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow and speeds up (t²).</summary>
    InQuad,
    /// <summary>Starts fast and slows into the end (t², mirrored).</summary>
    OutQuad,
    /// <summary>Slow at both ends, fastest midway (t² each half).</summary>
    InOutQuad,
    /// <summary>Starts slow and speeds up (t³).</summary>
    InCubic,
    /// <summary>Starts fast and slows into the end (t³, mirrored).</summary>
    OutCubic,
    /// <summary>Slow at both ends, fastest midway (t³ each half).</summary>
    InOutCubic,
    /// <summary>Starts slow and speeds up (t⁴).</summary>
    InQuart,
    /// <summary>Starts fast and slows into the end (t⁴, mirrored).</summary>
    OutQuart,
    /// <summary>Slow at both ends, fastest midway (t⁴ each half).</summary>
    InOutQuart,
    /// <summary>Starts slow and speeds up (a quarter sine wave).</summary>
    InSine,
    /// <summary>Starts fast and slows into the end (a quarter sine wave, mirrored).</summary>
    OutSine,
    /// <summary>Slow at both ends, fastest midway (a quarter sine wave each half).</summary>
    InOutSine,
    /// <summary>Starts slow and speeds up (2^(10(t-1))).</summary>
    InExpo,
    /// <summary>Starts fast and slows into the end (2^(10(t-1)), mirrored).</summary>
    OutExpo,
    /// <summary>Slow at both ends, fastest midway (2^(10(t-1)) each half).</summary>
    InOutExpo,
    /// <summary>Starts slow and speeds up (a quarter circle).</summary>
    InCirc,
    /// <summary>Starts fast and slows into the end (a quarter circle, mirrored).</summary>
    OutCirc,
    /// <summary>Slow at both ends, fastest midway (a quarter circle each half).</summary>
    InOutCirc,
    /// <summary>Pulls back below the start (about 10 %) before going to the end.</summary>
    InBack,
    /// <summary>Overshoots the end (about 10 %) and settles back.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Winds up in growing swings round the start, then jumps to the end.</summary>
    InElastic,
    /// <summary>Springs past the end in shrinking swings and settles.</summary>
    OutElastic,
    /// <summary>Swings round the start, then springs round the end.</summary>
    InOutElastic,
    /// <summary>Bounces on the start in growing hops before going to the end.</summary>
    InBounce,
    /// <summary>Falls to the end and bounces on it in shrinking hops.</summary>
    OutBounce,
    /// <summary>Hops off the start, then bounces onto the end.</summary>
    InOutBounce,
}
