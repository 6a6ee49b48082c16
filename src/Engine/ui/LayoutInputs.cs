using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// What the last layout read: the screen size, the canvases and their order, and for every element it placed the
/// versions of its transform and rectangle, its children and components, which graphics were on, and which
/// children were switched off. Comparing these against the scene is a flat pass over a few arrays, far cheaper
/// than laying the screen out again; versions only ever grow, so equal means unchanged.
/// When the tree, its switches and its graphics are as they were and only some elements moved, scaled or were
/// resized (a pulsing counter, a flying icon, a filling bar), only those elements' subtrees need placing again:
/// nothing else reads them, and the draw order stands.
/// </summary>
internal sealed class LayoutInputs
{
    private struct Node
    {
        public Transform Transform;
        public bool Active;
        public int Version;
        public int Children;
        public int Components;
        public bool IsRoot;
    }

    private struct Root
    {
        public Canvas Canvas;
        public bool IsRoot;
        public int SortOrder;
    }

    private Node[] _nodes = new Node[64];
    private RectTransform[] _rects = new RectTransform[64];
    private int[] _rectVersions = new int[64];
    private int[] _rectNodes = new int[64];
    private readonly List<Transform> _moved = new();
    private Graphic[] _graphics = new Graphic[64];
    private bool[] _graphicsLive = new bool[64];
    private Root[] _roots = new Root[8];
    private int _nodeCount, _rectCount, _graphicCount, _rootCount;
    private int _width, _height;
    private bool _taken;

    /// <summary>
    /// What changed since <see cref="Take"/>: nothing, only some elements' own placement (listed in
    /// <see cref="Moved"/>), or more. Places the root canvases on the screen.
    /// </summary>
    public LayoutChange Compare(World world, List<Canvas> canvases)
    {
        _moved.Clear();
        if (!_taken) return LayoutChange.All;
        var screen = world.Screen;
        if (screen.Width != _width || screen.Height != _height || canvases.Count != _rootCount) return LayoutChange.All;
        for (int i = 0; i < _rootCount; i++)
        {
            var c = canvases[i];
            ref var r = ref _roots[i];
            bool root = c.IsActiveAndEnabled && c.IsRootCanvas;
            if (c != r.Canvas || root != r.IsRoot) return LayoutChange.All;
            if (!root) continue;
            if (c.SortOrder != r.SortOrder) return LayoutChange.All;
            // Writes the canvas transform only when the screen or the scale factor moved it: a new version then.
            c.PlaceOnScreen();
        }
        for (int i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            var t = n.Transform;
            var obj = t.GameObject;
            if (obj.IsDestroyed || obj.ActiveSelf != n.Active) return LayoutChange.All;
            if (!n.Active) continue;
            if (t.ChildCount != n.Children || obj.Components.Count != n.Components) return LayoutChange.All;
            if (t.Version != n.Version && !Move(i)) return LayoutChange.All;
        }
        for (int i = 0; i < _rectCount; i++)
            if (_rects[i].Version != _rectVersions[i] && !Move(_rectNodes[i])) return LayoutChange.All;
        for (int i = 0; i < _graphicCount; i++)
            if (_graphics[i].IsActiveAndEnabled != _graphicsLive[i]) return LayoutChange.All;
        return _moved.Count == 0 ? LayoutChange.None : LayoutChange.Moved;
    }

    /// <summary>The elements to place again after <see cref="Compare"/> answered <see cref="LayoutChange.Moved"/>.</summary>
    public List<Transform> Moved => _moved;

    // Notes a node whose own placement changed; a canvas itself needs the whole screen again.
    private bool Move(int node)
    {
        if (_nodes[node].IsRoot) return false;
        _moved.Add(_nodes[node].Transform);
        return true;
    }

    /// <summary>Records what placing the <see cref="Moved"/> elements again changed: the versions in their subtrees.</summary>
    public void TakeMoved()
    {
        for (int i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Active) n.Version = n.Transform.Version;
        }
        for (int i = 0; i < _rectCount; i++) _rectVersions[i] = _rects[i].Version;
        _moved.Clear();
    }

    /// <summary>Records what a layout just read (call right after laying out).</summary>
    public void Take(World world, List<Canvas> canvases)
    {
        int nodes = _nodeCount, rects = _rectCount, graphics = _graphicCount, roots = _rootCount;
        _nodeCount = _rectCount = _graphicCount = _rootCount = 0;
        _width = world.Screen.Width;
        _height = world.Screen.Height;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            bool root = c.IsActiveAndEnabled && c.IsRootCanvas;
            Grow(ref _roots, _rootCount);
            _roots[_rootCount++] = new Root { Canvas = c, IsRoot = root, SortOrder = c.SortOrder };
            if (root) Record(c.Transform, active: true, isRoot: true);
        }
        // Let go of what the previous layout held beyond this one's counts.
        if (nodes > _nodeCount) Array.Clear(_nodes, _nodeCount, nodes - _nodeCount);
        if (rects > _rectCount) Array.Clear(_rects, _rectCount, rects - _rectCount);
        if (graphics > _graphicCount) Array.Clear(_graphics, _graphicCount, graphics - _graphicCount);
        if (roots > _rootCount) Array.Clear(_roots, _rootCount, roots - _rootCount);
        _taken = true;
    }

    private void Record(Transform t, bool active, bool isRoot = false)
    {
        var obj = t.GameObject;
        Grow(ref _nodes, _nodeCount);
        int me = _nodeCount++;
        ref var n = ref _nodes[me];
        n.Transform = t;
        n.Active = active;
        n.IsRoot = isRoot;
        if (!active) return;
        n.Version = t.Version;
        n.Children = t.ChildCount;
        var comps = obj.Components;
        n.Components = comps.Count;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform r)
            {
                Grow(ref _rects, _rectCount);
                Grow(ref _rectVersions, _rectCount);
                Grow(ref _rectNodes, _rectCount);
                _rectNodes[_rectCount] = me;
                _rects[_rectCount] = r;
                _rectVersions[_rectCount++] = r.Version;
            }
            else if (comps[i] is Graphic g)
            {
                Grow(ref _graphics, _graphicCount);
                Grow(ref _graphicsLive, _graphicCount);
                _graphics[_graphicCount] = g;
                _graphicsLive[_graphicCount++] = g.IsActiveAndEnabled;
            }
        }
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            var o = child.GameObject;
            // The layout skips a switched-off child and all below it; only its switch matters here.
            Record(child, o.ActiveSelf && !o.IsDestroyed);
        }
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
    }
}

/// <summary>What <see cref="LayoutInputs.Compare"/> found changed since the last layout.</summary>
internal enum LayoutChange
{
    None,
    Moved,
    All,
}
