namespace Kelm;

/// <summary>
/// Counts the holders of one shared object per id, and maps the object back to its id. It only counts:
/// a caller that sees a count reach 0 releases the object itself. Main thread only, no lock.
/// </summary>
/// <remarks><c>int.MinValue</c> means the argument is no key at all (the empty id, a null or unknown object); 0 means no holder is left, or an error was logged.</remarks>
public class IdentifiedRefCounting<Tid, TObject>
    where Tid : notnull
    where TObject : class
{
    readonly Dictionary<Tid, ObjRefCount<TObject>> idToObjRefCount;
    readonly Dictionary<TObject, Tid> objToTid;

    public IdentifiedRefCounting()
    {
        idToObjRefCount = new Dictionary<Tid, ObjRefCount<TObject>>();
        objToTid = new Dictionary<TObject, Tid>();
    }

    static bool IsEmpty(Tid? id) => id is null || EqualityComparer<Tid>.Default.Equals(id, default!);

    public TObject? GetCachedObj(Tid? id)
    {
        if (IsEmpty(id)) return null;
        return idToObjRefCount.TryGetValue(id!, out var entry) ? entry.Obj : null;
    }

    public int IncrementRefCount(Tid? id, TObject? obj)
    {
        if (IsEmpty(id)) return int.MinValue;
        if (!idToObjRefCount.TryGetValue(id!, out var entry))
        {
            if (obj is null)
            {
                NativeLog.LogError("IdentifiedRefCounting.IncrementRefCount: null obj for the first ref increment: " + id);
                return 0;
            }
            entry = new ObjRefCount<TObject> { Obj = obj, RefCount = 0 };
            objToTid[obj] = id!;
        }
        entry.RefCount++;
        idToObjRefCount[id!] = entry;
        return entry.RefCount;
    }

    public int DecrementRefCount(Tid? id)
    {
        if (IsEmpty(id)) return int.MinValue;
        if (!idToObjRefCount.TryGetValue(id!, out var entry))
        {
            NativeLog.LogError("IdentifiedRefCounting.DecrementRefCount: ref count is already 0 for " + id);
            return 0;
        }
        entry.RefCount--;
        if (entry.RefCount <= 0)
        {
            idToObjRefCount.Remove(id!);
            objToTid.Remove(entry.Obj);
            return 0;
        }
        idToObjRefCount[id!] = entry;
        return entry.RefCount;
    }

    public int DecrementRefCount(TObject? obj)
    {
        if (obj is null || !objToTid.TryGetValue(obj, out var id)) return int.MinValue;
        return DecrementRefCount(id);
    }

    /// <summary>The id the object is counted under; the default when it is not.</summary>
    internal Tid? IdOf(TObject obj) => objToTid.TryGetValue(obj, out var id) ? id : default;

    /// <summary>The current count of the id; 0 when it has no entry.</summary>
    internal int CountOf(Tid id) => idToObjRefCount.TryGetValue(id, out var entry) ? entry.RefCount : 0;
}
