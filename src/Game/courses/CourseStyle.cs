namespace Courses;

/// <summary>Named colours shared by every course (one file, a dependency of every level group).</summary>
public sealed class CourseStyle
{
    /// <summary>Materials every course needs.</summary>
    public static readonly string[] RequiredMaterials = ["water", "bank", "finish"];

    public CourseStyle(IReadOnlyDictionary<string, string> colors, IReadOnlyDictionary<string, CourseLook>? looks = null)
    {
        Colors = colors;
        Looks = looks ?? new Dictionary<string, CourseLook>();
    }

    /// <summary>Material name to "#RRGGBB" colour.</summary>
    public IReadOnlyDictionary<string, string> Colors { get; }

    /// <summary>Each course's own look, by course name; a course without one has <see cref="CourseLook.Default"/>.</summary>
    public IReadOnlyDictionary<string, CourseLook> Looks { get; }

    public CourseLook LookOf(string course) => Looks.TryGetValue(course, out var look) ? look : CourseLook.Default;

    /// <summary>The colour of a material on <paramref name="course"/>: its look's, else the style's or an element default.</summary>
    public string ColorOf(string material, string course) =>
        Looks.TryGetValue(course, out var look) && look.Colors.TryGetValue(material, out var c) ? c : ColorOf(material);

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

/// <summary>
/// A course's light and colours (a time of day, a season): the sky and its fog, the sun's colour and its height and
/// bearing in degrees, and colours of materials that differ from the style's.
/// </summary>
public sealed record CourseLook(string Name, string Sky, string Fog, float FogStart, float FogEnd, string Light, float SunPitch, float SunYaw,
    IReadOnlyDictionary<string, string> Colors)
{
    /// <summary>The look of a course the style names no look for: a clear day.</summary>
    public static readonly CourseLook Default = new("day", "#8FD3F4", "#BFE6F7", 60, 220, "#FFF7E6", 50, -35, new Dictionary<string, string>());
}
