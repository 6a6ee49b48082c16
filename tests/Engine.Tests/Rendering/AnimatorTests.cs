/*
 * Checks how an animator plays clips set off by triggers and how it behaves when switched off.
 * MakeRower builds the same object for both tests: two arms, and one clip per arm stored under a
 * trigger name. The tests then set a trigger, let simulated time pass and read the arm transforms,
 * which the animator writes as frames run. The times they run for are measured against the clip's
 * keys at 0, 0.2 and 0.4 seconds.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Rendering;

public class AnimatorTests
{
    // A rower with a left and a right arm; "RowL" swings the left arm to 60 degrees and back in 0.4 s.
    private static (Animator Animator, Transform Left, Transform Right) MakeRower(HeadlessWorld game)
    {
        var rower = game.World.CreateObject("Rower");
        // The child names have to match the names given to Add in the clips, which is how a track
        // finds its transform.
        var left = rower.CreateChild("ArmL").Transform;
        var right = rower.CreateChild("ArmR").Transform;
        var animator = rower.AddComponent<Animator>(a =>
        {
            a.SetTriggerClip("RowL", new AnimationClip("RowL", 0.4f)
                .Add("ArmL", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(0.2f, new Vector3(60, 0, 0)), new Keyframe(0.4f, Vector3.Zero)));
            a.SetTriggerClip("RowR", new AnimationClip("RowR", 0.4f)
                .Add("ArmR", AnimatedProperty.LocalEulerAngles, new Keyframe(0, Vector3.Zero), new Keyframe(0.2f, new Vector3(60, 0, 0)), new Keyframe(0.4f, Vector3.Zero)));
        });
        return (animator, left, right);
    }

    [Fact]
    public void A_trigger_plays_its_clip_on_its_part_once_and_returns()
    {
        using var game = HeadlessWorld.StartEmpty();
        var (animator, left, right) = MakeRower(game);
        game.RunFrames(2);
        animator.SetTrigger("RowL");
        game.RunSeconds(0.2);
        // Precision 0 rounds to whole degrees, so a frame landing slightly off the middle key
        // still passes.
        Assert.Equal(60f, left.LocalEulerAngles.X, 0);
        Assert.Equal(Quaternion.Identity, right.LocalRotation);
        Assert.False(animator.IsTriggerSet("RowL"));

        game.RunSeconds(0.3);
        Assert.Null(animator.CurrentClip);
        Assert.True(Quaternion.Dot(Quaternion.Identity, left.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_disabled_animator_poses_nothing_and_restores_the_rest_pose_when_enabled_again()
    {
        using var game = HeadlessWorld.StartEmpty();
        var (animator, left, _) = MakeRower(game);
        animator.SetTrigger("RowL");
        game.RunSeconds(0.1);
        animator.Enabled = false;
        var frozen = left.LocalRotation;
        game.RunSeconds(0.3);
        Assert.Equal(frozen, left.LocalRotation);

        // A ragdoll threw the arm about; enabling the animator puts it back.
        left.LocalPosition = new Vector3(1, 2, 3);
        animator.Enabled = true;
        // No frame has run since Enabled was set, so the setter itself restores the pose, position
        // included, though the clip moves just the rotation.
        Assert.Equal(Vector3.Zero, left.LocalPosition);
        Assert.Equal(Quaternion.Identity, left.LocalRotation);

        // A trigger set while disabled plays once enabled.
        animator.Enabled = false;
        animator.SetTrigger("RowL");
        game.RunFrames(3);
        Assert.Equal(Quaternion.Identity, left.LocalRotation);
        animator.Enabled = true;
        game.RunSeconds(0.2);
        Assert.Equal(60f, left.LocalEulerAngles.X, 0);
    }
}
