using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle.
/// <para>Coordinates: y grows downward everywhere in the UI, like the screen. Anchors and the pivot are fractions
/// of the parent's and the element's own rectangle, (0, 0) the top-left corner and (1, 1) the bottom-right. The
/// anchored position is the offset of the pivot from the anchor reference point, in canvas units.</para>
/// <para>The object's <see cref="Transform.LocalPosition"/> is the UI local position (relative to the parent's
/// pivot), so position tweens move UI elements. The two stay consistent: setting the anchored position moves the
/// local position, and a local position written from outside (a tween) is read back into the anchored position.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;

    // What the local position was when last read or written here, and the anchor reference it was relative to.
    private bool _synced;
    private Vector2 _lastLocal;
    private Vector2 _lastReference;
    private Transform? _lastParent;

    // The element's local rectangle as the last layout placed it (what hit tests check against).
    private UiRect _layoutRect;

    /// <summary>Set by a canvas on the same object: the root of a canvas sizes itself to the screen.</summary>
    internal Canvas? OwnCanvas;

    /// <summary>Top-left anchor as a fraction of the parent rectangle, (0, 0) its top-left corner; centred (0.5, 0.5) unless set.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    /// <summary>
    /// Bottom-right anchor as a fraction of the parent rectangle, (1, 1) its bottom-right corner; equal to
    /// <see cref="AnchorMin"/> for a fixed size.
    /// </summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The point the element is placed and scaled by, as a fraction of its own rectangle, (0, 0) its top-left corner.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Size beyond the anchors' span: the element's size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units (y down).</summary>
    public Vector2 AnchoredPosition
    {
        get { Pull(); return _anchored; }
        set => Change(ref _anchored, value);
    }

    /// <summary>The UI local position: the object's transform local position.</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>The UI local scale: the object's transform local scale.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Sets anchors, pivot, position and size in one go (the usual way to place an element).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Pull();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchored = anchoredPosition;
        _sizeDelta = sizeDelta;
        Version++;
        Push();
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * inset));

    /// <summary>The element's size in canvas units, from its anchors, the parent's size and the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return OwnCanvas!.CanvasSize;
            return SizeIn(ParentRect?.Size ?? Vector2.Zero);
        }
    }

    /// <summary>The rectangle in the element's own local space: the pivot is at (0, 0).</summary>
    public UiRect Rect => LocalRect(Size);

    /// <summary>Screen rectangle (pixels, origin top-left, y down) found by the last layout; empty before it.</summary>
    public UiRect ScreenRect { get; private set; }

    /// <summary>Local-to-screen matrix found by the last layout.</summary>
    public Matrix4x4 ScreenMatrix { get; private set; } = Matrix4x4.Identity;

    // Which layout pass last placed this element (0 = never); an older stamp means it was not shown.
    internal int LayoutStamp { get; private set; }

    // Bumped whenever anchors, pivot, size or anchored position are set: the layout's inputs besides the transform.
    internal int Version { get; private set; }

    /// <summary>
    /// Converts a screen point (pixels, origin top-left) to a point of this rectangle's local space, for a canvas
    /// drawn as a screen overlay (no camera). Uses the current transforms, not the last layout.
    /// </summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        RootCanvas?.PlaceOnScreen();
        var p = Transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Converts a point of this rectangle's local space to a screen point.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        RootCanvas?.PlaceOnScreen();
        var p = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The root canvas this element is drawn on, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<RectTransform>()?.OwnCanvas;
                if (c != null && c.Enabled) found = c;
            }
            return found;
        }
    }

    /// <summary>The object's rectangle, added if it has none yet.</summary>
    internal static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    internal bool IsCanvasRoot => OwnCanvas is { Enabled: true } c && c.IsRootCanvas;

    internal RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    private UiRect LocalRect(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The point of the parent's local space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : AnchorReference(parent.Size, parent._pivot);
    }

    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot) =>
        -parentPivot * parentSize + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * parentSize;

    private void Change(ref Vector2 field, Vector2 value)
    {
        Pull();
        field = value;
        Version++;
        Push();
    }

    /// <summary>Takes in a local position written from outside (a tween, a re-parent) as the new anchored position.</summary>
    private void Pull()
    {
        if (IsCanvasRoot) return;
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        var parent = Transform.Parent;
        if (!_synced || parent != _lastParent)
        {
            _lastReference = AnchorReference();
            _lastParent = parent;
            _anchored = local - _lastReference;
            _lastLocal = local;
            _synced = true;
        }
        else if (local != _lastLocal)
        {
            _anchored = local - _lastReference;
            _lastLocal = local;
        }
    }

    private void Push()
    {
        if (IsCanvasRoot) return;
        Apply(AnchorReference());
    }

    private void Apply(Vector2 reference)
    {
        var want = reference + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _lastReference = reference;
        _lastLocal = want;
        _lastParent = Transform.Parent;
        _synced = true;
    }

    /// <summary>Layout of one element under a parent of known size: returns this element's size.</summary>
    internal Vector2 LayOut(Vector2 parentSize, Vector2 parentPivot)
    {
        Pull();
        Apply(AnchorReference(parentSize, parentPivot));
        return SizeIn(parentSize);
    }

    internal void SetScreenPlacement(Matrix4x4 screenMatrix, Vector2 size, int stamp)
    {
        ScreenMatrix = screenMatrix;
        LayoutStamp = stamp;
        var r = _layoutRect = LocalRect(size);
        // The screen rectangle bounds all four corners, so it also holds a rotated element.
        var a = ExactMath.Transform(r.Min, screenMatrix);
        var b = ExactMath.Transform(new Vector2(r.XMax, r.Y), screenMatrix);
        var c = ExactMath.Transform(new Vector2(r.X, r.YMax), screenMatrix);
        var d = ExactMath.Transform(r.Max, screenMatrix);
        ScreenRect = UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>True when the screen point lies inside the rectangle as last laid out (exact under rotation).</summary>
    // The size the last layout gave the element.
    internal Vector2 LaidOutSize => new(_layoutRect.Width, _layoutRect.Height);

    internal bool HitTest(Vector2 screen)
    {
        if (!ScreenRect.Contains(screen)) return false;
        if (!ExactMath.Invert(ScreenMatrix, out var inverse)) return false;
        var p = ExactMath.Transform(screen, inverse);
        var r = _layoutRect;
        const float eps = 1e-3f;
        return p.X >= r.X - eps && p.X <= r.XMax + eps && p.Y >= r.Y - eps && p.Y <= r.YMax + eps;
    }
}
