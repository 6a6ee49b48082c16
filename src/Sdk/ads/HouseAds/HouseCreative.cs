using TwinOars.Engine.Rendering;

namespace HouseAds;

/// <summary>
/// One house ad: the game's own promotion, drawn with the engine's UI. Full-screen ads use every line; banners
/// use the title, the first line, the badge and the call to action.
/// </summary>
public sealed class HouseCreative
{
    public HouseCreative(string id, string title, string line1, string line2, string badge, string callToAction, Color background, Color accent)
    {
        Id = id;
        Title = title;
        Line1 = line1;
        Line2 = line2;
        Badge = badge;
        CallToAction = callToAction;
        Background = background;
        Accent = accent;
    }

    public string Id { get; }
    public string Title { get; }
    public string Line1 { get; }
    public string Line2 { get; }

    /// <summary>A short word or number drawn big in the creative's disc.</summary>
    public string Badge { get; }

    public string CallToAction { get; }
    public Color Background { get; }
    public Color Accent { get; }

    /// <summary>The house campaigns, served in turn.</summary>
    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new("house-pepper-01", "Grab a Pepper!", "One pepper, one mighty push.", "Grab them on the river and fly past the traps.", "x2",
            "ROW NOW", Color.FromBytes(0xD9, 0x3A, 0x2B), Color.FromBytes(0xFF, 0xC8, 0x3D)),
        new("house-anchor-01", "Drop the Anchor", "Brake hard before the spinning traps.", "A steady crew is a winning crew.", "STOP",
            "LEARN MORE", Color.FromBytes(0x1D, 0x4E, 0x7A), Color.FromBytes(0x7F, 0xD8, 0xF4)),
        new("house-rivers-01", "All Ten Rivers", "Can you row them all?", "New courses, new obstacles, one tiny boat.", "10",
            "PLAY", Color.FromBytes(0x2E, 0x8B, 0x57), Color.FromBytes(0xE8, 0xD3, 0x9A)),
        new("house-coins-01", "Near Misses Pay", "Pass close to the marks at full speed.", "Every close pass earns a coin bonus!", "+5",
            "GO", Color.FromBytes(0x6A, 0x3D, 0x9A), Color.FromBytes(0xFF, 0xD2, 0x3F)),
    ];
}
