using System.Numerics;
using System.Runtime.CompilerServices;

namespace TwinOars.Engine.Rendering;

/// <summary>
/// The order of the see-through pass: farthest first, and the parts of one prop (<see cref="FadeGroup"/>) next to
/// each other even when another prop stands at exactly the same distance, so each is drawn whole before the next.
/// </summary>
public static class SeeThroughOrder
{
    /// <summary>Sorts the first <paramref name="count"/> entries by <paramref name="keys"/> (ascending: negated squared distances), group by group.</summary>
    public static void Sort(float[] keys, (MeshRenderer Renderer, Matrix4x4 Pose)[] items, int count)
    {
        Array.Sort(keys, items, 0, count);
        // Equal keys may hold parts of several props in any order: gather each prop's parts within the run.
        int i = 0;
        while (i < count)
        {
            int end = i + 1;
            while (end < count && keys[end] == keys[i]) end++;
            if (end - i > 2) items.AsSpan(i, end - i).Sort(default(ByGroup));
            i = end;
        }
    }

    private struct ByGroup : IComparer<(MeshRenderer Renderer, Matrix4x4 Pose)>
    {
        public readonly int Compare((MeshRenderer Renderer, Matrix4x4 Pose) a, (MeshRenderer Renderer, Matrix4x4 Pose) b) =>
            Id(a.Renderer).CompareTo(Id(b.Renderer));

        private static int Id(MeshRenderer r) => RuntimeHelpers.GetHashCode((object?)r.FadeGroup ?? r);
    }
}
