using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace Scenes;

/// <summary>
/// The play screen's icons, drawn by code like the menu's: white shapes given as signed distances (negative
/// inside) that images tint. Drawn once per world.
/// </summary>
internal static class PlayScreenSprites
{
    public const string Pepper = "PepperIcon";
    public const string Anchor = "AnchorIcon";
    public const string Propeller = "PropellerIcon";
    public const string Pause = "PauseIcon";
    public const string Clock = "ClockIcon";
    public const string ArrowLeft = "ArrowLeftIcon";
    public const string ArrowRight = "ArrowRightIcon";

    private const int Size = 96;
    private const float C = Size / 2f;

    public static void AddIcons(World world)
    {
        MenuSprites.AddIcons(world);
        Add(world, Pepper, (x, y) =>
        {
            // A chili: a pod of overlapping discs, thick under the stem, thinning as it curls to the tip.
            var p = new Vector2(x - C, y - C);
            float d = float.MaxValue;
            for (int i = 0; i <= 16; i++)
            {
                float t = i / 16f;
                var centre = new Vector2(-14 + 34 * t * t, -18 + 50 * t - 6 * t * t);
                d = MathF.Min(d, Vector2.Distance(p, centre) - (15 - 12 * t));
            }
            float cap = Box(p - new Vector2(-14, -32), new Vector2(13, 4));
            float stem = Box(p - new Vector2(-10, -40), new Vector2(3, 7));
            return MathF.Min(d, MathF.Min(cap, stem));
        });
        Add(world, Anchor, (x, y) =>
        {
            var p = new Vector2(x - C, y - C);
            float ring = MathF.Abs(Vector2.Distance(p, new Vector2(0, -32)) - 9) - 4;
            float shaft = Box(p - new Vector2(0, 4), new Vector2(5, 28));
            float bar = Box(p - new Vector2(0, -14), new Vector2(20, 4));
            // The arms: the lower half of a ring round the shaft's foot.
            float arms = MathF.Max(MathF.Abs(Vector2.Distance(p, new Vector2(0, 4)) - 30) - 5, -(p.Y - 6));
            return MathF.Min(MathF.Min(ring, shaft), MathF.Min(bar, arms));
        });
        Add(world, Propeller, (x, y) =>
        {
            var p = new Vector2(x - C, y - C);
            float d = Vector2.Distance(p, Vector2.Zero) - 10;
            for (int i = 0; i < 3; i++)
            {
                float a = i * MathF.Tau / 3 - MathF.PI / 2;
                var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var q = new Vector2(Vector2.Dot(p, axis) - 24, Vector2.Dot(p, new Vector2(-axis.Y, axis.X)));
                // A blade: an ellipse along its axis.
                float blade = (MathF.Sqrt(q.X * q.X / (22f * 22f) + q.Y * q.Y / (11f * 11f)) - 1) * 11;
                d = MathF.Min(d, blade);
            }
            return d;
        });
        Add(world, Pause, (x, y) =>
        {
            var p = new Vector2(x - C, y - C);
            return MathF.Min(Box(p - new Vector2(-14, 0), new Vector2(8, 28)), Box(p - new Vector2(14, 0), new Vector2(8, 28)));
        });
        Add(world, Clock, (x, y) =>
        {
            // A stopwatch: a ring with a button on top and two hands.
            var p = new Vector2(x - C, y - C - 4);
            float ring = MathF.Abs(p.Length() - 34) - 6;
            float crown = Box(p - new Vector2(0, -44), new Vector2(7, 6));
            float minute = Box(p - new Vector2(0, -11), new Vector2(3.5f, 14));
            float hour = Box(p - new Vector2(9, 0), new Vector2(12, 3.5f));
            return MathF.Min(MathF.Min(ring, crown), MathF.Min(minute, hour));
        });
        Add(world, ArrowLeft, (x, y) => Arrow(new Vector2(C - x, y - C)));
        Add(world, ArrowRight, (x, y) => Arrow(new Vector2(x - C, y - C)));
    }

    /// <summary>
    /// A copy of a white icon in one colour, for images that cannot be tinted (the flying collect icons take only a
    /// sprite); made on first use.
    /// </summary>
    public static string Coloured(World world, string icon, uint rgb)
    {
        var name = $"{icon}_{rgb:X6}";
        var library = SpriteLibrary.Of(world);
        if (library.Contains(name)) return name;
        var white = library.Get(icon) ?? throw new InvalidOperationException($"no sprite '{icon}'");
        var pixels = new uint[white.Pixels.Length];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (rgb << 8) | (white.Pixels[i] & 0xFF);
        library.Add(new Sprite(name, white.Width, white.Height, pixels));
        return name;
    }

    // A curved arrow pointing right: a thick arc sweeping up and over, ending in a triangular head.
    private static float Arrow(Vector2 p)
    {
        float arc = MathF.Max(MathF.Abs(Vector2.Distance(p, new Vector2(0, 14)) - 28) - 8, p.Y - 14);
        arc = MathF.Max(arc, p.X - 18);
        var h = p - new Vector2(26, 14);
        // The head: a triangle pointing down-right at the arc's end, as a rounded wedge.
        float head = MathF.Max(MathF.Max(-h.Y - 4, h.X + h.Y - 20), -h.X + h.Y - 20);
        return MathF.Min(arc, head);
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        float qx = MathF.Abs(p.X) - half.X, qy = MathF.Abs(p.Y) - half.Y;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0);
    }

    private static void Add(World world, string name, Func<float, float, float> distance)
    {
        var library = SpriteLibrary.Of(world);
        if (!library.Contains(name)) library.Add(MenuSprites.Draw(name, Size, Size, distance));
    }
}
