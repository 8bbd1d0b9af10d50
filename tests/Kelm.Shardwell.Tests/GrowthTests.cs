using System.Numerics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Device.Package;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests;

public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    // No catalog download: the cases build their own catalogs.
    public GrowthTests() => BuildSettings.Override("serverURL", "");

    public void Dispose() => _host.Dispose();

    // Statue ids of one length sharing a long prefix: telling two apart reads the whole id, as real ids of a series do.
    static string StatueId(string kind, int i) => $"{new string('s', 500)}-{kind}-{i:D8}";

    static CategoryItem[] Catalog(int statues, int perCategory = 10)
    {
        var categories = new List<CategoryItem>();
        for (int first = 0; first < statues; first += perCategory)
        {
            var items = Enumerable.Range(first, Math.Min(perCategory, statues - first)).Select(i => new CatalogItem(StatueId("listed", i))).ToArray();
            categories.Add(new CategoryItem("category-" + first, items));
        }
        return categories.ToArray();
    }

    /// <summary>k statues and k figure files, each of a statue the catalog no longer lists: every figure is looked for in vain.</summary>
    static Action WorkItemLoad(int k)
    {
        var folder = LocalCatalogLoader.WorkCatalogFilePath;
        // The runs of one size share their files.
        if (!Directory.Exists(folder) || Directory.GetFiles(folder).Length != k)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            for (int i = 0; i < k; i++)
            {
                var figure = new WorkItem(new CatalogItem(StatueId("absent", i)), "Granite_1_0", "CubeA", "500");
                File.WriteAllText(Path.Combine(folder, figure.Identifier + ".json"), Json.Serialize(figure.ToDictionary()));
            }
        }
        var categories = Catalog(k);
        var loader = new LocalCatalogLoader();
        return () => Assert.Empty(loader.LoadWorkItems(categories));
    }

    sealed class InMemoryCatalog(CategoryItem[] categories) : LocalCatalogLoader
    {
        public override CategoryItem[] LoadCategories() => categories;
    }

    /// <summary>A provider over k statues asked for each of them and for k it does not hold.</summary>
    static Action StatuesFoundById(int k)
    {
        var provider = new SceneObject("Catalog").AddComponent<CatalogDataProvider>();
        provider.Use(new InMemoryCatalog(Catalog(k)));
        var listed = Enumerable.Range(0, k).Select(i => StatueId("listed", i)).ToArray();
        var gone = Enumerable.Range(0, k).Select(i => StatueId("absent", i)).ToArray();
        return () =>
        {
            foreach (var id in listed) Assert.NotNull(provider.CatalogItem(id));
            foreach (var id in gone) Assert.Null(provider.CatalogItem(id));
        };
    }

    sealed class PlainCells(int count) : ListView.IListViewDataSource
    {
        readonly SceneObject _template = Template();

        static SceneObject Template()
        {
            var template = SceneObject.CreateTemplate("Cell");
            RectTransform.On(template).SizeDelta = new Vector2(1080, 480);
            template.AddComponent<ListViewItem>();
            return template;
        }

        public int NumberOfItemsForListView(ListView list) => count;
        public ListViewItem ListViewItemForIndex(ListView list, int index) => EngineObject.Instantiate(_template).GetComponent<ListViewItem>()!;
    }

    static SceneObject? _longList;

    /// <summary>A list of k rows in a scrolling view, every row built; the work moves it a little at its end and settles it, k times.</summary>
    static Func<int> MovesAtTheEndOfALongList(int k)
    {
        // The list of the run before would hold its rows on.
        if (_longList is not null) EngineObject.DestroyImmediate(_longList);
        var (list, content, screen) = ListInAScroll(k);
        _longList = screen;
        list.ReloadData();
        while (list.Items.Count < k)
        {
            content.AnchoredPosition += new Vector2(0, k * 10);
            list.OnLateUpdate();
        }
        var end = content.AnchoredPosition;
        return () =>
        {
            for (int i = 0; i < k; i++)
            {
                content.AnchoredPosition = end - new Vector2(0, 25 * (i % 3));
                list.OnLateUpdate();
            }
            return list.Items.Count;
        };
    }

    static (ListView List, RectTransform Content, SceneObject Screen) ListInAScroll(int k)
    {
        var screen = new SceneObject("Screen");
        screen.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(screen).Stretch();
        var viewport = SceneObject.CreateChild("Viewport", screen.Transform);
        RectTransform.On(viewport).Stretch();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = SceneObject.CreateChild("List", viewport.Transform);
        var r = RectTransform.On(content);
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 20;
        scroll.Content = r;
        var list = content.AddComponent<ListView>();
        list.DataSource = new PlainCells(k);
        return (list, r, screen);
    }

    /// <summary>
    /// A list of k rows in a scrolling view, reloaded and moved to its end in 50 steps (a frame's look at the built rows
    /// costs their count, so a fixed number of frames keeps the whole linear), its rows built as they show.
    /// </summary>
    static Action RowsBuiltAsTheyShow(int k)
    {
        var (list, r, screen) = ListInAScroll(k);
        return () =>
        {
            list.ReloadData();
            while (list.Items.Count < k)
            {
                r.AnchoredPosition += new Vector2(0, k * 10);
                list.OnLateUpdate();
            }
            EngineObject.DestroyImmediate(screen);
        };
    }

    /// <summary>A loader whose every read gives k figures of the k statues afresh, as a file read does; it saves nothing.</summary>
    sealed class FiguresOnDisk(CategoryItem[] categories, string[] ids) : ICatalogLoader
    {
        ListOfItemChangedEventHandler? _changed;
        public event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged { add => _changed += value; remove => _changed -= value; }
        public string? InitialItemIdentifier => null;
        public CategoryItem[] LoadCategories() => categories;
        public WorkItem[] LoadWorkItems(CategoryItem[] catalog) =>
            ids.Select((id, i) => new WorkItem(new Dictionary<string, object?>
            {
                ["id"] = id, ["material"] = "Granite_1_0", ["source_id"] = StatueId("listed", i),
                ["container"] = new Dictionary<string, object?> { ["name"] = "CubeA", ["lod"] = "500" },
            }) { SourceItem = catalog[i / 10].Items[i % 10] }).ToArray();
        public bool SaveWorkItem(WorkItem item) => true;
        public void Downloaded() => _changed?.Invoke();
    }

    /// <summary>A new catalog copy over k held figures: each read figure is matched to the one held.</summary>
    static Action FiguresKeptAcrossAReload(int k)
    {
        var loader = new FiguresOnDisk(Catalog(k), Enumerable.Range(0, k).Select(_ => Guid.NewGuid().ToString("D")).ToArray());
        var provider = new SceneObject("Catalog").AddComponent<CatalogDataProvider>();
        provider.Use(loader);
        var held = provider.WorkItems;
        return () =>
        {
            loader.Downloaded();
            if (!provider.WorkItems.SequenceEqual(held)) throw new InvalidOperationException("the held figures were replaced");
        };
    }

    /// <summary>A row of k cubes: four of each cube's faces lie on planes every other cube shares.</summary>
    static SplintaGamePiece?[] CubeRow(int k)
    {
        var container = TestKit.Fixtures.FixtureScene.Container("row", TestKit.Fixtures.BlockFixtures.CubeGrid(k, 1, 1, 0.5f, Vector3.Zero));
        return Tests.Engine.PieceArrays.FromContainer(container, statueSlot: false);
    }

    static Action FaceGraph(int k)
    {
        var pieces = CubeRow(k);
        return () => SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
    }

    /// <summary>The row carried at its first cube and cut after it: every later cube falls.</summary>
    static Action SupportWalk(int k)
    {
        var pieces = CubeRow(k);
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        pieces[1]!.Transform!.SceneObject.SetActive(false);
        return () =>
        {
            if (SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, [0])!.Count != k - 2) throw new InvalidOperationException("the row did not fall");
        };
    }

    /// <summary>Two layers of k cubes in one material: the faces between the layers lie on one plane, 2k triangles each way.</summary>
    static Action BlockShellOfTwoLayers(int k)
    {
        var container = TestKit.Fixtures.FixtureScene.Container("slab", TestKit.Fixtures.BlockFixtures.CubeGrid(k, 2, 1, 0.5f, Vector3.Zero));
        var material = new Material();
        foreach (var child in container.Transform.Children) child.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var pieces = Tests.Engine.PieceArrays.FromContainer(container, statueSlot: false);
        return () =>
        {
            var shell = BlockShell.Create(pieces, pieces.Length) ?? throw new InvalidOperationException("no shell");
            shell.Update();
            // Of each cube pair across the layers, the two faces between them are hidden.
            if (shell.HiddenTriangles != 4 * k + 4 * (k - 1) * 2) throw new InvalidOperationException($"{shell.HiddenTriangles} triangles hidden");
        };
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Held by its allocations alone: thousands of live cells cost the memory caches more than their count, so its
        // time grows near 7× on a quiet machine, too close to the margin to mean a fault.
        ["catalog rows built as they show"] = new(2_000, RowsBuiltAsTheyShow, Time: false),
        // Each settle finds the rows near what is shown among all built: a look-up, not a walk from the first.
        ["a long catalog list moved at its end"] = Growth.Case.Doing(2_000, MovesAtTheEndOfALongList),
        ["figures read and matched to their statues"] = new(1_500, WorkItemLoad),
        ["statues found by id"] = new(2_000, StatuesFoundById),
        // Held by its allocations: its 4n run may meet a collection of the figures it keeps live, which then is most of
        // that run's time (15× once in a whole run, with allocations 4×).
        ["figures kept across a catalog reload"] = new(1_500, FiguresKeptAcrossAReload, Time: false),
        ["pieces linked by their shared faces"] = new(300, FaceGraph),
        ["the block's shell, its inner faces left out"] = new(200, BlockShellOfTwoLayers),
        ["pieces left without support after a cut"] = new(2_000, SupportWalk),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
