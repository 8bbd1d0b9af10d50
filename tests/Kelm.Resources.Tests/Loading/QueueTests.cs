/*
 * Checks how the shared LodResourceLoader queues its loads: queued ones run one after another, a
 * cached resource is served at once beside them, and a cancelled, cleared or throwing load does
 * not block those behind it. The constructor registers shaders and three built-in meshes, all at
 * lod 0. A test then enqueues loads and lets the fixture run frames until a condition holds,
 * comparing the order of callbacks, the state of the returned handles and the mesh counts kept by
 * ScenicResourcesLoader and LodResourceCache.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Resources.Tests.Loading;

public sealed class QueueTests : IDisposable
{
    readonly Fixture _f = new();
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public QueueTests()
    {
        LodFixtures.RegisterShaders();
        foreach (var name in new[] { "Rocks/A", "Rocks/B", "Rocks/C" }) LodFixtures.BuiltInMesh(name, 0);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void QueuedLoads_RunOneAtATime_TheNextStartingADispatchAfterTheCallbackReturned()
    {
        var events = new List<string>();
        var a = _loader.EnqueueLoadMeshAsync("Rocks/A", 0, r => events.Add("A done, busy " + _loader.IsProcessingEnqueuedLoads()), ResourceSourceType.ScenicResource);
        var b = _loader.EnqueueLoadMeshAsync("Rocks/B", 0, r => events.Add("B done"), ResourceSourceType.ScenicResource);
        Assert.True(_loader.IsProcessingEnqueuedLoads());
        // The counters hold the poll in which each event was first seen. Should A's callback and
        // B's mesh show up in the same poll, both would get the same number and the strict
        // comparison below would fail.
        int frames = 0, bStarted = -1, aDone = -1;
        _f.Until(() =>
        {
            frames++;
            if (aDone < 0 && events.Count > 0) aDone = frames;
            if (bStarted < 0 && ScenicResourcesLoader.CountOf("Rocks/B00") > 0) bStarted = frames;
            return b.IsCompleted && !_loader.IsProcessingEnqueuedLoads();
        }, "both queued loads");

        Assert.Equal(["A done, busy True", "B done"], events);
        Assert.True(bStarted > aDone);
        Assert.NotNull(a.LoadedResource);
        Assert.Equal(LodFixtures.VerticesFor(0), b.LoadedResource!.Asset!.Vertices.Length);
    }

    [Fact]
    public void CacheHit_AndAMaterialWithEveryTextureCached_RunAtOnce_BesideARunningQueue()
    {
        // The mesh and the texture are loaded outside the queue and kept in locals, so they are in
        // the cache when the queue is asked for them. The material can then be built without a
        // load of its own.
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 0);
        var held = _loader.LoadMeshAsync("Rocks/A", 0, null, ResourceSourceType.ScenicResource);
        var texture = _loader.LoadTextureAsync("Planet/Main/Earth", 0);
        _f.Until(() => held.IsCompleted && texture.IsCompleted, "the cached resources");

        var running = _loader.EnqueueLoadMeshAsync("Rocks/B", 0, null, ResourceSourceType.ScenicResource);
        Assert.True(_loader.IsProcessingEnqueuedLoads());
        var calls = new Received<LodResource<Mesh>>();
        var hit = _loader.EnqueueLoadMeshAsync("Rocks/A", 0, calls.Callback, ResourceSourceType.ScenicResource);
        Assert.True(hit.IsCompleted);
        var material = _loader.EnqueueLoadMaterialAsync(LodFixtures.PlainShader, "Planet/Earth", 0);
        Assert.True(material.IsCompleted);
        Assert.NotNull(material.LoadedResource!.Asset!.GetTexture("_MainTex"));
        _f.Until(() => running.IsCompleted, "the running load");
        // A cache hit is handed back already completed and its callback is not called, even after
        // the frames that finish the running load. A caller must therefore look at IsCompleted and
        // not rely on the callback alone.
        Assert.Empty(calls.Calls);
    }

    [Fact]
    public void Cancelled_Cleared_AndThrowingLoads_LeaveTheQueueRunning()
    {
        var events = new List<string>();
        // A's callback throws, yet A still counts as completed and the queue moves on. B is
        // cancelled while it waits, so it neither completes nor calls back, and C is the one event
        // recorded.
        var a = _loader.EnqueueLoadMeshAsync("Rocks/A", 0, _ => throw new InvalidOperationException("caller broke"), ResourceSourceType.ScenicResource);
        var b = _loader.EnqueueLoadMeshAsync("Rocks/B", 0, _ => events.Add("B"), ResourceSourceType.ScenicResource);
        var c = _loader.EnqueueLoadMeshAsync("Rocks/C", 0, _ => events.Add("C"), ResourceSourceType.ScenicResource);
        b.Cancel();
        _f.Until(() => c.IsCompleted, "the third load");
        Assert.Equal(["C"], events);
        Assert.False(b.IsCompleted);
        Assert.True(a.IsCompleted);
        var crash = Assert.Single(_f.Log.Lines(LogLevel.Error), l => l.StartsWith("LodResourceLoader.EnqueueLoadResource: callback crash: ", StringComparison.Ordinal));
        Assert.StartsWith("LodResourceLoader.EnqueueLoadResource: callback crash: caller broke\n", crash);
        _f.Until(() => !_loader.IsProcessingEnqueuedLoads(), "the queue to go idle");

        // Cancelling the running load frees the queue; clearing cancels what waits, so its holder can tell.
        events.Clear();
        var running = _loader.EnqueueLoadMeshAsync("Rocks/B", 0, _ => events.Add("running"), ResourceSourceType.ScenicResource);
        var waiting = _loader.EnqueueLoadMeshAsync("Rocks/C", 1, _ => events.Add("waiting"), ResourceSourceType.ScenicResource);
        running.Cancel();
        _loader.ClearLoadQueue();
        Assert.True(waiting.IsCanceled);
        _f.Until(() => !_loader.IsProcessingEnqueuedLoads(), "the queue freed by the cancel");
        var next = _loader.EnqueueLoadMeshAsync("Rocks/A", 1, _ => events.Add("next"), ResourceSourceType.ScenicResource);
        _f.Until(() => next.IsCompleted, "a load after the clear");
        // The extra frames give a late callback of the cancelled or cleared load time to show up
        // before the list is compared.
        _f.Frames(20);
        Assert.Equal(["next"], events);
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Rocks/B00"));   // the cancelled load's mesh went back
    }

    [Fact]
    public void QueuedRecord_IsAllThatHoldsTheMesh_SoItsDisposalReleasesItWithoutACollection()
    {
        // Lod 2 is asked for but just lod 0 is registered, so the record reports lod 0 while the
        // cache counts it under the requested 2. Disposing it must clear both entries.
        var work = _loader.EnqueueLoadMeshAsync("Rocks/A", 2, null, ResourceSourceType.ScenicResource);
        _f.Until(() => work.IsCompleted, "the queued mesh");
        _f.Frames(3);
        Assert.Equal(0, work.LoadedResource!.Lod);
        Assert.Equal(1, LodResourceCache.CountOf<Mesh>("Rocks/A", 2));
        work.LoadedResource.Dispose();
        _f.Frames(6);
        Assert.False(LodResourceCache.HasResource<Mesh>("Rocks/A", 0));
        Assert.False(LodResourceCache.HasResource<Mesh>("Rocks/A", 2));
        Assert.Equal(0, ScenicResourcesLoader.CountOf("Rocks/A00"));
    }
    [Fact]
    public void QueueSlot_IsFreedADispatchAfterTheCallback_NotInIt()
    {
        bool called = false;
        _loader.EnqueueLoadMeshAsync("Rocks/A", 0, _ => called = true, ResourceSourceType.ScenicResource);
        _f.Until(() => called, "the queued load");
        _f.Frames(1);   // the slot's completion runs, and the queue signals itself
        // The callback's flag ends the wait, one frame later the queue is still busy, and a second
        // frame makes it idle. Code that polls from inside its own callback therefore still reads
        // true.
        Assert.True(_loader.IsProcessingEnqueuedLoads());
        _f.Frames(1);
        Assert.False(_loader.IsProcessingEnqueuedLoads());
    }
}
