using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// A figure cell: the award shows for a complete work item, the icon its progress image. The cell holds the image
/// it shows and gives it back when it is reconfigured or destroyed, so reloads do not leak images.
/// </summary>
public sealed class WorkListViewItem : CatalogListViewItem
{
    [Authored] public SceneObject? award;

    Texture2D? _image;
    int _request;

    public override void ConfigureWithItem(ListDataItem item)
    {
        if (item is not WorkListDataItem data) return;
        var work = data.WorkItem;
        award?.SetActive(ShowsAward(work));
        ReleaseImage();
        int request = ++_request;
        WorkItemTextures.Acquire(ServiceProvider.SceneCore!, work, image =>
        {
            // A later configuration or the cell's end makes this answer stale.
            if (request != _request || !Exists(this)) { WorkItemTextures.Release(image); return; }
            _image = image;
            ShowIcon(image);
        });
    }

    /// <summary>A work item is complete, and its cell shows the award, when its progress is 1.</summary>
    public static bool ShowsAward(WorkItem work) => MathF.Abs(work.Progress - 1f) < 0.00001f;

    public override void OnDestroyed()
    {
        _request++;
        ReleaseImage();
    }

    void ReleaseImage()
    {
        WorkItemTextures.Release(_image);
        _image = null;
    }
}
