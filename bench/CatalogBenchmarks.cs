using BenchmarkDotNet.Attributes;
using Kelm;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>Creating the catalog data provider over the built-in catalog with 200 saved work items on disk.</summary>
[MemoryDiagnoser]
public class CatalogProviderBenchmarks
{
    EngineHost _host = null!;
    TempFolder _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("bench-catalog");
        AppFolders.UseRoot(_folder.Path);
        // No content host: the provider reads what is on disk and sends nothing.
        BuildSettings.Override("serverURL", "");
        Dispatcher.Instance!.Ensure();
        var loader = new LocalCatalogLoader();
        var items = loader.LoadCategories().SelectMany(c => c.Items).ToArray();
        for (int i = 0; i < 200; i++)
        {
            var item = new WorkItem(items[i % items.Length], "Granite_1_0", "CubeA", "500") { Progress = i / 200f };
            item.State = new System.Collections.BitArray(500, true);
            if (!loader.SaveWorkItem(item)) throw new InvalidOperationException("could not write the fixture");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public int CreateWithBuiltInCatalogAnd200WorkItems()
    {
        var holder = new SceneObject("Catalog");
        var provider = holder.AddComponent<CatalogDataProvider>();
        int n = provider.WorkItems.Length;
        EngineObject.DestroyImmediate(holder);
        if (n != 200) throw new InvalidOperationException($"{n} work items");
        return n;
    }
}

/// <summary>
/// From <see cref="ResourceLoader.Load"/> to a started carving session on the lod "500" block, over a loopback
/// content server with the generated bundles: a built-in statue (its bundle request, then the built-in model)
/// against a server-only one (download, size and hash check, opening the bundle). Each run is a fresh start.
/// </summary>
public class StatueDeliveryBenchmarks
{
    LoopbackServer _server = null!;
    TempFolder _folder = null!;
    string _streaming = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = AppFolders.FindUp(AppContext.BaseDirectory, "assets") ?? throw new DirectoryNotFoundException("no assets folder");
        _streaming = Path.Combine(root, "StreamingAssets");
        _server = LoopbackServer.Start();
        foreach (var id in new[] { "cat", "snowman" })
            _server.Map("/assets/10200/Android/" + id, Reply.Bytes(File.ReadAllBytes(Path.Combine(root, "Server", "assets", "10200", "Android", id))));
        _folder = new TempFolder("bench-delivery");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BuiltInStatueToStartedSession() => Deliver("cat");

    [Benchmark]
    public int ServerOnlyStatueToStartedSession() => Deliver("snowman");

    int Deliver(string statue)
    {
        using var host = new EngineHost(virtualTime: true, seed: 7);
        AppFolders.UseRoot(_folder.Path);
        AppFolders.StreamingAssets = _streaming;
        BuildSettings.Override("serverURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        var models = new ResourceLoader();
        ServiceProvider.StatueModelHook = models.LoadResource;
        var (engine, _) = WorkshopScene.Open(host, null, 1f / 60f);
        SceneObject? model = null;
        models.Load(statue, (_, m) => model = m);
        Pump.Until(host, () => model is not null);
        WorkItem? started = null;
        engine.StartSession(new WorkItem(new CatalogItem(statue), "Granite_1_0", "CubeA", "500"), w => started = w);
        if (started is null) throw new InvalidOperationException("no session for " + statue);
        return engine.TotalPiecesToCrush;
    }
}
