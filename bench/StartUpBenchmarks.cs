using BenchmarkDotNet.Attributes;
using Kelm.Shardwell.App;
using Kelm.Shardwell.UI;
using Platform.Engine;
using Platform.Navigation;

namespace Marbloom.Bench;

/// <summary>
/// The app's start-up in a warm process, from a new engine host to the end of the splash's first frame: the
/// interface scene with the composition root (catalog, work items, rating state, analytics, model list), the
/// event system and the splash, which decides the first launch and starts loading the workshop. Once on an
/// empty data folder (a fresh install) and once on a folder a carved figure was saved in (a later launch).
/// Each iteration is one start on its own folder (an iteration set-up), so single runs are measured.
/// </summary>
[MemoryDiagnoser]
public class StartUpBenchmarks
{
    string _root = "";
    string _data = "";
    EngineHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        Resources.Root = TestKit.ShippedAssets.ResourcesRoot;
        _root = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
        // A later launch: the first start decided the first launch and saved a figure of the initial statue.
        var later = Path.Combine(_root, "later");
        StartToSplash(later);
        var catalog = Kelm.Shardwell.Logic.ServiceProvider.CatalogDataProvider!;
        var initial = catalog.CatalogItem(catalog.InitialItemIdentifier!)!;
        catalog.AddWorkItem(new Kelm.Shardwell.Data.WorkItem(initial, "Granite_1_0", "CubeA", "500"));
        Stop();
    }

    [IterationSetup(Target = nameof(FreshInstall))]
    public void FreshFolder() => _data = Path.Combine(_root, "fresh-" + Guid.NewGuid().ToString("N"));

    [IterationSetup(Target = nameof(LaterLaunch))]
    public void LaterFolder() => _data = Path.Combine(_root, "later");

    [IterationCleanup]
    public void Stop()
    {
        _host?.Quit();
        _host?.Dispose();
        _host = null;
        AppFolders.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool FreshInstall() => StartToSplash(_data);

    [Benchmark]
    public bool LaterLaunch() => StartToSplash(_data);

    bool StartToSplash(string data)
    {
        var host = new EngineHost(virtualTime: true, seed: 20261218);
        _host = host;
        AppFolders.UseRoot(data);
        InterfaceScene.Register(host.Scenes);
        host.Scenes.Load(InterfaceScene.Name);
        host.Tick(1f / 30f);
        Platform.Canvas.Canvas.RebuildAll();
        return Navigator.TopScreen is SplashCanvasController { IsViewLoaded: true }
            ? true
            : throw new InvalidOperationException("the splash is not shown after the first frame: " + Navigator.Describe());
    }
}
