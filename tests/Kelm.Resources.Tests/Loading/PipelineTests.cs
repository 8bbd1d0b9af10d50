/*
 * Checks the path of a single load from request to release: which LODs and sources are tried and
 * in what order, when the callback runs, and what is given back. A request first looks in
 * LodResourceCache, where a hit completes inside the call and skips the callback; a miss walks the
 * LODs and sources and delivers on a later frame. Tests place assets with LodFixtures, start the
 * load, pump frames with the fixture, and compare the record with the counts kept by the loaders
 * underneath. Received, also used by the material tests, collects the callbacks so that a missing
 * or repeated one is noticed.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;
using static Kelm.LodResourceLoader;

namespace Kelm.Resources.Tests.Loading;

/// <summary>Records what a load's callback received, and whether it came inside the call.</summary>
public sealed class Received<T> where T : class
{
    public readonly List<T?> Calls = new();
    public Action<T?> Callback => r => Calls.Add(r);
    /// <summary>
    /// Fails the test unless there was exactly one callback. A null result counts as a call, so a
    /// failed load can be told apart from one that was never answered.
    /// </summary>
    public T? Single => Assert.Single(Calls);
}

public sealed class PipelineTests : IDisposable
{
    readonly Fixture _f = new();
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The caller's record may be a counting holder wrapped around another, so the holders are
    /// peeled off until the simple record that knows its source is reached. A null record throws
    /// and fails the test.
    /// </summary>
    static ResourceSourceType SourceOf<T>(LodResource<T>? r) where T : class
    {
        while (r is RefCountedLodResource<T> holder) r = holder.Original;
        return ((LodSimpleResource<T>)r!).SourceType;
    }

    /// <summary>
    /// The asset exists at LOD 2 while LOD 4 is asked for, so the lookup passes 4 and 3 before it
    /// finds it. Naming no source makes the loader go through its own priority list, which must
    /// reach each of the three.
    /// </summary>
    [Theory]
    [InlineData(ResourceSourceType.ScenicResource)]
    [InlineData(ResourceSourceType.StreamingAssetsAssetBundle)]
    [InlineData(ResourceSourceType.LocalAssetBundle)]
    public void MeshFoundOnlyAtALowerLod_IsFoundInEachSource_AndCachedUnderBothLods(ResourceSourceType source)
    {
        switch (source)
        {
            case ResourceSourceType.ScenicResource: LodFixtures.BuiltInMesh("Planet/Earth", 2); break;
            case ResourceSourceType.StreamingAssetsAssetBundle: LodFixtures.StreamingMeshBundle("Planet/Earth", 2); break;
            default: LodFixtures.LocalMeshBundle("Planet/Earth", 2); break;
        }
        var got = new Received<LodResource<Mesh>>();
        var work = _loader.LoadMeshAsync("Planet/Earth", 4, got.Callback);
        Assert.False(work.IsCompleted);
        _f.Until(() => got.Calls.Count > 0, "the mesh");

        var record = got.Single!;
        Assert.Same(record, work.LoadedResource);
        // The record reports the LOD that was found, not the one requested, although the cache
        // answers for both.
        Assert.Equal(2, record.Lod);
        Assert.Equal(LodFixtures.VerticesFor(2), record.Asset!.Vertices.Length);
        Assert.Equal(source, SourceOf(record));
        Assert.True(LodResourceCache.HasResource<Mesh>("Planet/Earth", 2));
        Assert.True(LodResourceCache.HasResource<Mesh>("Planet/Earth", 4));

        // Held: the next request is answered inside the call, without its callback.
        var again = new Received<LodResource<Mesh>>();
        var hit = _loader.LoadMeshAsync("Planet/Earth", 4, again.Callback);
        Assert.True(hit.IsCompleted);
        Assert.Same(record.Asset, hit.LoadedResource!.Asset);
        _f.Frames(2);
        Assert.Empty(again.Calls);

        // Once both holders are gone the asset goes with them, without waiting for a collection.
        var mesh = record.Asset;
        record.Dispose();
        hit.LoadedResource.Dispose();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 2));
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 4));
        // A built-in asset is judged by its loader's count falling to zero; a mesh from a bundle
        // must actually be destroyed.
        if (source == ResourceSourceType.ScenicResource) Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth02"));
        else Assert.False(EngineObject.Exists(mesh));
    }

    /// <summary>
    /// Neither request finds the asset cached, because both start before it arrives. They must end
    /// with two holders on one record, so the cache counts 2 while the built-in loader counts 1.
    /// </summary>
    [Fact]
    public void TwoRequestsInFlightAtOnce_ShareOneRecord_AndTheSecondLoadIsGivenBackAtOnce()
    {
        LodFixtures.BuiltInMesh("Planet/Earth", 1);
        var first = _loader.LoadMeshAsync("Planet/Earth", 1);
        var second = _loader.LoadMeshAsync("Planet/Earth", 1);
        _f.Until(() => first.IsCompleted && second.IsCompleted, "both meshes");
        _f.Frames(3);
        Assert.Same(first.LoadedResource!.Asset, second.LoadedResource!.Asset);
        Assert.Equal(2, LodResourceCache.CountOf<Mesh>("Planet/Earth", 1));
        Assert.Equal(1, ScenicResourcesLoader.CountOf("Planet/Earth01"));   // the one shared record's
    }

    [Fact]
    public void LodSequence_AndWhatStopsIt()
    {
        // LOD 3 gives 3, 2, 1, 0 and then null for the name without a LOD. A request for 40 is
        // capped: 18 entries are 16 down to 0 plus null. A negative LOD leaves null alone.
        Assert.Equal([3, 2, 1, 0, null], _loader.EnumerateLodsToLookup(3));
        Assert.Equal(18, _loader.EnumerateLodsToLookup(40).Count());
        Assert.Equal([null], _loader.EnumerateLodsToLookup(-1));

        // A custom name, or a disabled lookup, tries only the LOD asked for.
        LodFixtures.LocalMeshBundle("Planet/Earth", 1);
        var custom = _loader.LoadMeshAsync("Planet/Earth", 3, null, ResourceSourceType.LocalAssetBundle,
            new LodMeshLoadParams { CustomFullName = Path.Combine(AppFolders.PersistentData, "Planet/Mesh/Earth.scenic3d") });
        // Completion inside the call with nothing loaded shows that the lookup stopped at LOD 3,
        // although the same path answers for LOD 1 further down.
        Assert.True(custom.IsCompleted);
        Assert.Null(custom.LoadedResource);
        var exact = new LodResourceLoader { Helper = { ResourceLODLookupEnabled = false } };
        Assert.True(exact.LoadMeshAsync("Planet/Earth", 3, null, ResourceSourceType.LocalAssetBundle).IsCompleted);

        var found = _loader.LoadMeshAsync("Planet/Earth", 1, null, ResourceSourceType.LocalAssetBundle,
            new LodMeshLoadParams { CustomFullName = Path.Combine(AppFolders.PersistentData, "Planet/Mesh/Earth.scenic3d") });
        _f.Until(() => found.IsCompleted, "the custom local bundle");
        Assert.Equal(LodFixtures.VerticesFor(1), found.LoadedResource!.Asset!.Vertices.Length);
    }

    /// <summary>
    /// A template load without a named source ends empty inside the call, and the same load
    /// succeeds once the source is given.
    /// </summary>
    [Fact]
    public void SourcesOfEachKind_TemplatesNeedOne_AndTextureFilesAreForTexturesOnly()
    {
        LodFixtures.LocalTemplateBundle("Trees/Oak", 0);
        var none = _loader.LoadGameObjectAsync("Trees/Oak", 0);
        Assert.True(none.IsCompleted);
        Assert.Null(none.LoadedResource);
        var oak = _loader.LoadGameObjectAsync("Trees/Oak", 0, null, ResourceSourceType.LocalAssetBundle);
        _f.Until(() => oak.IsCompleted, "the template");
        Assert.Equal("Oak00", oak.LoadedResource!.Asset!.Name);

        var file = LodFixtures.LocalTextureFile("Planet/Main/Earth");
        // A texture file is no source for a mesh, and a texture file load without a LOD has no
        // size to ask for; both end inside the call.
        var meshFromFile = _loader.LoadMeshAsync("Planet/Main/Earth", 1, null, ResourceSourceType.LocalFile);
        Assert.True(meshFromFile.IsCompleted);
        Assert.Null(meshFromFile.LoadedResource);
        Assert.True(_loader.LoadTextureAsync("Planet/Main/Earth", null, null, ResourceSourceType.LocalFile).IsCompleted);

        var got = new Received<LodResource<Texture2D>>();
        var texture = _loader.LoadTextureAsync("Planet/Main/Earth", 1, got.Callback, ResourceSourceType.LocalFile);
        Assert.False(texture.IsCompleted);
        _f.Until(() => got.Calls.Count > 0, "the texture file");
        var record = got.Single!;
        var fileRecord = (LodTexture)((RefCountedLodResource<Texture2D>)record).Original!;
        // The texture manager knows the file by its URL without the four characters of the
        // extension. LOD 1 corresponds to a desired size of 256.
        Assert.Equal("file://" + file[..^".pvr".Length], fileRecord.NameForTextureManager);
        Assert.Equal(256, fileRecord.DesiredSize);
        Assert.Equal((256, 256), (record.Asset!.Width, record.Asset.Height));

        // The record is a holder at the texture manager: its last disposal frees the texture.
        var loaded = record.Asset;
        record.Dispose();
        _f.Frames(4);
        Assert.True(loaded.IsDestroyed);
    }

    /// <summary>
    /// A texture and a mesh share the name Rocks/Slab00. The mesh load finds the texture in the
    /// built-in source, must hand that hold back, and goes on to the local bundle; a count of 2 at
    /// the end would be a leaked hold.
    /// </summary>
    [Fact]
    public void BuiltInOfAnotherKind_IsGivenBack_AndTheMeshIsLookedForElsewhere()
    {
        LodFixtures.BuiltInTexture("Rocks/Slab", 0);
        LodFixtures.LocalMeshBundle("Rocks/Slab", 0);
        var texture = _loader.LoadTextureAsync("Rocks/Slab", 0, null, ResourceSourceType.ScenicResource);
        _f.Until(() => texture.IsCompleted, "the texture");
        Assert.Equal(1, ScenicResourcesLoader.CountOf("Rocks/Slab00"));

        var mesh = _loader.LoadMeshAsync("Rocks/Slab", 0);
        _f.Until(() => mesh.IsCompleted, "the mesh");
        Assert.Equal(ResourceSourceType.LocalAssetBundle, SourceOf(mesh.LoadedResource));
        Assert.Equal(1, ScenicResourcesLoader.CountOf("Rocks/Slab00"));   // the texture's own count only
    }

    [Fact]
    public void CancelWhileASourceWaits_StopsTheLookup_AndGivesTheAssetBack()
    {
        var path = LodFixtures.StreamingMeshBundle("Planet/Earth", 0);
        LodFixtures.LocalMeshBundle("Planet/Earth", 0);
        var got = new Received<LodResource<Mesh>>();
        var work = _loader.LoadMeshAsync("Planet/Earth", 0, got.Callback, ResourceSourceType.StreamingAssetsAssetBundle);
        // One frame lets the bundle load begin, so the cancel meets a source that is already
        // waiting.
        _f.Frames(1);
        work.Cancel();
        // A load of the same asset joins the cancelled one, so its arrival shows when the cancelled one's came.
        Mesh? probe = null;
        AssetBundleLoader.LoadAsset<Mesh>(path, "Earth00", m => probe = m);
        _f.Until(() => probe is not null, "the joined load");
        _f.Frames(3);
        Assert.Empty(got.Calls);
        // A cancelled work is not marked completed, so waiting for IsCompleted would not end. The
        // asset still arrives and has to be released, which leaves the probe as the sole holder.
        Assert.False(work.IsCompleted);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 0));
        Assert.Equal(1, AssetBundleLoader.AssetCount<Mesh>(path, "Earth00"));   // the probe's only
        Assert.Equal(1, AssetBundle.OpenCount);
    }

    /// <summary>
    /// The prefix is not a valid address, so the download source fails while starting. That error
    /// must be logged and treated as a miss, letting the second entry of the priority list answer.
    /// </summary>
    [Fact]
    public void SourceThatCannotStart_IsLogged_AndTheNextSourceAnswers()
    {
        LodFixtures.StreamingMeshBundle("Planet/Earth", 0);
        _loader.Helper.MeshSourceTypePriorityList = [ResourceSourceType.DownloadableAssetBundle, ResourceSourceType.StreamingAssetsAssetBundle];
        _loader.Helper.DefaultServerPrefix = "not a server";
        var work = _loader.LoadMeshAsync("Planet/Earth", 0);
        _f.Until(() => work.IsCompleted, "the mesh");
        Assert.Equal(ResourceSourceType.StreamingAssetsAssetBundle, SourceOf(work.LoadedResource));
        Assert.Contains(_f.Log.Lines(LogLevel.Error), l => l.StartsWith("LodResourceLoader.LoadSimpleResourceAsyncSwitch: DownloadableAssetBundle Planet/Earth: ", StringComparison.Ordinal));
    }
    /// <summary>
    /// The old record's release is already posted when the new load takes the same mesh. The count
    /// must end at 1: the late release may take away the old hold only, not destroy the mesh just
    /// delivered.
    /// </summary>
    [Fact]
    public void BundleMeshAskedForAgainWhileItsLastRecordIsReleased_IsDeliveredAlive()
    {
        var path = LodFixtures.LocalMeshBundle("Planet/Earth", 0);
        var first = _loader.LoadMeshAsync("Planet/Earth", 0, null, ResourceSourceType.LocalAssetBundle);
        _f.Until(() => first.IsCompleted, "the mesh");
        first.LoadedResource!.Dispose();
        _f.Frames(1);   // the holder's step: the cache forgets the mesh, and the bundle's release is posted

        var got = new Received<LodResource<Mesh>>();
        _loader.LoadMeshAsync("Planet/Earth", 0, got.Callback, ResourceSourceType.LocalAssetBundle);
        _f.Until(() => got.Calls.Count > 0, "the mesh again");
        _f.Frames(3);
        var mesh = got.Single!.Asset;
        Assert.True(EngineObject.Exists(mesh));
        Assert.Equal(1, AssetBundleLoader.AssetCount<Mesh>(path, "Earth00"));
        Assert.Equal(1, AssetBundleLoader.BundleLoader.BundleCount("file://" + path));

        got.Single!.Dispose();
        // With the new record gone as well, the mesh is destroyed, so surviving the overlap did
        // not leave an extra hold.
        _f.Frames(4);
        Assert.False(EngineObject.Exists(mesh));
    }

    /// <summary>
    /// A hit under the requested LOD 4 must still report 2, as the first load did; otherwise a
    /// caller would see a different LOD depending on the state of the cache.
    /// </summary>
    [Fact]
    public void CacheHit_ReportsTheLodTheMeshWasFoundAt_AsTheMissDid()
    {
        LodFixtures.BuiltInMesh("Planet/Earth", 2);
        var miss = _loader.LoadMeshAsync("Planet/Earth", 4, null, ResourceSourceType.ScenicResource);
        _f.Until(() => miss.IsCompleted, "the mesh");
        var hit = _loader.LoadMeshAsync("Planet/Earth", 4, null, ResourceSourceType.ScenicResource);
        Assert.True(hit.IsCompleted);
        Assert.Equal((int?)2, miss.LoadedResource!.Lod);
        Assert.Equal((int?)2, hit.LoadedResource!.Lod);
        // Both records count under the requested LOD 4, so both must be disposed before that entry
        // and the built-in count can go.
        Assert.Equal(2, LodResourceCache.CountOf<Mesh>("Planet/Earth", 4));

        miss.LoadedResource.Dispose();
        hit.LoadedResource.Dispose();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Planet/Earth", 4));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Earth02"));
    }

    [Fact]
    public void TextureFileRecord_ArrivesOnALaterDispatch_EvenWhenTheManagerAnswersAtOnce()
    {
        var file = LodFixtures.LocalTextureFile("Planet/Main/Earth");
        var held = _loader.LoadTextureAsync("Planet/Main/Earth", 1, null, ResourceSourceType.LocalFile);
        _f.Until(() => held.IsCompleted, "the texture file");
        Assert.NotNull(TextureManager.Instance.GetTextureSimple("file://" + file[..^".pvr".Length], 256));   // counted: the manager answers in the call

        var got = new Received<LodResource<Texture2D>>();
        // LoadTextureAsync would find the held record in the cache and finish without a callback.
        // This direct call reaches the texture manager, which has the texture ready, and even so
        // the callback must wait for the next frame.
        _loader.LoadTextureInternal(file, "Planet/Main/Earth", 1, ResourceSourceType.LocalFile, got.Callback);
        Assert.Empty(got.Calls);
        _f.Frames(1);
        Assert.Same(held.LoadedResource!.Asset, got.Single!.Asset);
        // Both records hold the same texture, so each is disposed.
        got.Single!.Dispose();
        held.LoadedResource.Dispose();
    }
}
