using Kelm.Shardwell.Data;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// One row of the main catalog: a title, a see-all button and an inner list of the category's statue cells, for
/// which the row is the data source.
/// </summary>
public sealed class CategoryListViewItem : ListViewItem, ListView.IListViewDataSource
{
    [Authored] public ListView? listView;
    [Authored] public CatalogListViewItem? itemTemplate;
    [Authored] public Label? categoryTitle;
    [Authored] public Label? seeAllTitle;

    CategoryListDataItem? _data;

    /// <summary>The category the row shows, once configured.</summary>
    public CategoryItem? Category => _data?.Category;

    public override void ConfigureWithItem(ListDataItem item)
    {
        _data = item as CategoryListDataItem;
        listView!.DataSource = this;
        listView.ReloadData();
        listView.OnListViewSelectedItemAtIndex.AddListener(ItemSelectedInList);
        if (categoryTitle is not null) categoryTitle.Text = Localization.Localize("Category" + _data?.Category.Name) ?? "";
        if (seeAllTitle is not null) seeAllTitle.Text = Localization.Localize("SeeAll") ?? "";
    }

    public int NumberOfItemsForListView(ListView list) => _data?.Category.Items.Length ?? 0;

    public ListViewItem ListViewItemForIndex(ListView list, int index)
    {
        var cell = Instantiate(itemTemplate!);
        cell.ConfigureWithItem(new CatalogListDataItem(_data!.Category.Items[index]));
        return cell;
    }

    /// <summary>The see-all button's operation: opens the whole category.</summary>
    public void SeeAllClick()
    {
        if (_data is { AllItemClicked: { } handler }) handler(_data.Category);
    }

    void ItemSelectedInList(ListView list, ListViewItem cell, int index)
    {
        if (_data is not { ItemSelected: { } handler }) return;
        var items = _data.Category.Items;
        if (index >= 0 && index < items.Length) handler(items[index]);
    }
}
