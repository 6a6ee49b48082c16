using System.Globalization;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>The network's own pictures, drawn by code into the world's sprite library: white, tinted by the images.</summary>
internal static class HouseSprites
{
    // Half the reference resolution: a window is rarely drawn larger than that.
    private const float PixelsPerUnit = 0.5f;

    /// <summary>A pill (a bar with round ends) of this size in reference units, made on first use.</summary>
    public static string Pill(World world, float width, float height)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"HouseAds.Pill_{width:0}x{height:0}");
        var library = SpriteLibrary.Of(world);
        if (library.Contains(name)) return name;
        int w = Math.Max(2, (int)(width * PixelsPerUnit)), h = Math.Max(2, (int)(height * PixelsPerUnit));
        float r = h / 2f;
        var pixels = new uint[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Distance from the pixel's centre to the pill's middle segment, minus the radius: negative inside.
            float px = x + 0.5f, py = y + 0.5f;
            float cx = Math.Clamp(px, r, w - r);
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r)) - r;
            float alpha = Math.Clamp(0.5f - d, 0f, 1f);
            pixels[y * w + x] = 0xFFFFFF00u | (uint)MathF.Round(alpha * 255);
        }
        library.Add(new Sprite(name, w, h, pixels));
        return name;
    }
}
