using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Rendering;

/// <summary>Draws a mesh (a primitive or a generated one) with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component, ISlotted
{
    private static readonly Material DefaultMaterial = new() { Name = "Default" };
    private Material? _material;
    private bool _ownsMaterial;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    private float _opacity = 1f;

    /// <summary>
    /// How much of what lies behind this renderer it covers, 0 to 1, times its material's alpha: below 1 the host
    /// draws it see-through. A fading camera lowers it while the renderer stands in front of what it follows.
    /// </summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The prop this renderer fades with, or null when it fades alone.</summary>
    public FadeGroup? FadeGroup { get; internal set; }

    /// <summary>The alpha the host draws with: the material's times <see cref="Opacity"/> (its group's when it has one).</summary>
    public float DrawAlpha => Material.Color.A * (FadeGroup is { } group ? group.Opacity : _opacity);

    /// <summary>Marks a prop that a fading camera (<see cref="Cameras.OcclusionFader"/>) may make see-through.</summary>
    public bool FadesWhenBlocking { get; set; }

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> (world points) passes through the
    /// box around the mesh at the renderer's world pose.
    /// </summary>
    public bool BlocksSegment(Vector3 from, Vector3 to)
    {
        if (!TryGetBounds(out var centre, out float radius)) return false;
        return BlocksSegment(from, to, centre, radius);
    }

    /// <summary>A sphere round the mesh at the renderer's world pose; false without a mesh.</summary>
    internal bool TryGetBounds(out Vector3 centre, out float radius)
    {
        var mesh = Mesh;
        if (mesh is null)
        {
            (centre, radius) = (default, 0);
            return false;
        }
        // Kept while the pose, the hierarchy and the mesh are as they were: most props never move.
        long chain = Transform.ChainVersion();
        long epoch = Transform.HierarchyEpoch;
        if (chain != _boundsChain || epoch != _boundsEpoch || mesh != _boundsMesh || mesh.Version != _boundsMeshVersion)
        {
            var pose = Transform.LocalToWorld;
            _boundsCentre = ExactMath.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, pose);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(pose.M11, pose.M12, pose.M13).LengthSquared(),
                MathF.Max(new Vector3(pose.M21, pose.M22, pose.M23).LengthSquared(), new Vector3(pose.M31, pose.M32, pose.M33).LengthSquared())));
            _boundsRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
            (_boundsChain, _boundsEpoch, _boundsMesh, _boundsMeshVersion) = (chain, epoch, mesh, mesh.Version);
        }
        (centre, radius) = (_boundsCentre, _boundsRadius);
        return true;
    }

    private long _boundsChain = -1, _boundsEpoch = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;
    private Vector3 _boundsCentre;
    private float _boundsRadius;

    /// <summary><see cref="BlocksSegment(Vector3, Vector3)"/> with the bounds <see cref="TryGetBounds"/> gave.</summary>
    internal bool BlocksSegment(Vector3 from, Vector3 to, Vector3 centre, float radius) =>
        SphereMeetsSegment(centre, radius, from, to) && ExactMath.Invert(Transform.LocalToWorld, out var toLocal) && HitsBox(toLocal, from, to);

    /// <summary>Whether the segment comes within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    internal static bool SphereMeetsSegment(Vector3 centre, float radius, Vector3 from, Vector3 to) =>
        !(SegmentDistanceSquared(centre, from, to) > radius * radius);

    /// <summary>The squared distance from <paramref name="point"/> to the nearest point of the segment.</summary>
    internal static float SegmentDistanceSquared(Vector3 point, Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.LengthSquared();
        float t = length > 0 ? Math.Clamp(Vector3.Dot(point - from, line) / length, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(from + line * t, point);
    }

    /// <summary>Whether the segment passes through the mesh's box; <paramref name="toLocal"/> inverts the world pose.</summary>
    internal bool HitsBox(in Matrix4x4 toLocal, Vector3 from, Vector3 to) =>
        Mesh is { } mesh && SegmentHitsBox(ExactMath.Transform(from, toLocal), ExactMath.Transform(to, toLocal), mesh.BoundsMin, mesh.BoundsMax);

    // The slab test: clip the segment's parameter range against each pair of parallel faces.
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], delta = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float t0 = (lo - start) / delta, t1 = (hi - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>Shows one of the built-in shapes (sets <see cref="Mesh"/>).</summary>
    public PrimitiveType Primitive
    {
        set => Mesh = PrimitiveMeshes.Get(value);
    }

    /// <summary>The material, shared unless given its own copy; a plain white lit one when unset.</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>Sets the colour on a material of this renderer's own (copying the shared one the first time).</summary>
    public Color Color
    {
        get => Material.Color;
        set
        {
            if (_material is null || !_ownsMaterial)
            {
                _material = new Material(Material);
                _ownsMaterial = true;
            }
            _material.Color = value;
        }
    }

    /// <summary>Registers the renderer with the world's render system, so the host draws it.</summary>
    public override void OnEnable() => RenderSystem.Of(World).Add(this);
    /// <summary>Unregisters the renderer; it is no longer drawn.</summary>
    public override void OnDisable() => RenderSystem.Of(World).Remove(this);
}
