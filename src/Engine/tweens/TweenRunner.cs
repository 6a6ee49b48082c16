using TwinOars.Engine.Core;

namespace TwinOars.Engine.Tweens;

/// <summary>
/// Runs the world's tweens once per frame, in the update step after routines and task continuations, in the
/// order they were created. Tweens created during the step (from a completion callback) start in the same step.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _sleepers = new();
    private readonly List<Tween> _asleep = new();
    private int _sleeperCursor;
    private long _nextSequence;
    private int _passDepth;
    private bool _dirty;

    /// <summary>Distance (world units) from the main camera beyond which a <see cref="Tween.SleepWhenFar"/> tween sleeps.</summary>
    public const float SleepDistance = FarAway.Distance;

    private const float JumpDistance = 50f;
    private bool _hadFocus;
    private System.Numerics.Vector3 _lastFocus;

    /// <summary>Frames over which every sleep-when-far tween is looked at once.</summary>
    public const int SleepLookFrames = 120;

    /// <summary>Tweens asleep now (see <see cref="Tween.SleepWhenFar"/>).</summary>
    public int SleepingCount => _asleep.Count;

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
            for (int i = 0; i < _asleep.Count; i++) if (_asleep[i].IsAlive) n++;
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
        for (int i = 0; i < _asleep.Count; i++)
        {
            var t = _asleep[i];
            if (!t.IsAlive || !t.Matches(target)) continue;
            t.Kill(complete);
            stopped++;
        }
        DropDeadSleepers();
        _passDepth--;
        if (stopped > 0) _dirty = true;
        if (_passDepth == 0) Compact();
        return stopped;
    }

    /// <summary>Stops every running tween of the world without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        for (int i = 0; i < _asleep.Count; i++) _asleep[i].Kill();
        DropDeadSleepers();
        _dirty = true;
        if (_passDepth == 0) Compact();
    }

    internal void Add(Tween tween)
    {
        tween.Sequence = _nextSequence++;
        _tweens.Add(tween);
    }

    internal void AddSleeper(Tween tween) => _sleepers.Add(tween);

    /// <summary>
    /// Puts far sleep-when-far tweens to sleep and wakes near ones, a slice of them each frame so that thousands
    /// of far ones cost next to nothing; a tween moves between the lists only here, outside a pass.
    /// </summary>
    private void LookAtSleepers()
    {
        var camera = Cameras.Camera.Main;
        bool hasFocus = camera != null;
        var focus = hasFocus ? camera!.Transform.Position : default;
        int n = _sleepers.Count / SleepLookFrames + 1;
        // A camera that jumped (a boat put back at the start) may land among sleeping loops: look at all of them.
        if (hasFocus != _hadFocus || System.Numerics.Vector3.DistanceSquared(focus, _lastFocus) > JumpDistance * JumpDistance) n = _sleepers.Count;
        (_hadFocus, _lastFocus) = (hasFocus, focus);
        for (int k = 0; k < n && _sleepers.Count > 0; k++)
        {
            if (_sleeperCursor >= _sleepers.Count) _sleeperCursor = 0;
            var t = _sleepers[_sleeperCursor];
            if (!t.IsAlive || !t.TryGetPlace(out var place))
            {
                if (t.Asleep) Wake(t); // it ends at its next tick, as any tween of a destroyed object does
                _sleepers[_sleeperCursor] = _sleepers[^1];
                _sleepers.RemoveAt(_sleepers.Count - 1);
                continue;
            }
            bool far = hasFocus && System.Numerics.Vector3.DistanceSquared(place, focus) > SleepDistance * SleepDistance;
            if (far && !t.Asleep) Sleep(t);
            else if (!far && t.Asleep) Wake(t);
            _sleeperCursor++;
        }
    }

    private void Sleep(Tween t)
    {
        int at = IndexOf(t);
        if (at < 0) return;
        _tweens.RemoveAt(at);
        t.Asleep = true;
        // The time of the last frame it ran in.
        var time = World.Time;
        t.SleptAt = t.RunsOnRealTime ? time.RealTime - time.UnscaledDeltaTime : time.Time - time.DeltaTime;
        _asleep.Add(t);
    }

    private void Wake(Tween t)
    {
        _asleep.Remove(t);
        t.Asleep = false;
        var time = World.Time;
        double now = t.RunsOnRealTime ? time.RealTime - time.UnscaledDeltaTime : time.Time - time.DeltaTime;
        t.CatchUp((float)(now - t.SleptAt));
        int at = ~IndexOf(t);
        _tweens.Insert(at < 0 ? _tweens.Count : at, t);
    }

    /// <summary>Index of the tween among the running ones (sorted by creation), or the complement of where it belongs.</summary>
    private int IndexOf(Tween t)
    {
        int lo = 0, hi = _tweens.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = _tweens[mid].Sequence;
            if (s == t.Sequence) return mid;
            if (s < t.Sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void DropDeadSleepers()
    {
        for (int i = _asleep.Count - 1; i >= 0; i--)
        {
            var t = _asleep[i];
            if (t.IsAlive) continue;
            t.Asleep = false;
            _asleep.RemoveAt(i);
        }
    }

    internal void Update()
    {
        if (_sleepers.Count > 0 && _passDepth == 0) LookAtSleepers();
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
