namespace Courses;

/// <summary>Tags of course objects that the boat reacts to.</summary>
public static class CourseTags
{
    public const string River = "River";
    public const string Finish = "Finish";
    public const string Coin = "Coin";
    public const string Pepper = "Pepper";
    public const string Checkpoint = "Checkpoint";
    public const string DeadZone = "DeadZone";
    public const string Player = "Player";
}
