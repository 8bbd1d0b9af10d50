/*
 * Presents a banner of app cards over a catalog screen and checks its look, the click event and
 * the store address it opens. The constructor prepares the app list, settings and analytics that a
 * click depends on, and Show then builds and presents the banner. xUnit creates a new instance for
 * each test, so setup and Dispose surround every case.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.Tests.Logic;
using Kelm.Shardwell.UI;
using Platform.Canvas;
using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

public sealed class BannerCanvasControllerTests : IDisposable
{
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly ScreenRig _rig = new("\"GetApp\" = \"Get it\";");
    readonly RecordingAnalytics _analytics;

    public BannerCanvasControllerTests()
    {
        // The first market id holds a blank, & and = to test the encoding. The second app is
        // listed for ios, so its card has no store page to open here.
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "apps"), "{\"apps\":[" +
            "{\"bundle_id\":\"com.kelmsoft.quillpond\",\"name\":\"quillpond\",\"platform\":\"android\",\"market_id\":\"com.kelmsoft.quill pond&x=1\"}," +
            "{\"bundle_id\":\"com.kelmsoft.tessaloom\",\"name\":\"tessaloom\",\"platform\":\"ios\",\"market_id\":\"1234\"}]}");
        // A root address ends in a slash; trimming it avoids a double slash when a path is
        // appended.
        BuildSettings.Override("couchServerURL", _server.BaseUri.AbsoluteUri.TrimEnd('/'));
        BuildSettings.Override("androidStoreHost", "apps.store.test");
        Kelm.Dispatcher.Instance!.Ensure();
        _analytics = RecordingAnalytics.Attach();
        ServiceProvider.AnalyticsHelper = new AnalyticsHelper(new FixedCatalog());
    }

    public void Dispose()
    {
        // The rig goes first, so nothing in it is still running when the server closes.
        _rig.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The names become cards in the order given, counted from 0.
    /// </summary>
    BannerCanvasController Show(params string[] apps)
    {
        var home = _rig.Root<ScreenController>("Catalog");
        var banner = EngineObject.Instantiate(BannerTemplate.Create(apps)).GetComponent<BannerCanvasController>()!;
        home.Present(banner, animated: false);
        _rig.Host.RunUntilNavigationIdle();
        _rig.Host.RunFrames(1);
        return banner;
    }

    [Fact]
    public void Loaded_TurnsOffDraggingAndThePageIndicator_AndCardsSayGetApp()
    {
        var banner = Show("quillpond", "tessaloom");
        Assert.False(banner.scroll!.DragEnabled);
        Assert.False(banner.pagination!.ActiveSelf);
        var title = banner.Transform.Find(BannerTemplate.ButtonPath(1) + "/Title")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("GET IT", title.Text);
    }

    [Fact]
    public void GetApp_LogsTheBannerClick_AndOpensTheEncodedStorePage()
    {
        var banner = Show("quillpond", "tessaloom");
        Assert.True(_rig.Tap(banner.SceneObject, BannerTemplate.ButtonPath(0)));
        // StartSession is recorded before the click, so the click itself adds only the Banner
        // event.
        Assert.Equal(new[] { "StartSession{Count=0}", "Banner{AppName=quillpond}" }, _analytics.Events);
        // The blank becomes %20, & becomes %26 and = becomes %3D, which keeps the whole id in one
        // query value.
        Assert.Equal("https://apps.store.test/store/apps/details?id=com.kelmsoft.quill%20pond%26x%3D1", AndroidDevice.OpenedUrls.Last());
    }

    /// <summary>
    /// Four misses: an app not in the list, one listed for another platform, an index past the only
    /// card, and a negative index.
    /// </summary>
    [Theory]
    [InlineData("nobody", 0)]
    [InlineData("tessaloom", 0)]
    [InlineData("quillpond", 1)]
    [InlineData("quillpond", -1)]
    public void UnknownAppOrCard_LeavesTheCardInert(string app, int index)
    {
        var banner = Show(app);
        // The list is static and may hold addresses from earlier tests, so its length is compared
        // before and after.
        int opened = AndroidDevice.OpenedUrls.Count;
        // Called directly, since cards 1 and -1 have no button to tap.
        banner.GetAppClick(index);
        Assert.Equal(new[] { "StartSession{Count=0}" }, _analytics.Events);
        Assert.Equal(opened, AndroidDevice.OpenedUrls.Count);
        Assert.Contains(_rig.Host.Log.Lines(LogLevel.Warning), l => l.StartsWith("BannerCanvasController.GetAppClick", StringComparison.Ordinal));
    }

    [Fact]
    public void Template_InstantiatesWithEveryNamedChild()
    {
        BannerTemplate.Register("quillpond", "tessaloom");
        Assert.Empty(ScreenTemplates.Check());
    }
}
