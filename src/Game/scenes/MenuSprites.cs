using System.Globalization;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Scenes;

/// <summary>
/// The UI's pictures, drawn by code into the world's sprite library: white shapes with soft edges that images
/// tint with their colour. Rounded rectangles are made per size so their corners stay round.
/// </summary>
internal static class MenuSprites
{
    public const string Gear = "Gear";
    public const string Coin = "Coin";

    /// <summary>The plain disc every host draws for this name without a sprite of its own.</summary>
    public const string Disc = "Circle";

    /// <summary>Sprites are drawn at half the canvas resolution; the screen is rarely larger than that.</summary>
    private const float PixelsPerUnit = 0.5f;

    /// <summary>The name of a rounded rectangle of this size (canvas units), made on first use.</summary>
    public static string Rounded(World world, float width, float height, float radius)
    {
        var name = string.Create(CultureInfo.InvariantCulture, $"Rounded_{width:0}x{height:0}_{radius:0}");
        var library = SpriteLibrary.Of(world);
        if (library.Contains(name)) return name;
        int w = Math.Max(2, (int)(width * PixelsPerUnit)), h = Math.Max(2, (int)(height * PixelsPerUnit));
        float r = Math.Min(radius * PixelsPerUnit, Math.Min(w, h) / 2f);
        library.Add(Draw(name, w, h, (x, y) =>
        {
            // Signed distance to the rounded rectangle, negative inside.
            float qx = MathF.Abs(x - w / 2f) - (w / 2f - r);
            float qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }));
        return name;
    }

    /// <summary>The gear of the settings button and the coin of the counter.</summary>
    public static void AddIcons(World world)
    {
        var library = SpriteLibrary.Of(world);
        if (!library.Contains(Gear))
        {
            const int size = 96;
            library.Add(Draw(Gear, size, size, (x, y) =>
            {
                float dx = x - size / 2f, dy = y - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                // Eight teeth with flat tops: the outline swings between two radii.
                float tooth = Math.Clamp(MathF.Cos(angle * 8) * 3f, -1, 1) * 0.5f + 0.5f;
                float outer = 32 + tooth * 12;
                float ring = d - outer;
                float hole = 14 - d;
                return MathF.Max(ring, hole);
            }));
        }
        if (!library.Contains(Coin))
        {
            const int size = 96;
            library.Add(Draw(Coin, size, size, (x, y) =>
            {
                float dx = x - size / 2f, dy = y - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A disc with an engraved ring: the ring is drawn see-through so the tint's darker backdrop shows.
                float disc = d - 44;
                float groove = 3 - MathF.Abs(d - 31);
                return MathF.Max(disc, groove);
            }));
        }
    }

    /// <summary>Fills a white sprite whose alpha follows a signed distance (negative inside), one pixel of soft edge.</summary>
    internal static Sprite Draw(string name, int w, int h, Func<float, float, float> distance)
    {
        var pixels = new uint[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
            pixels[y * w + x] = 0xFFFFFF00u | (uint)(a * 255f + 0.5f);
        }
        return new Sprite(name, w, h, pixels);
    }
}
