using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kelm;
using Kelm.Service.NewsFeed;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// One news load of a view of 100 documents of about 5 KB: the pool thread's part (parsing the view, building and
/// filtering the items, writing their gallery copies) against the main thread's part (starting the load with the
/// id files read, then merging the delivered items, saving the read and seen lists and raising the events).
/// </summary>
[MemoryDiagnoser]
public class NewsFeedBenchmarks
{
    EngineHost _host = null!;
    TempFolder _folder = null!;
    NewsFeedLoader _loader = null!;
    string _view = "";
    NewsFeedItem[] _items = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("bench-news");
        AppFolders.UseRoot(_folder.Path);
        // Nothing is ever requested: the main thread's part ends before the download would start.
        BuildSettings.Override("couchServerURL", "http://127.0.0.1:9");
        Dispatcher.Instance!.Ensure();
        var start = new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero);
        var rows = new JsonArray();
        for (int i = 0; i < 100; i++)
        {
            var document = GalleryPeer.NewsDocument("medium_2_n" + i, start.AddHours(i), "android ios", "en de", padTo: 5000);
            rows.Add(new JsonObject { ["id"] = document["_id"]!.GetValue<string>(), ["value"] = null, ["doc"] = document });
        }
        _view = new JsonObject { ["total_rows"] = 100, ["offset"] = 0, ["rows"] = rows }.ToJsonString();
        _loader = new NewsFeedLoader("bench", "http://127.0.0.1:9", ["android"], 100);
        File.WriteAllText(_loader.FilePath, _view);
        _items = _loader.ParseData(_view, freshCopies: true)!;
        if (_items.Length != 100) throw new InvalidOperationException(_items.Length + " items");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public int PoolThreadParse() => _loader.ParseData(_view, freshCopies: true)!.Length;

    [Benchmark]
    public int MainThreadPart()
    {
        var holder = new SceneObject("news");
        var provider = holder.AddComponent<NewsFeedProvider>();
        provider.Init(["android"], 100);
        provider.OnRefreshItems(_items);
        int n = provider.Items.Length;
        EngineObject.DestroyImmediate(holder);
        return n;
    }
}
