namespace TwinOars.Engine.Core;

/// <summary>
/// Stands between the host and the frames of a world (<see cref="World.FrameSource"/>): each frame's delta passes
/// through it before the frame runs, and so does each switch to and from the background. A recorder keeps what it
/// is handed; a replay hands back what was recorded and keeps the host's own reports out.
/// </summary>
public interface IFrameSource
{
    /// <summary>The delta the frame about to run takes, given the host's <paramref name="hostDelta"/> (seconds).</summary>
    double BeginFrame(World world, double hostDelta);

    /// <summary>Whether the host's report that the game goes to (or returns from) the background is taken.</summary>
    bool AllowPause(World world, bool paused);
}
