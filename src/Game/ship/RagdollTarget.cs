using TwinOars.Engine.Core;

namespace Utils;

/// <summary>
/// Follows the midpoint of two ragdoll parts, closing <see cref="smoothness"/> of the gap per 60th of a second,
/// so a fallen rower can be tracked without the jitter of a single limb.
/// </summary>
public sealed class RagdollTarget : Component
{
    public Transform? ragdoll1;
    public Transform? ragdoll2;
    public float smoothness = 0.5f;

    public override void OnLateUpdate()
    {
        if (ragdoll1 is null || ragdoll2 is null) return;
        var midpoint = (ragdoll1.Position + ragdoll2.Position) * 0.5f;
        float t = Math.Clamp(smoothness * Time.DeltaTime * 60f, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + (midpoint - p) * t;
    }
}
