using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Tests.Logic;

/// <summary>A catalog data provider over work items held in memory.</summary>
internal sealed class FixedCatalog(params WorkItem[] workItems) : ICatalogDataProvider
{
    public List<WorkItem> Items { get; } = workItems.ToList();
    public event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged { add { } remove { } }
    public event ListOfItemChangedEventHandler? ListOfWorkItemsChanged { add { } remove { } }
    public CategoryItem[] Categories => [];
    public WorkItem[] WorkItems => Items.ToArray();
    public CategoryItem? Category(string identifier) => null;
    public CatalogItem? CatalogItem(string identifier) => null;
    public void AddWorkItem(WorkItem item) => Items.Add(item);
    public bool SaveWorkItem(WorkItem? item) => item is not null;
    public string? InitialItemIdentifier => null;
}
