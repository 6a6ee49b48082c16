namespace Courses;

/// <summary>Tags of course objects that the boat reacts to.</summary>
public static class CourseTags
{
    public const string River = "River";
    public const string Finish = "Finish";
}
