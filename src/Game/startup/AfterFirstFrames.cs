using Courses;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;

namespace Bootstrap;

/// <summary>
/// Start-up work that the first frames on screen do not need, done once they are shown and long before the
/// player can reach a course: the physics world (made here rather than by the first course's first collider in
/// the middle of play), the course warm-up that compiles the course code off the main thread, and the two long
/// music loops (the menu plays its short first loop until the menu's is made).
/// </summary>
public sealed class AfterFirstFrames : WorldModule
{
    /// <summary>The frame whose update does the work: the host's first two frames are the start.</summary>
    public const long Frame = 3;

    private bool _done;

    public override void OnUpdate()
    {
        if (_done || World.Time.FrameCount < Frame) return;
        _done = true;
        PhysicsWorld.For(World);
        CourseWarmUp.StartOnce();
        Services.Audio.GameAudio.StartMusic();
    }
}
