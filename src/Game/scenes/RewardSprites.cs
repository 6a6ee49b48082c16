using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Scenes;

/// <summary>The reward's shapes, white for images to tint: a five-pointed star and a round spark. Drawn once per world.</summary>
internal static class RewardSprites
{
    public const string Star = "StarIcon";
    public const string Spark = "SparkIcon";

    private const int Size = 96;

    public static void AddIcons(World world)
    {
        var library = SpriteLibrary.Of(world);
        if (!library.Contains(Star)) library.Add(MenuSprites.Draw(Star, Size, Size, (x, y) => StarDistance(new Vector2(x - Size / 2f, y - Size / 2f - 3), 44, 19)));
        if (!library.Contains(Spark)) library.Add(MenuSprites.Draw(Spark, 32, 32, (x, y) => Vector2.Distance(new Vector2(x, y), new Vector2(16, 16)) - 13));
    }

    // Signed distance to a five-pointed star of outer radius r and inner radius ri, point up.
    private static float StarDistance(Vector2 p, float r, float ri)
    {
        float angle = MathF.Atan2(p.X, -p.Y);
        float sector = MathF.Tau / 5;
        float a = MathF.Abs((angle % sector + sector) % sector - sector / 2);
        // In the sector's frame: the edge from the outer point (angle 0 from the tip) to the inner corner.
        var q = new Vector2(MathF.Sin(a), MathF.Cos(a)) * p.Length();
        var tip = new Vector2(MathF.Sin(sector / 2), MathF.Cos(sector / 2)) * r;
        var inner = new Vector2(0, ri);
        var edge = inner - tip;
        float t = Math.Clamp(Vector2.Dot(q - tip, edge) / edge.LengthSquared(), 0, 1);
        float d = Vector2.Distance(q, tip + edge * t);
        float side = edge.X * (q.Y - tip.Y) - edge.Y * (q.X - tip.X);
        return side > 0 ? -d : d;
    }
}
