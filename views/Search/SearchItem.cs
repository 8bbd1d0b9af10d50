using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// One entry of the search screens. A new item is neither selectable nor searchable until the app says so.
/// </summary>
/// <remarks>A child tab that is one of the item's own ancestors makes the lazy enumerations endless.</remarks>
public class SearchItem
{
    SearchTab? _children;

    public virtual int Priority { get; set; }
    public virtual string? name { get; set; }
    public virtual string? displayName { get; set; }
    public virtual string? original { get; set; }
    public virtual string? comment { get; set; }
    public virtual List<string>? searchTexts { get; set; }
    public virtual Texture2D? itemImage { get; set; }
    public virtual bool isAccessible { get; set; }
    public virtual bool isSelectable { get; set; }
    public virtual bool isSearchable { get; set; }
    public virtual object? optionalParam { get; set; }

    public SearchTab? Children => _children;

    public bool HasChildren => _children != null;

    public SearchTab AddChildren(SearchTab children, SearchTab? parent)
    {
        _children = children;
        children.Parent = parent;
        return children;
    }

    /// <summary>The item, then its whole subtree in pre-order; produced afresh on each enumeration.</summary>
    public IEnumerable<SearchItem> ThisAndChildren => PreOrder([this]);

    /// <summary>
    /// Each item of <paramref name="items"/> followed by its subtree. The open levels are kept on a stack of their
    /// own, so a deep chain of groups costs heap rather than the caller's stack, and each item costs the same
    /// whatever its depth.
    /// </summary>
    internal static IEnumerable<SearchItem> PreOrder(IEnumerable<SearchItem> items)
    {
        var open = new Stack<IEnumerator<SearchItem>>();
        open.Push(items.GetEnumerator());
        try
        {
            while (open.Count > 0)
            {
                var level = open.Peek();
                if (!level.MoveNext())
                {
                    open.Pop().Dispose();
                    continue;
                }
                var item = level.Current;
                yield return item;
                if (item._children is { } children) open.Push(children.DirectItems.GetEnumerator());
            }
        }
        finally
        {
            while (open.Count > 0) open.Pop().Dispose();
        }
    }
}
