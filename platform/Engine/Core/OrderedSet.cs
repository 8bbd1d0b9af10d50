namespace Platform.Engine;

/// <summary>
/// Members in order of addition, each once. A removed member leaves an empty slot, and the slots go at the next read
/// of the list or once they are half of it, so that adding, removing and adding back many one by one costs their
/// count, not its square. Main thread only.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    // A removed member's slot holds null until the list is compacted.
    readonly List<T> _items = new();
    readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    int _empty;

    /// <summary>The members, in order; the list stays valid until the next change.</summary>
    public List<T> Items
    {
        get
        {
            Compact();
            return _items;
        }
    }

    public void Add(T item)
    {
        // Added back after a removal, it goes to the end, as a new member does.
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return;
        _items[slot] = null!;
        if (++_empty * 2 > _items.Count) Compact();
    }

    /// <summary>Drops the removed members' slots now (an ended run holds none of its objects).</summary>
    public void Compact()
    {
        if (_empty == 0) return;
        // The members before the first empty slot keep theirs.
        int kept = _items.IndexOf(null!);
        for (int i = kept; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            _items[kept] = item;
            _slots[item] = kept++;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _empty = 0;
    }
}
