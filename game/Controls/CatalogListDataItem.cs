using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>A statue cell's data: the catalog item it shows.</summary>
public class CatalogListDataItem(CatalogItem? item) : ListDataItem
{
    public CatalogItem? Item { get; } = item;
}
