namespace TwinOars.Engine.Rendering;

/// <summary>An item that remembers its position in a <see cref="SlotList{T}"/> (-1 when absent).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>An unordered list with constant-time add and remove, for registries walked every frame.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    /// <summary>Removes by moving the last item into the hole: items after the hole change places.</summary>
    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        moved.Slot = i;
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}
