/*
 * Keeps one record per held object, which increments create or raise and decrements lower, leaving
 * the release to the caller.
 */
namespace Kelm;

/// <summary>Counts the holders of objects that are their own key. Main thread only, no lock.</summary>
public class RefCounting<TObject> where TObject : class
{
    /// <summary>
    /// Keys compare by the object's own Equals, so equal instances share one count.
    /// </summary>
    readonly Dictionary<TObject, ObjRefCount<TObject>> _objToObjRefCount = new();

    public int IncrementRefCount(TObject? obj)
    {
        if (obj is null) return int.MinValue;
        if (!_objToObjRefCount.TryGetValue(obj, out var entry)) entry = new ObjRefCount<TObject> { Obj = obj, RefCount = 0 };
        entry.RefCount++;
        _objToObjRefCount[obj] = entry;
        return entry.RefCount;
    }

    public int DecrementRefCount(TObject? obj)
    {
        if (obj is null) return int.MinValue;
        if (!_objToObjRefCount.TryGetValue(obj, out var entry))
        {
            NativeLog.LogError("RefCounting.DecrementRefCount: ref count is already 0 for " + obj);
            return 0;
        }
        entry.RefCount--;
        // Two increments, then two decrements return 1, 2, 1, 0; removal drops the table's
        // reference, so a later increment starts at 1.
        if (entry.RefCount <= 0)
        {
            _objToObjRefCount.Remove(obj);
            return 0;
        }
        _objToObjRefCount[obj] = entry;
        return entry.RefCount;
    }
}
