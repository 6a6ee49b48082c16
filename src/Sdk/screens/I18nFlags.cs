using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Tavrin.Fenwork;

/// <summary>
/// The flag pictures of the SDK's languages, painted by code at 3:2 and registered as the resources
/// "Sprites/I18n/" + code (and in the sprite library under the same name, so an image can show them).
/// </summary>
public static class I18nFlags
{
    /// <summary>Height of a flag image in pixels.</summary>
    /// <summary>Width of a flag image in pixels.</summary>
    public const int Width = 120, Height = 80;
    private const int Samples = 2;

    // Each painter answers the colour (0xRRGGBB) at x in [0, 1.5], y in [0, 1] (y down).
    private static readonly Dictionary<string, Func<float, float, uint>> Painters = new(StringComparer.Ordinal)
    {
        ["EN"] = UnionFlag,
        ["FR"] = (x, _) => Vertical(x, 0x0055A4, 0xFFFFFF, 0xEF4135),
        ["IT"] = (x, _) => Vertical(x, 0x009246, 0xFFFFFF, 0xCE2B37),
        ["DE"] = (_, y) => Horizontal(y, 0x000000, 0xDD0000, 0xFFCE00),
        ["RU"] = (_, y) => Horizontal(y, 0xFFFFFF, 0x0039A6, 0xD52B1E),
        ["ES"] = (_, y) => y < 0.25f || y >= 0.75f ? 0xAA151Bu : 0xF1BF00u,
        ["PT"] = (x, y) => InCircle(x, y, 0.6f, 0.5f, 0.22f) ? (InCircle(x, y, 0.6f, 0.5f, 0.14f) ? 0xFFFFFFu : 0xFFCC00u) : x < 0.6f ? 0x006600u : 0xFF0000u,
        ["TR"] = (x, y) => (InCircle(x, y, 0.5f, 0.5f, 0.25f) && !InCircle(x, y, 0.5625f, 0.5f, 0.2f)) || InStar(x, y, 0.79f, 0.5f, 0.125f, -MathF.PI / 2)
            ? 0xFFFFFFu : 0xE30A17u,
        ["JA"] = (x, y) => InCircle(x, y, 0.75f, 0.5f, 0.3f) ? 0xBC002Du : 0xFFFFFFu,
        ["KO"] = TaegeukFlag,
        ["ZH"] = (x, y) => InStar(x, y, 0.25f, 0.25f, 0.15f, 0f) || InStar(x, y, 0.5f, 0.1f, 0.05f, 0.9f) || InStar(x, y, 0.6f, 0.2f, 0.05f, 0.3f)
            || InStar(x, y, 0.6f, 0.35f, 0.05f, 0f) || InStar(x, y, 0.5f, 0.45f, 0.05f, 0.9f) ? 0xFFDE00u : 0xDE2910u,
    };

    /// <summary>The languages that have a flag.</summary>
    public static IEnumerable<string> Languages => Painters.Keys;

    /// <summary>Registers every flag once per world (each painted when first drawn).</summary>
    public static void Register(World world)
    {
        var sprites = SpriteLibrary.Of(world);
        var resources = world.Resources();
        foreach (var (code, painter) in Painters)
        {
            var name = I18nResourcesManager.FlagsPath + code;
            if (sprites.Contains(name)) continue;
            var sprite = sprites.Add(Paint(name, painter));
            resources.Register(name, sprite);
        }
    }

    // Painted when first drawn: a player who never opens the language list pays nothing for the flags.
    private static Sprite Paint(string name, Func<float, float, uint> painter) => new(name, Width, Height, () => PaintPixels(painter));

    private static uint[] PaintPixels(Func<float, float, uint> painter)
    {
        var pixels = new uint[Width * Height];
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
            {
                int r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Samples) / Height, y = (py + (sy + 0.5f) / Samples) / Height;
                        uint c = painter(x, y);
                        r += (int)(c >> 16 & 0xFF);
                        g += (int)(c >> 8 & 0xFF);
                        b += (int)(c & 0xFF);
                    }
                const int n = Samples * Samples;
                // A thin darker rim keeps white flags apart from a white card.
                bool rim = px == 0 || py == 0 || px == Width - 1 || py == Height - 1;
                int shade = rim ? 200 : 255;
                pixels[py * Width + px] = (uint)((r / n * shade / 255) << 24 | (g / n * shade / 255) << 16 | (b / n * shade / 255) << 8 | 0xFF);
            }
        return pixels;
    }

    private static uint Vertical(float x, uint a, uint b, uint c) => x < 0.5f ? a : x < 1f ? b : c;

    private static uint Horizontal(float y, uint a, uint b, uint c) => y < 1f / 3 ? a : y < 2f / 3 ? b : c;

    private static bool InCircle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // A five-pointed star of outer radius r, one point at `angle` (radians, 0 pointing up, clockwise).
    private static bool InStar(float x, float y, float cx, float cy, float r, float angle)
    {
        float dx = x - cx, dy = y - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > r) return false;
        float a = MathF.Atan2(dx, -dy) - angle;
        // Fold the angle into one point's half-sector, then test against that edge of the star.
        const float sector = MathF.PI * 2 / 5;
        a = ((a % sector) + sector) % sector;
        if (a > sector / 2) a = sector - a;
        float inner = r * 0.382f;
        // The edge runs from the point (angle 0, radius r) to the inner vertex (angle sector/2, radius inner).
        float px = r, py = 0f;
        float qx = inner * MathF.Cos(sector / 2), qy = inner * MathF.Sin(sector / 2);
        float ux = d * MathF.Cos(a), uy = d * MathF.Sin(a);
        return (qx - px) * (uy - py) - (qy - py) * (ux - px) >= 0f;
    }

    private static uint UnionFlag(float x, float y)
    {
        const uint blue = 0x012169, white = 0xFFFFFF, red = 0xC8102E;
        float cx = x - 0.75f, cy = y - 0.5f;
        // Distances to the two diagonals of the 1.5 x 1 field.
        float len = MathF.Sqrt(1.5f * 1.5f + 1f);
        float d1 = MathF.Abs(cx * 1f - cy * 1.5f) / len, d2 = MathF.Abs(cx * 1f + cy * 1.5f) / len;
        if (MathF.Abs(cx) < 0.1f || MathF.Abs(cy) < 0.1f) return red;
        if (MathF.Abs(cx) < 0.167f || MathF.Abs(cy) < 0.167f) return white;
        if (d1 < 0.035f || d2 < 0.035f) return red;
        if (d1 < 0.1f || d2 < 0.1f) return white;
        return blue;
    }

    private static uint TaegeukFlag(float x, float y)
    {
        const uint red = 0xCD2E3A, blue = 0x0047A0, black = 0x000000, white = 0xFFFFFF;
        float cx = x - 0.75f, cy = y - 0.5f;
        const float r = 0.25f;
        // The circle's dividing line leans along the flag's diagonal.
        float t = MathF.Atan2(1f, 1.5f);
        float u = cx * MathF.Cos(t) + cy * MathF.Sin(t), v = -cx * MathF.Sin(t) + cy * MathF.Cos(t);
        if (u * u + v * v <= r * r)
        {
            if ((u + r / 2) * (u + r / 2) + v * v <= r * r / 4) return red;
            if ((u - r / 2) * (u - r / 2) + v * v <= r * r / 4) return blue;
            return v < 0 ? red : blue;
        }
        // Four groups of three bars, one on each diagonal beyond the circle.
        for (int k = 0; k < 4; k++)
        {
            float dirX = (k % 2 == 0 ? 1 : -1) * 1.5f, dirY = (k < 2 ? 1 : -1) * 1f;
            float dl = MathF.Sqrt(dirX * dirX + dirY * dirY);
            dirX /= dl; dirY /= dl;
            float along = cx * dirX + cy * dirY, across = -cx * dirY + cy * dirX;
            if (along < 0.33f || along > 0.45f || MathF.Abs(across) > 0.1f) continue;
            float band = (along - 0.33f) / 0.12f * 5f;
            int stripe = (int)band;
            return stripe % 2 == 0 ? black : white;
        }
        return white;
    }
}
