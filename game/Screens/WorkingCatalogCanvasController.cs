using Kelm.Metrics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>The user's own figures, the most recently saved first; rebuilt every time the screen appears.</summary>
public sealed class WorkingCatalogCanvasController : ScreenController, ListView.IListViewDataSource
{
    public const string ScreenName = "MyFigures";

    [Authored] public SceneObject? gameControllerTemplate;
    [Authored] public ListView? listView;
    [Authored] public ScrollView? scrollRect;
    [Authored] public Label? navigationTitle;
    [Authored] public CatalogListViewItem? itemTemplate;

    List<WorkItem> _workItems = new();
    ICatalogDataProvider? _subscribed;

    public IReadOnlyList<WorkItem> WorkItems => _workItems;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        if (listView is not null)
        {
            listView.DataSource = this;
            listView.OnListViewSelectedItemAtIndex.AddListener(Selected);
        }
        if (navigationTitle is not null) navigationTitle.Text = Localization.Localize("MyFigures") ?? "MyFigures";
    }

    public override void ViewWillAppear(bool animated)
    {
        base.ViewWillAppear(animated);
        // A repeated will-appear must not add a second handler.
        if (_subscribed is null && ServiceProvider.CatalogDataProvider is { } data)
        {
            data.ListOfWorkItemsChanged += ReloadListData;
            _subscribed = data;
        }
        // Reloaded while still hidden: the old cells go without taking their images back first.
        ReloadListData();
        if (Exists(listView)) listView!.Hidden = false;
        Analytics.LogScreen(ScreenName);
    }

    public override void ViewDidDisappear(bool animated)
    {
        base.ViewDidDisappear(animated);
        Unsubscribe();
        // Covered (by the game screen) or left for the other tab: the cells let go of their images until it appears.
        if (Exists(listView)) listView!.Hidden = true;
    }

    public override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.ListOfWorkItemsChanged -= ReloadListData;
        _subscribed = null;
    }

    void ReloadListData()
    {
        var items = ServiceProvider.CatalogDataProvider?.WorkItems ?? Array.Empty<WorkItem>();
        _workItems = items.OrderByDescending(w => w.LastOpenedDate.Ticks).ToList();
        if (!Exists(listView)) return;
        // At the top before the cells are made: made at the old place, those down to it would load images for nothing.
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1f;
        listView!.ReloadData();
    }

    public int NumberOfItemsForListView(ListView list) => _workItems.Count;

    public ListViewItem ListViewItemForIndex(ListView list, int index)
    {
        var cell = Instantiate(itemTemplate!);
        cell.ConfigureWithItem(new WorkListDataItem(_workItems[index]));
        return cell;
    }

    void Selected(ListView list, ListViewItem cell, int index)
    {
        if (index < 0 || index >= _workItems.Count) return;
        var item = _workItems[index];
        GameScreenOpener.Open(this, gameControllerTemplate, g => g.InitializeWithItem(item));
    }
}
