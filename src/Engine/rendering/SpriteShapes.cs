using System.Collections.Concurrent;
using System.Globalization;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// White UI shapes drawn by code with soft edges, which images tint with their colour. Rounded rectangles are
/// made per size (in canvas units) so their corners stay round, and kept in the world's sprite library.
/// </summary>
public static class SpriteShapes
{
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
        // Nine slices around one straight middle texel (its neighbours are straight too, so filtering shows no seam):
        // a panel the size of the screen needs no more pixels than its corners.
        int border = (int)MathF.Ceiling(r) + 1;
        int n = 2 * border + 1;
        if (n <= Math.Min(w, h))
        {
            library.Add(new Sprite(name, n, n, () => Painted(name, n, n, (x, y) => RoundedDistance(x, y, n, n, r)))
            {
                SliceBorder = border,
                SliceBorderUnits = border / PixelsPerUnit,
            });
            return name;
        }
        // Painted when first drawn: screens build many cards and buttons that stay hidden for a long time.
        library.Add(new Sprite(name, w, h, () => Painted(name, w, h, (x, y) => RoundedDistance(x, y, w, h, r))));
        return name;
    }

    // Signed distance to a w x h rectangle with corners of radius r, negative inside.
    private static float RoundedDistance(float x, float y, int w, int h, float r)
    {
        float qx = MathF.Abs(x - w / 2f) - (w / 2f - r);
        float qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// A white sprite whose alpha follows a signed distance (negative inside), one pixel of soft edge. Its pixels are
    /// painted once per process for a name and size (a name stands for one picture): every later world, scene or
    /// level load that asks for it again shares them, and a first request made off the main thread (the course
    /// warm-up builds the play screen in a world of its own) leaves nothing to paint for the switch to a course.
    /// </summary>
    public static Sprite FromDistance(string name, int w, int h, Func<float, float, float> distance) =>
        new(name, w, h, Painted(name, w, h, distance));

    // Pictures painted so far, by name and size; shared read-only by every world of the process.
    private static readonly ConcurrentDictionary<(string Name, int W, int H), Lazy<uint[]>> s_painted = new();

    private static uint[] Painted(string name, int w, int h, Func<float, float, float> distance) =>
        s_painted.GetOrAdd((name, w, h), static (key, d) => new Lazy<uint[]>(() => Fill(key.W, key.H, d)), distance).Value;

    private static uint[] Fill(int w, int h, Func<float, float, float> distance)
    {
        var pixels = new uint[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
            pixels[y * w + x] = 0xFFFFFF00u | (uint)(a * 255f + 0.5f);
        }
        return pixels;
    }
}
