/*
 * Converts an engine colour to Raylib's through its four byte channels, alpha included.
 */
using RlColor = Raylib_cs.Color;

namespace TwinOars.Desktop.Host;

/// <summary>Engine values to Raylib values.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRaylib(this TwinOars.Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
