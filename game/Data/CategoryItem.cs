using System.Data;
using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>One category of the catalog with its statues in document order.</summary>
public class CategoryItem
{
    public CategoryItem(string identifier, CatalogItem[] items)
    {
        Identifier = identifier;
        Name = identifier;
        Items = items;
    }

    /// <summary>The same category holding only <paramref name="items"/>.</summary>
    public CategoryItem With(CatalogItem[] items) => new(Identifier, items) { Name = Name };

    /// <summary>Reads one category object; items that fail are logged and dropped.</summary>
    public CategoryItem(Dictionary<string, object?> json) : this(json, int.MaxValue) { }

    /// <summary>
    /// Reads one category object taking at most <paramref name="maxItems"/> good items; the rest are not read, and
    /// <see cref="IsCut"/> tells so.
    /// </summary>
    public CategoryItem(Dictionary<string, object?> json, int maxItems) : this(json, maxItems, new FailureBudget(int.MaxValue)) { }

    /// <summary>How many more items that fail a reading meets before it reads no more: each costs a logged exception.</summary>
    internal sealed class FailureBudget(int left)
    {
        public int Left { get; set; } = left;

        /// <summary>A reading stopped with items still unread because the budget was spent.</summary>
        public bool Cut { get; set; }
    }

    /// <summary>As above, reading no more items once <paramref name="failures"/> is spent (then <see cref="IsCut"/> too).</summary>
    internal CategoryItem(Dictionary<string, object?> json, int maxItems, FailureBudget failures)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxItems);
        ArgumentNullException.ThrowIfNull(json);
        Identifier = CatalogItem.RequiredIdentifier(json);
        Name = json.TryGetValue("name", out var n) ? n as string : null;

        var items = new List<CatalogItem>();
        if (json.TryGetValue("items", out var raw) && raw is IList<object?> list)
        {
            foreach (var element in list)
            {
                if (element is not IDictionary<string, object?> obj) continue;
                if (items.Count == maxItems || failures.Left == 0)
                {
                    IsCut = true;
                    failures.Cut |= failures.Left == 0;
                    break;
                }
                try { items.Add(new CatalogItem(obj)); }
                catch (Exception e)
                {
                    failures.Left--;
                    Log.Warning("CategoryItem: " + e.Message);
                }
            }
        }
        if (items.Count == 0) throw new DataException("Category is empty");
        Items = items.ToArray();
    }

    public string Identifier { get; }
    public string? Name { get; private init; }
    public CatalogItem[] Items { get; }

    /// <summary>The category held more good items than it was read with, or more that fail than were left to meet.</summary>
    public bool IsCut { get; }
}
