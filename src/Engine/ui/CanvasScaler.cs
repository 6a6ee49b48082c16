using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: the canvas is laid out at <see cref="ReferenceResolution"/> and scaled so that
/// its width (match 0), its height (match 1) or a blend in between (geometric mean) fits the screen, or, in
/// <see cref="ScreenMatchMode.Expand"/>, so that all of it fits.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float _match;

    /// <summary>The size the UI was designed at, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>How the reference resolution is fitted; <see cref="MatchWidthOrHeight"/> applies to the default mode only.</summary>
    public ScreenMatchMode Mode { get; set; }

    /// <summary>0 fits the width, 1 fits the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        // Blending in log space keeps the result between the two fits for any aspect ratio.
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        if (Mode == ScreenMatchMode.Expand) return MathF.Pow(2f, MathF.Min(logW, logH));
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}
