using System.Text.Json.Nodes;
using Kelm.Service;
using Kelm.Service.AdCore;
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
    static readonly DateTimeOffset Noon = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    const string CrossPromotion =
        "{\"__typename\":\"TextAd\",\"id\":\"ad-1\",\"campaignId\":\"c1\",\"adId\":\"c1:a1\",\"expiresAt\":\"2031-01-01T00:00:00Z\"," +
        "\"actions\":[{\"id\":\"open\",\"targetUrl\":\"https://example.invalid/pond\",\"title\":\"Open\"},{\"id\":\"later\",\"targetUrl\":null,\"title\":\"Later\"}]," +
        "\"title\":\"New game\",\"text\":\"Try the pond\"}";

    readonly AppRun _run = new();

    public void Dispose() => _run.Dispose();

    static JsonObject News(string shortId, int hour) => GalleryPeer.NewsDocument("medium_2_" + shortId, Noon.AddHours(hour));

    public enum Fault { Status500, Stall, Malformed }

    [Theory]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.Malformed)]
    public void TheScreensTogether_OnAWorkingServer_ThenOnAFailingOne(Fault fault)
    {
        var news = StartNews();
        var promotion = StartCrossPromotion();
        var ads = StartInterstitials();

        ShowCrossPromotion(promotion, "ButtonOk", "open");
        ShowInterstitial(ads);

        // From here on every server answer fails.
        Break(fault);
        RestartNewsOnFailingServer(news, fault);
        ShowCrossPromotion(promotion, "ButtonCancel", "later");
        NoCrossPromotionWithoutUnits();
        ShowInterstitial(ads);
    }

    void Break(Fault fault)
    {
        switch (fault)
        {
            case Fault.Status500:
                _run.Gallery.Fail(GalleryPeer.ViewPath, 500);
                _run.AdService.Fail500 = true;
                break;
            case Fault.Stall:
                _run.Gallery.Hold();
                _run.AdService.Delay = TimeSpan.FromSeconds(5);
                break;
            case Fault.Malformed:
                _run.Gallery.Garble(GalleryPeer.ViewPath, "{\"total_rows\":2,\"rows\":[{\"id\":");
                _run.AdService.On("channel", "{\"data\":{\"channel\":{\"adUnits\":[{");
                break;
        }
    }

    NewsFeedProvider StartNews()
    {
        _run.Gallery.News(News("a", 0), News("b", 1));
        // An earlier run's feed, so these items are not the first feed ever (which would all count as read).
        File.WriteAllText(_run.Cache("NewsFeed.json"), "{\"total_rows\":0,\"offset\":0,\"rows\":[]}");
        var provider = NewsFeedProvider.Instance!;
        provider.Init(["android"], 20);
        _run.Until(() => provider.Items.Length == 2 && !Kelm.BackgroundWorkQueue.MainQueue.IsProcessing(), "news loaded");
        Assert.Contains("medium_2_b", File.ReadAllText(_run.Cache("NewsFeed.json")));
        Assert.Equal(2, provider.NewItemCount);
        return provider;
    }

    // A later start shows the cached feed; the failed download is logged and leaves the cache as it was.
    void RestartNewsOnFailingServer(NewsFeedProvider provider, Fault fault)
    {
        var line = fault == Fault.Malformed ? "NewsFeedLoader.Request: the downloaded feed is no news view; the cached feed stays" : "NewsFeedLoader.Request: the feed download failed";
        int logged = _run.Log.Count(line);
        provider.Init(["android"], 20);
        _run.Until(() => _run.Log.Count(line) > logged, "failed feed download logged");
        Assert.Equal(["b", "a"], provider.Items.Select(i => i.ShortID));
        Assert.Contains("medium_2_b", File.ReadAllText(_run.Cache("NewsFeed.json")));
    }

    AdCoreCenter StartCrossPromotion()
    {
        _run.AdService.On("channel", "{\"data\":{\"channel\":{\"id\":\"marbloom-google\",\"adUnits\":[{\"id\":\"main\",\"ad\":" + CrossPromotion + "}]}}}");
        _run.AdService.On("startAdImpression", "{\"data\":{\"startAdImpression\":true}}");
        _run.AdService.On("finishAdImpression", "{\"data\":{\"finishAdImpression\":true}}");
        var center = CrossPromotionCenter();
        _run.Until(() => center.Ad("main") is not null, "ad units fetched");
        return center;
    }

    AdCoreCenter CrossPromotionCenter() =>
        new(new StatesProvider(_run.AdService.Endpoint) { GetAdUnitIds = () => ["main"] }, new KelmInterfaceProvider(_run.Alerts));

    void ShowCrossPromotion(AdCoreCenter center, string button, string action)
    {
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
        Assert.Equal(action == "open" ? ["https://example.invalid/pond"] : [], AndroidDevice.OpenedUrls.Skip(opened));
        if (!_run.AdService.Fail500)
            _run.Until(() => _run.AdService.Calls.Count(c => c.OperationName == "finishAdImpression") > finished, "impression finished");
    }

    // A later start on the failing server has no units to show: no alert, and the failed fetch is logged.
    void NoCrossPromotionWithoutUnits()
    {
        int warned = _run.Log.Count("AdLoader.FillAdUnits: ");
        var center = CrossPromotionCenter();
        _run.Until(() => _run.Log.Count("AdLoader.FillAdUnits: ") > warned, "failed unit fetch logged");
        Assert.False(center.TryToShowAd("main"));
        _run.Frames(2);
        Assert.False(_run.Alerts.IsAlertOpened);
    }

    (InterstitialsController Controller, NetworkAd Ad) StartInterstitials()
    {
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, "remote_config.json"),
            "{\"ads_config_json\": {\"version\": \"1\", \"variants\": [{\"variant_value\": " +
            "[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"google\", \"value\": \"u1\"}]}]}]}}");
        var controller = new InterstitialsController((InterstitialsController.Settings?)null);
        var ad = new NetworkAd("u1");
        controller.adUnitToAd["u1"] = ad;
        controller.CreateAdCenter();
        Assert.True(ad.IsLoaded);
        return (controller, ad);
    }

    void ShowInterstitial((InterstitialsController Controller, NetworkAd Ad) ads)
    {
        int shows = AdNetwork.Recorded.Count(c => c.Operation == "Show");
        ads.Controller.ShowInterstitialForced("end", null, immediately: true);
        _run.Frames(2);
        Assert.Equal(shows + 1, AdNetwork.Recorded.Count(c => c.Operation == "Show"));
        Assert.True(ads.Ad.IsPerforming);
        ads.Ad.Network.Close();
        _run.Frames(2);
        Assert.True(ads.Controller.CanBeDestroyed);
        Assert.True(ads.Ad.IsLoaded, "the placement loads its next ad after the close");
    }
}
