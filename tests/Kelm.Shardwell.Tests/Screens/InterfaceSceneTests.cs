using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>The app's interface scene over the built-in catalog, loaded again in the same run.</summary>
public sealed class InterfaceSceneTests : IDisposable
{
    readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Each build of the scene links its splash to its own tab bar: a second load shows the new catalog, not a gone one.</summary>
    [Fact]
    public void TheSceneLoadedAgain_ShowsItsOwnTabBar()
    {
        Resources.Root = ShippedAssets.ResourcesRoot;
        // Not a first launch, so the splash hands over to the tab bar.
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, Preferences.FileName), "{\"IsFirstLaunch\":{\"type\":\"int\",\"value\":0}}");
        InterfaceScene.Register(_rig.Host.Engine.Scenes, mainScene: "");
        TabBarContainer? first = null;
        for (int load = 0; load < 2; load++)
        {
            _rig.Host.Engine.Scenes.Load(InterfaceScene.Name);
            ServiceProvider.Register(new SceneObject("Core").AddComponent<TestSceneCore>());
            _rig.Host.RunUntil(() => Navigator.TopScreen is MainCatalogCanvasController && !Navigator.IsTransitionPending, 1200, "catalog shown");
            var tabs = SceneObject.FindFirst<TabBarContainer>()!;
            Assert.True(tabs.SceneObject.ActiveInHierarchy);
            Assert.NotSame(first, tabs);
            first = tabs;
        }
        Assert.Equal(0, _rig.Host.Log.Count("Navigation: the destination of 'catalog' is gone"));
    }

    /// <summary>
    /// A catalog at the caps (its downloaded copy) shows as quickly as the shipped one: the main catalog builds the rows
    /// near what it shows, and the rest as the list is dragged to them.
    /// </summary>
    [Fact]
    public void ACatalogAtTheCaps_BuildsOnlyTheRowsNearWhatIsShown()
    {
        Resources.Root = ShippedAssets.ResourcesRoot;
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, Preferences.FileName), "{\"IsFirstLaunch\":{\"type\":\"int\",\"value\":0}}");
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedAssets.ResourcesRoot, "catalog.json")))!;
        var statues = shipped["catalog"]!.AsArray().SelectMany(c => c!["items"]!.AsArray()).ToArray();
        var rows = new System.Text.Json.Nodes.JsonArray();
        for (int c = 0; c < Kelm.Shardwell.Data.CatalogDocument.MaxCategories; c++)
            rows.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = "c" + c,
                ["items"] = new System.Text.Json.Nodes.JsonArray(statues.Select(i => i!.DeepClone()).ToArray()),
            });
        File.WriteAllText(Kelm.Shardwell.Data.RemoteCatalogLoader.LocalPath, new System.Text.Json.Nodes.JsonObject { ["catalog"] = rows }.ToJsonString());

        InterfaceScene.Register(_rig.Host.Engine.Scenes, mainScene: "");
        _rig.Host.Engine.Scenes.Load(InterfaceScene.Name);
        ServiceProvider.Register(new SceneObject("Core").AddComponent<TestSceneCore>());
        _rig.Host.RunUntil(() => Navigator.TopScreen is MainCatalogCanvasController && !Navigator.IsTransitionPending, 1200, "catalog shown");

        var list = ((MainCatalogCanvasController)Navigator.TopScreen!).listView!;
        Assert.Equal(Kelm.Shardwell.Data.CatalogDocument.MaxCategories, list.Count);
        Assert.InRange(list.Items.Count, 2, 10);
    }
}
