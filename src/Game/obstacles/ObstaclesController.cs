using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;

namespace Obstacles;

/// <summary>
/// Sets a course's moving traps going: every direct child of the spin group turns about the vertical axis, of the
/// slide group travels sideways and back, of the swing group swings like a pendulum. Traps of one group start
/// 0.1 s apart so neighbours are out of step. Only transforms move; what a trap does to the boat is up to what sits
/// on it.
/// </summary>
public sealed class ObstaclesController : Component
{
    /// <summary>Seconds between the starts of neighbouring traps of one group.</summary>
    public const float Stagger = 0.1f;

    public const float SpinSeconds = 8f;
    public const float SlideDistance = 6f;
    public const float SlideSeconds = 3f;
    public const float SwingAngle = 90f;
    public const float SwingSeconds = 3f;

    public Transform? Rotate360Parent;
    public Transform[] Rotate360Transforms = [];
    public Transform? SlideParent;
    public Transform[] SlideTransforms = [];
    public Transform? VerticalTrapsParent;
    public Transform[] VerticalTrapsTransforms = [];

    public override void OnStart()
    {
        Rotate360Transforms = ChildrenOf(Rotate360Parent);
        SlideTransforms = ChildrenOf(SlideParent);
        VerticalTrapsTransforms = ChildrenOf(VerticalTrapsParent);
        StartAllAnimations();
    }

    public void StartAllAnimations()
    {
        for (int i = 0; i < Rotate360Transforms.Length; i++) AnimateRotate360(Rotate360Transforms[i], i);
        for (int i = 0; i < SlideTransforms.Length; i++) AnimateSlide(SlideTransforms[i], i, SlideDistance, SlideSeconds);
        for (int i = 0; i < VerticalTrapsTransforms.Length; i++) AnimateVertical(VerticalTrapsTransforms[i], i, SwingAngle, SwingSeconds);
    }

    // Grandchildren are parts of a trap, not traps.
    private static Transform[] ChildrenOf(Transform? parent)
    {
        if (parent is null) return [];
        var result = new Transform[parent.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = parent.GetChild(i);
        return result;
    }

    // The delay is filed under the trap, so a trap removed before its turn never starts.
    private static Tween AfterStagger(Transform trap, int index) => Tween.Delay(index * Stagger).SetTarget(trap);

    private static void AnimateRotate360(Transform trap, int index)
    {
        AfterStagger(trap, index).OnComplete(() =>
        {
            var e = trap.EulerAngles;
            Tween.Rotate(trap, new Vector3(e.X, e.Y + 360, e.Z), SpinSeconds).From(e)
                .SetEase(Ease.Linear).SetLoops(-1, LoopMode.Restart).SleepWhenFar();
        });
    }

    private static void AnimateSlide(Transform trap, int index, float moveDistanceX, float animationTime)
    {
        AfterStagger(trap, index).OnComplete(() =>
        {
            var p = trap.LocalPosition;
            Tween.MoveLocal(trap, p + new Vector3(moveDistanceX, 0, 0), animationTime).From(p)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SleepWhenFar();
        });
    }

    private static void AnimateVertical(Transform trap, int index, float swingAngleMagnitude, float animationTime)
    {
        AfterStagger(trap, index).OnComplete(() =>
        {
            // Read locally, written in world space: the two agree because group parents are never rotated.
            var e = trap.LocalEulerAngles;
            Tween.Rotate(trap, new Vector3(e.X, e.Y, e.Z + swingAngleMagnitude), animationTime)
                .From(new Vector3(e.X, e.Y, e.Z - swingAngleMagnitude))
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SleepWhenFar();
        });
    }
}
