using BenchmarkDotNet.Attributes;
using Kelm;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Marbloom.Bench;

/// <summary>
/// A frame of 500 LOD objects that check their need every frame and have nothing to load: it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LodLoadingBenchmarks
{
    const int Objects = 500;
    HeadlessHost _host = null!;
    LodResourceLoaderObject[] _objects = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(tempFolders: true);
        Dispatcher.Instance!.Ensure();
        LodFixtures.RegisterShaders();
        LodFixtures.BuiltInMesh("Planet/Earth", 0);
        LodFixtures.BuiltInTexture("Planet/Main/Earth", 0);
        _objects = new LodResourceLoaderObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("planet " + i);
            var loader = o.AddComponent<LodResourceLoaderObject>();
            loader.meshFilter = o.AddComponent<MeshFilter>();
            loader.meshRenderer = o.AddComponent<MeshRenderer>();
            loader.shaders = [LodFixtures.PlainShader];
            loader.meshPath = loader.texturesPath = "Planet/Earth";
            loader.NeededLOD = () => 0;
            loader.isAutoLoad = true;
            _objects[i] = loader;
        }
        _host.RunUntilWithIo(() => _objects.All(o => o.IsReady && !o.IsLoading), "every object shown");
        _host.RunFrames(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrameOf500AutoLoadingObjects() => _host.Engine.Tick(1f / 60f);
}
