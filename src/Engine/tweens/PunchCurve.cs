namespace TwinOars.Engine.Tweens;

/// <summary>
/// The shake of a punch tween as a factor of its strength over progress 0..1. The curve leaves 0, swings to +1,
/// then to the opposite side, and so on, and returns to exactly 0 at the end. Each swing between two peaks is
/// one segment eased with the tween's easing. With falloff the peaks shrink linearly towards the end; the
/// asymmetry (0..1) shortens the swings to the opposite side (1 removes them).
/// </summary>
internal static class PunchCurve
{
    /// <summary>Number of segments (half oscillations) for a frequency in oscillations per second.</summary>
    internal static int Segments(float frequency, float duration)
    {
        float n = MathF.Round(2f * frequency * duration);
        return n < 2f || !float.IsFinite(n) ? 2 : n > 10000f ? 10000 : (int)n;
    }

    internal static float Factor(float progress, int segments, bool falloff, float asymmetry, Ease ease)
    {
        if (progress <= 0f || progress >= 1f) return 0f;
        float x = progress * segments;
        int i = (int)x;
        if (i >= segments) i = segments - 1;
        float a = Node(i, segments, falloff, asymmetry);
        float b = Node(i + 1, segments, falloff, asymmetry);
        return a + (b - a) * Easing.Evaluate(ease, x - i);
    }

    private static float Node(int k, int segments, bool falloff, float asymmetry)
    {
        if (k <= 0 || k >= segments) return 0f;
        float amplitude = falloff ? (float)(segments - k) / (segments - 1) : 1f;
        return (k & 1) == 1 ? amplitude : -amplitude * (1f - asymmetry);
    }
}
