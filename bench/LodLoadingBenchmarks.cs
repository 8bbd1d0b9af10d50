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
        // One authored planet, cloned: the clones' loaders point at their own filter and renderer.
        var template = SceneObject.CreateTemplate("planet");
        var authored = template.AddComponent<LodResourceLoaderObject>();
        authored.meshFilter = template.AddComponent<MeshFilter>();
        authored.meshRenderer = template.AddComponent<MeshRenderer>();
        authored.shaders = [LodFixtures.PlainShader];
        authored.meshPath = authored.texturesPath = "Planet/Earth";
        authored.isAutoLoad = true;
        _objects = Enumerable.Range(0, Objects).Select(_ => EngineObject.Instantiate(template).GetComponent<LodResourceLoaderObject>()!).ToArray();
        foreach (var loader in _objects) loader.NeededLOD = () => 0;
        _host.RunUntilWithIo(() => _objects.All(o => o.IsReady && !o.IsLoading), "every object shown");
        _host.RunFrames(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrameOf500AutoLoadingObjects() => _host.Engine.Tick(1f / 60f);
}
