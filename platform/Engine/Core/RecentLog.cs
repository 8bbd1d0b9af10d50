namespace Platform.Engine;

/// <summary>The size of a <see cref="RecentLog{T}"/> unless it names its own.</summary>
public static class RecentLog
{
    public const int DefaultKept = 500;
}

/// <summary>
/// A record that keeps only its newest entries, oldest first, so that a long run's log does not grow without end.
/// Safe from any thread.
/// </summary>
public sealed class RecentLog<T>
{
    readonly Queue<T> _entries = new();
    long _total;

    public RecentLog(int kept = RecentLog.DefaultKept)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(kept);
        Kept = kept;
    }

    /// <summary>How many of the newest entries are kept.</summary>
    public int Kept { get; }

    public int Count { get { lock (_entries) return _entries.Count; } }

    /// <summary>Entries ever added (a clear does not go back): a mark for <see cref="Since"/>.</summary>
    public long Total { get { lock (_entries) return _total; } }

    public void Add(T entry)
    {
        lock (_entries)
        {
            _entries.Enqueue(entry);
            _total++;
            if (_entries.Count > Kept) _entries.Dequeue();
        }
    }

    public T[] ToArray() { lock (_entries) return _entries.ToArray(); }

    /// <summary>The entries added after <see cref="Total"/> read <paramref name="mark"/>, as many of them as are kept.</summary>
    public T[] Since(long mark)
    {
        lock (_entries)
        {
            long count = Math.Clamp(_total - mark, 0, _entries.Count);
            return _entries.Skip(_entries.Count - (int)count).ToArray();
        }
    }

    public void Clear() { lock (_entries) _entries.Clear(); }
}
