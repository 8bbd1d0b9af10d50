using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// A plain list filled from a data source: every reload destroys the cells of the last one and makes one cell per
/// index (no recycling: a cell shows its index until the next reload), attached under the list's own object; the
/// engine's layout of that object arranges them. A list that is the content of a view scrolling along its layout's
/// axis builds its cells in order as they come near what the view shows (within one view's length of it), so a long
/// list costs only what was shown of it; it tells each cell whether it is near what is shown, and a cell far from it
/// lets go of the pictures it holds. Any other list builds every cell at once. A selected cell is reported with its index.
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
    int _built;
    // Where each built cell starts and ends along the axis, from the content's start edge, as the layout places it.
    float[] _starts = [], _ends = [];
    ScrollView? _scroll;
    bool _vertical;
    float _spacing, _padding;
    // The built cells last told they are near what is shown, and the first built since.
    int _nearFrom, _nearTo, _unsettledFrom;
    bool _hidden;

    [Authored] public ListViewSelectionEvent OnListViewSelectedItemAtIndex = new();

    /// <summary>Set by the owning screen or row before <see cref="ReloadData"/>.</summary>
    public IListViewDataSource? DataSource { get; set; }

    /// <summary>The index of the last selected cell; 0 before any selection and kept across reloads.</summary>
    public int SelectedIndex { get; private set; }

    /// <summary>The cells of the last reload built so far, by index.</summary>
    public IReadOnlyList<ListViewItem> Items => items is null ? Array.Empty<ListViewItem>() : new ArraySegment<ListViewItem>(items, 0, _built);

    /// <summary>How many cells the last reload has, built or not.</summary>
    public int Count => items?.Length ?? 0;

    /// <summary>
    /// Out of sight (its screen is covered or gone): every cell is told it is far from what is shown, until the list
    /// is in sight again.
    /// </summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            if (_hidden == value) return;
            _hidden = value;
            Settle();
        }
    }

    public override void OnCreate() =>
        OnListViewSelectedItemAtIndex = OnListViewSelectedItemAtIndex.BoundTo<ListViewSelectionEvent>(Transform);

    /// <summary>
    /// Destroys the old cells and makes one cell per index of the data source (at once, or as they show from the start
    /// of the list, where a scrolling view is put back).
    /// </summary>
    public void ReloadData()
    {
        if (items is not null)
            for (int i = 0; i < _built; i++)
                if (Exists(items[i])) Destroy(items[i].SceneObject);
        items = null;
        _built = _nearFrom = _nearTo = _unsettledFrom = 0;
        var source = DataSource;
        int n = source?.NumberOfItemsForListView(this) ?? 0;
        items = new ListViewItem[n];
        if (_starts.Length < n || _starts.Length > 2 * n + 64)
        {
            _starts = new float[n];
            _ends = new float[n];
        }
        FindScroll();
        // At the start before the cells are made: made at the old place, every cell down to it would be built at once.
        if (_scroll is not null)
        {
            if (_vertical) _scroll.VerticalNormalizedPosition = 1f;
            else _scroll.HorizontalNormalizedPosition = 0f;
        }
        Settle();
    }

    /// <summary>Selects the cell at <paramref name="index"/> as a tap on it would (building the cells up to it).</summary>
    public void SelectItemAtIndex(int index)
    {
        if (items is not null && index >= 0 && index < items.Length)
            while (_built <= index) Build();
        Items[index].Select();
        Settle();
    }

    public override void OnLateUpdate()
    {
        if (items is not null && _scroll is not null) Settle();
    }

    void FindScroll()
    {
        _scroll = null;
        var own = RectTransform.Of(SceneObject);
        if (own is null || Transform.Parent?.SceneObject.GetComponent<ScrollView>() is not { } scroll || scroll.Content != own
            || RectTransform.Of(scroll.SceneObject) is null) return;
        var layout = GetComponent<LayoutGroup>();
        if (layout is VerticalLayoutGroup && scroll.Vertical) _vertical = true;
        else if (layout is HorizontalLayoutGroup && scroll.Horizontal) _vertical = false;
        else return;
        _scroll = scroll;
        _spacing = layout.Spacing;
        _padding = _vertical ? layout.Padding.Top : layout.Padding.Left;
    }

    /// <summary>Builds the cells that came near what is shown, and tells the cells that came near or went far.</summary>
    void Settle()
    {
        if (items is null) return;
        int n = items.Length;
        if (_scroll is null || !Exists(_scroll))
        {
            while (_built < n) Build();
            Tell(0, _hidden ? 0 : _built);
            return;
        }
        if (_hidden)
        {
            Tell(0, 0);
            return;
        }
        var (from, to) = Shown();
        float reach = Math.Max(to - from, 0f);
        while (_built < n && (_built == 0 || _ends[_built - 1] < to + reach)) Build();
        // The built cells overlapping what is shown, widened by one view's length each way.
        int first = FirstEndingAfter(from - reach), last = first;
        while (last < _built && _starts[last] <= to + reach) last++;
        Tell(first, last);
    }

    /// <summary>The stretch of the content the view shows, from the content's start edge along the axis.</summary>
    (float From, float To) Shown()
    {
        var view = RectTransform.Of(_scroll!.SceneObject)!.CanvasRect;
        var content = RectTransform.Of(SceneObject)!.CanvasRect;
        return _vertical ? (content.YMax - view.YMax, content.YMax - view.Y) : (view.X - content.X, view.XMax - content.X);
    }

    int FirstEndingAfter(float at)
    {
        int lo = 0, hi = _built;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_ends[mid] < at) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Cells [first, last) are near what is shown; those told so before or built since, and outside it, are far.</summary>
    void Tell(int first, int last)
    {
        for (int i = _nearFrom; i < _nearTo; i++) if (i < first || i >= last) TellCell(i, false);
        for (int i = Math.Max(_unsettledFrom, _nearTo); i < _built; i++) if (i < first || i >= last) TellCell(i, false);
        for (int i = first; i < last; i++) TellCell(i, true);
        _nearFrom = first;
        _nearTo = last;
        _unsettledFrom = _built;
    }

    void TellCell(int index, bool near)
    {
        var cell = items![index];
        if (Exists(cell)) cell.SetNearShown(near);
    }

    void Build()
    {
        int i = _built;
        var cell = DataSource!.ListViewItemForIndex(this, i);
        cell.Transform.SetParent(Transform, false);
        cell.OnSelected.AddListener(ItemSelected);
        items![i] = cell;
        var size = RectTransform.Of(cell.SceneObject)?.SizeDelta ?? default;
        float start = i == 0 ? _padding : _ends[i - 1] + _spacing;
        _starts[i] = start;
        _ends[i] = start + Math.Max(_vertical ? size.Y : size.X, 0f);
        _built = i + 1;
    }

    void ItemSelected(ListViewItem cell)
    {
        int index = items is null ? -1 : Array.IndexOf(items, cell, 0, _built);
        SelectedIndex = index;
        OnListViewSelectedItemAtIndex.Invoke(this, cell, index);
    }
}
