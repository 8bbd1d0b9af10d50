namespace Kelm.Shardwell.Data;

/// <summary>The game's categories and work items, as the screens see them.</summary>
public interface ICatalogDataProvider
{
    event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged;
    event ListOfItemChangedEventHandler? ListOfWorkItemsChanged;
    CategoryItem[] Categories { get; }
    /// <summary>A new array each call; the records in it are shared.</summary>
    WorkItem[] WorkItems { get; }
    CategoryItem? Category(string identifier);
    CatalogItem? CatalogItem(string identifier);
    void AddWorkItem(WorkItem item);
    /// <summary>Drops an item added in this run and deletes its file (a figure that could never be carved).</summary>
    void RemoveWorkItem(WorkItem item);
    /// <summary>Saves the item and raises the work-item event; false when it was not written.</summary>
    bool SaveWorkItem(WorkItem? item);
    string? InitialItemIdentifier { get; }
}
