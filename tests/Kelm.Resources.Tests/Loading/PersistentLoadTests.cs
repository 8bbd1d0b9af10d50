/*
 * Checks what the makePersistent switch does to a resource's lifetime. A pin in LodResourceCache
 * counts as a holder of its own beside the callers' records, so an asset goes only when both the
 * records and the pin are gone; materials are not pinned. The tests load, dispose the records,
 * pump a few frames so that deferred releases run, and then look at the asset and the cache. The
 * constructor supplies a texture at LOD 1 and a mesh at LOD 2, on which the expected levels
 * depend.
 */
using Platform.Engine;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Loading;

public sealed class PersistentLoadTests : IDisposable
{
    readonly Fixture _f = new();
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public PersistentLoadTests()
    {
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 1);
        LodFixtures.BuiltInMesh("Rocks/A", 2);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void PersistentTexture_OutlivesTheCallersRecord_UntilItsPinIsRemoved()
    {
        bool pinnedBeforeCallback = false;
        Texture2D? texture = null;
        var work = _loader.LoadTextureAsync("Planet/Main/Earth", 1, r =>
        {
            // AddPersistentResource returns false for a resource that is already pinned. False
            // here therefore means that the loader had pinned the texture before calling back,
            // which is what lets the caller dispose it at once.
            pinnedBeforeCallback = !LodResourceCache.AddPersistentResource(r);
            texture = r!.Asset;
            r!.Dispose();   // the caller lets go at once: only the pin holds it now
        }, ResourceSourceType.ScenicResource, null, makePersistent: true);
        _f.Until(() => work.IsCompleted, "the texture");
        Assert.True(pinnedBeforeCallback);
        _f.Frames(6);
        Assert.True(EngineObject.Exists(texture));
        Assert.True(LodResourceCache.HasResource<Texture2D>("Planet/Main/Earth", 1));

        // A cache hit is pinned during the call; removing both pins and the last holder lets it go.
        var hit = _loader.LoadTextureAsync("Planet/Main/Earth", 1, null, null, null, makePersistent: true);
        Assert.True(hit.IsCompleted);
        Assert.False(LodResourceCache.AddPersistentResource(hit.LoadedResource));   // already pinned
        hit.LoadedResource!.Dispose();
        // One removal is enough although two loads asked for a pin, because pinning a pinned
        // resource adds nothing. It must follow the disposal of the hit's record, or that record
        // would keep the texture alive.
        Assert.True(LodResourceCache.RemovePersistentResource<Texture2D>("Planet/Main/Earth", 1));
        _f.Frames(6);
        Assert.False(EngineObject.Exists(texture));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Planet/Main/Earth01"));
    }

    /// <summary>
    /// With no pin, the two callers' records are the only holders, and disposing both clears the
    /// cache entry.
    /// </summary>
    [Fact]
    public void WithoutTheSwitch_NothingIsPinned_AndParameterLoadsTakeTheirNameAndLod()
    {
        var work = _loader.EnqueueLoadMeshAsyncWithParams(ResourceSourceType.ScenicResource, new LodMeshLoadParams { Name = "Rocks/A", Lod = 2 }, null);
        _f.Until(() => work.IsCompleted, "the mesh");
        Assert.Equal(LodFixtures.VerticesFor(2), work.LoadedResource!.Asset!.Vertices.Length);
        var again = _loader.EnqueueLoadMeshAsync("Rocks/A", 2, null, null, null, makePersistent: false);
        Assert.True(again.IsCompleted);
        work.LoadedResource.Dispose();
        again.LoadedResource!.Dispose();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Rocks/A", 2));
    }
    /// <summary>
    /// The switch is accepted for a material without effect: the cache gets no entry, and ownership
    /// stays with the caller's record.
    /// </summary>
    [Fact]
    public void PersistentMaterial_PinsNothing_SoTheCallersRecordStaysWholeAndStaysTheCallers()
    {
        LodFixtures.RegisterShaders();
        var work = _loader.LoadMaterialAsync(LodFixtures.PlainShader, "Planet/Earth", 1, null, ResourceSourceType.ScenicResource, null, makePersistent: true);
        _f.Until(() => work.IsCompleted, "the material");
        var record = work.LoadedResource!;
        var material = record.Asset;
        Assert.False(LodResourceCache.HasResource<Material>("Planet/Earth", 1));

        // Emptying the persistent table leaves the caller's record and material alone.
        LodResourceCache.RemoveAndDisposeUnusedPersistentResources();
        _f.Frames(4);
        Assert.False(record.IsDisposed);
        Assert.True(EngineObject.Exists(material));

        // The caller's own dispose is what ends it, and nothing is left behind claiming it.
        record.Dispose();
        _f.Frames(4);
        Assert.False(EngineObject.Exists(material));
        Assert.False(LodResourceCache.HasResource<Material>("Planet/Earth", 1));
        // The material's texture was held through its record alone, so it leaves the cache too.
        Assert.False(LodResourceCache.HasResource<Texture2D>("Planet/Main/Earth", 1));
    }

    /// <summary>
    /// The mesh exists at LOD 2 but is asked for at LOD 4, so it is cached under both levels.
    /// Releasing the pins has to clear both entries, or the built-in count would stay above zero.
    /// </summary>
    [Fact]
    public void PinnedHitAtAnotherLod_IsReleasedOnceTheHoldersAndThePinsAreGone()
    {
        var first = _loader.LoadMeshAsync("Rocks/A", 4, null, ResourceSourceType.ScenicResource, null, makePersistent: true);
        _f.Until(() => first.IsCompleted, "the mesh");
        var hit = _loader.LoadMeshAsync("Rocks/A", 4, null, ResourceSourceType.ScenicResource, null, makePersistent: true);
        Assert.True(hit.IsCompleted);
        var mesh = hit.LoadedResource!.Asset;

        // Both callers' holders go first, since the call below drops pins that nobody else is
        // using.
        first.LoadedResource!.Dispose();
        hit.LoadedResource.Dispose();
        _f.Frames(6);
        Assert.True(EngineObject.Exists(mesh));   // pinned
        LodResourceCache.RemoveAndDisposeUnusedPersistentResources();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Rocks/A", 2));
        Assert.False(LodResourceCache.HasResource<Mesh>("Rocks/A", 4));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Rocks/A02"));
    }
}
