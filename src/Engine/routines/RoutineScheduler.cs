/*
 * Drives iterator-based routines in cooperative steps. Start registers a routine and runs it at
 * once to its first wait; afterwards RunFrame and RunAfterPhysicsStep scan the shared _running
 * list and pass each routine whose wait is over to Advance. Advance moves the iterator on top of
 * the routine's stack, and SetWait turns the yielded value into the wait that the next scan tests.
 * Stopping or finishing only clears IsRunning and sets _dirty; Compact drops the dead entries once
 * _passDepth is back to zero, so routines may start and stop others while a scan is under way.
 */
using System.Collections;
using TwinOars.Engine.Core;

namespace TwinOars.Engine.Routines;

/// <summary>Runs the timed routines of all components: next-frame and elapsed waits in the update step,
/// physics-step waits right after each physics step.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    /// <summary>
    /// Scans and Advance calls now on the call stack, nested ones included. Entries leave _running
    /// only at zero, since the scans walk it by index.
    /// </summary>
    private int _passDepth;
    private bool _dirty;
    private long _physicsSteps;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines running now (counted on each read).</summary>
    public int RunningCount
    {
        get { int n = 0; foreach (var r in _running) if (r.IsRunning) n++; return n; }
    }

    /// <summary>
    /// The body runs before this returns, so a body that never waits comes back already finished.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner) { IsRunning = true };
        r.Stack.Push(body);
        (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        // Registered with owner and list before the first step, so a body that stops its own
        // owner's routines is found too.
        _running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Stack.Clear();
        r.Owner?.OwnedRoutines?.Remove(r);
        _dirty = true;
        if (_passDepth == 0) Compact();
    }

    internal void StopAll(Component owner)
    {
        var owned = owner.OwnedRoutines;
        if (owned is null || owned.Count == 0) return;
        // Does the work of Stop inline, because Stop would remove from the very list being walked.
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var r = owned[i];
            r.IsRunning = false;
            r.Stack.Clear();
        }
        owned.Clear();
        _dirty = true;
        if (_passDepth == 0) Compact();
    }

    /// <summary>Update step: resume routines whose frame, time or condition has come.</summary>
    internal void RunFrame()
    {
        if (_running.Count == 0) return;
        var time = _world.Time;
        long frame = time.FrameCount;
        _passDepth++;
        // Routines started during the scan land past n and are left for the next one; Start has
        // already run them to their first wait.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            bool ready;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                case Routine.WaitKind.Other:
                    ready = r.YieldFrame < frame; break;
                case Routine.WaitKind.Seconds:
                    // The small tolerance keeps rounding in the summed times from costing an extra
                    // frame.
                    ready = time.Time + 1e-9 >= r.ResumeAt; break;
                case Routine.WaitKind.RealSeconds:
                    ready = time.RealTime + 1e-9 >= r.ResumeAt; break;
                case Routine.WaitKind.Until:
                    ready = r.YieldFrame < frame && CheckCondition(r); break;
                case Routine.WaitKind.None:
                    // If the awaited routine ends earlier in this scan, the waiter resumes in the
                    // same frame; if it sits later in the list, one frame later.
                    ready = r.WaitingOn is { IsRunning: false }; break;
                default:
                    ready = false; break;
            }
            if (ready) Advance(r);
        }
        _passDepth--;
        if (_dirty && _passDepth == 0) Compact();
    }

    /// <summary>Right after a physics step: resume routines that waited for it.</summary>
    internal void RunAfterPhysicsStep()
    {
        // Counted even with nothing running, and before the scan: a routine that yielded at count
        // 7 resumes at 8, and if it waits again it records 8 and is not resumed twice in one step.
        _physicsSteps++;
        if (_running.Count == 0) return;
        _passDepth++;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.Physics && r.YieldStep < _physicsSteps) Advance(r);
        }
        _passDepth--;
        if (_dirty && _passDepth == 0) Compact();
    }

    /// <summary>
    /// A condition that throws is logged and ends its routine, so the other routines still get
    /// their turn.
    /// </summary>
    private bool CheckCondition(Routine r)
    {
        try { return r.Condition!.Condition() == r.Condition.Expect; }
        catch (Exception e)
        {
            _world.Log.Unhandled(e, $"wait condition of a routine of {r.Owner}");
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        _passDepth++;
        try
        {
            while (r.IsRunning)
            {
                var top = r.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    _world.Log.Unhandled(e, $"routine of {r.Owner}");
                    Finish(r);
                    return;
                }
                // Stopping has emptied the stack, so the Pop or Push below must not be reached.
                if (!r.IsRunning) return; // stopped itself
                if (!moved)
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { Finish(r); return; }
                    continue; // the parent resumes at once
                }
                if (SetWait(r, top.Current)) return;
            }
        }
        finally
        {
            _passDepth--;
            if (_dirty && _passDepth == 0) Compact();
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once (nested routine).</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var time = _world.Time;
        r.YieldFrame = time.FrameCount;
        r.WaitingOn = null;
        r.Condition = null;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame; return true;
            case WaitSeconds ws:
                r.Kind = ws.RealTime ? Routine.WaitKind.RealSeconds : Routine.WaitKind.Seconds;
                r.ResumeAt = (ws.RealTime ? time.RealTime : time.Time) + ws.Duration;
                return true;
            case WaitUntil wu:
                r.Kind = Routine.WaitKind.Until; r.Condition = wu; return true;
            case WaitPhysicsStep:
                r.Kind = Routine.WaitKind.Physics; r.YieldStep = _physicsSteps; return true;
            case IEnumerator nested:
                r.Stack.Push(nested); return false;
            case Routine other:
                // Waiting for a routine that has already ended, or for Dead, costs no frame.
                if (!other.IsRunning) return false;
                r.Kind = Routine.WaitKind.None; r.WaitingOn = other; return true;
            default:
                r.Kind = Routine.WaitKind.Other; return true;
        }
    }

    /// <summary>
    /// Leaves compaction to the finally block of Advance, its only caller.
    /// </summary>
    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.Owner?.OwnedRoutines?.Remove(r);
        _dirty = true;
    }

    private void Compact()
    {
        _running.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }
}
