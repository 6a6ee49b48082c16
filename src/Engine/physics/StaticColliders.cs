using Jitter2.LinearMath;

namespace TwinOars.Engine.Physics;

/// <summary>
/// The static colliders, near and far: a near one (within <see cref="PhysicsWorld.FarDistance"/> of a dynamic
/// body) follows its transform every step; a far one is looked at once every <see cref="PhysicsWorld.FarLookSteps"/>
/// steps and placed without a sweep. Sorting between the two lists is this type's one job.
/// </summary>
internal sealed class StaticColliders
{
    // A dynamic body that moved farther than this in one step jumped: near and far are sorted again at once.
    private const float JumpDistance = 50f;

    private readonly List<JVector> _movers = new();
    private int _moverCount;
    private int _nearCursor;
    private int _farCursor;

    /// <summary>Followed every step, in the order they joined or came near.</summary>
    public List<Collider> Near { get; } = new();

    /// <summary>Looked at in turns.</summary>
    public List<Collider> Far { get; } = new();

    /// <summary>A new static collider starts near.</summary>
    public void Add(Collider c)
    {
        c.StaticFar = false;
        c.StaticIndex = Near.Count;
        Near.Add(c);
    }

    public void Remove(Collider c) => TakeOut(c.StaticFar ? Far : Near, c);

    /// <summary>
    /// Moves static colliders between the near list (followed every step) and the far one (looked at in turns).
    /// When the dynamic bodies come or go, everything is sorted at once; otherwise a slice of each list per step.
    /// </summary>
    public void Sort(List<RigidBody> bodies)
    {
        // A body that jumped (a boat put back at the start) may land among far colliders: sort everything then too.
        bool jumped = false;
        int count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i] is not { IsDynamic: true, JBody: { } jb }) continue;
            var p = jb.Position;
            if (count < _movers.Count)
            {
                var before = _movers[count];
                if ((p.X - before.X) * (p.X - before.X) + (p.Y - before.Y) * (p.Y - before.Y) + (p.Z - before.Z) * (p.Z - before.Z) > JumpDistance * JumpDistance)
                    jumped = true;
                _movers[count] = p;
            }
            else _movers.Add(p);
            count++;
        }
        if (_movers.Count > count) _movers.RemoveRange(count, _movers.Count - count);
        if (_movers.Count != _moverCount || jumped)
        {
            _moverCount = _movers.Count;
            for (int i = Near.Count - 1; i >= 0; i--)
                if (IsFar(Near[i])) MakeFar(Near[i]);
            for (int i = Far.Count - 1; i >= 0; i--) LookAtFar(Far[i]);
            return;
        }
        if (Far.Count == 0 && _movers.Count == 0) return;

        int n = Near.Count / PhysicsWorld.FarLookSteps + 1;
        for (int k = 0; k < n && Near.Count > 0; k++)
        {
            if (_nearCursor >= Near.Count) _nearCursor = 0;
            var c = Near[_nearCursor];
            if (IsFar(c)) MakeFar(c); // the last one takes its place: look at that one next
            else _nearCursor++;
        }
        n = Far.Count / PhysicsWorld.FarLookSteps + 1;
        for (int k = 0; k < n && Far.Count > 0; k++)
        {
            if (_farCursor >= Far.Count) _farCursor = 0;
            var c = Far[_farCursor];
            if (!LookAtFar(c)) _farCursor++;
        }
    }

    private bool IsFar(Collider c)
    {
        if (_movers.Count == 0 || c.Shape is null) return false;
        var box = c.Shape.WorldBoundingBox;
        const float far2 = PhysicsWorld.FarDistance * PhysicsWorld.FarDistance;
        for (int i = 0; i < _movers.Count; i++)
        {
            var p = _movers[i];
            float dx = MathF.Max(0, MathF.Max(box.Min.X - p.X, p.X - box.Max.X));
            float dy = MathF.Max(0, MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y));
            float dz = MathF.Max(0, MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z));
            if (dx * dx + dy * dy + dz * dz < far2) return false;
        }
        return true;
    }

    private void MakeFar(Collider c)
    {
        TakeOut(Near, c);
        c.StaticFar = true;
        c.StaticIndex = Far.Count;
        Far.Add(c);
        PhysicsWorld.Place(c);
    }

    /// <summary>Follows a far collider's transform by placing it; true when it came near and joined the near list.</summary>
    private bool LookAtFar(Collider c)
    {
        if (c.Follow.Moved(c.Transform, blindToOwnTurn: PhysicsWorld.TurnsInPlace(c))) PhysicsWorld.Place(c);
        if (IsFar(c)) return false;
        TakeOut(Far, c);
        c.StaticFar = false;
        c.StaticIndex = Near.Count;
        Near.Add(c);
        return true;
    }

    private static void TakeOut(List<Collider> list, Collider c)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[c.StaticIndex] = moved;
        moved.StaticIndex = c.StaticIndex;
        list.RemoveAt(last);
        c.StaticIndex = -1;
    }
}
