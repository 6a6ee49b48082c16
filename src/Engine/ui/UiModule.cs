using System.Numerics;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// The UI of a world: its canvases, their layout and the event system. Layout runs at the end of every frame
/// (after tweens and scene switches) and before pointer input is delivered; it places every active element on
/// the screen and lists the graphics to draw in order, which the host reads from <see cref="DrawList"/>.
/// Screen coordinates are pixels with the origin at the top-left and y downward, like the window.
/// A frame in which nothing the layout reads has changed keeps the last layout and draw list (see <see cref="Layout"/>).
/// </summary>
public sealed class UiModule : WorldModule
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _draw = new();
    private readonly List<Canvas> _sorted = new();
    private int _layoutCount;
    private readonly LayoutInputs _inputs = new();
    private bool _collectGraphics = true;

    /// <summary>An empty UI; a world normally gets its own through <see cref="Of"/>.</summary>
    public UiModule() => Events = new EventSystem(this);

    /// <summary>The world's UI, added on first use.</summary>
    public static UiModule Of(World world) => world.GetModule<UiModule>() ?? world.AddModule(new UiModule());

    /// <summary>Pointer, hover, focus and key routing for this UI.</summary>
    public EventSystem Events { get; }

    /// <summary>
    /// Set by a host that draws text: whether every character of a text can be drawn in its fonts. Null (headless)
    /// means every text can. Code that picks among texts (a translation or its key) asks before showing one.
    /// </summary>
    public Func<string, bool>? TextCoverage { get; set; }

    /// <summary>Whether the host can draw every character of <paramref name="text"/>.</summary>
    public bool CanDraw(string text) => TextCoverage?.Invoke(text) ?? true;

    /// <summary>The shown screens that Escape, Enter and the gamepad's face buttons work.</summary>
    public ScreenStack Screens { get; } = new();

    /// <summary>Graphics of the last layout in draw order: draw front to back, later on top.</summary>
    public IReadOnlyList<Graphic> DrawList => _draw;

    internal List<Graphic> DrawListInternal => _draw;

    /// <summary>Active root canvases in draw order as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>At the end of each frame: lays out the canvases and refreshes what the mouse is over.</summary>
    public override void OnEndFrame()
    {
        Layout();
        // What lies under a mouse that has not moved changes when panels open, close or slide.
        Events.RefreshHover();
    }

    /// <summary>
    /// Places every active element of every root canvas on the screen and rebuilds the draw list. When nothing it
    /// reads has changed since the last layout (screen size, canvases, the elements' transforms, rectangles,
    /// activity, children and graphics; see <see cref="LayoutInputs"/>), the last layout stands.
    /// </summary>
    public void Layout()
    {
        if (_layoutCount > 0)
        {
            var change = _inputs.Compare(World, _canvases);
            if (change == LayoutChange.None) return;
            if (change == LayoutChange.Moved && PlaceAgain(_inputs.Moved))
            {
                _inputs.TakeMoved();
                return;
            }
        }
        LayOutAll();
        _inputs.Take(World, _canvases);
    }

    // Places the moved elements' subtrees again against their parents as the last layout left them: the same
    // sums a whole layout would do for them, and everything else would come out as it is. The pass keeps its
    // stamp, so what was shown stays shown. False when a parent is not an element (then the whole screen goes).
    private bool PlaceAgain(List<Transform> moved)
    {
        _collectGraphics = false;
        try
        {
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                var parent = t.Parent?.GameObject.GetComponent<RectTransform>();
                if (parent is null) return false;
                var size = parent.LaidOutSize;
                var matrix = parent.ScreenMatrix;
                var rect = t.GameObject.GetComponent<RectTransform>();
                if (rect is null) LayOutChildren(t, Vector2.Zero, new Vector2(0.5f), ExactMath.Multiply(t.LocalMatrix, matrix));
                else
                {
                    var own = rect.LayOut(size, parent.Pivot);
                    Place(rect, own, ExactMath.Multiply(t.LocalMatrix, matrix));
                }
            }
            return true;
        }
        finally
        {
            _collectGraphics = true;
        }
    }

    private void LayOutAll()
    {
        _layoutCount++;
        _draw.Clear();
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Insertion keeps canvases of equal order in registration order.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }
        for (int i = 0; i < _sorted.Count; i++) LayOutCanvas(_sorted[i]);
    }

    private void LayOutCanvas(Canvas canvas)
    {
        canvas.PlaceOnScreen();
        Place(canvas.RectTransform, canvas.CanvasSize, canvas.Transform.LocalToWorld);
    }

    private void LayOutChildren(Transform parent, Vector2 parentSize, Vector2 parentPivot, Matrix4x4 parentMatrix)
    {
        int n = parent.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            var obj = child.GameObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            var rect = obj.GetComponent<RectTransform>();
            if (rect is null)
            {
                // A plain object in between: its children lay out against an empty rectangle at its position.
                LayOutChildren(child, Vector2.Zero, new Vector2(0.5f), ExactMath.Multiply(child.LocalMatrix, parentMatrix));
                continue;
            }
            // Laying out moves the local position, so the matrix is taken after it.
            var size = rect.LayOut(parentSize, parentPivot);
            Place(rect, size, ExactMath.Multiply(child.LocalMatrix, parentMatrix));
        }
    }

    private void Place(RectTransform rect, Vector2 size, Matrix4x4 matrix)
    {
        rect.SetScreenPlacement(matrix, size, _layoutCount);
        if (_collectGraphics) AddGraphics(rect.GameObject);
        LayOutChildren(rect.Transform, size, rect.Pivot, matrix);
    }

    private void AddGraphics(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) _draw.Add(g);
    }

    /// <summary>True when the element was placed by the latest layout (it is on an active canvas and active).</summary>
    public bool IsShown(RectTransform rect) => rect.LayoutStamp == _layoutCount && rect.GameObject.ActiveInHierarchy;
}
