namespace Platform.Engine;

/// <summary>
/// Members in order of addition, each once. A removed member leaves the list at its next read, all together, so that
/// adding or removing many one by one costs their count, not its square. Main thread only.
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    readonly List<T> _items = new();
    readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    // Removed, still in the list until it is next read.
    readonly HashSet<T> _leaving = new(ReferenceEqualityComparer.Instance);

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
        if (!_members.Add(item)) return;
        // Removed and added back before the list was read: it goes to the end, as a new member does.
        if (_leaving.Contains(item)) Compact();
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (_members.Remove(item)) _leaving.Add(item);
    }

    /// <summary>Drops the removed members from the list now (an ended run holds none of its objects).</summary>
    public void Compact()
    {
        if (_leaving.Count == 0) return;
        _items.RemoveAll(_leaving.Contains);
        _leaving.Clear();
    }
}
