namespace Engine;

/// <summary>An item of a <see cref="SlotList{T}"/>: it knows its own slot, so removing it needs no search.</summary>
internal interface ISlotted
{
    /// <summary>The item's slot in the list that holds it; stale while it is in none (the list checks).</summary>
    int Slot { get; set; }
}

/// <summary>
/// Items in order (a scene's roots, a transform's children) where removing one costs the same however many there
/// are: the removed item's slot becomes a hole instead of every later item shifting down. An unload removes the
/// roots first to last, a script clears a list of items or a bullet holder first to last, and with a plain list
/// each of those removals moved every later item (quadratic in the items). Holes before the first item are only
/// skipped, so reading the items by index after removals from the front stays cheap too; holes between items are
/// squeezed out before an index is read or changed, and when they outnumber the items, so the squeeze is paid for
/// by the removals that made the holes. Walking the items skips the holes. Main thread only; not to be changed
/// while walked.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private const int HolesBeforeSqueeze = 16;
    private readonly List<T?> slots = [];
    private int first;          // slots before this one are all holes
    private int holesBetween;   // holes from `first` on

    public int Count => slots.Count - first - holesBetween;

    public void Add(T item)
    {
        item.Slot = slots.Count;
        slots.Add(item);
    }

    public bool Contains(T item) => (uint)item.Slot < (uint)slots.Count && ReferenceEquals(slots[item.Slot], item);

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int slot = item.Slot;
        slots[slot] = null;
        item.Slot = -1;
        if (slot == slots.Count - 1)
        {
            // The cheap removal of a plain list; the holes it leaves at the end go with it, so the last slot
            // always holds an item.
            slots.RemoveAt(slot);
            while (slots.Count > first && slots[^1] is null)
            {
                slots.RemoveAt(slots.Count - 1);
                holesBetween--;
            }
            if (slots.Count == first) Clear();
        }
        else if (slot == first)
        {
            // The item in the first slot after the holes before it: there is one, since the last slot holds one.
            first++;
            while (slots[first] is null)
            {
                first++;
                holesBetween--;
            }
        }
        else holesBetween++;
        if ((first > HolesBeforeSqueeze && first > Count) || (holesBetween > HolesBeforeSqueeze && holesBetween > Count))
            Squeeze();
        return true;
    }

    /// <summary>The item at an index of the order, 0 ≤ index &lt; <see cref="Count"/> (the caller checks).</summary>
    public T this[int index]
    {
        get
        {
            if (holesBetween > 0) Squeeze();
            return slots[first + index]!;
        }
    }

    /// <summary>The item's index in the order, -1 if it is not in the list.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        if (holesBetween > 0) Squeeze();
        return item.Slot - first;
    }

    /// <summary>Moves the item to an index of the order (clamped to the order); false if it is not in the list.</summary>
    public bool Move(T item, int index)
    {
        if (!Contains(item)) return false;
        Squeeze();
        int from = item.Slot;
        int to = Math.Clamp(index, 0, slots.Count - 1);
        slots.RemoveAt(from);
        slots.Insert(to, item);
        for (int slot = Math.Min(from, to); slot <= Math.Max(from, to); slot++) slots[slot]!.Slot = slot;
        return true;
    }

    /// <summary>Puts <paramref name="replacement"/> in the item's place.</summary>
    public void Replace(T item, T replacement)
    {
        if (!Contains(item)) return;
        replacement.Slot = item.Slot;
        slots[item.Slot] = replacement;
    }

    public T[] ToArray()
    {
        var items = new T[Count];
        int next = 0;
        foreach (T item in this) items[next++] = item;
        return items;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the items in order, skipping the holes.</summary>
    public struct Enumerator(SlotList<T> list)
    {
        private int slot = list.first - 1;

        public T Current { get; private set; } = null!;

        public bool MoveNext()
        {
            List<T?> slots = list.slots;
            while (++slot < slots.Count)
            {
                if (slots[slot] is not { } item) continue;
                Current = item;
                return true;
            }
            return false;
        }
    }

    private void Clear()
    {
        slots.Clear();
        first = 0;
        holesBetween = 0;
    }

    private void Squeeze()
    {
        if (first == 0 && holesBetween == 0) return;
        int kept = 0;
        for (int slot = first; slot < slots.Count; slot++)
        {
            if (slots[slot] is not { } item) continue;
            item.Slot = kept;
            slots[kept++] = item;
        }
        slots.RemoveRange(kept, slots.Count - kept);
        first = 0;
        holesBetween = 0;
    }
}
