/*
 * Checks ListView and its cells: building, reloading, selection, lazy building while scrolling,
 * and how progress images are shared and released. The constructor puts a PictureSceneCore into
 * the static ServiceProvider before any cell is configured, since work cells get their images
 * through it. A test fills a Source, hands it to a list and calls ReloadData, which asks the
 * source for a cell per index. Images are counted on two sides: the core tells how many were made,
 * WorkItemTextures how many are still held. Destroyed objects are checked after a further frame.
 */
using System.Numerics;
using System.Text;
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Device.Android;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Controls;

/// <summary>
/// The test framework creates a new instance for each test case, so each one gets its own host,
/// temporary folders and scene core, and Dispose ends them with the case.
/// </summary>
public sealed class ListViewTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly PictureSceneCore _core;
    readonly SceneObject _canvas;

    public ListViewTests()
    {
        _core = new SceneObject("SceneCore").AddComponent<PictureSceneCore>();
        ServiceProvider.SceneCore = _core;
        _canvas = new SceneObject("Screen");
        _canvas.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(_canvas).Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A data source over plain data items, building cells from a template.</summary>
    sealed class Source(SceneObject template, List<ListDataItem> items) : ListView.IListViewDataSource
    {
        /// <summary>
        /// Tests change this list in place. The ListView notices nothing until the next ReloadData.
        /// </summary>
        public List<ListDataItem> Items { get; } = items;
        public int NumberOfItemsForListView(ListView list) => Items.Count;
        public ListViewItem ListViewItemForIndex(ListView list, int index)
        {
            // The cell is configured while still loose; the list puts it under itself after it is
            // returned.
            var cell = EngineObject.Instantiate(template).GetComponent<ListViewItem>()!;
            cell.ConfigureWithItem(Items[index]);
            return cell;
        }
    }

    /// <summary>
    /// A list without a scroll view around it. Nothing limits what is shown, so a reload builds all
    /// cells at once.
    /// </summary>
    ListView List()
    {
        var obj = SceneObject.CreateChild("List", _canvas.Transform);
        var r = RectTransform.On(obj);
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        obj.AddComponent<VerticalLayoutGroup>().FitContent = true;
        return obj.AddComponent<ListView>();
    }

    /// <summary>A list in a vertically scrolling view, laid out as the catalog screens lay theirs out.</summary>
    ListView ScrolledList(out ScrollView scroll) => InterfaceScene.List(_canvas, out scroll);

    /// <summary>Drags the view to the end of its list a view's height at a time, a frame each, until nothing more is built.</summary>
    void ScrollToTheEnd(ListView list, ScrollView scroll)
    {
        // Moving one view's height per frame gives the list a frame to build the cells that came
        // near before the next move.
        float step = RectTransform.Of(scroll.SceneObject)!.Height;
        for (int still = 0; still < 3; )
        {
            int before = list.Items.Count;
            float at = scroll.VerticalNormalizedPosition;
            scroll.ScrollBy(new Vector2(0, step));
            _host.RunFrames(1);
            // Any new cell or any movement sets the count back to 0, so the loop ends only after
            // three frames in a row in which neither changed. At the end of the list the position
            // stops moving, which lets the exact float comparison hold.
            still = list.Items.Count == before && scroll.VerticalNormalizedPosition == at ? still + 1 : 0;
        }
    }

    static CatalogItem Statue(string id) => new(new Dictionary<string, object?>
    {
        ["id"] = id, ["model"] = "model-" + id, ["screenshot_settings"] = "x",
        ["containers"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "Cube", ["lod"] = "500" } },
    });

    /// <summary>
    /// The container and level names match the ones in Statue. The image file is written before the
    /// item is returned, because a cell reads it as soon as it is configured.
    /// </summary>
    WorkItem Figure(string id, float progress)
    {
        var item = new WorkItem(Statue(id), "Granite", "Cube", "500") { Progress = progress };
        WriteImage(item, 10);
        return item;
    }

    /// <summary>
    /// The whole image has one colour, so any single pixel identifies it, and the red shade tells
    /// an older version from a newer one.
    /// </summary>
    static void WriteImage(WorkItem item, byte shade)
    {
        var image = new Texture2D(256, 256);
        image.SetPixels32(Enumerable.Repeat(new Color32(shade, 20, 30, 255), 256 * 256).ToArray());
        Assert.True(SplintaGameEngine.SaveTexture(image, SplintaGameEngine.CombineProgressImagePath(item)!));
    }

    /// <summary>
    /// The first cells are kept aside to prove that a reload makes new objects and destroys the old
    /// ones, instead of adding to them. The frame after each reload lets the destruction take
    /// effect before the children are counted.
    /// </summary>
    [Fact]
    public void ReloadData_ReplacesEveryCell_UnderTheList_AndZeroCellsLeavesItEmpty()
    {
        var list = List();
        var source = new Source(CellTemplates.CatalogCell(), Enumerable.Range(0, 4).Select(i => (ListDataItem)new CatalogListDataItem(Statue("s" + i))).ToList());
        list.DataSource = source;
        list.ReloadData();
        var first = list.Items.ToArray();
        Assert.Equal(4, first.Length);
        Assert.All(first, c => Assert.Same(list.Transform, c.Transform.Parent));
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }, first.Select(c => ((CatalogListViewItem)c).Item!.Identifier));

        list.ReloadData();
        _host.RunFrames(1);
        Assert.All(first, c => Assert.False(EngineObject.Exists(c.SceneObject)));
        Assert.Equal(4, list.Transform.Children.Count);

        source.Items.Clear();
        list.ReloadData();
        _host.RunFrames(1);
        Assert.Empty(list.Items);
        Assert.Empty(list.Transform.Children);
    }

    [Fact]
    public void Selection_ByTapOrByIndex_ReportsTheCellAndItsIndex_AndSelectedIndexSurvivesReload()
    {
        var touches = new ScriptedTouches(_host.Engine);
        var list = List();
        list.DataSource = new Source(CellTemplates.CatalogCell(), Enumerable.Range(0, 4).Select(i => (ListDataItem)new CatalogListDataItem(Statue("s" + i))).ToList());
        list.ReloadData();
        var seen = new List<(ListView, ListViewItem, int)>();
        list.OnListViewSelectedItemAtIndex.AddListener((l, c, i) => seen.Add((l, c, i)));
        _host.RunFrames(1);
        // Before anything is selected the index reads 0, not -1.
        Assert.Equal(0, list.SelectedIndex);

        var button = list.Items[2].Transform.Find(CellTemplates.ButtonPath)!.SceneObject.GetComponent<Button>()!;
        Assert.True(_host.Press(touches, button));
        // The tap has already selected cell 2. Selecting it again by index must still be reported,
        // so two equal entries are expected.
        list.SelectItemAtIndex(2);
        Assert.Equal(new[] { (list, list.Items[2], 2), (list, list.Items[2], 2) }, seen);
        Assert.Equal(2, list.SelectedIndex);

        list.SelectItemAtIndex(3);
        // The reload destroys the selected cell. The selection lives on as an index and not as a
        // reference to the cell.
        list.ReloadData();
        Assert.Equal(3, list.SelectedIndex);
    }

    /// <summary>
    /// Progress counts as complete slightly below 1: 0.999995 earns the award and 0.99999 does not,
    /// which leaves room for float error.
    /// </summary>
    [Theory]
    [InlineData(0.99999f, false)]
    [InlineData(0.999995f, true)]
    [InlineData(1f, true)]
    [InlineData(0.3f, false)]
    public void WorkCell_ShowsTheAwardOnlyWhenComplete_AndItsProgressImage(float progress, bool award)
    {
        var item = Figure("w", progress);
        var cell = EngineObject.Instantiate(CellTemplates.WorkCell()).GetComponent<WorkListViewItem>()!;
        // Starts opposite to the expected state, so the cell has to set it in both cases.
        cell.award!.SetActive(!award);
        cell.ConfigureWithItem(new WorkListDataItem(item));
        Assert.Equal(award, cell.award.ActiveSelf);
        Assert.True(cell.icon!.SceneObject.ActiveSelf);
        Assert.Equal(new Color32(10, 20, 30, 255), cell.icon.Texture!.GetPixel(5, 5));
    }

    /// <summary>
    /// Three figures make three images, and the count is followed through a plain reload, a
    /// rewritten file and an emptied list.
    /// </summary>
    [Fact]
    public void FiguresList_SharesImagesAcrossReloads_TakesANewOneForARewrittenFile_AndReleasesWithTheCells()
    {
        var items = new[] { Figure("a", 0.5f), Figure("b", 1f), Figure("c", 0.1f) };
        var list = List();
        var source = new Source(CellTemplates.WorkCell(), items.Select(i => (ListDataItem)new WorkListDataItem(i)).ToList());
        list.DataSource = source;
        list.ReloadData();
        var firstImages = list.Items.Select(c => ((CatalogListViewItem)c).icon!.Texture!).ToArray();
        Assert.Equal(3, _core.ImagesMade);

        list.ReloadData();
        _host.RunFrames(1);
        // Still 3: the new cells take over the images of the old ones. If the images went with the
        // old cells, a reload would make them again and the count would be 6.
        Assert.Equal(3, _core.ImagesMade);
        Assert.Equal(firstImages, list.Items.Select(c => ((CatalogListViewItem)c).icon!.Texture!));

        // A newer progress image of "b": the cell shows it and the old image goes.
        var path = SplintaGameEngine.CombineProgressImagePath(items[1])!;
        WriteImage(items[1], 99);
        // Both writes can fall into the same timestamp, so the time is pushed on by 5 s to make
        // the file count as newer for certain.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        source.Items[1] = new WorkListDataItem(items[1]);
        list.ReloadData();
        _host.RunFrames(1);
        // One image more than before, so the two unchanged figures kept theirs.
        Assert.Equal(4, _core.ImagesMade);
        Assert.False(EngineObject.Exists(firstImages[1]));
        Assert.Equal(99, ((CatalogListViewItem)list.Items[1]).icon!.Texture!.GetPixel(0, 0).R);

        source.Items.Clear();
        list.ReloadData();
        _host.RunFrames(1);
        Assert.All(_core.Made, t => Assert.False(EngineObject.Exists(t)));
    }

    /// <summary>
    /// A long list in a scrolling view builds its cells in order as they come near what the view shows, never one for
    /// another index, and a drag to its end reaches every cell; a short one is built whole at once.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(4)]
    public void AScrolledList_BuildsItsCellsAsTheyComeNearWhatIsShown_AndReachesEveryCell(int count)
    {
        // The reload happens before any frame runs, so the first batch of cells must come from
        // ReloadData itself.
        var list = ScrolledList(out var scroll);
        list.DataSource = new Source(CellTemplates.CatalogCell(), Enumerable.Range(0, count).Select(i => (ListDataItem)new CatalogListDataItem(Statue("s" + i))).ToList());
        list.ReloadData();
        var view = RectTransform.Of(scroll.SceneObject)!.Height;
        // What the view shows and one more view's height of cells, each 360 high and 20 apart.
        int near = Math.Min(count, (int)(2 * view / 380) + 1);
        // Count is the number of items in the source, while Items holds the cells built so far.
        Assert.Equal(count, list.Count);
        Assert.Equal(near, list.Items.Count);
        var first = list.Items.ToArray();

        ScrollToTheEnd(list, scroll);
        Assert.Equal(count, list.Items.Count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "s" + i), list.Items.Select(c => ((CatalogListViewItem)c).Item!.Identifier));
        // The early cells are the same objects as before the drag: scrolling adds cells and does
        // not rebuild those already there.
        Assert.Equal(first, list.Items.Take(near));
        Assert.All(list.Items, c => Assert.Same(list.Transform, c.Transform.Parent));
        // The normalized position runs from 1 at the top to 0 at the bottom. A list built whole
        // from the start may fit its view and have nowhere to scroll, so it is left out.
        if (count > near) Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        // A reload from far down starts at the top: only the cells near it are built, not every one down to the old place.
        list.ReloadData();
        Assert.Equal(near, list.Items.Count);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    /// <summary>
    /// The figures list holds the progress images only of the cells near what it shows: a drag to its end gives back
    /// those left behind, hiding the list gives back all, and the cells near what is shown take theirs again when it is
    /// in sight.
    /// </summary>
    [Fact]
    public void AScrolledFiguresList_HoldsOnlyTheImagesOfCellsNearWhatIsShown_AndNoneWhileHidden()
    {
        var list = ScrolledList(out var scroll);
        var figures = Enumerable.Range(0, 60).Select(i => Figure("f" + i, 0.5f)).ToArray();
        list.DataSource = new Source(CellTemplates.WorkCell(), figures.Select(f => (ListDataItem)new WorkListDataItem(f)).ToList());
        list.ReloadData();
        var view = RectTransform.Of(scroll.SceneObject)!.Height;
        // Cells start every 380 units, and those starting within two view heights count. For a
        // view 1000 high, 2000 / 380 = 5.26 gives 6 cells, starting at 0 to 1900.
        int near = (int)(2 * view / 380) + 1;
        Assert.Equal(near, WorkItemTextures.LiveCount);
        Assert.All(list.Items, c => Assert.NotNull(((CatalogListViewItem)c).icon!.Texture));

        ScrollToTheEnd(list, scroll);
        Assert.Equal(60, list.Items.Count);
        // What is held spans at most the view and one view's height on either side. For a view
        // 1000 high, 3000 / 380 gives 7, and 2 more allow for cells cut by the two ends: at most
        // 9.
        Assert.InRange(WorkItemTextures.LiveCount, 1, (int)(3 * view / 380) + 2);
        Assert.Null(((CatalogListViewItem)list.Items[0]).icon!.Texture);
        Assert.NotNull(((CatalogListViewItem)list.Items[59]).icon!.Texture);
        _host.RunFrames(1);
        // The images made minus those held must equal those destroyed, so none is left behind
        // without a holder.
        Assert.Equal(_core.ImagesMade - WorkItemTextures.LiveCount, _core.Made.Count(t => !EngineObject.Exists(t)));

        list.Hidden = true;
        _host.RunFrames(1);
        Assert.Equal(0, WorkItemTextures.LiveCount);
        Assert.All(_core.Made, t => Assert.False(EngineObject.Exists(t)));
        Assert.All(list.Items, c => Assert.Null(((CatalogListViewItem)c).icon!.Texture));

        // The list keeps its place while hidden. The images are back without a frame in between,
        // and only near the end, so cell 59 has one and cell 0 does not.
        list.Hidden = false;
        Assert.NotNull(((CatalogListViewItem)list.Items[59]).icon!.Texture);
        Assert.Null(((CatalogListViewItem)list.Items[0]).icon!.Texture);
        Assert.InRange(WorkItemTextures.LiveCount, 1, (int)(3 * view / 380) + 2);
    }

    /// <summary>
    /// The shared image belongs to the core. Cells that release it, on reload or when the list is
    /// emptied, must not destroy it.
    /// </summary>
    [Fact]
    public void FiguresOverTheStandAloneCore_ShowItsOneImage_AndLeaveItToTheCore()
    {
        // That core serves one image of its own for every work item.
        var core = EngineObject.Instantiate(TestSceneCore.CreateTemplate()).GetComponent<TestSceneCore>()!;
        ServiceProvider.SceneCore = core;
        var list = List();
        var source = new Source(CellTemplates.WorkCell(), new[] { Figure("a", 0.5f), Figure("b", 1f) }.Select(i => (ListDataItem)new WorkListDataItem(i)).ToList());
        list.DataSource = source;
        // The second reload makes the first cells let go of the image while new ones ask for it
        // again.
        for (int reload = 0; reload < 2; reload++)
        {
            list.ReloadData();
            _host.RunFrames(2);
        }
        Assert.All(list.Items, c => Assert.Same(core.workTexture, ((CatalogListViewItem)c).icon!.Texture));
        Assert.True(EngineObject.Exists(core.workTexture));

        source.Items.Clear();
        list.ReloadData();
        _host.RunFrames(2);
        Assert.True(EngineObject.Exists(core.workTexture));
    }

    /// <summary>
    /// With AtEndOfFrame set, the core answers a request only when the frame ends, which leaves
    /// time to destroy the cell in between.
    /// </summary>
    [Fact]
    public void LateImage_ForACellDestroyedMeanwhile_IsNotShownAndIsReleased()
    {
        _core.AtEndOfFrame = true;
        var item = Figure("late", 0.4f);
        var template = CellTemplates.WorkCell();
        var gone = EngineObject.Instantiate(template).GetComponent<WorkListViewItem>()!;
        // Taken while the cell is alive, because the icon is inspected after the cell is gone.
        var icon = gone.icon!;
        gone.ConfigureWithItem(new WorkListDataItem(item));
        EngineObject.DestroyImmediate(gone.SceneObject);
        _host.RunFrames(1);
        Assert.Null(icon.Texture);
        Assert.All(_core.Made, t => Assert.False(EngineObject.Exists(t)));

        // A cell that lives gets its image at the end of the frame.
        var kept = EngineObject.Instantiate(template).GetComponent<WorkListViewItem>()!;
        kept.ConfigureWithItem(new WorkListDataItem(item));
        // Until its image arrives the icon stays hidden, so no empty picture shows.
        Assert.False(kept.icon!.SceneObject.ActiveSelf);
        _host.RunFrames(1);
        Assert.True(kept.icon.SceneObject.ActiveSelf);
        Assert.True(EngineObject.Exists(kept.icon.Texture));
    }

    /// <summary>Two cells of one figure ask while its image loads: the first one's completion throws, the one behind it is still answered.</summary>
    [Fact]
    public void AnImageAskedTwiceWhileItLoads_AnswersTheSecond_WhenTheFirstThrows()
    {
        _core.AtEndOfFrame = true;
        var item = Figure("twice", 0.4f);
        int first = 0;
        Texture2D? second = null;
        WorkItemTextures.Acquire(_core, item, image =>
        {
            first++;
            // The first asker gives up its hold before it throws. The image must survive that, as
            // the second asker is still waiting for it.
            WorkItemTextures.Release(image);
            throw new InvalidOperationException("a cell failed");
        });
        WorkItemTextures.Acquire(_core, item, image => second = image);
        _host.RunFrames(1);

        // The failed completion is not called a second time, and the image left at the end is held
        // for the second asker.
        Assert.Equal(1, first);
        Assert.True(EngineObject.Exists(second));
        Assert.Equal(1, WorkItemTextures.LiveCount);
        Assert.True(_host.Log.Contains("WorkItemTextures: a subscriber failed: a cell failed"));
    }

    /// <summary>
    /// Sets the device language and writes the matching text table into the host's temporary
    /// folder. It has to run before a row looks up its titles.
    /// </summary>
    void Strings(string text)
    {
        AndroidDevice.LocaleLanguage = "en";
        AndroidDevice.LocaleCountry = "US";
        var path = _host.Folders!.Sub("StreamingAssets", "Localization", "en_main.strings");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// The key is "Category" followed by the name. The table has an entry for CategoryBirds but
    /// none for CategoryFish, so that key is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("Birds", "Birds of the world")]
    [InlineData("Fish", "CategoryFish")]
    public void CategoryRow_TitlesWithTheLocalizedKey_OrTheKeyItself(string name, string title)
    {
        Strings("\"CategoryBirds\" = \"Birds of the world\";\n\"SeeAll\" = \"See all\";");
        var category = new CategoryItem(name, new[] { Statue("x") });
        var row = EngineObject.Instantiate(CellTemplates.CategoryRow()).GetComponent<CategoryListViewItem>()!;
        row.ConfigureWithItem(new CategoryListDataItem(category));
        Assert.Equal(title, row.categoryTitle!.Text);
        Assert.Equal("See all", row.seeAllTitle!.Text);
    }

    /// <summary>
    /// A row holds a list of its own. A tap on one of its cells must come out as the statue itself,
    /// and the button beside it as the whole category.
    /// </summary>
    [Fact]
    public void CategoryRow_SelectingTheThirdStatue_OpensThatItem_AndSeeAllOpensTheCategory()
    {
        var touches = new ScriptedTouches(_host.Engine);
        var category = new CategoryItem("Birds", Enumerable.Range(0, 5).Select(i => Statue("bird" + i)).ToArray());
        var opened = new List<string>();
        var data = new CategoryListDataItem(category)
        {
            ItemSelected = item => opened.Add(item.Identifier),
            AllItemClicked = c => opened.Add("all " + c.Identifier),
        };
        // Rows are made loose and attached, as a list does with its cells.
        var row = EngineObject.Instantiate(CellTemplates.CategoryRow()).GetComponent<CategoryListViewItem>()!;
        row.Transform.SetParent(_canvas.Transform, false);
        row.ConfigureWithItem(data);
        // The frame lays out the row and its inner list, so the buttons have a place where a touch
        // can hit them.
        _host.RunFrames(1);
        Assert.Equal(5, row.listView!.Items.Count);

        var third = row.listView.Items[2].Transform.Find(CellTemplates.ButtonPath)!.SceneObject.GetComponent<Button>()!;
        Assert.True(_host.Press(touches, third));
        Assert.Equal(2, row.listView.SelectedIndex);
        var seeAll = row.Transform.Find(CellTemplates.SeeAllPath)!.SceneObject.GetComponent<Button>()!;
        Assert.True(_host.Press(touches, seeAll));
        Assert.Equal(new[] { "bird2", "all Birds" }, opened);
    }

    /// <summary>
    /// The component listens to the list's selection event and fires its trigger, which the
    /// navigation graph turns into a transition. It must do so even when a listener ahead of it
    /// throws.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GraphableList_ASelectionStartsTheTransitionOfItsTrigger_EvenAfterAListenerThatThrows(bool screenListenerThrows)
    {
        var screenObj = new SceneObject("Figures");
        screenObj.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(screenObj).Stretch();
        var screen = screenObj.AddComponent<ScreenController>();
        var listObj = SceneObject.CreateChild("List", screenObj.Transform);
        RectTransform.On(listObj);
        var list = listObj.AddComponent<ListView>();
        list.DataSource = new Source(CellTemplates.CatalogCell(), new List<ListDataItem> { new CatalogListDataItem(Statue("s")) });
        // The screen's own listener comes first, as a screen adds its one when its view loads.
        if (screenListenerThrows) list.OnListViewSelectedItemAtIndex.AddListener((_, _, _) => throw new InvalidOperationException("screen listener"));
        listObj.AddComponent<GraphableListViewComponent>().target = list;
        var destination = SceneObject.CreateTemplate("Game");
        RectTransform.On(destination).Stretch();
        destination.AddComponent<ScreenController>();
        // The edge is found by the name of the screen's object, "Figures", together with the
        // trigger, so both must match. The destination is a template from which the "Game" screen
        // is made.
        Navigator.Graph.Add(new GraphEdge("Figures", GraphableListViewComponent.ItemSelectedTrigger, GraphTransitionKind.Present) { DestinationTemplate = destination, Animated = false });
        _host.RunFrames(1);
        _host.RunUntilNavigationIdle();
        list.ReloadData();

        list.SelectItemAtIndex(0);
        _host.RunUntilNavigationIdle();
        Assert.Equal("Figures | Game", _host.VisibleStack());
        // The exception of the first listener ends up in the log exactly once and does not reach
        // the caller of SelectItemAtIndex.
        Assert.Equal(screenListenerThrows ? 1 : 0, _host.Log.Lines(LogLevel.Error).Count(l => l.Contains("screen listener", StringComparison.Ordinal)));
    }
}
