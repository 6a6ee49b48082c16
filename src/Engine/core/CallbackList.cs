namespace TwinOars.Engine.Core;

internal enum CallbackKind { Update, Fixed, Late }

/// <summary>
/// A list of components for one per-frame callback. Removal leaves a hole that is compacted after the pass, so
/// destroying or disabling during iteration is safe; components added during a pass wait for the next pass.
/// </summary>
internal sealed class CallbackList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private readonly CallbackKind _kind;
    private int _iterating;

    public CallbackList(CallbackKind kind) => _kind = kind;

    public int Count => _count;

    private ref int IndexOf(Component c)
    {
        switch (_kind)
        {
            case CallbackKind.Update: return ref c.UpdateIndex;
            case CallbackKind.Fixed: return ref c.FixedIndex;
            default: return ref c.LateIndex;
        }
    }

    public void Add(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        index = _count++;
    }

    public void Remove(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index < 0) return;
        _items[index] = null;
        index = -1;
        _holes = true;
        if (_iterating == 0) Compact();
    }

    public void Run(World world)
    {
        _iterating++;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            // Read the live array: an add during the pass may have grown it, and removals clear slots there.
            var c = _items[i];
            if (c is null) continue;
            try
            {
                switch (_kind)
                {
                    case CallbackKind.Update: c.OnUpdate(); break;
                    case CallbackKind.Fixed: c.OnFixedUpdate(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                world.Log.Unhandled(e, c.ToString());
            }
        }
        _iterating--;
        if (_iterating == 0 && _holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            IndexOf(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
