namespace Platform.Engine;

/// <summary>
/// Members in order of addition, each once. A removed member leaves an empty slot (see <see cref="SlotList{T}"/>), so
/// that adding, removing and adding back many one by one, reading the list between, costs their count, not its
/// square. Main thread only.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    readonly SlotList<T> _items = new();
    readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>The members, in order; a walk of it ends with an error at the next change.</summary>
    public SlotList<T> Items => _items;

    public void Add(T item)
    {
        // Added back after a removal, it goes to the end, as a new member does.
        if (_slots.ContainsKey(item)) return;
        _slots[item] = _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return;
        if (_items.RemoveAt(slot)) Renumber();
    }

    /// <summary>Drops the removed members' slots now (an ended run holds none of its objects).</summary>
    public void Compact()
    {
        if (_items.Compact()) Renumber();
    }

    /// <summary>
    /// Drops the removed members' slots once they are more than a sixteenth of the list: until then a copy of the list
    /// (see <see cref="SlotList{T}.CopyTo"/>) costs a block copy for each run of members between them, and a member
    /// removed now and then seldom renumbers the others.
    /// </summary>
    public void CompactWhenScattered()
    {
        if ((_items.Slots - _items.Count) * 16 > _items.Slots) Compact();
    }

    void Renumber()
    {
        for (int slot = 0; slot < _items.Slots; slot++) _slots[_items.At(slot)] = slot;
    }
}
