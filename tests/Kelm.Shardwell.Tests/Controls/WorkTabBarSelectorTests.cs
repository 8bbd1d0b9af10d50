/*
 * Checks how a change of the work items moves the tab bar to the figures tab. The first test class
 * builds a bare container by hand, with counting tabs, a fixed catalog and a test core, and raises
 * the change itself through Changed. The second loads the whole interface scene with the shipped
 * resources and causes the change by saving a work item. In both, navigation must run idle before
 * the selected tab is read, and each test disposes its rig.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Logic;
using Kelm.Shardwell.Tests.Screens;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Controls;

/// <summary>A tab that counts its appearances.</summary>
public sealed class CountingTab : ScreenController
{
    public int Appearances;
    public override void ViewWillAppear(bool animated) { base.ViewWillAppear(animated); Appearances++; }
}

public sealed class WorkTabBarSelectorTests : IDisposable
{
    readonly ScreenRig _rig = new();
    readonly FixedCatalog _catalog = new();
    readonly TestSceneCore _core;
    readonly TabBarContainer _tabs;
    readonly WorkTabBarSelector _selector;
    readonly CountingTab _figures;

    public WorkTabBarSelectorTests()
    {
        Kelm.Dispatcher.Instance!.Ensure();
        _core = new SceneObject("Core").AddComponent<TestSceneCore>();
        ServiceProvider.SceneCore = _core;
        ServiceProvider.CatalogDataProvider = _catalog;
        var obj = new SceneObject("Tabs");
        // The object stays inactive while its parts are added, so the container starts with its
        // tabs and its OnConfigured call already in place. Activating it earlier would configure
        // it without them.
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        RectTransform.On(obj).Stretch();
        _tabs = obj.AddComponent<TabBarContainer>();
        var catalog = ScreenRig.Screen<CountingTab>("Catalog", obj.Transform);
        _figures = ScreenRig.Screen<CountingTab>("Figures", obj.Transform);
        _tabs.Tabs = new() { catalog, _figures };
        _selector = obj.AddComponent<WorkTabBarSelector>();
        // The selector is reached by component type and method name, not by a delegate, so it must
        // sit on this object before the container is configured.
        _tabs.OnConfigured.AddPersistentCall("/", typeof(WorkTabBarSelector), nameof(WorkTabBarSelector.Configure));
        obj.SetActive(true);
        _rig.Host.RunFrames(1);
        _rig.Host.RunUntilNavigationIdle();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Raises the change and lets any tab switch it causes finish, so a following assertion sees
    /// the settled index.
    /// </summary>
    void Changed()
    {
        _catalog.RaiseWorkItemsChanged();
        _rig.Host.RunUntilNavigationIdle();
    }

    [Fact]
    public void WorkItemChanges_SelectTheFiguresTabOnlyDuringASession_AndOnce()
    {
        // The container's configuration step bound it once; a second call adds no second handler.
        Assert.True(_tabs.IsConfigured, _rig.Host.VisibleStack());
        Assert.Equal(1, _catalog.WorkHandlers);
        _selector.Configure(_tabs);
        Assert.Equal(1, _catalog.WorkHandlers);

        // No session has started yet, so the change must leave the first tab selected.
        Changed();
        Assert.Equal(0, _tabs.SelectedIndex);

        _core.StartSession(new WorkItem(new CatalogItem("owl"), "Granite_1_0", "Cube4", "500"), null);
        Changed();
        Assert.Equal(WorkTabBarSelector.FiguresTab, _tabs.SelectedIndex);
        Assert.Same(_figures, _tabs.VisibleChild);
        // A second change in the same session finds the figures tab already shown; the count
        // staying at 1 proves that it was not selected and shown again.
        Changed();
        Assert.Equal(1, _figures.Appearances);
    }

    [Fact]
    public void ConfiguredWithAnotherContainer_SelectsNothing_AndADestroyedSelectorIsNoLongerCalled()
    {
        var stack = new SceneObject("Stack").AddComponent<StackContainer>();
        var other = new SceneObject("Other").AddComponent<WorkTabBarSelector>();
        // Given a stack instead of a tab container, this selector still subscribes. The handlers
        // therefore go from two to one when _selector is destroyed, and to none when this one
        // follows.
        other.Configure(stack);
        _core.StartSession(new WorkItem(new CatalogItem("owl"), "Granite_1_0", "Cube4", "500"), null);
        EngineObject.Destroy(_selector);
        // A frame has to pass for the destruction to take effect before the handlers are counted.
        _rig.Host.RunFrames(1);
        Assert.Equal(1, _catalog.WorkHandlers);

        Changed();
        Assert.Equal(0, _tabs.SelectedIndex);
        Assert.Empty(_rig.Host.Log.Lines(LogLevel.Error));
        EngineObject.Destroy(other.SceneObject);
        _rig.Host.RunFrames(1);
        Assert.Equal(0, _catalog.WorkHandlers);
    }
}

public sealed class InterfaceSceneTabTests : IDisposable
{
    readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    void ShowCatalog()
    {
        Resources.Root = ShippedAssets.ResourcesRoot;
        // Not a first launch, so the splash hands over to the tab bar.
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, Preferences.FileName), "{\"IsFirstLaunch\":{\"type\":\"int\",\"value\":0}}");
        Kelm.Shardwell.App.InterfaceScene.Register(_rig.Host.Engine.Scenes, mainScene: "");
        _rig.Host.Engine.Scenes.Load(Kelm.Shardwell.App.InterfaceScene.Name);
        // The catalog can be the top screen while its transition is still pending, so both
        // conditions are awaited; a tap or selection made earlier would meet a moving screen.
        _rig.Host.RunUntil(() => Navigator.TopScreen is Kelm.Shardwell.UI.MainCatalogCanvasController && !Navigator.IsTransitionPending, 600, "catalog shown");
    }

    [Fact]
    public void TabBarItems_ShowTheirTitles_AndTheSelectedTabInTheSelectedLook()
    {
        ShowCatalog();
        var tabs = SceneObject.FindFirst<TabBarContainer>()!;
        global::UI.Scripts.Controls.TabBarItem Item(string path) => tabs.Transform.Find(path)!.SceneObject.GetComponent<global::UI.Scripts.Controls.TabBarItem>()!;
        var (catalog, figures) = (Item(Kelm.Shardwell.App.InterfaceScene.CatalogTabPath), Item(Kelm.Shardwell.App.InterfaceScene.FiguresTabPath));
        // The titles are the shipped strings of their keys.
        Assert.Equal(("Catalog", "My figures"), (catalog.title!.Text, figures.title!.Text));
        (Color, Color) Look(global::UI.Scripts.Controls.TabBarItem i) => (i.background!.Color, i.title!.Color);
        var selected = (Kelm.Shardwell.App.TabBarItemTemplate.BackgroundSelected, Kelm.Shardwell.App.TabBarItemTemplate.Selected);
        var normal = (Kelm.Shardwell.App.TabBarItemTemplate.BackgroundMain, Kelm.Shardwell.App.TabBarItemTemplate.Main);
        Assert.Equal((selected, normal), (Look(catalog), Look(figures)));

        Assert.True(_rig.Tap(tabs.SceneObject, Kelm.Shardwell.App.InterfaceScene.FiguresTabPath));
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Splash | Tabs[1] > Figures", Navigator.Describe());
        Assert.Equal((normal, selected), (Look(catalog), Look(figures)));

        // A tab chosen by code changes the look too.
        tabs.Select(0, animated: false);
        _rig.Host.RunUntilNavigationIdle();
        _rig.Host.RunFrames(1);
        Assert.Equal((selected, normal), (Look(catalog), Look(figures)));
    }

    [Fact]
    public void ASaveDuringASession_ShowsTheFiguresTab_AndOneOutsideASessionLeavesTheCatalog()
    {
        ShowCatalog();
        var data = ServiceProvider.CatalogDataProvider!;
        var core = new SceneObject("Core").AddComponent<TestSceneCore>();
        // The core is registered only after the screens are up, so the selector cannot rely on a
        // core it read while being configured.
        ServiceProvider.Register(core);
        var item = core.CreateWorkItem(data.CatalogItem("cat"))!;
        data.AddWorkItem(item);

        // The same item is saved twice, once before and once after StartSession, so the session is
        // the one difference between staying on the catalog and moving to the figures.
        Assert.True(data.SaveWorkItem(item));
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Splash | Tabs[0] > Stack(1) > Main", Navigator.Describe());

        core.StartSession(item, null);
        Assert.True(data.SaveWorkItem(item));
        _rig.Host.RunUntilNavigationIdle();
        Assert.Equal("Splash | Tabs[1] > Figures", Navigator.Describe());
    }
}
