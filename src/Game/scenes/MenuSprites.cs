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

    /// <summary>The name of a rounded rectangle of this size (canvas units), made on first use.</summary>
    public static string Rounded(World world, float width, float height, float radius) => SpriteShapes.Rounded(world, width, height, radius);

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

    internal static Sprite Draw(string name, int w, int h, Func<float, float, float> distance) => SpriteShapes.FromDistance(name, w, h, distance);
}
