namespace Courses;

/// <summary>Named colours shared by every course (one file, a dependency of every level group).</summary>
public sealed class CourseStyle
{
    /// <summary>Materials every course needs.</summary>
    public static readonly string[] RequiredMaterials = ["water", "bank", "finish"];

    public CourseStyle(IReadOnlyDictionary<string, string> colors) => Colors = colors;

    /// <summary>Material name to "#RRGGBB" colour.</summary>
    public IReadOnlyDictionary<string, string> Colors { get; }

    /// <summary>
    /// Colours of the course elements' own parts, used where the style file does not name them, so a style needs
    /// only the frame's colours to dress every element.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ElementDefaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["coin"] = "#FFC21A", ["coinFace"] = "#FFE68A", ["pepper"] = "#E3261B", ["stem"] = "#2F9E44",
        ["gate"] = "#E8368F", ["gateBanner"] = "#FFFFFF", ["post"] = "#F4F4F4", ["finishDark"] = "#1C1C1C",
        ["deadWater"] = "#2A0E2E", ["warning"] = "#F0382B", ["ramp"] = "#B5773F", ["rampStripe"] = "#FFD21F",
        ["yellowSphere"] = "#FFD21F", ["sphereBand"] = "#2B2B2B", ["redSphere"] = "#D61F26", ["spike"] = "#3A3A3A",
        ["trap"] = "#E53A2D", ["trapStripe"] = "#FAFAFA", ["metal"] = "#5E6B75", ["buoy"] = "#FF6A1F",
        ["bonus"] = "#FFD94A", ["windPost"] = "#E9EEF2", ["windsock"] = "#FF7A1A", ["windMark"] = "#EAF7FF",
        ["leaf"] = "#3E9B3A", ["pine"] = "#2E7D4F", ["wood"] = "#A86B3C", ["rock"] = "#8D8A86", ["reed"] = "#8DB255",
        ["grass"] = "#5FAE3E", ["flower"] = "#F7A1C4",
    };

    /// <summary>The style's colour for a material, else an element default; black for a name neither knows.</summary>
    public string ColorOf(string material) =>
        Colors.TryGetValue(material, out var c) ? c : ElementDefaults.TryGetValue(material, out var d) ? d : "#000000";
}
