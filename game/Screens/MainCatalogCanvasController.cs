/*
 * Fills a list with one row per category, serving both as the list's data source and as the
 * receiver of the rows' clicks. A click on a whole category is kept in a field, and the graph
 * transition it starts reads that field back in PrepareForGraphTransition; a click on a single
 * statue goes through GameScreenOpener instead. The change subscription is held from will-appear
 * to will-disappear, and its callback rebuilds the list.
 */
using Kelm.Metrics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>The main catalog: one row per category with its statues and a button that opens the whole category.</summary>
public sealed class MainCatalogCanvasController : ScreenController, ListView.IListViewDataSource
{
    public const string ScreenName = "Catalog";
    public const string CategoryTransition = "category";

    [Authored] public SceneObject? gameControllerTemplate;
    [Authored] public CategoryListViewItem? itemTemplate;
    [Authored] public ListView? listView;

    /// <summary>
    /// Set just before the category transition starts and cleared on hand-over, so a later
    /// transition cannot reuse an old choice.
    /// </summary>
    CategoryItem? _showCategoryItem;
    readonly CatalogChangeSubscription _catalogChanges;

    public MainCatalogCanvasController() => _catalogChanges = new CatalogChangeSubscription(Reload);

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        NavigationTitle = "";
        if (listView is null) return;
        listView.DataSource = this;
        listView.ReloadData();
    }

    public override void ViewWillAppear(bool animated)
    {
        base.ViewWillAppear(animated);
        _catalogChanges.Subscribe();
        Analytics.LogScreen(ScreenName);
    }

    public override void ViewWillDisappear(bool animated)
    {
        base.ViewWillDisappear(animated);
        _catalogChanges.Unsubscribe();
    }

    /// <summary>
    /// Covers a screen destroyed without a will-disappear; after a normal one this is a second
    /// call.
    /// </summary>
    public override void OnDestroyed() => _catalogChanges.Unsubscribe();

    /// <summary>
    /// The callback can find the list unassigned or already destroyed, hence the check.
    /// </summary>
    void Reload() { if (Exists(listView)) listView!.ReloadData(); }

    /// <summary>
    /// Without a provider the count is 0, so the list has no index to ask ListViewItemForIndex for,
    /// which relies on the provider being there.
    /// </summary>
    public int NumberOfItemsForListView(ListView list) => ServiceProvider.CatalogDataProvider?.Categories.Length ?? 0;

    public ListViewItem ListViewItemForIndex(ListView list, int index)
    {
        var row = Instantiate(itemTemplate!);
        var category = ServiceProvider.CatalogDataProvider!.Categories[index];
        row.ConfigureWithItem(new CategoryListDataItem(category) { AllItemClicked = AllItemClicked, ItemSelected = ItemSelected });
        return row;
    }

    public void AllItemClicked(CategoryItem category)
    {
        // One category at a time, and none pushed under a game screen on its way.
        if (Navigator.IsShownOrPending(s => s is CategoryCanvasController or GameCanvasController)) return;
        _showCategoryItem = category;
        ServiceProvider.AnalyticsHelper?.OpenCategory(category);
        PerformGraphTransition(CategoryTransition);
    }

    public override void PrepareForGraphTransition(GraphTransition transition)
    {
        base.PrepareForGraphTransition(transition);
        // Nothing remembered, nothing handed over: the category screen would have no name to show.
        if (transition.Destination is CategoryCanvasController category && _showCategoryItem is not null)
        {
            category.InitializeWithCategory(_showCategoryItem);
            _showCategoryItem = null;
        }
    }

    public void ItemSelected(CatalogItem item) => GameScreenOpener.Open(this, gameControllerTemplate, g => g.InitializeWithItem(item));
}
