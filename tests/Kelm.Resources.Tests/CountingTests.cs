/*
 * Tests the two counting tables directly: IdentifiedRefCounting, which counts holders of one
 * object per id, and RefCounting, which counts the objects themselves. Both return the new count,
 * 0 for a decrement that finds nothing left, and int.MinValue when there is no key to work with.
 * The host is needed for its log, since misuse is reported there as an error instead of thrown.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Resources.Tests;

public sealed class CountingTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void IdTable_CountsHoldersOfTheFirstObject_AndForgetsTheIdAtZero()
    {
        var table = new IdentifiedRefCounting<string, object>();
        object x = new(), y = new();

        Assert.Equal(1, table.IncrementRefCount("A", x));
        Assert.Equal(2, table.IncrementRefCount("A", y));   // y is ignored: the first object stays
        Assert.Same(x, table.GetCachedObj("A"));
        // The entry never took y, so y leads to no id: nothing is counted out and no error is
        // logged.
        Assert.Equal(int.MinValue, table.DecrementRefCount(y));
        Assert.Equal(1, table.DecrementRefCount(x));        // by object, as by id
        Assert.Equal(0, table.DecrementRefCount("A"));
        Assert.Null(table.GetCachedObj("A"));
        // Reaching zero also removed the link from the object to its id, so x is now as unknown as
        // y was.
        Assert.Equal(int.MinValue, table.DecrementRefCount(x));
        Assert.Empty(_host.Log.Entries);

        Assert.Equal(1, table.IncrementRefCount("A", y));   // a fresh entry takes the new object
        Assert.Same(y, table.GetCachedObj("A"));
    }

    [Fact]
    public void IdTable_EmptyIdIsNoKey_AndMisusesAreLogged()
    {
        var table = new IdentifiedRefCounting<string, object>();
        Assert.Equal(int.MinValue, table.IncrementRefCount(null, new object()));
        // The casts choose between the overloads by id and by object, which a bare null would
        // leave ambiguous.
        Assert.Equal(int.MinValue, table.DecrementRefCount((string?)null));
        Assert.Equal(int.MinValue, table.DecrementRefCount((object?)null));
        Assert.Null(table.GetCachedObj(null));
        Assert.Empty(_host.Log.Entries);

        // A first increment without an object has nothing to share, so it logs, returns 0 and
        // leaves no entry.
        Assert.Equal(0, table.IncrementRefCount("A", null));
        Assert.Null(table.GetCachedObj("A"));
        Assert.Equal(0, table.DecrementRefCount("B"));
        Assert.Equal(0, table.DecrementRefCount("B"));
        Assert.Equal(
            ["IdentifiedRefCounting.IncrementRefCount: null obj for the first ref increment: A",
             "IdentifiedRefCounting.DecrementRefCount: ref count is already 0 for B",
             "IdentifiedRefCounting.DecrementRefCount: ref count is already 0 for B"],
            _host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void IdTable_CacheIdsAreKeyedByValue_AndTheDefaultIdIsEmpty()
    {
        var table = new IdentifiedRefCounting<LodResourceCache.CacheId, object>();
        var obj = new object();
        Assert.Equal(1, table.IncrementRefCount(new LodResourceCache.CacheId("Tree", 3, typeof(Mesh)), obj));
        // The name is a separate string instance, so a count of 2 shows that ids match by value
        // and not by reference.
        Assert.Equal(2, table.IncrementRefCount(new LodResourceCache.CacheId(new string("Tree".ToCharArray()), 3, typeof(Mesh)), obj));
        Assert.Equal(int.MinValue, table.IncrementRefCount(default, obj));
        Assert.Equal(0, table.DecrementRefCount(new LodResourceCache.CacheId("Tree", null, typeof(Mesh))));
        // Single also proves that the default id was refused without a log line; only the
        // decrement at the unset LOD reported an error.
        Assert.Contains("[CacheId: Name=Tree, Lod=, Type=Mesh]", _host.Log.Lines(LogLevel.Error).Single());
    }

    [Fact]
    public void ObjectTable_CountsEachObject_AndLogsADecrementBelowZero()
    {
        var table = new RefCounting<string>();
        var a = "a";
        Assert.Equal(1, table.IncrementRefCount(a));
        Assert.Equal(2, table.IncrementRefCount(a));
        Assert.Equal(1, table.DecrementRefCount(a));
        Assert.Equal(0, table.DecrementRefCount(a));
        // The count stops at 0 instead of going negative, and the extra decrement is logged.
        Assert.Equal(0, table.DecrementRefCount(a));
        Assert.Equal(int.MinValue, table.IncrementRefCount(null));
        Assert.Equal(int.MinValue, table.DecrementRefCount(null));
        Assert.Equal(["RefCounting.DecrementRefCount: ref count is already 0 for a"], _host.Log.Lines(LogLevel.Error));
    }
}
