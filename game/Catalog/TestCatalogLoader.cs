/*
 * Builds new items from the two id arrays on each load, so no state passes between calls.
 */
namespace Kelm.Shardwell.Data;

/// <summary>A fixed two-category catalog with two work items, for screens without content; it stores nothing.</summary>
public sealed class TestCatalogLoader : ICatalogLoader
{
    static readonly string[] Constellations = { "Auriga", "Andromeda", "Aqua", "Vela" };
    static readonly string[] Humans = { "Lucifer", "Asmodeus", "Mammon", "Leviathan", "Beelzebub", "Satan", "Belphegor" };

    /// <summary>Never raised.</summary>
    public event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged { add { } remove { } }

    public string? InitialItemIdentifier => null;

    public CategoryItem[] LoadCategories() =>
    [
        new CategoryItem("Constellations", Constellations.Select(id => new CatalogItem(id)).ToArray()),
        new CategoryItem("Humans", Humans.Select(id => new CatalogItem(id)).ToArray()),
    ];

    /// <summary>
    /// Ignores the catalog passed in and makes its own items; both ids must stay listed in the
    /// arrays above to match a statue on offer.
    /// </summary>
    public WorkItem[] LoadWorkItems(CategoryItem[] catalog) => [new WorkItem(new CatalogItem("Vela")), new WorkItem(new CatalogItem("Mammon"))];

    /// <summary>
    /// Reports success though the item is dropped, so the next load returns the same two.
    /// </summary>
    public bool SaveWorkItem(WorkItem item) => true;
}
