/*
 * Runs the main, category and figures screens over a fixed catalog and checks how they answer its
 * change events, being covered and the back key. The constructor puts a test core and the catalog
 * into the static ServiceProvider before a screen is built, because the screens take their data
 * from there. Show builds one screen as a root and returns it with its list; the tests then raise
 * changes, cover, uncover or destroy it and compare handler counts, cells or images. Screens move
 * on only while a test runs frames through _rig.Host, so a navigation step is followed by such a
 * run before its result is read.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Logic;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>Polls the back key once per frame, as the composition root does.</summary>
public sealed class BackKeyPoller : Component
{
    public override void OnUpdate() => Kelm.Interface.HardwareInputManager.Poll();
}

public sealed class CatalogScreenSubscriptionTests : IDisposable
{
    /// <summary>
    /// Shared by the tests and not changed by them: a new catalog brings another CategoryItem with
    /// the same identifier "birds".
    /// </summary>
    static readonly CategoryItem Birds = new("birds", [new CatalogItem("owl"), new CatalogItem("crow")]);

    /// <summary>
    /// Field initializers run before the constructor body, so the rig is there when the constructor
    /// creates its first SceneObject.
    /// </summary>
    readonly ScreenRig _rig = new();
    /// <summary>
    /// The one work item gives the figures screen one cell, which Show needs for its check that the
    /// list is not empty.
    /// </summary>
    readonly FixedCatalog _catalog = new(new WorkItem(new CatalogItem("owl"), "Granite_1_0", "Cube4", "500"));

    public CatalogScreenSubscriptionTests()
    {
        _catalog.Categories = [Birds];
        ServiceProvider.SceneCore = new SceneObject("Core").AddComponent<TestSceneCore>();
        ServiceProvider.CatalogDataProvider = _catalog;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A catalog screen of the given kind with its list and cells, shown as a root screen.</summary>
    (ScreenController Screen, ListView List) Show(string kind)
    {
        var obj = new SceneObject(kind);
        obj.AddComponent<Canvas>();
        RectTransform.On(obj).Stretch();
        var list = SceneObject.CreateChild("List", obj.Transform).AddComponent<ListView>();
        // List and cell template are set before the first frame runs. The category screen also
        // needs its category up front, as it lists the items of that one only. "figures" has no
        // arm of its own and takes the default one.
        ScreenController screen = kind switch
        {
            "main" => Configure(obj.AddComponent<MainCatalogCanvasController>(), m =>
            {
                m.listView = list;
                m.itemTemplate = CellTemplates.CategoryRow().GetComponent<CategoryListViewItem>();
            }),
            "category" => Configure(obj.AddComponent<CategoryCanvasController>(), c =>
            {
                c.listView = list;
                c.itemTemplate = CellTemplates.CatalogCell().GetComponent<CatalogListViewItem>();
                c.InitializeWithCategory(Birds);
            }),
            _ => Configure(obj.AddComponent<WorkingCatalogCanvasController>(), f =>
            {
                f.listView = list;
                f.itemTemplate = CellTemplates.WorkCell().GetComponent<WorkListViewItem>();
            }),
        };
        _rig.Host.RunFrames(1);
        _rig.Host.RunUntilNavigationIdle();
        // An empty list would look the same before and after a reload, so the later comparisons
        // need at least one cell.
        Assert.NotEmpty(list.Items);
        return (screen, list);
    }

    /// <summary>
    /// Returns the screen it was given, so that each switch arm stays a single expression.
    /// </summary>
    static T Configure<T>(T screen, Action<T> setup) { setup(screen); return screen; }

    static ScreenController Cover() => ScreenRig.Screen<ScreenController>("Cover");

    [Theory]
    [InlineData("main")]
    [InlineData("category")]
    [InlineData("figures")]
    public void DataChanges_ReachAShownScreenOnce_AndNeitherACoveredNorAClosedOne(string kind)
    {
        var (screen, list) = Show(kind);
        bool figures = kind == "figures";
        // The figures screen listens for work item changes, the other two for catalog changes, so
        // the count is read from the matching event.
        int Handlers() => figures ? _catalog.WorkHandlers : _catalog.CatalogHandlers;
        // The data stays the same, so a difference means that the cells themselves were exchanged.
        // The copy is needed because list.Items changes under the comparison, and no frame runs in
        // between: the reload has to happen inside the event.
        bool Reloads()
        {
            var before = list.Items.ToArray();
            if (figures) _catalog.RaiseWorkItemsChanged();
            else _catalog.RaiseCatalogChanged();
            return !before.SequenceEqual(list.Items);
        }

        Assert.Equal(1, Handlers());
        Assert.True(Reloads());
        // An appearance announced twice keeps one handler.
        screen.ViewWillAppear(false);
        Assert.Equal(1, Handlers());

        var cover = Cover();
        screen.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(0, Handlers());
        Assert.False(Reloads());

        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal(1, Handlers());
        Assert.True(Reloads());

        // Destroyed while shown, without a dismissal, so the handler has to go by this path too.
        EngineObject.Destroy(screen.SceneObject);
        _rig.Host.RunFrames(1);
        Assert.Equal(0, Handlers());
        // The sum also covers the event this kind of screen is not expected to use.
        Assert.Equal(0, _catalog.WorkHandlers + _catalog.CatalogHandlers);
    }

    [Theory]
    [InlineData("owl crow wren", "owl crow wren")]
    [InlineData("crow", "crow")]
    [InlineData(null, "")]
    public void ShownCategory_ListsTheStatuesOfTheNewCatalog(string? statues, string listed)
    {
        var (screen, list) = Show("category");
        var category = (CategoryCanvasController)screen;
        // With null the new catalog holds only "fish", so the shown "birds" is missing from it:
        // the screen keeps its identifier but lists nothing.
        _catalog.Categories = statues is null
            ? [new CategoryItem("fish", [new CatalogItem("pike")])]
            : [new CategoryItem("birds", statues.Split(' ').Select(s => new CatalogItem(s)).ToArray())];
        _catalog.RaiseCatalogChanged();

        // The old copy's statues may be offered no more; a category the new copy lacks lists nothing.
        Assert.Equal(listed, string.Join(' ', category.Category!.Items.Select(i => i.Identifier)));
        // Splitting an empty string gives one empty part, not none, so the empty case is counted
        // as 0 separately.
        Assert.Equal(listed.Length == 0 ? 0 : listed.Split(' ').Length, list.Items.Count);
        Assert.Equal("birds", category.Category.Identifier);
    }

    [Fact]
    public void CategoryBackKey_PopsTheShownCategoryOnly_AndOncePerPress()
    {
        new SceneObject("Poller").AddComponent<BackKeyPoller>();
        var keys = ScriptedInput.For(_rig.Host.Engine);
        var stack = ScreenRig.Stack<ScreenController>("Root", out _);
        _rig.Host.RunFrames(1);
        // Pushes without animation and returns once the stack is idle, so the next push or key
        // press meets a settled stack.
        CategoryCanvasController Push(string name)
        {
            var category = ScreenRig.Screen<CategoryCanvasController>(name);
            category.InitializeWithCategory(Birds);
            stack.Push(category, animated: false);
            _rig.Host.RunUntilNavigationIdle();
            return category;
        }
        void Back()
        {
            keys.Tap(KeyCode.Escape);
            _rig.Host.RunFrames(3);
            _rig.Host.RunUntilNavigationIdle();
        }

        var lower = Push("Lower");
        var upper = Push("Upper");
        // A second announced appearance: were the back handler added twice, one press would pop
        // two screens.
        upper.ViewWillAppear(false);
        var cover = Cover();
        upper.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        // The upper category is covered here, so this press must leave the stack as it is.
        Back();
        Assert.Same(upper, stack.TopController);

        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        Back();
        // The covered lower category heard nothing, and the upper one popped once.
        Assert.Same(lower, stack.TopController);
        Back();
        Assert.Same(stack.RootController, stack.TopController);
    }

    /// <summary>The figures screen, covered (as by the game screen), lets go of the images its cells show until it appears again.</summary>
    [Fact]
    public void CoveredFigures_GiveBackTheirImages_AndShowThemAgainWhenTheyAppear()
    {
        // A core with its one image for every work item.
        ServiceProvider.SceneCore = EngineObject.Instantiate(TestSceneCore.CreateTemplate()).GetComponent<TestSceneCore>();
        var (screen, list) = Show("figures");
        _rig.Host.RunFrames(2);
        // Reads the first cell anew on each call, since the list may hold other cells after the
        // screen has come back.
        Texture2D? Icon() => ((CatalogListViewItem)list.Items[0]).icon!.Texture;
        Assert.NotNull(Icon());
        Assert.Equal(1, WorkItemTextures.LiveCount);

        var cover = Cover();
        screen.Present(cover, animated: true);
        _rig.Host.RunUntilNavigationIdle();
        // Both sides are checked: the texture is no longer alive, and the cell no longer points to
        // one.
        Assert.Equal(0, WorkItemTextures.LiveCount);
        Assert.Null(Icon());

        cover.Dismiss(animated: true);
        _rig.Host.RunUntilNavigationIdle();
        _rig.Host.RunFrames(2);
        Assert.NotNull(Icon());
        Assert.Equal(1, WorkItemTextures.LiveCount);
    }

    [Fact]
    public void Figures_AreListedNewestFirst()
    {
        var start = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        _catalog.Items.Clear();
        // The days 1, 3, 2 are out of order on purpose: neither the order of adding nor its
        // reverse gives the expected crow, wren, owl.
        foreach (var (statue, days) in new[] { ("owl", 1), ("crow", 3), ("wren", 2) })
            _catalog.Items.Add(new WorkItem(new CatalogItem(statue), "Granite_1_0", "Cube4", "500") { LastOpenedDate = start.AddDays(days) });
        var (screen, list) = Show("figures");
        var figures = (WorkingCatalogCanvasController)screen;
        Assert.Equal(["crow", "wren", "owl"], figures.WorkItems.Select(w => w.SourceItemIdentifier));
        Assert.Equal(3, list.Items.Count);
    }
}
