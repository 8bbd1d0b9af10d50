using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>A category row's data: the category and what its statue cells and its see-all button open.</summary>
public sealed class CategoryListDataItem(CategoryItem category) : ListDataItem
{
    public delegate void ItemSelectedHandler(CatalogItem item);
    public delegate void AllItemClickedHandler(CategoryItem category);

    public ItemSelectedHandler? ItemSelected { get; set; }
    public AllItemClickedHandler? AllItemClicked { get; set; }
    public CategoryItem Category { get; } = category;
}
