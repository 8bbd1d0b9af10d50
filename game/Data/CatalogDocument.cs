using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>Reads the catalog document: the categories in display order and the optional first-launch item.</summary>
public static class CatalogDocument
{
    /// <summary>The most categories read from a document (the served catalog holds four).</summary>
    public const int MaxCategories = 128;

    /// <summary>The most statues read from a document, in all categories together (the served catalog holds eleven).</summary>
    public const int MaxStatues = 1024;

    /// <summary>The most statues that fail to read a document meets before it reads no more: each is an exception and a line.</summary>
    public const int MaxFailedStatues = 1024;

    /// <summary>
    /// Parses <paramref name="json"/>; a bad category is logged and skipped. Failures of the JSON reader
    /// itself propagate to the caller.
    /// </summary>
    public static CategoryItem[] Read(string json, out string? initialItem) => Read(Json.Deserialize(json), out initialItem);

    /// <summary>Reads a document already parsed into the dictionary model; anything but an object is an empty catalog.</summary>
    public static CategoryItem[] Read(object? document, out string? initialItem)
    {
        initialItem = null;
        if (document is not Dictionary<string, object?> doc) return Array.Empty<CategoryItem>();
        initialItem = doc.TryGetValue("initial_item", out var first) ? first as string : null;
        if (!doc.TryGetValue("catalog", out var raw) || raw is not IList<object?> list) return Array.Empty<CategoryItem>();

        var result = new List<CategoryItem>();
        int statues = 0;
        var failures = new CategoryItem.FailureBudget(MaxFailedStatues);
        foreach (var element in list)
        {
            if (element is not Dictionary<string, object?> obj) continue;
            if (failures.Left == 0)
            {
                Log.Warning($"LoadCategories: {MaxFailedStatues} statues of the catalog do not read, the rest are not read");
                break;
            }
            // Every row and cell is built for the screens: a document past the caps is read only up to them.
            if (result.Count == MaxCategories)
            {
                Log.Warning($"LoadCategories: the catalog holds more than {MaxCategories} categories, the rest are not read");
                break;
            }
            if (statues == MaxStatues)
            {
                Log.Warning($"LoadCategories: the catalog holds more than {MaxStatues} statues, the rest are not read");
                break;
            }
            CategoryItem category;
            try { category = new CategoryItem(obj, MaxStatues - statues, failures); }
            catch (Exception e)
            {
                // A category that does not read costs its line as a statue does; one emptied by the spent budget still
                // says the rest was not read, though no category follows it.
                Log.Warning("LoadCategories: " + e.Message);
                if (failures.Left > 0) failures.Left--;
                else if (failures.Cut)
                {
                    Log.Warning($"LoadCategories: {MaxFailedStatues} statues of the catalog do not read, the rest are not read");
                    break;
                }
                continue;
            }
            result.Add(category);
            statues += category.Items.Length;
            if (category.IsCut && failures.Left == 0)
            {
                Log.Warning($"LoadCategories: {MaxFailedStatues} statues of the catalog do not read, the rest are not read");
                break;
            }
            if (category.IsCut)
            {
                Log.Warning($"LoadCategories: the catalog holds more than {MaxStatues} statues, the rest are not read");
                break;
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// The statues of <paramref name="categories"/> by id: of two with one id the first, going through the categories and
    /// their items in order, wins.
    /// </summary>
    public static Dictionary<string, CatalogItem> StatuesById(CategoryItem[] categories)
    {
        ArgumentNullException.ThrowIfNull(categories);
        var map = new Dictionary<string, CatalogItem>(StringComparer.Ordinal);
        foreach (var category in categories)
            foreach (var item in category.Items)
                map.TryAdd(item.Identifier, item);
        return map;
    }
}
