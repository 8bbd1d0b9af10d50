/*
 * Tests the cache that shares loaded resources by name, LOD and type, along with the records and
 * holders counted in it. Most tests build a record, count it in through
 * IncrementResourceRefCountInCache or take another holder from GetCachedResource, then dispose
 * holders and look at what is left. Disposing a holder only queues the release, so checks that an
 * asset is gone come after frames have run on the host that owns the dispatcher. Pins added with
 * AddPersistentResource hold a record in the same way without a caller. Each test gets its own
 * Fixture, and so its own headless run.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;
using static Kelm.LodResourceLoader;

namespace Kelm.Resources.Tests;

public sealed class CacheAndRecordsTests : IDisposable
{
    readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The picture must be written before Load can find it. The LOD is only the label the record
    /// carries; it does not change which file is read. The record comes back uncounted, so a test
    /// that wants it in the cache must count it in itself.
    /// </summary>
    LodSimpleResource<Texture2D> BuiltInTexture(string key, int? lod = 1)
    {
        _f.AddBuiltInTexture(key);
        var texture = (Texture2D)ScenicResourcesLoader.Load(key)!;
        return CreateSimpleResourceInternal(texture, key, lod, ResourceSourceType.ScenicResource)!;
    }

    [Fact]
    public void CacheIds_SeparateTypesAndUnsetFromZeroLod_AndNullsChangeNothing()
    {
        var mesh = new LodMesh(new Mesh(), "Rock", 0, ResourceSourceType.ScenicResource);
        Assert.Equal(1, LodResourceCache.IncrementRefCount(mesh));
        Assert.True(LodResourceCache.HasResource<Mesh>("Rock", 0));
        Assert.False(LodResourceCache.HasResource<Texture2D>("Rock", 0));
        // An unset LOD is an id of its own: "Rock" at null misses although "Rock" at 0 is held.
        Assert.False(LodResourceCache.HasResource<Mesh>("Rock", null));
        Assert.Same(mesh, LodResourceCache.GetResource<Mesh>("Rock", 0));

        Assert.False(LodResourceCache.HasResource<Mesh>(null, 0));
        Assert.Null(LodResourceCache.GetResource<Mesh>(null, 0));
        // int.MinValue says that nothing was counted, which keeps it apart from 0, the answer when
        // the last holder has gone.
        Assert.Equal(int.MinValue, LodResourceCache.IncrementRefCount<Mesh>(null));
        Assert.Equal(int.MinValue, LodResourceCache.DecrementRefCount<Mesh>(null, 0));
        Assert.False(LodResourceCache.AddPersistentResource<Mesh>(null));
        // The id is held but was never pinned, so there is no pin to remove. The count must stay
        // at 1, which the 0 returned by the next decrement confirms.
        Assert.False(LodResourceCache.RemovePersistentResource<Mesh>("Rock", 0));

        Assert.Equal(0, LodResourceCache.DecrementRefCount(mesh));
        Assert.False(LodResourceCache.HasResource<Mesh>("Rock", 0));
    }

    [Fact]
    public void AHolderOfARecordNotSharedUnderItsId_ReleasesThatRecord_ThoughTheIdIsStillHeld()
    {
        // Two records of one id: the cache shares the first; the second has a holder of its own, counted under the same id.
        var shared = new LodMesh(new Mesh(), "Rock", 0, ResourceSourceType.ScenicResource);
        var other = new LodMesh(new Mesh(), "Rock", 0, ResourceSourceType.ScenicResource);
        var sharedHolder = IncrementResourceRefCountInCache<Mesh>(shared, 0)!;
        // Building the holder directly raises the count of the id to 2 but leaves the first record
        // as the one the cache shares.
        var otherHolder = new RefCountedLodResource<Mesh>(other);
        Assert.Equal(2, LodResourceCache.CountOf<Mesh>("Rock", 0));

        otherHolder.Dispose();
        _f.Frames(2);
        // The id still has a holder, but not of this record: only the count of the record itself keeps it.
        Assert.Equal(1, LodResourceCache.CountOf<Mesh>("Rock", 0));
        Assert.True(LodResourceCache.HasResource<Mesh>("Rock", 0));
        // The count of the id went from 2 to 1, so a release decided by the id alone would have
        // left this record loaded with nobody to free it.
        Assert.True(other.IsDisposed);
        Assert.False(shared.IsDisposed);
        sharedHolder.Dispose();
        _f.Frames(2);
        Assert.True(shared.IsDisposed);
    }

    [Fact]
    public void SharedRecord_StaysLoadedUntilItsLastHolderIsDisposed()
    {
        var record = BuiltInTexture("Textures/Wood");
        var texture = record.Asset!;
        var first = IncrementResourceRefCountInCache(record, 1)!;
        // A hit in the cache makes a second holder over the same record, taking the count from 1
        // to 2.
        var second = GetCachedResource<Texture2D>("Textures/Wood", 1)!;
        Assert.Same(texture, second.Asset);
        Assert.Equal(2, LodResourceCache.CountOf<Texture2D>("Textures/Wood", 1));

        first.Dispose();
        // A repeated Dispose must not count out again: the count would fall from 2 to 0 and unload
        // the texture under the second holder.
        first.Dispose();
        Assert.Null(first.Asset);
        _f.Frames();
        Assert.Equal(1, LodResourceCache.CountOf<Texture2D>("Textures/Wood", 1));
        Assert.False(record.IsDisposed);

        second.Dispose();
        Assert.True(EngineObject.Exists(texture));          // releases wait for the dispatcher
        _f.Frames(2);                                       // holder step, then the built-in unload
        Assert.True(record.IsDisposed);
        Assert.False(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 1));
        Assert.False(EngineObject.Exists(texture));
    }

    [Fact]
    public void HolderChain_ReleasesLevelByLevel_AndStopsWhereARecordIsStillHeld()
    {
        var record = BuiltInTexture("Textures/Wood", lod: 2);
        var texture = record.Asset!;
        // This holder counts the record under LOD 2, where it was found, while serving a request
        // for LOD 4.
        var atFour = IncrementResourceRefCountInCache(record, 4)!;    // found at 2, asked for at 4
        // Now outer holds atFour, and atFour holds the record. Each link is counted under its own
        // id, 4 and 2.
        var outer = IncrementResourceRefCountInCache(atFour, 4)!;     // registered also under 4
        Assert.Equal(4, outer.Lod);
        Assert.Same(texture, outer.Asset);
        Assert.True(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 4));
        // LOD 2 now has two holders, atFour and this one, so the chain released from above has to
        // stop there.
        var atTwo = GetCachedResource<Texture2D>("Textures/Wood", 2)!;

        outer.Dispose();
        // Each level queues the release of the next one only when its own release runs, so a chain
        // needs several frames to unwind.
        _f.Frames(4);
        Assert.False(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 4));
        Assert.True(atFour.IsDisposed);
        Assert.False(record.IsDisposed);                     // still held at 2
        Assert.True(EngineObject.Exists(texture));

        atTwo.Dispose();
        _f.Frames(3);
        Assert.False(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 2));
        Assert.True(record.IsDisposed);
        Assert.False(EngineObject.Exists(texture));
    }

    /// <summary>
    /// Kept out of line so that no local of this method stays on the caller's stack and keeps the
    /// record reachable when the collector runs. Only the weak reference leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference PinnedAlone(string key)
    {
        var record = BuiltInTexture(key);
        var holder = IncrementResourceRefCountInCache(record, 1)!;
        Assert.True(LodResourceCache.AddPersistentResource(holder));
        holder.Dispose();
        Assert.True(LodResourceCache.HasResource<Texture2D>(key, 1));
        return new WeakReference(record);
    }

    [Fact]
    public void ThePinsOfAnEndedRun_AreNotTheNextRuns_AndKeepNothingOfIt()
    {
        var pinned = PinnedAlone("Textures/Wood");

        // A second host starts a new run while the fixture's host is still undisposed, so it is
        // the start of the run, not a Dispose, that must part the new run from the old pins.
        using var next = new TestKit.HeadlessHost();
        // An object with a finalizer outlives the collection that finds it unreachable, so one
        // pass may not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 1));
        Assert.False(LodResourceCache.RemovePersistentResource<Texture2D>("Textures/Wood", 1));
        Assert.False(pinned.IsAlive);
    }

    [Fact]
    public void Persistence_PinsTheSharedRecord_WithoutDisposingWhatCallersHold()
    {
        var record = BuiltInTexture("Textures/Wood");
        var texture = record.Asset!;
        var holder = IncrementResourceRefCountInCache(record, 1)!;
        Assert.True(LodResourceCache.AddPersistentResource(holder));
        // One id takes one pin: a second request is refused and adds nothing to the count.
        Assert.False(LodResourceCache.AddPersistentResource(holder));

        // Emptying the table while the caller still holds its record leaves that record whole.
        LodResourceCache.RemoveAndDisposeUnusedPersistentResources();
        _f.Frames(3);
        Assert.Same(texture, holder.Asset);
        Assert.False(record.IsDisposed);
        Assert.True(EngineObject.Exists(texture));

        // The other order: the holder goes first, the pin keeps the record until it is removed.
        Assert.True(LodResourceCache.AddPersistentResource(holder));
        holder.Dispose();
        _f.Frames(3);
        Assert.True(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 1));
        Assert.True(EngineObject.Exists(texture));
        Assert.True(LodResourceCache.RemovePersistentResource<Texture2D>("Textures/Wood", 1));
        Assert.False(LodResourceCache.RemovePersistentResource<Texture2D>("Textures/Wood", 1));
        _f.Frames(3);
        Assert.True(record.IsDisposed);
        Assert.False(EngineObject.Exists(texture));
    }

    [Fact]
    public void BundleRecord_GivesItsAssetBackAtTheNextDispatch()
    {
        var path = _f.WriteBundle("trees.scenic3d");
        Mesh? mesh = null;
        AssetBundleLoader.LoadAsset<Mesh>(path, "Tree", m => mesh = m);
        // The load answers through its callback in a later frame, so frames run until the mesh has
        // arrived.
        _f.Until(() => mesh is not null, "mesh");
        var record = CreateSimpleResourceInternal(mesh, "Tree", null, ResourceSourceType.LocalAssetBundle)!;
        Assert.IsType<LodMesh>(record);

        record.Dispose();
        Assert.Null(record.Asset);
        // The record lets go of its asset at once, but the bundle's count of it drops only when
        // the dispatcher runs the queued release.
        Assert.Equal(1, AssetBundleLoader.AssetCount<Mesh>(path, "Tree"));
        _f.Frames();
        Assert.Equal(0, AssetBundleLoader.AssetCount<Mesh>(path, "Tree"));
        Assert.False(EngineObject.Exists(mesh));            // the bundle closed with it
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MaterialRecord_DisposesItsTextures_AndDestroysOnlyItsOwnMaterial(bool callersMaterial)
    {
        var texture = BuiltInTexture("Textures/Wood");
        var material = new Material("Standard");
        // The last argument says whether the material belongs to the caller. The textures passed
        // in belong to the record in both cases.
        var record = new LodMaterial(material, "Wood", 1, new IDisposable[] { texture }, callersMaterial);
        record.Dispose();
        _f.Frames();
        Assert.True(texture.IsDisposed);
        // True expects the material to survive, false expects it to be destroyed with its record.
        Assert.Equal(callersMaterial, EngineObject.Exists(material));
    }

    /// <summary>
    /// The texture is returned by strong reference so that it can be examined after its record is
    /// collected; the record itself leaves only as a weak reference. Inlining could keep it alive
    /// in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    (WeakReference Record, Texture2D Texture) DropRecord()
    {
        var record = BuiltInTexture("Textures/Wood");
        return (new WeakReference(record), record.Asset!);
    }

    [Fact]
    public void DroppedRecord_StillReleasesItsAsset_ThroughTheDispatcher()
    {
        var (weak, texture) = DropRecord();
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);
        // Finalizers run on a thread of their own, so the unload is left to the dispatcher and the
        // texture still exists until the next frame.
        Assert.True(EngineObject.Exists(texture));
        _f.Frames();
        Assert.False(EngineObject.Exists(texture));
    }

    [Fact]
    public void SimpleRecords_AreMadeOnlyForMeshesTexturesAndTemplates()
    {
        Assert.IsType<LodMesh>(CreateSimpleResourceInternal(new Mesh(), "m", null, ResourceSourceType.ScenicResource));
        Assert.IsType<LodTexture>(CreateSimpleResourceInternal(new Texture2D(1, 1), "t", null, ResourceSourceType.ScenicResource));
        Assert.IsType<LodGameObject>(CreateSimpleResourceInternal(new SceneObject("g"), "g", null, ResourceSourceType.ScenicResource));
        // The asset's type picks the record class, and a material has none here: the result is
        // null rather than an exception.
        Assert.Null(CreateSimpleResourceInternal(new Material("Standard"), "x", null, ResourceSourceType.ScenicResource));
        Assert.Null(GetCachedResource<Mesh>("nothing", null));
        Assert.Null(IncrementResourceRefCountInCache<Mesh>(null, 1));
    }
    [Fact]
    public void PinOfALinkAtAnotherLod_HoldsTheChain_AndReleasesItWhenThePinGoes()
    {
        var record = BuiltInTexture("Textures/Wood", lod: 2);
        var texture = record.Asset!;
        var atFour = IncrementResourceRefCountInCache(record, 4)!;    // found at 2, asked for at 4
        var outer = IncrementResourceRefCountInCache(atFour, 4)!;     // the caller's holder under 4
        // The pin lands on what id 4 shares, which is atFour. Through it the record at LOD 2 stays
        // held as well.
        Assert.True(LodResourceCache.AddPersistentResource(outer));

        outer.Dispose();
        _f.Frames(4);
        Assert.True(EngineObject.Exists(texture));
        Assert.False(atFour.IsDisposed);

        Assert.True(LodResourceCache.RemovePersistentResource<Texture2D>("Textures/Wood", 4));
        // Removing the pin takes the last hold on atFour, whose release then frees the record
        // under LOD 2.
        _f.Frames(4);
        Assert.True(atFour.IsDisposed);
        Assert.True(record.IsDisposed);
        Assert.False(LodResourceCache.HasResource<Texture2D>("Textures/Wood", 2));
        Assert.False(EngineObject.Exists(texture));
    }

    [Fact]
    public void AHolderLeftFromTheLastRun_CountsOutNothingOfThisRunsRecordOfItsId()
    {
        var lastRuns = IncrementResourceRefCountInCache<Mesh>(new LodMesh(new Mesh(), "Rock", 0, ResourceSourceType.ScenicResource), 0)!;

        using var next = new TestKit.HeadlessHost();
        // The fixture set up a dispatcher only for its own run; the new run needs one before
        // anything can be released in it.
        Dispatcher.Instance!.Ensure();
        var record = new LodMesh(new Mesh(), "Rock", 0, ResourceSourceType.ScenicResource);
        var first = IncrementResourceRefCountInCache<Mesh>(record, 0)!;
        var second = GetCachedResource<Mesh>("Rock", 0)!;
        // This holder has the same name, LOD and type as the new record. Counted out by id alone,
        // it would turn 2 into 1, and disposing first would then unload the mesh while second
        // still uses it.
        lastRuns.Dispose();
        next.RunFrames(2);
        Assert.Equal(2, LodResourceCache.CountOf<Mesh>("Rock", 0));

        first.Dispose();
        next.RunFrames(2);
        Assert.False(record.IsDisposed);
        Assert.NotNull(second.Asset);
        second.Dispose();
        next.RunFrames(2);
        Assert.True(record.IsDisposed);
    }
}
