namespace TwinOars.Engine.Rendering;

/// <summary>Scene-wide look: the ambient light and linear distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Light reaching every surface regardless of the sun.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.58f);

    /// <summary>Whether distance fog blends far surfaces into <see cref="FogColor"/>.</summary>
    public bool FogEnabled { get; set; }
    /// <summary>The colour fog blends into (a pale sky blue unless set).</summary>
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.92f);

    /// <summary>Distance from the camera where fog starts.</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 120f;
}
