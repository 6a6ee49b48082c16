using TwinOars.Engine.Core;

namespace Courses;

/// <summary>Sits on a placed course's root: what the rest of the game needs to know about the course.</summary>
public sealed class CourseInfo : Component
{
    public LevelDefinition Definition = null!;

    /// <summary>Where the boat starts, facing down the river.</summary>
    public Transform SpawnPoint = null!;

    /// <summary>The trigger tagged "Finish".</summary>
    public Transform FinishLine = null!;

    /// <summary>What steering round the course needs to know of its elements.</summary>
    public CourseMap Map = new();
}
