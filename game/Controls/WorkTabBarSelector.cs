using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>Switches the tab bar to the user's figures (tab 1) when the work items change during a carving session.</summary>
public sealed class WorkTabBarSelector : Component
{
    public const int FiguresTab = 1;

    TabBarContainer? _tabBarCanvas;
    ICatalogDataProvider? _subscribed;

    /// <summary>The tab-bar container's configuration step; a second call keeps one subscription.</summary>
    public void Configure(ContainerController canvas)
    {
        _tabBarCanvas = canvas as TabBarContainer;
        if (_subscribed is null && ServiceProvider.CatalogDataProvider is { } data)
        {
            data.ListOfWorkItemsChanged += WorkItemsChanged;
            _subscribed = data;
        }
    }

    // The provider outlives the tab bar: a destroyed selector must not be called.
    public override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.ListOfWorkItemsChanged -= WorkItemsChanged;
        _subscribed = null;
    }

    void WorkItemsChanged()
    {
        if (ServiceProvider.SceneCore?.CurrentWorkItem is null || !Exists(_tabBarCanvas)) return;
        if (_tabBarCanvas!.SelectedIndex != FiguresTab) _tabBarCanvas.Select(FiguresTab, animated: false);
    }
}
