/*
 * StartRotation reads each item's current angles and starts one looping tween for it, which then
 * does the turning.
 */
using TwinOars.Engine.Core;
using TwinOars.Engine.Tweens;

namespace Services.Rotation;

/// <summary>Turns the given items once around their vertical axis every 2 s, endlessly.</summary>
public sealed class RotationService
{
    public const float TurnSeconds = 2f;

    public GameObject[] ItemsToRotate;

    public RotationService(GameObject[] itemsToRotate) => ItemsToRotate = itemsToRotate;

    public void StartRotation()
    {
        foreach (var item in ItemsToRotate)
        {
            var t = item.Transform;
            var angles = t.EulerAngles;
            // A Y of 30 runs to 390, the same pose, so the restart doesn't show; linear easing
            // keeps the speed even across it.
            Tween.Rotate(t, angles + new System.Numerics.Vector3(0, 360, 0), TurnSeconds)
                .From(angles)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopMode.Restart).SleepWhenFar();
        }
    }
}
