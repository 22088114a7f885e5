namespace Rubble.Platform;

/// <summary>An item of a <see cref="SlotList{T}"/>: remembers where it sits.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>A list with O(1) removal: each item remembers its slot, the last item fills the hole.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> items = new();
    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        item.Slot = -1;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item)) return;
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            moved.Slot = slot;
        }
        items.RemoveAt(last);
    }

    public void Clear()
    {
        foreach (var item in items) item.Slot = -1;
        items.Clear();
    }
}
