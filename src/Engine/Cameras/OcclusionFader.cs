using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.Cameras;

/// <summary>
/// Put on the object of the real <see cref="Camera"/>: every frame, once the camera has moved, each renderer marked
/// <see cref="MeshRenderer.FadesWhenBlocking"/> that stands on a line from the camera to the corners of
/// <see cref="Target"/>'s box turns see-through at once and fades on down to <see cref="FadedOpacity"/>; once
/// clear it fades back to opaque. The box is grown by <see cref="Margin"/>, so a prop starts fading a moment before
/// it covers the target.
/// </summary>
public sealed class OcclusionFader : Component
{
    private readonly Vector3[] _corners = new Vector3[17];
    // The farthest corner from the centre, the first of them.
    private float _spread;

    /// <summary>What must stay in sight; without one everything faded fades back.</summary>
    public Transform? Target { get; set; }

    /// <summary>Centre of the target's box in its local axes.</summary>
    public Vector3 TargetCentre { get; set; }

    /// <summary>Half the size of the target's box along its local axes.</summary>
    public Vector3 TargetHalfSize { get; set; } = new(0.5f);

    /// <summary>Metres added round the box on every side.</summary>
    public float Margin { get; set; } = 0.8f;

    /// <summary>Opacity a blocking renderer fades to.</summary>
    public float FadedOpacity { get; set; } = 0.3f;

    /// <summary>Opacity a blocking renderer drops to in the first frame it blocks (see-through at once).</summary>
    public float FirstOpacity { get; set; } = 0.6f;

    /// <summary>Seconds from opaque to <see cref="FadedOpacity"/>, and back once clear.</summary>
    public float FadeOutTime { get; set; } = 0.2f;
    public float FadeInTime { get; set; } = 0.5f;

    public override void OnEnable() => CameraSystem.Of(World).Add(this);
    public override void OnDisable() => CameraSystem.Of(World).Remove(this);

    internal void Apply(float dt)
    {
        int corners = Target is { GameObject.IsDestroyed: false } target ? Corners(target) : 0;
        var eye = Transform.Position;
        float down = FadeOutTime > 0 ? (1f - FadedOpacity) * dt / FadeOutTime : 1f;
        float up = FadeInTime > 0 ? (1f - FadedOpacity) * dt / FadeInTime : 1f;
        var renderers = RenderSystem.Of(World).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.FadesWhenBlocking) continue;
            bool blocking = corners > 0 && Blocks(r, eye, corners);
            float opacity = r.Opacity;
            if (blocking) r.Opacity = MathF.Max(FadedOpacity, MathF.Min(opacity, FirstOpacity) - down);
            else if (opacity < 1f) r.Opacity = opacity + up;
        }
    }

    /// <summary>
    /// <see cref="MeshRenderer.BlocksSegment"/> from the eye to each corner, with the renderer's pose, sphere and
    /// inverse worked out once. Every sight line keeps within the corners' spread of the one to the box's centre,
    /// so a renderer whose sphere is clear of that capsule is clear of all of them: nearly every prop of a course
    /// goes with that one test. The slack is far above the rounding of the per-line sphere test, so the capsule
    /// never turns away a renderer that test would let through.
    /// </summary>
    private bool Blocks(MeshRenderer r, Vector3 eye, int corners)
    {
        if (!r.TryWorldSphere(out var pose, out var centre, out float radius)) return false;
        float reach = (radius + _spread) * 1.001f + 0.01f;
        if (MeshRenderer.SegmentDistanceSquared(centre, eye, _corners[0]) > reach * reach) return false;
        bool inverted = false;
        var toLocal = default(Matrix4x4);
        for (int c = 0; c < corners; c++)
        {
            if (!MeshRenderer.SphereMeetsSegment(centre, radius, eye, _corners[c])) continue;
            if (!inverted)
            {
                if (!Matrix4x4.Invert(pose, out toLocal)) return false;
                inverted = true;
            }
            if (r.HitsBox(toLocal, eye, _corners[c])) return true;
        }
        return false;
    }

    private int Corners(Transform target)
    {
        var half = TargetHalfSize;
        var pose = target.LocalToWorld;
        int n = 0;
        _corners[n++] = Vector3.Transform(TargetCentre, pose);
        for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        for (int z = -1; z <= 1; z += 2)
        {
            var local = TargetCentre + new Vector3(x * half.X, y * half.Y, z * half.Z);
            // Grown in world metres, whatever the target's scale.
            var world = Vector3.Transform(local, pose);
            var outward = world - _corners[0];
            float length = outward.Length();
            _corners[n++] = world;
            // The grown corner warns early; the true one still counts for what stands right against the target.
            _corners[n++] = length > 1e-6f ? world + outward / length * Margin : world;
        }
        float spread = 0;
        for (int c = 1; c < n; c++) spread = MathF.Max(spread, Vector3.Distance(_corners[c], _corners[0]));
        _spread = spread;
        return n;
    }
}
