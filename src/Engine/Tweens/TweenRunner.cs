using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tweens;

/// <summary>
/// Runs the world's tweens once per frame, in the update step after routines and task continuations, in the
/// order they were created. Tweens created during the step (from a completion callback) start in the same step.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(256);
    private int _passDepth;
    private bool _dirty;

    internal TweenRunner(World world) => World = world;

    internal World World { get; }

    /// <summary>
    /// Log a warning when a tween other than a delay starts with a duration of 0: it jumps to its end value in
    /// the frame it starts, which is usually a forgotten duration. On by default.
    /// </summary>
    public bool WarnZeroDuration { get; set; } = true;

    /// <summary>
    /// Log a warning when a tween starts while its target object is inactive in the hierarchy: the tween runs
    /// anyway, but nothing of it is seen until the object is activated. On by default.
    /// </summary>
    public bool WarnInactiveTarget { get; set; } = true;

    /// <summary>Tweens that have not completed, been killed or lost their target.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsAlive) n++;
            return n;
        }
    }

    /// <summary>
    /// Stops every running tween of <paramref name="target"/>: those whose target is that object, and for a
    /// scene object or component also those of its transform. With <paramref name="complete"/> each jumps to its
    /// end value and runs its completion callback. Returns how many were stopped.
    /// </summary>
    public int StopAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int stopped = 0;
        _passDepth++;
        // Completion callbacks may add tweens; those are not stopped by this call.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive || !t.Matches(target)) continue;
            t.Kill(complete);
            stopped++;
        }
        _passDepth--;
        if (stopped > 0) _dirty = true;
        if (_passDepth == 0) Compact();
        return stopped;
    }

    /// <summary>Stops every running tween of the world without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        _dirty = true;
        if (_passDepth == 0) Compact();
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void Update()
    {
        if (_tweens.Count == 0) return;
        var time = World.Time;
        float scaled = time.DeltaTime;
        float real = time.UnscaledDeltaTime;
        long frame = time.FrameCount;
        _passDepth++;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsAlive) { _dirty = true; continue; }
            try
            {
                t.Tick(scaled, real, frame);
            }
            catch (Exception e)
            {
                World.Log.Unhandled(e, t.ToString());
                t.Kill();
            }
            if (!t.IsAlive) _dirty = true;
        }
        _passDepth--;
        if (_passDepth == 0) Compact();
    }

    internal void Invoke(Action? callback, Tween tween, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { World.Log.Unhandled(e, $"the {what} of a {tween}"); }
    }

    // Drops finished tweens in place, keeping the creation order of the rest.
    private void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsAlive) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
