using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>A rectangle filled with a colour, a named sprite tinted by the colour, or a material.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite's name (resolved by the host); null draws a plain colour.</summary>
    public string? Sprite { get; set; }

    /// <summary>An optional material the host draws the rectangle with.</summary>
    public Material? Material { get; set; }
}
