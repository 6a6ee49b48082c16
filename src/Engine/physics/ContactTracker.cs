using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TwinOars.Engine.Core;
using TwinOars.Engine.Logging;

namespace TwinOars.Engine.Physics;

/// <summary>
/// Which collider pairs touch, and the enter / stay / exit callbacks that follow from it. Trigger overlaps are
/// recorded by the narrow phase every step (a pair not seen in a step has ended); solid contacts come from the
/// solver's contact begin and end. Callbacks wait for the end of the step and are delivered in this order: exits,
/// enters, then stays (every step after the enter while the pair still overlaps). A pair ended by a collider going
/// away (disabled, destroyed, body switched off) is reported as an exit after the next step, with no stay before it;
/// a pair that ends before its enter was delivered reports neither.
/// Pairs are per collider: a body with two colliders inside one trigger gets two enters, each naming the trigger.
/// Within each kind, callbacks go in the order of the colliders' creation, never in the order Jitter found the
/// pairs: that order follows a hash seeded anew in every process, and a run must play the same in any process.
/// Nothing here allocates once its tables have grown to the scene's size.
/// </summary>
internal sealed class ContactTracker
{
    internal enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private struct Pair
    {
        public Collider A;
        public Collider B;
        public bool Trigger;
        public bool Fresh;
        public bool Announced; // its enter was delivered
        public int Seen;
    }

    private struct Event
    {
        public long Key;
        public int Sequence; // keeps the events of one pair in the order they happened
        public Collider A;
        public Collider B;
        public Kind Kind;
        public bool Announced; // for an exit: the enter of its pair was delivered
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    private readonly Dictionary<long, Pair> _pairs = new(256);
    private List<Event> _queue = new(128);
    private List<Event> _delivering = new(128);
    private readonly List<long> _ended = new(64);
    private readonly List<long> _stays = new(128);
    /// <summary>Where a throwing callback is reported (the world's log, set before each delivery).</summary>
    internal Log? Log;

    /// <summary>The step the narrow phase is reporting for.</summary>
    public int Step;

    public int PairCount => _pairs.Count;

    /// <summary>One key for an unordered pair of ids.</summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static long Key(Collider a, Collider b) => PairKey(a.Id, b.Id);

    /// <summary>The narrow phase found a trigger pair overlapping in this step.</summary>
    public void Touch(Collider a, Collider b)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a, b), out bool exists);
        if (!exists)
        {
            Open(ref pair, a, b, trigger: true);
            Enqueue(Kind.TriggerEnter, pair.A, pair.B);
        }
        pair.Seen = Step;
    }

    /// <summary>A solid contact began; false when the pair was already known.</summary>
    public bool BeginCollision(Collider a, Collider b)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a, b), out bool exists);
        if (exists) return false;
        Open(ref pair, a, b, trigger: false);
        pair.Seen = Step;
        Enqueue(Kind.CollisionEnter, pair.A, pair.B);
        return true;
    }

    /// <summary>A solid contact ended (a trigger pair of the same colliders is left to the narrow phase).</summary>
    public void EndCollision(Collider a, Collider b)
    {
        long key = Key(a, b);
        if (_pairs.TryGetValue(key, out var pair) && !pair.Trigger) EndPair(key);
    }

    /// <summary>Ends every pair of a collider that leaves the simulation.</summary>
    public void EndAll(Collider c)
    {
        if (c.ContactCount == 0) return;
        _ended.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++) EndPair(_ended[i]);
        _ended.Clear();
    }

    /// <summary>Ends the pair of two colliders, if they touch.</summary>
    public void EndPair(Collider a, Collider b) => EndPair(Key(a, b));

    private void EndPair(long key)
    {
        if (!_pairs.Remove(key, out var pair)) return;
        Close(pair);
        Enqueue(pair.Trigger ? Kind.TriggerExit : Kind.CollisionExit, pair.A, pair.B, pair.Announced);
    }

    private static void Open(ref Pair pair, Collider a, Collider b, bool trigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        pair.A = a;
        pair.B = b;
        pair.Trigger = trigger;
        pair.Fresh = true;
        a.ContactCount++;
        b.ContactCount++;
    }

    private static void Close(in Pair pair)
    {
        pair.A.ContactCount--;
        pair.B.ContactCount--;
    }

    private void Enqueue(Kind kind, Collider a, Collider b, bool announced = false)
    {
        _queue.Add(new Event { Key = Key(a, b), Sequence = _queue.Count, A = a, B = b, Kind = kind, Announced = announced, VelocityA = VelocityOf(a), VelocityB = VelocityOf(b) });
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.StepVelocity ?? c.StepVelocity;

    /// <summary>After a step: ends trigger pairs not seen in it, then delivers exits, enters and stays.</summary>
    public void Deliver()
    {
        _ended.Clear();
        _stays.Clear();
        foreach (var kv in _pairs)
        {
            var pair = kv.Value;
            if (pair.Trigger)
            {
                if (pair.Seen != Step) _ended.Add(kv.Key);
                else if (!pair.Fresh) _stays.Add(kv.Key);
            }
            // Writing through the ref changes no key, so the enumeration stays valid.
            if (pair.Fresh) CollectionsMarshal.GetValueRefOrNullRef(_pairs, kv.Key).Fresh = false;
        }
        _ended.Sort();
        for (int i = 0; i < _ended.Count; i++) EndPair(_ended[i]);
        _ended.Clear();
        _stays.Sort();

        // Callbacks may end or begin pairs; those events go to the fresh queue and wait for the next step.
        (_queue, _delivering) = (_delivering, _queue);
        if (_delivering.Count > 1) _delivering.Sort(ByPair);
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.Kind is (Kind.TriggerExit or Kind.CollisionExit) && e.Announced) Dispatch(e);
        }
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.Kind is not (Kind.TriggerEnter or Kind.CollisionEnter)) continue;
            // A pair ended before its enter was told (an earlier callback of this pass disabled a compound body's
            // other collider's trigger, say) reports nothing at all: its exit is dropped as well.
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, Key(e.A, e.B));
            if (Unsafe.IsNullRef(ref pair)) continue;
            pair.Announced = true;
            Dispatch(e);
        }
        _delivering.Clear();

        for (int i = 0; i < _stays.Count; i++)
        {
            // A callback earlier in this pass may have ended the pair: then it gets no stay.
            if (!_pairs.TryGetValue(_stays[i], out var pair)) continue;
            Dispatch(new Event { A = pair.A, B = pair.B, Kind = Kind.TriggerStay });
        }
        _stays.Clear();
    }

    private static readonly Comparison<Event> ByPair = static (x, y) =>
        x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Sequence.CompareTo(y.Sequence);

    private void Dispatch(in Event e)
    {
        DeliverSide(e.A, e.B, e.Kind, e.VelocityB - e.VelocityA);
        DeliverSide(e.B, e.A, e.Kind, e.VelocityA - e.VelocityB);
    }

    private void DeliverSide(Collider self, Collider other, Kind kind, Vector3 relative)
    {
        var obj = self.GameObject;
        DeliverTo(obj, other, kind, relative);
        var body = self.Body;
        if (body != null && body.GameObject != obj) DeliverTo(body.GameObject, other, kind, relative);
    }

    private void DeliverTo(GameObject obj, Collider other, Kind kind, Vector3 relative)
    {
        if (obj.IsDestroyed) return;
        var components = obj.Components;
        // Kind follows the order of the contact flags of Callbacks.
        var bit = (Callbacks)((int)Callbacks.TriggerEnter << (int)kind);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || (c.Mask & bit) == 0) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: c.OnTriggerStay(other); break;
                    case Kind.TriggerExit: c.OnTriggerExit(other); break;
                    case Kind.CollisionEnter: c.OnCollisionEnter(new Collision(other, relative)); break;
                    default: c.OnCollisionExit(new Collision(other, relative)); break;
                }
            }
            catch (Exception ex)
            {
                Log?.Unhandled(ex, c.ToString());
            }
        }
    }
}
