using System.Collections;
using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// Items in order of addition, each in a slot of its own; a removed item leaves an empty slot until the holes are half
/// the slots, when the list is compacted. Counting and walking skip the holes and a read by position finds its slot
/// through a tree of live counts (a few steps per doubling of the list), so reads between removals compact nothing:
/// removing many one by one, reading between, costs their count, not its square. Main thread only.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T>
{
    readonly List<T> _items = new();
    readonly List<bool> _live = new();
    // Live counts over the slots (1-based: entry p covers the slots p - lowbit(p) to p - 1), past the slots in use.
    int[] _tree = new int[8];
    int _holes;
    // The slots before it are all holes: the walk and the first reads begin there.
    int _head;
    int _version;

    /// <summary>The live items.</summary>
    public int Count => Slots - _holes;

    /// <summary>Slots in use, live or not: a slot number is below it.</summary>
    public int Slots => _items.Count;

    public bool IsLive(int slot) => _live[slot];

    /// <summary>The item in a slot (a hole reads as the default).</summary>
    public T At(int slot) => _items[slot];

    public void Set(int slot, T item)
    {
        if (!_live[slot]) throw new InvalidOperationException("the slot is empty");
        _items[slot] = item;
        _version++;
    }

    /// <summary>Adds at the end; returns the item's slot.</summary>
    public int Add(T item)
    {
        int slot = _items.Count;
        _items.Add(item);
        _live.Add(true);
        if (slot + 1 < _tree.Length)
            for (int p = slot + 1; p < _tree.Length; p += p & -p) _tree[p]++;
        else
        {
            _tree = new int[_tree.Length * 2];
            Rebuild();
        }
        _version++;
        return slot;
    }

    /// <summary>Empties a slot. True when that compacted the list: every item's slot may have changed.</summary>
    public bool RemoveAt(int slot)
    {
        if (!_live[slot]) return false;
        _live[slot] = false;
        _items[slot] = default!;
        for (int p = slot + 1; p < _tree.Length; p += p & -p) _tree[p]--;
        _holes++;
        _version++;
        while (_head < Slots && !_live[_head]) _head++;
        if (_holes * 2 <= Slots) return false;
        Compact();
        return true;
    }

    /// <summary>The slot of the live item at a position (0 to <see cref="Count"/> - 1).</summary>
    public int SlotOf(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        // Holes only before the head: the position is a plain offset.
        if (_holes == _head) return _head + index;
        int pos = 0, left = index + 1;
        for (int step = HighestBit(_tree.Length - 1); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < _tree.Length && _tree[next] < left) { pos = next; left -= _tree[next]; }
        }
        return pos;
    }

    public T this[int index] => _items[SlotOf(index)];

    /// <summary>Drops the holes; the live items keep their order. False when there were none.</summary>
    public bool Compact()
    {
        if (_holes == 0) return false;
        int kept = 0;
        for (int i = _head; i < Slots; i++)
        {
            if (!_live[i]) continue;
            _items[kept] = _items[i];
            _live[kept++] = true;
        }
        _items.RemoveRange(kept, Slots - kept);
        _live.RemoveRange(kept, _live.Count - kept);
        _holes = 0;
        _head = 0;
        _version++;
        // The tree shrinks with the list, so that a rebuild costs what the list holds.
        int size = 8;
        while (size <= Slots) size *= 2;
        if (size < _tree.Length) _tree = new int[size];
        Rebuild();
        return true;
    }

    /// <summary>Copies the live items, in order, to the start of <paramref name="target"/>.</summary>
    public void CopyTo(T[] target)
    {
        // A block copy for each run of live slots: a list with holes only before its head is one copy.
        var items = CollectionsMarshal.AsSpan(_items)[_head..];
        var live = CollectionsMarshal.AsSpan(_live)[_head..];
        var to = target.AsSpan();
        while (!items.IsEmpty)
        {
            int run = _holes == _head ? -1 : live.IndexOf(false);
            if (run < 0) run = items.Length;
            items[..run].CopyTo(to);
            to = to[run..];
            int next = live[run..].IndexOf(true);
            if (next < 0) break;
            items = items[(run + next)..];
            live = live[(run + next)..];
        }
    }

    public T[] ToArray()
    {
        var copy = new T[Count];
        CopyTo(copy);
        return copy;
    }

    void Rebuild()
    {
        Array.Clear(_tree);
        for (int p = 1; p < _tree.Length; p++)
        {
            if (p <= Slots && _live[p - 1]) _tree[p]++;
            int up = p + (p & -p);
            if (up < _tree.Length) _tree[up] += _tree[p];
        }
    }

    static int HighestBit(int n) => n <= 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The live items in order; a change to the list while it walks ends the walk with an error, as a list's does.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly SlotList<T> _list;
        readonly int _version;
        int _next;

        internal Enumerator(SlotList<T> list) { _list = list; _version = list._version; _next = list._head; Current = default!; }

        public T Current { get; private set; }
        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list changed while it was walked");
            while (_next < _list.Slots)
            {
                int slot = _next++;
                if (_list._live[slot]) { Current = _list._items[slot]; return true; }
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public readonly void Dispose() { }
    }
}
