using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>A figure cell's data: the work item, with its source catalog item as <see cref="CatalogListDataItem.Item"/>.</summary>
public sealed class WorkListDataItem(WorkItem workItem) : CatalogListDataItem(workItem.SourceItem)
{
    public WorkItem WorkItem { get; } = workItem;
}
