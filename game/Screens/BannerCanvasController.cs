using Kelm.Service.Apps;
using Kelm.Shardwell.Logic;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>
/// A carousel of cards for the maker's other apps. The carousel turns by its pager only (not by dragging) and the
/// page indicator is hidden. A card's "GetApp" button opens the app's store page; a card whose index or app name
/// the catalogue does not know stays inert.
/// </summary>
public sealed class BannerCanvasController : ScreenController
{
    [Authored] public ScrollSnapPager? scroll;
    [Authored] public SceneObject? pagination;
    /// <summary>The apps of the cards, one per card, as the sibling-app catalogue names them.</summary>
    [Authored] public string[] appNames = [];

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        if (scroll is not null) scroll.DragEnabled = false;
        pagination?.SetActive(false);
    }

    /// <summary>The button of card <paramref name="index"/>: logs the click and opens the app's store page.</summary>
    public void GetAppClick(int index)
    {
        if (index < 0 || index >= appNames.Length)
        {
            Log.Warning($"BannerCanvasController.GetAppClick: no app for card {index}");
            return;
        }
        var app = AppIds.Instance.AppByName(appNames[index]);
        var url = app?.MarketURL;
        if (url is null)
        {
            Log.Warning($"BannerCanvasController.GetAppClick: no store page for '{appNames[index]}'");
            return;
        }
        ServiceProvider.AnalyticsHelper?.BannerClick(app!.Name ?? appNames[index]);
        UrlOpener.Open(url);
    }
}
