namespace TwinOars.Engine.Core;

/// <summary>
/// Drives component callbacks: creation, activation, first frame, per-frame lists and destruction.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject Obj, double At)> _delayedDestroys = new();
    private int _batchDepth;

    internal readonly CallbackList UpdateList = new(CallbackKind.Update);
    internal readonly CallbackList FixedList = new(CallbackKind.Fixed);
    internal readonly CallbackList LateList = new(CallbackKind.Late);

    internal Lifecycle(World world) => _world = world;

    /// <summary>Number of components receiving each-frame callbacks (for diagnostics and benchmarks).</summary>
    public int UpdateCount => UpdateList.Count;

    /// <summary>
    /// Defers creation callbacks until the returned scope ends, so a whole hierarchy (a template, a scene) exists
    /// before any of its components runs code.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>The scope of <see cref="Batch"/>; dispose it to run the deferred creation callbacks.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly Lifecycle _owner;
        internal BatchScope(Lifecycle owner) => _owner = owner;
        /// <summary>Ends the batch; the outermost one runs the creation callbacks it deferred.</summary>
        public void Dispose() => _owner.EndBatch();
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Components created by these callbacks (outside any batch now) run at once, so iterate a snapshot.
        var pending = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var c in pending)
        {
            c.CreateQueued = false;
            RefreshComponent(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (_batchDepth > 0)
        {
            c.CreateQueued = true;
            _pendingCreate.Add(c);
            return;
        }
        RefreshComponent(c);
    }

    /// <summary>Brings a component's state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed || c.CreateQueued) return;
        var obj = c.GameObject;
        if (!c.Created)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
            c.Created = true;
            if ((c.Mask & Callbacks.Create) != 0) Invoke(c, Callbacks.Create);
            if (c.Destroyed) return;
        }
        bool shouldLive = c.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            if ((c.Mask & Callbacks.Enable) != 0) Invoke(c, Callbacks.Enable);
            if (!c.Live) return;
            if (c.Started) Register(c);
            else if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!shouldLive && c.Live)
        {
            GoDark(c);
        }
        else if (!shouldLive)
        {
            // Routines started by a creation callback that then switched the component off.
            _world.Routines.StopAll(c);
        }
    }

    private void GoDark(Component c)
    {
        c.Live = false;
        Unregister(c);
        _world.Routines.StopAll(c);
        if ((c.Mask & Callbacks.Disable) != 0) Invoke(c, Callbacks.Disable);
    }

    private void Register(Component c)
    {
        if ((c.Mask & Callbacks.Update) != 0) UpdateList.Add(c);
        if ((c.Mask & Callbacks.FixedUpdate) != 0) FixedList.Add(c);
        if ((c.Mask & Callbacks.LateUpdate) != 0) LateList.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.UpdateIndex >= 0) UpdateList.Remove(c);
        if (c.FixedIndex >= 0) FixedList.Remove(c);
        if (c.LateIndex >= 0) LateList.Remove(c);
    }

    /// <summary>Runs first-frame callbacks of components that became live since the last call.</summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (!c.Live || c.Started) continue;
            c.Started = true;
            if ((c.Mask & Callbacks.Start) != 0) Invoke(c, Callbacks.Start);
            if (c.Live) Register(c);
        }
        _startQueue.RemoveRange(0, n);
    }

    private void Invoke(Component c, Callbacks which)
    {
        try
        {
            switch (which)
            {
                case Callbacks.Create: c.OnCreate(); break;
                case Callbacks.Enable: c.OnEnable(); break;
                case Callbacks.Disable: c.OnDisable(); break;
                case Callbacks.Start: c.OnStart(); break;
                case Callbacks.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            _world.Log.Unhandled(e, c.ToString());
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0)
        {
            _delayedDestroys.Add((obj, _world.Time.Time + delay));
            return;
        }
        if (obj.IsBeingDestroyed && _destroyQueue.Contains(obj)) return;
        MarkBeingDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.Destroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    private static void MarkBeingDestroyed(GameObject obj)
    {
        obj.IsBeingDestroyed = true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkBeingDestroyed(children[i].GameObject);
    }

    /// <summary>Destroys at once: deactivation callbacks, then destruction callbacks, then removal from the scene.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkBeingDestroyed(obj);
        DarkenTree(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null) parent.RemoveChildInternal(obj.Transform);
        else obj.RootScene?.RemoveRoot(obj);
        obj.RootScene = null;
    }

    private void DarkenTree(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Live) GoDark(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DarkenTree(children[i].GameObject);
    }

    private void DestroyTree(GameObject obj)
    {
        obj.IsDestroyed = true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) GoDark(c);
        c.Destroyed = true;
        if (c.Created && (c.Mask & Callbacks.Destroy) != 0) Invoke(c, Callbacks.Destroy);
        _world.Routines.StopAll(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    /// <summary>End-of-frame work: delayed destroys that are due, then deferred ones.</summary>
    internal void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _world.Time.Time;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                if (_delayedDestroys[i].At > now) continue;
                var obj = _delayedDestroys[i].Obj;
                _delayedDestroys.RemoveAt(i--);
                QueueDestroy(obj, 0);
            }
        }
        // Destruction callbacks may request more destroys; keep going until the queue is empty.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
    }
}
