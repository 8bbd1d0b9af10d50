/*
 * Measures what loading LOD resources costs in frames and in memory. The first test counts the
 * frames between a request and its completed record for a hit in the built-in resources, a hit in
 * a local file and a miss that runs down the whole LOD ladder. The second lets 500 auto-loading
 * objects settle and requires further frames to allocate nothing. Field initialisers run before
 * the constructor body, so the fixture exists before the main loader is read and the shaders are
 * registered.
 */
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;
using Xunit.Abstractions;

namespace Kelm.Resources.Tests.Objects;

/// <summary>Frames from a request to the record in hand, and the per-frame cost of idle LOD objects.</summary>
public sealed class LodFrameCountTests : IDisposable
{
    readonly Fixture _f = new();
    readonly ITestOutputHelper _out;
    readonly LodResourceLoader _loader = LodResourceLoader.MainLoader;

    public LodFrameCountTests(ITestOutputHelper output)
    {
        _out = output;
        LodFixtures.RegisterShaders();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first assertion rejects a request that is already complete before a frame has run, since
    /// its count would say nothing about frames.
    /// </summary>
    int FramesUntil(Func<bool> done, string what)
    {
        Assert.False(done());
        return _f.Host.RunUntilWithIo(done, what);
    }

    [Fact]
    public void FramesToARecord_ForABuiltInHit_ALocalFileHit_AndAMissOverEveryLod()
    {
        LodFixtures.BuiltInMesh("Planet/Earth", 3);
        LodFixtures.LocalTextureFile("Planet/Main/Earth");

        var builtIn = _loader.LoadMeshAsync("Planet/Earth", 3);
        int builtInFrames = FramesUntil(() => builtIn.IsCompleted, "the built-in mesh");
        Assert.NotNull(builtIn.LoadedResource);

        var localFile = _loader.LoadTextureAsync("Planet/Main/Earth", 1);
        int localFileFrames = FramesUntil(() => localFile.IsCompleted, "the texture file");
        Assert.NotNull(localFile.LoadedResource);

        var miss = _loader.LoadMeshAsync("Planet/Nowhere", 16);
        int missFrames = FramesUntil(() => miss.IsCompleted, "the miss");
        Assert.Null(miss.LoadedResource);
        // Every LOD from 16 down, and the plain name, was asked of every mesh source.
        Assert.Equal(18, _f.Log.Count("Scenic resource is not loaded for Planet/Nowhere"));
        // LODs 16 down to 0 are 17 attempts and the plain name makes 18, so the bound asks for a
        // frame per attempt on average.
        Assert.True(missFrames >= 18);

        _out.WriteLine($"frames to the record: built-in hit {builtInFrames}, local-file hit {localFileFrames}, miss over 17 LODs and the plain name {missFrames}");
    }

    [Fact]
    public void IdleFrameOf500AutoLoadingObjects_AllocatesNothing()
    {
        LodFixtures.BuiltInMesh("Planet/Earth", 0);
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 0);
        var objects = Enumerable.Range(0, 500).Select(i =>
        {
            var o = new SceneObject("planet " + i);
            var loader = o.AddComponent<LodResourceLoaderObject>();
            loader.meshFilter = o.AddComponent<MeshFilter>();
            loader.meshRenderer = o.AddComponent<MeshRenderer>();
            loader.shaders = [LodFixtures.PlainShader];
            // One path serves both kinds: the texture registered as Planet/Main/Earth is the Main
            // slot of Planet/Earth.
            loader.meshPath = loader.texturesPath = "Planet/Earth";
            loader.NeededLOD = () => 0;
            loader.isAutoLoad = true;
            return loader;
        }).ToArray();
        _f.Until(() => objects.All(o => o.IsReady && !o.IsLoading), "every object shown");
        // Lets work left over from loading finish, so that it is not counted as idle cost.
        _f.Frames(20);

        // This counter covers the calling thread alone, so allocations made on worker threads stay
        // out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Frames(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _out.WriteLine($"allocated over 50 idle frames of 500 objects: {allocated} bytes");
        Assert.Equal(0, allocated);
    }
}
