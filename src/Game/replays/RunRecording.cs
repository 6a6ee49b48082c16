namespace Replays;

/// <summary>
/// One recorded run: what it starts from (the course and its file's SHA-256 in the catalog, the save record and
/// settings at its start, the seed <see cref="TwinOars.Engine.Core.World.Random"/> took, the screen size, the
/// delta of the frame the course was placed in) and, from the next frame on, every frame's delta and input
/// (<see cref="Frames"/>, encoded by <see cref="FrameWriter"/>). <see cref="Result"/> is what the run came to, so a
/// replay can say whether it played the same; <see cref="Ghost"/> the boat's poses, for the ghost of a best run.
/// </summary>
public sealed class RunRecording
{
    public required string GameVersion { get; init; }
    public required int Level { get; init; }

    /// <summary>The level's asset group key, e.g. "Level_3".</summary>
    public required string Course { get; init; }

    /// <summary>The course file's path in the catalog and its SHA-256 there when the run was played.</summary>
    public required string CourseFile { get; init; }
    public required string CourseSha256 { get; init; }

    /// <summary>The save record at the run's start, as the store keeps it (compact JSON).</summary>
    public required string SaveRecord { get; init; }

    /// <summary>The player's settings at the start ("Music", "Sound", "Ghosts": 1 on, 0 off).</summary>
    public required IReadOnlyDictionary<string, int> Settings { get; init; }

    public required ulong Seed { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }

    /// <summary>The delta (whole microseconds) of the frame in which the course was placed.</summary>
    public required long AnchorMicros { get; init; }

    /// <summary>Frames recorded after the course was placed.</summary>
    public required long FrameCount { get; init; }

    /// <summary>The frames, as <see cref="FrameWriter"/> writes them and <see cref="FrameReader"/> reads them.</summary>
    public required byte[] Frames { get; init; }

    public required RunResult Result { get; init; }

    /// <summary>The boat's and crew's poses through the run (<see cref="GhostTrack"/>); empty when none were kept.</summary>
    public byte[] Ghost { get; init; } = [];
}
