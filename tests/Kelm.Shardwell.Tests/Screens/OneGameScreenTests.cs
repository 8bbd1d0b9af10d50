using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>The app's interface scene over the built-in catalog: cells selected while the navigation is busy.</summary>
public sealed class OneGameScreenTests : IDisposable
{
    readonly ScreenRig _rig = new();
    TabBarContainer _tabs = null!;

    public void Dispose() => _rig.Dispose();

    void ShowCatalogWithAFigure()
    {
        Resources.Root = ShippedAssets.ResourcesRoot;
        // Not a first launch, so the splash hands over to the tab bar.
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, Preferences.FileName), "{\"IsFirstLaunch\":{\"type\":\"int\",\"value\":0}}");
        InterfaceScene.Register(_rig.Host.Engine.Scenes, mainScene: "");
        _rig.Host.Engine.Scenes.Load(InterfaceScene.Name);
        // The cells' icons come from the scene core.
        ServiceProvider.Register(new SceneObject("Core").AddComponent<TestSceneCore>());
        _rig.Host.RunUntil(() => Navigator.TopScreen is MainCatalogCanvasController && !Navigator.IsTransitionPending, 600, "catalog shown");
        var data = ServiceProvider.CatalogDataProvider!;
        data.AddWorkItem(ServiceProvider.SceneCore!.CreateWorkItem(data.CatalogItem("cat")!)!);
        _tabs = SceneObject.FindFirst<TabBarContainer>()!;
    }

    /// <summary>Selects the first cell of a list as its button's tap does.</summary>
    void SelectCell(string list)
    {
        ListView cells = list == "figures"
            ? ((WorkingCatalogCanvasController)_tabs.Tabs[WorkTabBarSelector.FiguresTab]).listView!
            : ((CategoryListViewItem)((StackContainer)_tabs.Tabs[0]).RootController!.GetComponent<MainCatalogCanvasController>()!.listView!.Items[0]).listView!;
        Assert.NotEmpty(cells.Items);
        cells.SelectItemAtIndex(0);
    }

    static GameCanvasController[] Games() => SceneObject.FindAll<GameCanvasController>().Where(g => EngineObject.Exists(g)).ToArray();

    public static TheoryData<string, string> Transitions => new()
    {
        { "tab switch", "catalog" }, { "tab switch", "figures" },
        { "game present", "catalog" }, { "game present", "figures" },
        { "game dismiss", "catalog" }, { "game dismiss", "figures" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void CellsSelectedDuringATransition_OpenAtMostOneGameScreen(string transition, string list)
    {
        ShowCatalogWithAFigure();
        // The figures' list is built when its tab first shows.
        _tabs.Select(WorkTabBarSelector.FiguresTab, animated: false);
        _tabs.Select(0, animated: false);
        _rig.Host.RunUntilNavigationIdle();

        switch (transition)
        {
            case "tab switch": Assert.True(_rig.Tap(_tabs.SceneObject, InterfaceScene.FiguresTabPath)); break;
            case "game present": SelectCell(list); break;
            default:
                SelectCell(list);
                _rig.Host.RunUntilNavigationIdle();
                Assert.Single(Games()).CloseClick();
                break;
        }
        Assert.True(Navigator.IsTransitionPending || transition == "game dismiss");
        // A burst of selections on every frame until the navigation settles (for a dismissal, through the close's wait).
        int most = 0;
        for (int frame = 0; frame < 300 && (Navigator.IsTransitionPending || transition == "game dismiss" && Games().Length > 0); frame++)
        {
            SelectCell(list);
            SelectCell(list);
            _rig.Host.RunFrames(1);
            most = Math.Max(most, Games().Length);
        }
        _rig.Host.RunUntilNavigationIdle();
        _rig.Host.RunFrames(1);

        Assert.Equal(1, most);
        var chain = Navigator.ModalChain();
        Assert.Equal(transition == "game dismiss" ? 0 : 1, chain.OfType<GameCanvasController>().Count());
        Assert.Equal(transition == "game dismiss" ? 0 : 1, Games().Length);
    }
}
