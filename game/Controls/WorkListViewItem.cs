using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// A figure cell: the award shows for a complete work item, the icon its progress image. The cell holds the image
/// it shows only while it is near what its list shows, and gives it back when it goes far from it, is reconfigured
/// or destroyed, so neither reloads nor a long list of figures hold every image.
/// </summary>
public sealed class WorkListViewItem : CatalogListViewItem
{
    [Authored] public SceneObject? award;

    WorkItem? _work;
    Texture2D? _image;
    int _request;

    public override void ConfigureWithItem(ListDataItem item)
    {
        if (item is not WorkListDataItem data) return;
        _work = data.WorkItem;
        award?.SetActive(ShowsAward(_work));
        ReleaseImage();
        if (IsNearShown) AskForImage();
    }

    /// <summary>A work item is complete, and its cell shows the award, when its progress is 1.</summary>
    public static bool ShowsAward(WorkItem work) => MathF.Abs(work.Progress - 1f) < 0.00001f;

    protected override void NearShownChanged(bool near)
    {
        if (!near)
        {
            ReleaseImage();
            // Nothing is shown for an image given back; the icon is set again when the cell comes near.
            if (Exists(icon) && icon!.Texture is not null) icon.Texture = null;
        }
        else if (_work is not null) AskForImage();
    }

    void AskForImage()
    {
        int request = ++_request;
        WorkItemTextures.Acquire(ServiceProvider.SceneCore!, _work!, image =>
        {
            // A later configuration, the cell going far, or the cell's end makes this answer stale.
            if (request != _request || !Exists(this)) { WorkItemTextures.Release(image); return; }
            _image = image;
            ShowIcon(image);
        });
    }

    public override void OnDestroyed() => ReleaseImage();

    /// <summary>Gives back the image held, and drops an answer still to come.</summary>
    void ReleaseImage()
    {
        _request++;
        WorkItemTextures.Release(_image);
        _image = null;
    }
}
