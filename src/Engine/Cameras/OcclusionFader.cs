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
        // Every line runs inside the box round the eye and the corners: a renderer whose sphere misses that box
        // blocks none of them, so the far course costs one sphere test a renderer and no line tests.
        Vector3 lo = eye, hi = eye;
        for (int c = 0; c < corners; c++)
        {
            lo = Vector3.Min(lo, _corners[c]);
            hi = Vector3.Max(hi, _corners[c]);
        }
        float reach = MathF.Max(Vector3.Distance(eye, lo), Vector3.Distance(eye, hi));
        if (--_framesToGather <= 0 || Vector3.DistanceSquared(eye, _gatheredAt) > RegatherAfter * RegatherAfter) Gather(eye, reach);
        var renderers = _nearby;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            bool blocking = false;
            if (corners > 0 && r.TryGetBounds(out var centre, out float radius)
                && Vector3.DistanceSquared(Vector3.Clamp(centre, lo, hi), centre) <= radius * radius)
                for (int c = 0; c < corners && !blocking; c++) blocking = r.BlocksSegment(eye, _corners[c], centre, radius);
            float opacity = r.Opacity;
            if (blocking) r.Opacity = MathF.Max(FadedOpacity, MathF.Min(opacity, FirstOpacity) - down);
            else if (opacity < 1f) r.Opacity = opacity + up;
        }
    }

    // The renderers that could block or are still fading back, gathered from all of them now and then: the lines
    // reach a few metres from the eye, so the rest of the course is looked at only every 2 s.
    private readonly List<MeshRenderer> _nearby = new();
    private int _framesToGather;
    private Vector3 _gatheredAt;
    private const int GatherEvery = 120;
    // Beyond the lines' reach and the renderer's size: how far anything may move between two gatherings.
    private const float GatherMargin = 60f;
    // A camera that moved this far since the last gathering (a jump) gathers again at once.
    private const float RegatherAfter = 25f;

    private void Gather(Vector3 eye, float reach)
    {
        _nearby.Clear();
        _framesToGather = GatherEvery;
        _gatheredAt = eye;
        var all = RenderSystem.Of(World).Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.FadesWhenBlocking) continue;
            if (r.Opacity < 1f) { _nearby.Add(r); continue; }
            if (!r.TryGetBounds(out var centre, out float radius)) continue;
            float limit = reach + radius + GatherMargin;
            if (Vector3.DistanceSquared(centre, eye) <= limit * limit) _nearby.Add(r);
        }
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
        return n;
    }
}
