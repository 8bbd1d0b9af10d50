using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// A plain list filled from a data source: every reload destroys the cells of the last one and builds each cell
/// at once (no recycling), attached under the list's own object; the engine's layout of that object arranges them.
/// A selected cell is reported with its index.
/// </summary>
public sealed class ListView : Component
{
    /// <summary>What a list shows: how many cells, and a new, configured cell for an index.</summary>
    public interface IListViewDataSource
    {
        int NumberOfItemsForListView(ListView list);
        ListViewItem ListViewItemForIndex(ListView list, int index);
    }

    /// <summary>Raised with the list, the cell and its index.</summary>
    public sealed class ListViewSelectionEvent : PersistentEvent<ListView, ListViewItem, int> { }

    ListViewItem[]? items;

    [Authored] public ListViewSelectionEvent OnListViewSelectedItemAtIndex = new();

    /// <summary>Set by the owning screen or row before <see cref="ReloadData"/>.</summary>
    public IListViewDataSource? DataSource { get; set; }

    /// <summary>The index of the last selected cell; 0 before any selection and kept across reloads.</summary>
    public int SelectedIndex { get; private set; }

    /// <summary>The cells of the last reload.</summary>
    public IReadOnlyList<ListViewItem> Items => items ?? Array.Empty<ListViewItem>();

    public override void OnCreate() =>
        OnListViewSelectedItemAtIndex = OnListViewSelectedItemAtIndex.BoundTo<ListViewSelectionEvent>(Transform);

    /// <summary>Destroys the old cells and builds one cell per index of the data source.</summary>
    public void ReloadData()
    {
        if (items is not null)
            foreach (var old in items)
                if (Exists(old)) Destroy(old.SceneObject);
        items = null;
        var source = DataSource;
        int n = source?.NumberOfItemsForListView(this) ?? 0;
        var cells = new ListViewItem[n];
        items = cells;
        for (int i = 0; i < n; i++)
        {
            var cell = source!.ListViewItemForIndex(this, i);
            cell.Transform.SetParent(Transform, false);
            cell.OnSelected.AddListener(ItemSelected);
            cells[i] = cell;
        }
    }

    /// <summary>Selects the cell at <paramref name="index"/> as a tap on it would.</summary>
    public void SelectItemAtIndex(int index) => Items[index].Select();

    void ItemSelected(ListViewItem cell)
    {
        int index = items is null ? -1 : Array.IndexOf(items, cell);
        SelectedIndex = index;
        OnListViewSelectedItemAtIndex.Invoke(this, cell, index);
    }
}
