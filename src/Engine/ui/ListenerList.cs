using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// Ordered listeners of a UI event or an input action's phase. A listener is a delegate, so removing "this receiver's operation" needs no
/// stored handle: delegates of the same method on the same receiver are equal. Adding twice adds twice; removing
/// takes away the last equal one. Changes made by a listener while the event runs apply from the next run.
/// </summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    /// <summary>Listeners added and not removed.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a listener at the end; throws <see cref="ArgumentNullException"/> on null.</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last listener equal to <paramref name="listener"/>; false when there was none.</summary>
    public bool RemoveListener(TDelegate listener)
    {
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(listener)) continue;
            _listeners.RemoveAt(i);
            _dirty = true;
            return true;
        }
        return false;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>True when a listener equal to <paramref name="listener"/> (same method, same receiver) is in the list.</summary>
    public bool Contains(TDelegate listener)
    {
        for (int i = 0; i < _listeners.Count; i++)
            if (_listeners[i].Equals(listener)) return true;
        return false;
    }

    /// <summary>The listeners as they are now; a run goes over this copy so listeners may change the list.</summary>
    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    /// <summary>A throwing listener is logged and the others still run.</summary>
    protected static void Report(Exception e, TDelegate listener)
    {
        var log = World.CurrentOrNull?.Log;
        if (log is null) throw new InvalidOperationException("A listener failed outside a running world", e);
        log.Unhandled(e, $"a listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name})");
    }
}
