namespace Kelm.Interface;

/// <summary>A titled run of items within a tab.</summary>
public class SearchSection
{
    readonly List<SearchItem> _items = new();

    public SearchSection(string? title) => Title = title;

    public string? Title { get; set; }

    public int NumItems => _items.Count;

    public SearchItem this[int index] => _items[index];

    /// <summary>Each direct item with its subtree, in order.</summary>
    public IEnumerable<SearchItem> Items => SearchItem.PreOrder(_items);

    internal IEnumerable<SearchItem> DirectItems => _items;

    public void AddItem(SearchItem item) => _items.Add(item);

    public void AddItems<T>(IEnumerable<T> items) where T : SearchItem
    {
        foreach (var item in items) _items.Add(item);
    }

    public void Clear() => _items.Clear();

    public bool Contains(SearchItem item) => _items.Contains(item);
}
