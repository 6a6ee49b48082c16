using System.Numerics;
using System.Runtime.CompilerServices;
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
    /// <summary>Seconds from <see cref="FadedOpacity"/> back to opaque once a renderer no longer blocks.</summary>
    public float FadeInTime { get; set; } = 0.5f;

    /// <summary>Registers the fader with the world's camera system, which runs it after the cameras each frame.</summary>
    public override void OnEnable() => CameraSystem.Of(World).Add(this);
    /// <summary>Unregisters the fader; renderers keep the opacity they had.</summary>
    public override void OnDisable() => CameraSystem.Of(World).Remove(this);

    internal void Apply(float dt)
    {
        int corners = Target is { GameObject.IsDestroyed: false } target ? Corners(target) : 0;
        var eye = Transform.Position;
        float down = FadeOutTime > 0 ? (1f - FadedOpacity) * dt / FadeOutTime : 1f;
        float up = FadeInTime > 0 ? (1f - FadedOpacity) * dt / FadeInTime : 1f;
        // Every line keeps within the corners' spread of the line to the box's centre: a renderer whose sphere is
        // clear of that capsule blocks none of them, so all but the few near the view cost one test a frame. The
        // slack is far above the rounding of the line tests, so the capsule never turns away one they would not.
        var aim = corners > 0 ? _corners[0] : eye;
        float spread = 0;
        for (int c = 1; c < corners; c++) spread = MathF.Max(spread, Vector3.Distance(_corners[c], aim));
        float reach = Vector3.Distance(eye, aim) + spread;
        if (--_framesToGather <= 0 || Vector3.DistanceSquared(eye, _gatheredAt) > RegatherAfter * RegatherAfter) Gather(eye, reach);
        else if (_settled && eye == _lastEye && SameCorners(corners) && Signature() == _signature) return;
        var renderers = _nearby;
        bool settled = true;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            bool blocking = false;
            if (corners > 0 && r.TryGetBounds(out var centre, out float radius))
            {
                float near = (radius + spread) * 1.001f + 0.01f;
                if (!(MeshRenderer.SegmentDistanceSquared(centre, eye, aim) > near * near)) blocking = Blocks(r, eye, corners, centre, radius);
            }
            float opacity = r.Opacity;
            if (blocking) r.Opacity = MathF.Max(FadedOpacity, MathF.Min(opacity, FirstOpacity) - down);
            else if (opacity < 1f) r.Opacity = opacity + up;
            if (blocking ? r.Opacity != FadedOpacity : r.Opacity < 1f) settled = false;
        }
        // Once every renderer has come to rest, the next frames change nothing until the camera, the target or one
        // of the gathered renderers moves (or is switched, or its opacity is set from outside).
        _settled = settled;
        _lastEye = eye;
        _lastCorners = corners;
        Array.Copy(_corners, _settledCorners, corners);
        _signature = settled ? Signature() : 0;
    }

    private bool _settled;
    private Vector3 _lastEye;
    private int _lastCorners;
    private readonly Vector3[] _settledCorners = new Vector3[17];
    private long _signature;

    private bool SameCorners(int corners)
    {
        if (corners != _lastCorners) return false;
        for (int c = 0; c < corners; c++)
            if (_corners[c] != _settledCorners[c]) return false;
        return true;
    }

    // What the gathered renderers' outcome depends on besides the lines: their poses, meshes, activity and opacity.
    private long Signature()
    {
        long h = _nearby.Count;
        for (int i = 0; i < _nearby.Count; i++)
        {
            var r = _nearby[i];
            h = (h * 1_000_003) + (r.Transform.ChainVersion() * 4) + (r.IsActiveAndEnabled ? 1 : 0)
                + (2L * BitConverter.SingleToInt32Bits(r.Opacity)) + (RuntimeHelpers.GetHashCode(r.Mesh ?? (object)r) * 7L);
        }
        return h;
    }

    /// <summary>
    /// <see cref="MeshRenderer.BlocksSegment(Vector3, Vector3)"/> from the eye to any corner, the renderer's
    /// inverse pose worked out once for all of them.
    /// </summary>
    private bool Blocks(MeshRenderer r, Vector3 eye, int corners, Vector3 centre, float radius)
    {
        bool inverted = false;
        var toLocal = default(Matrix4x4);
        for (int c = 0; c < corners; c++)
        {
            if (!MeshRenderer.SphereMeetsSegment(centre, radius, eye, _corners[c])) continue;
            if (!inverted)
            {
                if (!ExactMath.Invert(r.Transform.LocalToWorld, out toLocal)) return false;
                inverted = true;
            }
            if (r.HitsBox(toLocal, eye, _corners[c])) return true;
        }
        return false;
    }

    // The renderers that could block or are still fading back, in two tiers. Every fourth gathering (2 s), or after
    // the camera jumped 25 m, those within 60 m of the lines' reach are taken from all of them; every half second,
    // or after the camera moved 8 m, those within 20 m are taken from that wider set. Each frame then looks at the
    // few near the sight lines (a course's scenery is many props), and the whole course is walked only every 2 s.
    private readonly List<MeshRenderer> _wide = new(), _nearby = new();
    private int _framesToGather, _gathersToWide;
    private Vector3 _gatheredAt, _wideAt;
    private const int GatherEvery = 30, WideEvery = 4;
    // Beyond the lines' reach and the renderer's size: how far the camera and anything else may move between two
    // gatherings of each tier together (20 m in half a second, 60 m in 2 s; a boat at full speed covers a
    // fraction of it).
    private const float GatherMargin = 20f, WideMargin = 60f;
    // A camera that moved this far since the last gathering of a tier (a jump) gathers that tier again at once.
    private const float RegatherAfter = 8f, RewideAfter = 25f;

    private void Gather(Vector3 eye, float reach)
    {
        if (--_gathersToWide <= 0 || Vector3.DistanceSquared(eye, _wideAt) > RewideAfter * RewideAfter)
        {
            _gathersToWide = WideEvery;
            _wideAt = eye;
            Collect(RenderSystem.Of(World).Renderers, _wide, eye, reach + WideMargin);
        }
        _framesToGather = GatherEvery;
        _gatheredAt = eye;
        Collect(_wide, _nearby, eye, reach + GatherMargin);
    }

    private static void Collect(IReadOnlyList<MeshRenderer> from, List<MeshRenderer> into, Vector3 eye, float reach)
    {
        into.Clear();
        for (int i = 0; i < from.Count; i++)
        {
            var r = from[i];
            if (!r.FadesWhenBlocking) continue;
            if (r.Opacity < 1f) { into.Add(r); continue; }
            if (!r.TryGetBounds(out var centre, out float radius)) continue;
            float limit = reach + radius;
            if (Vector3.DistanceSquared(centre, eye) <= limit * limit) into.Add(r);
        }
    }

    private int Corners(Transform target)
    {
        var half = TargetHalfSize;
        var pose = target.LocalToWorld;
        int n = 0;
        _corners[n++] = ExactMath.Transform(TargetCentre, pose);
        for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        for (int z = -1; z <= 1; z += 2)
        {
            var local = TargetCentre + new Vector3(x * half.X, y * half.Y, z * half.Z);
            // Grown in world metres, whatever the target's scale.
            var world = ExactMath.Transform(local, pose);
            var outward = world - _corners[0];
            float length = outward.Length();
            _corners[n++] = world;
            // The grown corner warns early; the true one still counts for what stands right against the target.
            _corners[n++] = length > 1e-6f ? world + outward / length * Margin : world;
        }
        return n;
    }
}
