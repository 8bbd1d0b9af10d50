/*
 * Lists the statues of one category and opens the game screen for the one tapped. The category is
 * handed in before the view loads; the list then asks this screen, as its data source, for the row
 * count and cells. Between appearing and disappearing the screen listens to the catalog and the
 * back key, and a catalog change swaps the held category and reloads the list.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>One category's statues as a list, as the catalog in use holds it; the back key pops it from its stack.</summary>
public sealed class CategoryCanvasController : ScreenController, ListView.IListViewDataSource
{
    [Authored] public SceneObject? gameControllerTemplate;
    [Authored] public ListView? listView;
    [Authored] public CatalogListViewItem? itemTemplate;

    CategoryItem? _category;
    readonly CatalogChangeSubscription _catalogChanges;
    readonly BackKeySubscription _backKey;

    public CategoryCanvasController()
    {
        _catalogChanges = new CatalogChangeSubscription(Reload);
        _backKey = new BackKeySubscription(BackPressed);
    }

    public CategoryItem? Category => _category;

    public void InitializeWithCategory(CategoryItem category)
    {
        ArgumentNullException.ThrowIfNull(category);
        Show(category);
    }

    /// <summary>
    /// Used by the first setup and by each reload, so the title follows a category whose name
    /// changed.
    /// </summary>
    void Show(CategoryItem category)
    {
        _category = category;
        NavigationTitle = (Localization.Localize("Category") ?? "Category") + category.Name;
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        if (listView is null) return;
        listView.DataSource = this;
        listView.ReloadData();
        listView.OnListViewSelectedItemAtIndex.AddListener(Selected);
    }

    public override void ViewWillAppear(bool animated)
    {
        base.ViewWillAppear(animated);
        _catalogChanges.Subscribe();
        _backKey.Listen(true);
    }

    public override void ViewWillDisappear(bool animated)
    {
        base.ViewWillDisappear(animated);
        Unsubscribe();
    }

    /// <summary>
    /// Covers a screen destroyed while still shown; after a normal disappearance this second
    /// removal does nothing.
    /// </summary>
    public override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        _catalogChanges.Unsubscribe();
        _backKey.Listen(false);
    }

    void BackPressed()
    {
        // Stops listening before the pop, so a second press during the animation cannot pop
        // another screen.
        _backKey.Listen(false);
        NavigationStack?.Pop(animated: true);
    }

    /// <summary>
    /// A category missing from the new catalog becomes one without statues, so the screen stays
    /// open with an empty list.
    /// </summary>
    void Reload()
    {
        // A new catalog copy holds the category anew: the old one's statues may be offered no more.
        if (_category is not null && ServiceProvider.CatalogDataProvider is { } data)
            Show(data.Category(_category.Identifier) ?? _category.With([]));
        if (Exists(listView)) listView!.ReloadData();
    }

    public int NumberOfItemsForListView(ListView list) => _category?.Items.Length ?? 0;

    /// <summary>
    /// Needs the item template and an index below the count reported above.
    /// </summary>
    public ListViewItem ListViewItemForIndex(ListView list, int index)
    {
        var cell = Instantiate(itemTemplate!);
        cell.ConfigureWithItem(new CatalogListDataItem(_category!.Items[index]));
        return cell;
    }

    void Selected(ListView list, ListViewItem cell, int index)
    {
        // The category can shrink under a tap: with five statues cut to three, index 4 is ignored.
        if (_category is null || index < 0 || index >= _category.Items.Length) return;
        var item = _category.Items[index];
        GameScreenOpener.Open(this, gameControllerTemplate, g => g.InitializeWithItem(item));
    }
}
