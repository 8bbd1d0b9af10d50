/*
 * Supplies catalog data to tests from memory: a list of work items and a replaceable array of
 * categories. Adding or removing an item raises no event, so a test changes the data first and
 * then calls the matching Raise method itself.
 */
using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Tests.Logic;

/// <summary>A catalog data provider over categories and work items held in memory; it counts the handlers on its events.</summary>
internal sealed class FixedCatalog(params WorkItem[] workItems) : ICatalogDataProvider
{
    ListOfItemChangedEventHandler? _catalogChanged, _workChanged;

    public List<WorkItem> Items { get; } = workItems.ToList();
    public CategoryItem[] Categories { get; set; } = [];

    public event ListOfItemChangedEventHandler? ListOfCatalogItemsChanged { add => _catalogChanged += value; remove => _catalogChanged -= value; }
    public event ListOfItemChangedEventHandler? ListOfWorkItemsChanged { add => _workChanged += value; remove => _workChanged -= value; }

    /// <summary>
    /// With no subscriber the delegate is null and the count is 0; a handler added twice counts
    /// twice.
    /// </summary>
    public int CatalogHandlers => _catalogChanged?.GetInvocationList().Length ?? 0;
    public int WorkHandlers => _workChanged?.GetInvocationList().Length ?? 0;
    public void RaiseCatalogChanged() => _catalogChanged?.Invoke();
    public void RaiseWorkItemsChanged() => _workChanged?.Invoke();

    /// <summary>
    /// Each read builds a new array, so a caller can loop over it while items are added or removed.
    /// </summary>
    public WorkItem[] WorkItems => Items.ToArray();
    public CategoryItem? Category(string identifier) => Categories.FirstOrDefault(c => c.Identifier == identifier);
    public CatalogItem? CatalogItem(string identifier) => null;
    public void AddWorkItem(WorkItem item) => Items.Add(item);
    public void RemoveWorkItem(WorkItem item) => Items.Remove(item);
    /// <summary>
    /// Reports success for any item but null, and stores nothing.
    /// </summary>
    public bool SaveWorkItem(WorkItem? item) => item is not null;
    public string? InitialItemIdentifier => null;
}
