using BenchmarkDotNet.Attributes;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// The figures list of 50 work items, each with its 256 × 256 progress image on disk, reloaded with the carving
/// engine as the scene core: again with the images already shown (shared by id and file time), and from no shown
/// image (every picture read and decoded, as when the screen first appears). Each invocation ends its frame, so the
/// replaced cells and released images are gone.
/// </summary>
[MemoryDiagnoser]
public class FiguresListBenchmarks
{
    const int Figures = 50;

    sealed class Source(SceneObject template, WorkItem[] items) : ListView.IListViewDataSource
    {
        public bool Empty;
        public int NumberOfItemsForListView(ListView list) => Empty ? 0 : items.Length;
        public ListViewItem ListViewItemForIndex(ListView list, int index)
        {
            var cell = EngineObject.Instantiate(template).GetComponent<ListViewItem>()!;
            cell.ConfigureWithItem(new WorkListDataItem(items[index]));
            return cell;
        }
    }

    EngineHost _host = null!;
    TempFolder _folder = null!;
    ListView _list = null!;
    Source _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 5);
        _folder = new TempFolder("figures-bench");
        HeadlessHost.ApplyFolders(_folder.Path);
        var engine = WorkshopScene.Open(_host, null, 1f / 60f).Engine;
        ServiceProvider.SceneCore = engine;

        var items = new WorkItem[Figures];
        var random = new Random(5);
        for (int i = 0; i < Figures; i++)
        {
            items[i] = new WorkItem(new CatalogItem("statue" + i), "Granite_1_0", "CubeA", "500") { Progress = i % 5 == 0 ? 1f : 0.5f };
            var image = new Texture2D(256, 256);
            var pixels = image.Pixels;
            for (int p = 0; p < pixels.Length; p++) pixels[p] = new Color32((byte)random.Next(256), (byte)(p >> 8), 80, (byte)(p % 3 == 0 ? 0 : 255));
            if (!SplintaGameEngine.SaveTexture(image, SplintaGameEngine.CombineProgressImagePath(items[i])!))
                throw new InvalidOperationException("cannot write a progress image");
            EngineObject.DestroyImmediate(image);
        }

        var canvas = new SceneObject("Figures");
        canvas.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(canvas).Stretch();
        var listObj = SceneObject.CreateChild("List", canvas.Transform);
        RectTransform.On(listObj);
        listObj.AddComponent<VerticalLayoutGroup>().FitContent = true;
        _list = listObj.AddComponent<ListView>();
        _source = new Source(CellTemplates.WorkCell(), items);
        _list.DataSource = _source;
        _list.ReloadData();
        _host.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ReloadWithImagesShown()
    {
        _list.ReloadData();
        _host.Tick(1f / 60f);
        return _list.Items.Count;
    }

    [Benchmark]
    public int ReloadFromNoImageShown()
    {
        _source.Empty = true;
        _list.ReloadData();
        _host.Tick(1f / 60f);
        _source.Empty = false;
        _list.ReloadData();
        _host.Tick(1f / 60f);
        return _list.Items.Count;
    }
}
