using System.Numerics;

namespace TwinOars.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The frame is right-handed with +Y up
/// and +Z forward, so <see cref="Right"/> is -X. Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }
    /// <summary>The parent transform; null for a scene root.</summary>
    public Transform? Parent { get; private set; }
    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>
    /// The child at <paramref name="index"/> in sibling order; throws <see cref="ArgumentOutOfRangeException"/>
    /// outside the children.
    /// </summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform's local pose; colliders and renderers watch it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped with <see cref="Version"/> except on a change of the local rotation alone: a ball spinning about its own
    /// centre covers the same ground, and its collider has nothing to follow.
    /// </summary>
    internal int PlaceVersion { get; private set; }

    /// <summary>Position relative to the parent (world position for a root).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; PlaceVersion++; }
    }

    /// <summary>Rotation relative to the parent; normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; PlaceVersion++; }
    }

    /// <summary><see cref="LocalRotation"/> as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World position; setting it moves the local position under the current parent.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation; setting it sets the local rotation under the current parent.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary><see cref="Rotation"/> as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as the product of the chain's local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The world direction of local +Z (forward).</summary>
    public Vector3 Forward => ExactMath.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The world direction of local +Y (up).</summary>
    public Vector3 Up => ExactMath.Transform(Vector3.UnitY, Rotation);
    /// <summary>The world direction of local -X (right, in this right-handed frame).</summary>
    public Vector3 Right => ExactMath.Transform(-Vector3.UnitX, Rotation);

    /// <summary>Sets the world position, then the world rotation.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local pose matrix: scale, then rotation, then translation (row-vector convention).</summary>
    public Matrix4x4 LocalMatrix =>
        ExactMath.Pose(_localScale, _localRotation, _localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Traps, cameras and renderers ask for the same matrices many times a frame, mostly of chains that did
            // not move: a look down the chain's versions is far cheaper than its matrix products.
            long chain = ChainVersion();
            long epoch = Volatile.Read(ref s_hierarchyEpoch);
            if (chain == _worldChain && epoch == _worldEpoch) return _worldMatrix;
            var m = Parent is null ? LocalMatrix : ExactMath.Multiply(LocalMatrix, Parent.LocalToWorld);
            _worldMatrix = m;
            _worldChain = chain;
            _worldEpoch = epoch;
            return m;
        }
    }

    /// <summary>
    /// A number that changes whenever the pose of this transform or of any ancestor changes (the sum of the chain's
    /// versions, with its depth). With <paramref name="ownPlaceOnly"/> this transform's own local rotation alone does
    /// not count (see <see cref="PlaceVersion"/>).
    /// </summary>
    internal long ChainVersion(bool ownPlaceOnly = false)
    {
        long sum = ownPlaceOnly ? PlaceVersion : Version;
        int depth = 1;
        for (var p = Parent; p != null; p = p.Parent)
        {
            sum += p.Version;
            depth++;
        }
        return (sum << 6) | (uint)(depth & 63);
    }

    // The last world matrix and what it was made from: the sum of the chain's versions (each only grows, so any
    // change of a pose along the chain shows in it) and the hierarchy's epoch (a re-parenting anywhere may change
    // which transforms make up the chain).
    private Matrix4x4 _worldMatrix;
    private long _worldChain = -1;
    private long _worldEpoch = -1;
    private static long s_hierarchyEpoch;

    /// <summary>Grows at every change of any parent: with <see cref="ChainVersion"/>, what a cached world pose depends on.</summary>
    internal static long HierarchyEpoch => Volatile.Read(ref s_hierarchyEpoch);

    /// <summary>A point from local space to world space (scale, rotation and position of the whole chain).</summary>
    public Vector3 TransformPoint(Vector3 local) => ExactMath.Transform(local, LocalToWorld);

    /// <summary>A world point to local space (the inverse of <see cref="TransformPoint"/>).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        ExactMath.Invert(LocalToWorld, out var inverse);
        return ExactMath.Transform(world, inverse);
    }

    /// <summary>A local direction to world space: rotation only, no scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => ExactMath.Transform(local, Rotation);
    /// <summary>A world direction to local space: rotation only, no scale.</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => ExactMath.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = MathUtil.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = _localRotation * delta;
    }

    /// <summary>Moves by <paramref name="offset"/>, in world axes by default or in the object's own axes.</summary>
    public void Translate(Vector3 offset, bool worldSpace = true) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    /// <summary>Turns +Z toward a world point with +Y as close to world up as possible; no change when the point is (nearly) the position.</summary>
    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (approximately) scale stay; otherwise the local values stay. A null parent detaches to the scene root.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        var previousScene = GameObject.Scene;
        Parent?._children.Remove(this);
        Parent = parent;
        Interlocked.Increment(ref s_hierarchyEpoch);
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        Version++;
        PlaceVersion++;
        GameObject.OnParentChanged(wasActive, previousScene);
    }

    internal void AttachInitial(Transform parent)
    {
        Parent = parent;
        Interlocked.Increment(ref s_hierarchyEpoch);
        parent._children.Add(this);
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>Moves every child to the scene root, keeping its world pose.</summary>
    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null);
    }

    /// <summary>Index among the parent's children, or among the scene's roots for a root.</summary>
    public int GetSiblingIndex() => Parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings (clamped), which orders drawing and searches.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the transform after all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the transform before all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first direct child named exactly <paramref name="name"/>, or null (see <see cref="FindDeep"/> for the subtree).</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get { var t = this; while (t.Parent != null) t = t.Parent; return t; }
    }
}
