namespace Kelm.Shardwell.Data;

/// <summary>Where the catalog and the saved work items come from.</summary>
public interface ICatalogLoader
{
    event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged;
    CategoryItem[] LoadCategories();
    WorkItem[] LoadWorkItems(CategoryItem[] catalog);
    bool SaveWorkItem(WorkItem item);
    string? InitialItemIdentifier { get; }
}
