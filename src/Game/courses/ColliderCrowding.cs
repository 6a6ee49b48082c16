using System.Globalization;
using System.Numerics;
using TwinOars.Engine.Content;

namespace Courses;

/// <summary>
/// Refuses a course that piles too many colliders on one spot. Every collider the boat touches costs a contact
/// solved each physics step, so a pile of thousands (the format allows 5,000 elements) would cost several
/// milliseconds a step once the boat reaches it. Seen from above, each element's reach is a square around it
/// (its bounding sphere plus <see cref="BoatReach"/>); wherever more than <see cref="MaxAtOneSpot"/> of these
/// squares overlap, the file is refused naming the element that makes the crowd.
/// </summary>
public sealed class ColliderCrowding
{
    /// <summary>Most colliders that may be within the boat's reach at one spot.</summary>
    public const int MaxAtOneSpot = 32;

    /// <summary>Half the boat's length and a margin: colliders this far apart can still be touched together.</summary>
    public const float BoatReach = 2f;

    private readonly List<(string Field, float X0, float X1, float Z0, float Z1)> _reach = new();

    /// <summary>An element with a collider: its field path for the message, its centre and its half extents.</summary>
    public void Add(string field, Vector3 position, Vector3 halfExtents)
    {
        float r = halfExtents.Length() + BoatReach;
        _reach.Add((field, position.X - r, position.X + r, position.Z - r, position.Z + r));
    }

    /// <summary>Throws naming the first element that brings more than <see cref="MaxAtOneSpot"/> colliders within reach of one spot.</summary>
    public void Check(string file)
    {
        if (_reach.Count <= MaxAtOneSpot) return;

        // Closed squares overlap at a point iff their z intervals share an end value, so those values are the leaves.
        var zs = new List<float>(_reach.Count * 2);
        foreach (var r in _reach) { zs.Add(r.Z0); zs.Add(r.Z1); }
        zs.Sort();
        int unique = 0;
        for (int i = 0; i < zs.Count; i++)
            if (unique == 0 || zs[i] != zs[unique - 1]) zs[unique++] = zs[i];
        zs.RemoveRange(unique, zs.Count - unique);

        // Sweep along x: a square enters at its x0 and leaves after its x1 (entries first at equal x).
        var events = new List<(float X, int Delta, int Index)>(_reach.Count * 2);
        for (int i = 0; i < _reach.Count; i++)
        {
            events.Add((_reach[i].X0, +1, i));
            events.Add((_reach[i].X1, -1, i));
        }
        // Ties by file order, so the element named is the one that makes the crowd.
        events.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Delta != b.Delta ? b.Delta.CompareTo(a.Delta) : a.Index.CompareTo(b.Index));

        var tree = new MaxTree(zs.Count);
        foreach (var (_, delta, index) in events)
        {
            var r = _reach[index];
            tree.Add(zs.BinarySearch(r.Z0), zs.BinarySearch(r.Z1), delta);
            if (delta > 0 && tree.Max > MaxAtOneSpot)
            {
                var centre = new Vector2((r.X0 + r.X1) / 2, (r.Z0 + r.Z1) / 2);
                throw new ContentException(string.Format(CultureInfo.InvariantCulture,
                    "{0}: {1}: more than {2} elements with a collider crowd the spot near [{3:0.#}, {4:0.#}]; spread them out",
                    file, r.Field, MaxAtOneSpot, centre.X, centre.Y));
            }
        }
    }

    /// <summary>Range add and overall maximum over leaves 0..n-1.</summary>
    private sealed class MaxTree(int n)
    {
        private readonly int[] _max = new int[4 * Math.Max(1, n)];
        private readonly int[] _add = new int[4 * Math.Max(1, n)];

        public int Max => _max[1];

        public void Add(int lo, int hi, int delta) => Add(1, 0, n - 1, lo, hi, delta);

        private void Add(int node, int left, int right, int lo, int hi, int delta)
        {
            if (hi < left || right < lo) return;
            if (lo <= left && right <= hi)
            {
                _max[node] += delta;
                _add[node] += delta;
                return;
            }
            int mid = (left + right) / 2;
            Add(node * 2, left, mid, lo, hi, delta);
            Add(node * 2 + 1, mid + 1, right, lo, hi, delta);
            _max[node] = _add[node] + Math.Max(_max[node * 2], _max[node * 2 + 1]);
        }
    }
}
