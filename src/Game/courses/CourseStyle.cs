namespace Courses;

/// <summary>Named colours shared by every course (one file, a dependency of every level group).</summary>
public sealed class CourseStyle
{
    /// <summary>Materials every course needs.</summary>
    public static readonly string[] RequiredMaterials = ["water", "bank", "finish"];

    public CourseStyle(IReadOnlyDictionary<string, string> colors) => Colors = colors;

    /// <summary>Material name to "#RRGGBB" colour.</summary>
    public IReadOnlyDictionary<string, string> Colors { get; }
}
