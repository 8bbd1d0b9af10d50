using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// A statue cell: its icon shows the statue's preview from the scene core once it is ready (until then the icon
/// stays as the template has it). A completion that arrives after the cell is gone is dropped.
/// </summary>
public class CatalogListViewItem : ListViewItem
{
    [Authored] public RawImage? icon;

    public CatalogItem? Item { get; protected set; }

    public override void ConfigureWithItem(ListDataItem item)
    {
        var data = item as CatalogListDataItem;
        Item = data?.Item;
        if (Item is not null) ConfigureWithItem(Item);
    }

    public virtual void ConfigureWithItem(CatalogItem item) =>
        ServiceProvider.SceneCore!.Texture(item, image => { if (Exists(this)) ShowIcon(image); });

    /// <summary>Sets the image on the icon and makes the icon's object active, also for no image.</summary>
    protected void ShowIcon(Texture2D? image)
    {
        if (!Exists(icon)) return;
        icon!.Texture = image;
        icon.SceneObject.SetActive(true);
    }
}
