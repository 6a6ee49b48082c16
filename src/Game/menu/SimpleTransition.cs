using System.Collections;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.Routines;
using TwinOars.Engine.UI;

namespace Utils;

/// <summary>
/// The full-screen circle wipe: waits 1 s, drives the image material's "_Radius" from 0 to 1, holds it for
/// <c>pauseDuration</c> and drives it back to 0, all in scaled time. 0 leaves the view clear, 1 covers it.
/// </summary>
public sealed class SimpleTransition : Component
{
    public const string RadiusProperty = "_Radius";

    private static readonly int RadiusID = Material.PropertyToId(RadiusProperty);

    private Image transitionImage = null!;
    private float animationSpeed = 2f;
    private float pauseDuration = 2f;
    private Material? materialInstance;

    /// <summary>Scene data: the wipe's image and, optionally, its speed (sweeps per second) and hold time.</summary>
    public void Setup(Image image, float speed = 2f, float pause = 2f)
    {
        transitionImage = image;
        animationSpeed = speed;
        pauseDuration = pause;
    }

    /// <summary>The current "_Radius" of this transition's own material.</summary>
    public float Radius => materialInstance?.GetFloat(RadiusID) ?? 0f;

    public override void OnStart()
    {
        materialInstance = transitionImage.Material is { } shared ? new Material(shared) : new Material();
        transitionImage.Material = materialInstance;
        materialInstance.SetFloat(RadiusID, 0f);
    }

    public void StartTransition() => StartRoutine(TransitionCoroutine());

    public IEnumerator TransitionCoroutine()
    {
        yield return Wait.Seconds(1f);
        yield return AnimateRadius(0f, 1f);
        yield return Wait.Seconds(pauseDuration);
        yield return AnimateRadius(1f, 0f);
    }

    public IEnumerator AnimateRadius(float from, float to)
    {
        float duration = 1f / animationSpeed;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            materialInstance!.SetFloat(RadiusID, from + (to - from) * Math.Clamp(elapsed / duration, 0f, 1f));
            yield return null;
        }
        materialInstance!.SetFloat(RadiusID, to);
    }

    public override void OnDestroy()
    {
        // The copy is this component's alone; the image goes back to nothing rather than keep a stale wipe.
        if (materialInstance != null && transitionImage is { IsDestroyed: false } && transitionImage.Material == materialInstance)
            transitionImage.Material = null;
        materialInstance = null;
    }
}
