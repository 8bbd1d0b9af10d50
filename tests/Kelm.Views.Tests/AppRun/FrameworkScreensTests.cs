/*
 * Walks the settings menu, search, news feed, cross promotion and interstitial in one app run,
 * first with working servers and then again after Break has made them fail. Each helper method
 * does one screen from opening to closing, checking both the state and the drawn picture. The news
 * provider, the promotion center and the loaded ad placement are made in the first half and used
 * again in the second, so the order of the steps matters. The second half relies on what the first
 * one cached, fetched or read.
 */
using Kelm.Service;
using Kelm.Service.AdCore;
using Kelm.Interface.NewsFeed;
using Kelm.Interface.Menu;
using Kelm.Interface.Tests.Ads;
using Kelm.Interface.Tests.Menu;
using Kelm.Interface.Tests.NewsFeed;
using Kelm.Interface.Tests.Search;
using Kelm.Service.NewsFeed;
using Platform.Device.Android;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>
/// The framework screens one after another as an app uses them, over real files and loopback servers; halfway the
/// servers start failing and every screen must stay usable on what it has.
/// </summary>
public sealed class FrameworkScreensTests : IDisposable
{
    /// <summary>
    /// Only "open" carries a target address, so "later" must open nothing. The adId "c1:a1"
    /// reappears in analytics split into campaign c1 and ad a1.
    /// </summary>
    const string CrossPromotion =
        "{\"__typename\":\"TextAd\",\"id\":\"ad-1\",\"campaignId\":\"c1\",\"adId\":\"c1:a1\",\"expiresAt\":\"2031-01-01T00:00:00Z\"," +
        "\"actions\":[{\"id\":\"open\",\"targetUrl\":\"https://example.invalid/pond\",\"title\":\"Open\"},{\"id\":\"later\",\"targetUrl\":null,\"title\":\"Later\"}]," +
        "\"title\":\"New game\",\"text\":\"Try the pond\"}";

    /// <summary>
    /// Field initialisers run before the constructor body, so the one-second time-out that AppRun
    /// sets is then replaced by the 60 seconds below.
    /// </summary>
    readonly AppRun _run = new();

    // Far past what a loaded machine's loopback answer takes, until a stalled server is given a short one.
    public FrameworkScreensTests() => WebRequest.DefaultTimeout = TimeSpan.FromSeconds(60);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// An error answer at once, no answer within the time-out, and an answer whose body cannot be
    /// read: each takes a different failure path in the loaders.
    /// </summary>
    public enum Fault { Status500, Stall, Malformed }

    [Theory]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.Malformed)]
    public void TheScreensTogether_OnAWorkingServer_ThenOnAFailingOne(Fault fault)
    {
        WalkSettings();
        SearchAndOpen("bear", ["Brown Bear", "Polar Bear", "Bearded Tit"], "Polar Bear");
        var news = StartNews();
        var promotion = StartCrossPromotion();
        // Loaded once and shown twice, so the second showing depends on the reload after the first
        // close.
        var ads = NetworkAd.LoadedPlacement();

        var panel = OpenNews();
        ReadNews(news, panel);
        PlayNewsVideo(news, panel);
        ShareNews(panel);
        CloseNews(panel);
        ShowCrossPromotion(promotion, "ButtonOk", "open");
        ShowInterstitial(ads);

        // From here on every server answer fails.
        Break(fault);
        WalkSettings();
        SearchAndOpen("bison", ["Bison"], "Bison", closeFromPlainTab: true);
        RestartNewsOnFailingServer(news, fault);
        panel = OpenNews();
        ReadNews(news, panel);
        ShareNews(panel);
        CloseNews(panel);
        ShowCrossPromotion(promotion, "ButtonCancel", "later");
        NoCrossPromotionWithoutUnits();
        // Break touches the gallery and the ad service but not the ad network, so the same checks
        // hold as in the first half.
        ShowInterstitial(ads);
    }

    // The feed first, then the pictures of its items.
    static readonly string[] ServedPaths = [GalleryPeer.ViewPath, .. from id in new[] { "medium_2_a", "medium_2_b" } from size in new[] { "240x180", "480x360" }
        select GalleryPeer.AttachmentPath(id, size)];

    /// <summary>
    /// Nothing undoes this during the test, so every later step meets the failing servers.
    /// </summary>
    void Break(Fault fault)
    {
        switch (fault)
        {
            case Fault.Status500:
                foreach (var path in ServedPaths) _run.Gallery.Fail(path, 500);
                _run.AdService.Fail500 = true;
                break;
            case Fault.Stall:
                // Neither answers within the hold's limit, far past the requests' time-out, which is short from here on.
                _run.Gallery.Hold();
                _run.AdService.Delay = Reply.Never;
                // With the 60 seconds still in force, each stalled request would take a minute to
                // fail.
                WebRequest.DefaultTimeout = TimeSpan.FromSeconds(1);
                break;
            case Fault.Malformed:
                _run.Gallery.Garble(GalleryPeer.ViewPath, "{\"total_rows\":2,\"rows\":[{\"id\":");
                // Skipping the first path leaves out the feed, which is garbled above with text of
                // its own, and keeps the four pictures: two items in two sizes.
                foreach (var path in ServedPaths.Skip(1)) _run.Gallery.Garble(path, "not a picture", "image/jpeg");
                // Only the unit fetch is garbled. The impression calls keep their good answers,
                // and the center made earlier keeps the ad it has already fetched.
                _run.AdService.On("channel", "{\"data\":{\"channel\":{\"adUnits\":[{");
                break;
        }
    }

    /// <summary>The label of a screen whose text is (or, tagged, holds) this text.</summary>
    static SpriteText Label(Component screen, string text) =>
        screen.SceneObject.GetComponentsInChildren<SpriteText>(false).FirstOrDefault(t => t.Text == text || t.Text.Contains(">" + text + "<", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no label '{text}' among [{string.Join("|", screen.SceneObject.GetComponentsInChildren<SpriteText>(false).Select(t => t.Text))}]");

    /// <summary>The shipped sample settings menu, opened on its root page, with the controller that records its actions.</summary>
    internal static (NewMenuView Menu, DemoMenuController Controller) OpenMenu()
    {
        // The entries are files and folders mixed, hence the branch below. Both copies overwrite,
        // because the menu is opened a second time in the same run.
        foreach (var shipped in new[] { "menu.json", "FAQ", "html.txt", "HTML" })
        {
            var from = Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets", shipped);
            var to = Path.Combine(AppFolders.StreamingAssets, shipped);
            if (Directory.Exists(from)) Utils.DirectoryCopy(from, to, true); else File.Copy(from, to, true);
        }
        // The shipped sample menu's texts live in their own table.
        MenuUtils.LocalizationTag = "menu";
        var controller = new DemoMenuController();
        var node = new SceneObject("Menu") { Layer = Layers.RequireLayer(Layers.Interface) };
        // Inactive until Init has run, so that the view does not wake up without its controller
        // and builder.
        node.SetActive(false);
        var menu = node.AddComponent<NewMenuView>();
        menu.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        menu.Init(controller, MenuBuilder.Instance, null);
        // View and controller need each other: Init gave the view its controller, and this gives
        // the controller its view.
        controller.View = menu;
        node.SetActive(true);
        InterfaceDriver.AddRoot(menu);
        menu.Open();
        return (menu, controller);
    }

    /// <summary>The settings menu opens on its root page, a row slides its sub-page in, and back slides it out again.</summary>
    void WalkSettings()
    {
        var (menu, controller) = OpenMenu();
        var node = menu.SceneObject;
        _run.Settle();

        var picture = _run.Picture();
        picture.HasText(Label(menu.CurrentTab!.Bar!, "Settings"), "Settings");
        var glossary = Label(menu.CurrentTab!, "Glossary");
        picture.HasText(glossary, "Glossary");

        _run.Tap(glossary);
        _run.Settle();
        Assert.Contains("PerformAction OpenList menuGlossary", controller.Calls);
        // Pages lists the top page first, so it is reversed to read from the root down.
        Assert.Equal(["MENU", "menuGlossary"], menu.Pages.Reverse().Select(p => p.SceneObject.Name));
        picture = _run.Picture();
        picture.HasText(Label(menu.CurrentTab!.Bar!, "Glossary"), "Glossary");
        // Glossary terms come from a table of their own, not from the "menu" table that OpenMenu
        // selects.
        var term = Localization.Localize("GLOSSARY_01_TERM", "glossary")!;
        picture.HasText(Label(menu.CurrentTab!, term), term);

        _run.Tap(menu.CurrentTab!.BackButton!);
        _run.Settle();
        Assert.Equal(["MENU"], menu.Pages.Select(p => p.SceneObject.Name));
        _run.Picture().HasText(Label(menu.CurrentTab!, "Glossary"), "Glossary");
        // On the root page the same button closes the whole menu, where before it only went back
        // one page.
        _run.Tap(menu.CurrentTab!.BackButton!);
        _run.Settle();
        Assert.True(menu.IsClosed);
        // Only errors that mention the menu count, since in the second half other parts may log
        // errors about the failing servers.
        Assert.DoesNotContain(_run.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("Menu", StringComparison.Ordinal));
        // OpenMenu makes a new node on each call, so this one must not stay behind.
        EngineObject.Destroy(node);
        _run.Frames(1);
    }

    /// <summary>
    /// Provider and text box are kept between the two searches, because the panel and its boxes are
    /// made on the first opening and used again.
    /// </summary>
    DemoProvider? _searchProvider;
    EditTextPlugin? _searchBox;

    /// <summary>
    /// A typed term shows the matching rows of the index, and a tapped result is handed to the app. The panel is closed
    /// by the edit bar's back button, or from the plain tab by its navigation bar's (the panel then opens on that tab).
    /// </summary>
    void SearchAndOpen(string term, string[] found, string tapped, bool closeFromPlainTab = false)
    {
        // The first read of Search registers the panel and hooks up its provider, so it has to
        // come before the panel is opened.
        _searchProvider ??= _run.Search;
        // Taken before opening, so that the boxes this panel makes can be told from those already
        // there.
        var boxes = EditTextPlugin.Instances.ToHashSet();
        _run.Panels.Open<SearchView>();
        var view = _run.Panels.GetPanel<SearchView>(false)!;
        _run.Settle();
        if (_searchBox is null)
        {
            // The panel's text boxes are made in the order of its fields.
            var field = view.CurrentTabView!.EditField!;
            // The field's position among all the panel's text fields, inactive ones included,
            // picks the box: a field at index 1 belongs to the second new box.
            _searchBox = EditTextPlugin.Instances.Where(b => !boxes.Contains(b)).ElementAt(Array.IndexOf(view.SceneObject.GetComponentsInChildren<EditText>(true), field));
        }
        var box = _searchBox;
        // Selecting the whole text first makes the typed term replace whatever the box still
        // holds.
        box.Select(0, box.Text.Length);
        box.Type(term);
        // The box reports its changes outside the frame loop, so the wait is in real time, with a
        // limit. The frames after it let the view act on the report.
        Assert.True(SpinWait.SpinUntil(() => box.PendingReports == 0, HeadlessHost.IoBudget), "the box never reported");
        _run.Frames(3);
        Assert.Same(_searchProvider.SearchResults, view.CurrentTabView!.Tab);
        // Visible items are keyed by section and index. Sorting by both gives the order on screen,
        // which the expected names follow.
        var rows = view.CurrentList!.VisibleItems.OrderBy(e => e.Key.section).ThenBy(e => e.Key.index).Select(e => e.Value).OfType<ListItem>().ToArray();
        Assert.Equal(found, rows.Select(r => r.Text));
        var picture = _run.Picture();
        foreach (var row in rows) picture.HasText(row._text!, row.Text);

        _run.Tap(rows.Single(r => r.Text == tapped));
        Assert.Equal(tapped, _searchProvider.Selected.Last());
        // Back first clears the term and shows the tab searched from, then closes the panel.
        Button Back() => view.CurrentTabView!.GetChildRecursively<Control>("EditBar")!.GetChild<Button>("BackButton")!;
        // The local function looks the button up on each call, because this tap changes the
        // current tab view from the results to the animals.
        _run.Tap(Back());
        Assert.True(SpinWait.SpinUntil(() => box.PendingReports == 0, HeadlessHost.IoBudget), "the box never reported");
        _run.Frames(3);
        Assert.Equal("", box.Text);
        Assert.Same(_searchProvider.Animals, view.CurrentTabView!.Tab);
        if (closeFromPlainTab)
        {
            _run.Tap(view.TabBar!.elements["Check Box 1"]);
            Assert.Same(_searchProvider.Plants, view.CurrentTabView!.Tab);
            _run.Tap(view.CurrentTabView!.GetChildRecursively<NavigationBar>("NavigationBar")!.GetChild<Button>("BackButton")!);
        }
        else _run.Tap(Back());
        _run.Settle();
        Assert.True(view.IsClosed);
        // No ink where the list was shows that the closed panel is no longer drawn, beyond its
        // state saying so.
        Assert.Equal(0, _run.Picture().Ink(view.CurrentList!));
    }

    NewsFeedProvider StartNews()
    {
        // Both sizes of both pictures must be served before the provider starts; they are the same
        // four pictures that Break later spoils.
        foreach (var id in new[] { "a", "b" }) _run.Gallery.Picture("medium_2_" + id, 240, 180, jpeg: true).Picture("medium_2_" + id, 480, 360, jpeg: true);
        var provider = _run.Screens.Start(["a", "b"]);
        // The cached file is what RestartNewsOnFailingServer depends on once downloads fail.
        Assert.Contains("medium_2_b", File.ReadAllText(_run.Cache("NewsFeed.json")));
        Assert.Equal(2, provider.NewItemCount);
        return provider;
    }

    NewsFeedView OpenNews()
    {
        var panel = ScreenRun.Live<NewsFeedView>(ViewTemplates.NewsFeedView);
        panel.Open();
        _run.Until(() => panel.State == Panel.PanelState.Opened, "news panel opened");
        _run.Frames(2);
        return panel;
    }

    ListItem NewsRow(NewsFeedView panel, string name) =>
        panel.list!.VisibleItems.Select(e => e.Value).OfType<ListItem>().Single(r => r.Text == name);

    /// <summary>The list shows a row per item, newest first; a tapped row opens its detail with its picture, and the item counts as read.</summary>
    void ReadNews(NewsFeedProvider provider, NewsFeedView panel)
    {
        var picture = _run.Picture();
        foreach (var name in new[] { "News medium_2_b", "News medium_2_a" }) picture.HasText(NewsRow(panel, name)._text!, name);

        _run.Tap(NewsRow(panel, "News medium_2_b"));
        // Shift is 1 when the detail is in place and 0 when the list is. Waiting for it keeps
        // later taps from landing in mid-slide.
        _run.Until(() => panel.Shift == 1f, "detail in place");
        var detail = panel.detail!;
        // The picture may arrive after the slide has ended, so it needs a wait of its own.
        _run.Until(() => detail.pictureControl!.ShownTexture is not null, "detail picture shown");
        _run.Frames(2);
        Assert.Equal("b", panel.LastOpenedId);
        Assert.Equal("NewsFeed - OpenNews{Label=medium_2_b}", AppRun.Events("NewsFeed").Last());
        Assert.Contains("medium_2_b", NewsRun.ReadFile);
        Assert.True(provider.IsItemRead(provider.Items.Single(i => i.ShortID == "b")));
        // Of the two items only b is ever opened, which leaves one new. The second visit finds b
        // already read, so the count stays at 1.
        Assert.Equal(1, provider.NewItemCount);

        picture = _run.Picture();
        picture.HasText(detail.infoControl!.titleControl!, "News medium_2_b");
        var frame = detail.pictureControl!;
        // More than half of the frame's area must differ from the background, so a thin border or
        // a loading mark would not pass.
        Assert.True(picture.Ink(frame) > frame.size.X * frame.size.Y * 0.5f, "the detail picture is drawn in its frame");
    }

    /// <summary>
    /// An item with a video plays it full screen from the picture band; a tap and the back key each return to the
    /// detail, which the back key does not also leave.
    /// </summary>
    void PlayNewsVideo(NewsFeedProvider provider, NewsFeedView panel)
    {
        var clip = File.ReadAllBytes(Path.Combine(ShippedAssets.ServerRoot, "cdn", "medium_2_tour", "clip"));
        _run.Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_b", "clip"), () => Reply.Bytes(clip, "video/x-kvf"));
        var item = provider.Items.Single(i => i.ShortID == "b");
        // The address is set on the item already in the feed, and cleared at the end so that later
        // steps see an item without video.
        item.VideoURL = _run.Gallery.CdnUrl + "/kelm-gallery-v2/medium_2_b/clip";
        var band = panel.detail!.infoControl!.FullScreenButton!;

        // The first round ends the movie with a touch, the second with the back key.
        foreach (var back in new[] { false, true })
        {
            _run.Tap(band);
            var movie = MoviePlayer.Current ?? throw new Xunit.Sdk.XunitException("the band's tap started no movie");
            Assert.Equal((item.VideoURL, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit), (movie.Url, movie.Background, movie.ControlMode, movie.ScalingMode));
            // Waits for three shown frames, so that the movie is ended while really playing and
            // not while still starting.
            _run.Host.RunUntilWithIo(() => movie.FramesShown.Count >= 3, "video playing");
            if (back) ScriptedInput.For(_run.Host.Engine).Tap(KeyCode.Escape);
            else _run.Tap(band);
            _run.Frames(3);
            Assert.Equal(back ? MovieEnd.BackKey : MovieEnd.Touch, movie.End);
            Assert.False(MoviePlayer.IsPlaying);
        }
        // Both values at 1 mean that the detail is still in place and fully visible, so the back
        // key ended only the movie.
        Assert.Equal((1f, 1f), (panel.Shift, panel.detail.FullScreenAlpha));
        item.VideoURL = null;
    }

    /// <summary>Sharing hands the item's link to the system's share panel.</summary>
    void ShareNews(NewsFeedView panel)
    {
        // The recorder keeps the calls of the whole run. Skipping the earlier ones lets Single
        // demand exactly one new call for this tap.
        int shared = SharePlugin.Recorder.CallsTo("openSharePanel").Count;
        _run.Tap(panel.detail!.shareButton!);
        _run.Frames(2);
        var call = SharePlugin.Recorder.CallsTo("openSharePanel").Skip(shared).Single();
        Assert.Contains("https://example.org/medium_2_b", (string)call.Args[0]!);
    }

    void CloseNews(NewsFeedView panel)
    {
        _run.Tap(panel.detailBar!.GetChildRecursively<Button>("BackButton")!);
        // The list must be back in place before its own bar's button is tapped, as list and detail
        // each have a bar.
        _run.Until(() => panel.Shift == 0f, "list in place");
        _run.Tap(panel.bar!.GetChildRecursively<Button>("BackButton")!);
        _run.Until(() => panel.State == Panel.PanelState.Closed, "news panel closed");
    }

    // A later start shows the cached feed; the failed download is logged and leaves the cache as it was.
    void RestartNewsOnFailingServer(NewsFeedProvider provider, Fault fault)
    {
        // A malformed feed downloads well and fails only when read, so it logs a different line
        // from the other two faults.
        var line = fault == Fault.Malformed ? "NewsFeedLoader.Request: the downloaded feed is no news view; the cached feed stays" : "NewsFeedLoader.Request: the feed download failed";
        // Counted before Init, so that the wait needs a new line and is not met by one logged
        // earlier.
        int logged = _run.Log.Count(line);
        provider.Init(["android"], 20);
        _run.Until(() => _run.Log.Count(line) > logged, "failed feed download logged");
        Assert.Equal(["b", "a"], provider.Items.Select(i => i.ShortID));
        Assert.Contains("medium_2_b", File.ReadAllText(_run.Cache("NewsFeed.json")));
    }

    AdCoreCenter StartCrossPromotion()
    {
        // All three answers are registered before the center is made, because making it starts the
        // fetch awaited below.
        _run.AdService.On("channel", "{\"data\":{\"channel\":{\"id\":\"marbloom-google\",\"adUnits\":[{\"id\":\"main\",\"ad\":" + CrossPromotion + "}]}}}");
        _run.AdService.On("startAdImpression", "{\"data\":{\"startAdImpression\":true}}");
        _run.AdService.On("finishAdImpression", "{\"data\":{\"finishAdImpression\":true}}");
        var center = CrossPromotionCenter();
        _run.Until(() => center.Ad("main") is not null, "ad units fetched");
        return center;
    }

    /// <summary>
    /// Each call makes a new center that has to fetch its units again, as a later app start would.
    /// </summary>
    AdCoreCenter CrossPromotionCenter() =>
        new(new StatesProvider(_run.AdService.Endpoint) { GetAdUnitIds = () => ["main"] }, new KelmInterfaceProvider(_run.Alerts));

    void ShowCrossPromotion(AdCoreCenter center, string button, string action)
    {
        // Both counts are taken before the alert, since earlier showings have left their own calls
        // and opened addresses behind.
        int finished = _run.AdService.Calls.Count(c => c.OperationName == "finishAdImpression");
        int opened = AndroidDevice.OpenedUrls.Count;
        Assert.True(center.TryToShowAd("main"));
        _run.Settle();
        var alert = _run.Alerts.OkCancel!;
        Assert.Equal("adcore", _run.Alerts.OpenedAlertType);
        var picture = _run.Picture();
        Assert.True(picture.Ink(alert.boxControl!) > alert.boxControl!.size.X * alert.boxControl.size.Y * 0.5f, "the alert's box is drawn");
        picture.HasText(alert.alertTitle!, "New game");
        picture.HasText(alert.alertText!, "Try the pond");
        picture.HasText(alert.buttonOkCaption!, "Open");
        picture.HasText(alert.buttonCancelCaption!, "Later");

        _run.Tap(button == "ButtonOk" ? alert.buttonOk! : alert.buttonCancel!);
        _run.Settle();
        Assert.False(_run.Alerts.IsAlertOpened);
        Assert.Equal(0, _run.Picture().Ink(alert.boxControl));
        Assert.Equal("AdCoreFinishImpression{Campaign=c1,Ad=a1,UnitId=main,Action=" + action + "}", AppRun.Events("AdCoreFinishImpression").Last());
        // Skipping the earlier addresses leaves just those from this tap: the target for "open",
        // an empty list for "later".
        Assert.Equal(action == "open" ? ["https://example.invalid/pond"] : [], AndroidDevice.OpenedUrls.Skip(opened));
        // The wait counts calls received by the service, not answers, so it also ends when the
        // service stalls. With error answers it is left out.
        if (!_run.AdService.Fail500)
            _run.Until(() => _run.AdService.Calls.Count(c => c.OperationName == "finishAdImpression") > finished, "impression finished");
    }

    // A later start on the failing server has no units to show: no alert, and the failed fetch is logged.
    void NoCrossPromotionWithoutUnits()
    {
        int warned = _run.Log.Count("AdLoader.FillAdUnits: ");
        var center = CrossPromotionCenter();
        // The new center's fetch must have failed first; asking earlier would find no ad merely
        // because no answer had come yet.
        _run.Until(() => _run.Log.Count("AdLoader.FillAdUnits: ") > warned, "failed unit fetch logged");
        Assert.False(center.TryToShowAd("main"));
        _run.Frames(2);
        Assert.False(_run.Alerts.IsAlertOpened);
    }

    /// <summary>The ad panel counts down in its caption; its button shows the interstitial, and the panel closes with the ad.</summary>
    void ShowInterstitial((InterstitialsController Controller, NetworkAd Ad) ads)
    {
        int shows = AdNetwork.Recorded.Count(c => c.Operation == "Show");
        var panel = ScreenRun.Live<AdsPanel>(ViewTemplates.AdsPanel);
        panel.adId = "end";
        panel.adUnit = "u1";
        panel.interstitialsController = ads.Controller;
        panel.Open();
        _run.Settle();
        var picture = _run.Picture();
        // Settle runs 40 frames, about 0.67 s of the default 30, so roughly 29.3 seconds are left
        // and the caption shows 29.
        picture.HasText(panel.caption!, Localization.Localize("SHOW_AD_TIMEOUT")!.Replace("%S", "29", StringComparison.Ordinal));
        var label = panel.showAdButton!.SceneObject.GetComponentInChildren<SpriteText>()!;
        picture.HasText(label, label.Text);
        Assert.NotEmpty(label.Text);

        _run.Tap(panel.showAdButton);
        // One more Show than before, checked with no further frames, proves that the tap itself
        // starts the ad, and only once.
        Assert.Equal(shows + 1, AdNetwork.Recorded.Count(c => c.Operation == "Show"));
        Assert.True(ads.Ad.IsPerforming);
        Assert.Equal("AdsPanel - ShowAd{Label=29}", AppRun.Events("AdsPanel").Last());
        ads.Ad.Network.Close();
        _run.Settle();
        Assert.True(panel.IsClosed);
        Assert.True(ads.Controller.CanBeDestroyed);
        // The second ShowInterstitial uses the same controller and ad, so without this reload it
        // would have nothing to show.
        Assert.True(ads.Ad.IsLoaded, "the placement loads its next ad after the close");
        // Each showing makes its own panel, so the closed one is removed, and the frame after it
        // lets the removal take effect.
        EngineObject.Destroy(panel.SceneObject);
        _run.Frames(1);
    }
}
