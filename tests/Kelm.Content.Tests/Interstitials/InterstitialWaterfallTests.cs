/*
 * Checks how an InterstitialWaterfall loads, shows and refreshes an ordered list of ad units and
 * passes their events on. Most tests build units over a scripted network, run the waterfall
 * through LoadAd, Show, Close and Refresh, and compare the recorded network calls with an exact
 * sequence. The central rule is that a unit that has failed or been shown is not loaded again
 * until Refresh. One nested unit closes inside its own Show, to cover events that arrive while the
 * waterfall is still in that call.
 */
using Kelm.Content.Tests.Fixtures;
using Kelm.Service;
using Platform.Device.Sdk;
using TestKit;

namespace Kelm.Content.Tests.Interstitials;

public sealed class InterstitialWaterfallTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each test case, so each one has its own host and log,
    /// ended by Dispose.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The answers are used up one per load; once they run out, a load succeeds. A unit scripted
    /// with one NoFill therefore fails first and loads on the second attempt.
    /// </summary>
    static NetworkInterstitialAd Unit(string id, params AdLoadAnswer[] answers)
    {
        var unit = new NetworkInterstitialAd("net", id);
        unit.Network.Script(answers);
        return unit;
    }

    /// <summary>
    /// Each record reads as network, unit and operation, such as "net:a Load", in the order the
    /// calls and answers happened.
    /// </summary>
    static string[] Calls() => AdNetwork.Recorded.Select(c => c.ToString()).ToArray();

    /// <summary>A unit whose network opens and closes the ad inside the call that shows it.</summary>
    sealed class ClosesInsideShow : IInterstitialAd
    {
        public event EventHandler? OnAdLoaded;
        /// <summary>
        /// Empty accessors satisfy the interface for an event this unit does not raise.
        /// </summary>
        public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler? OnAdOpening;
        public event EventHandler? OnAdClosed;
        public event EventHandler? OnAdLeavingApplication { add { } remove { } }
        public readonly List<string> Calls = new();

        public string? AdUnit => "quick";
        /// <summary>
        /// Starts out loaded, so the waterfall can show it without a load that would add to Calls.
        /// </summary>
        public bool IsLoaded { get; private set; } = true;
        public bool IsRequested { get; private set; }
        public bool IsPerforming => false;

        public void LoadAd()
        {
            Calls.Add("load");
            // The request stays set until Refresh, so a second load without a refresh in between
            // can be told apart by the waterfall.
            IsRequested = true;
            IsLoaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }

        public void Refresh()
        {
            Calls.Add("refresh");
            IsRequested = false;
        }

        public void Show()
        {
            Calls.Add("show");
            // Cleared before the events, because a handler of the close may load the unit again;
            // clearing it afterwards would wipe out that new load.
            IsLoaded = false;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            // The close is raised before Show returns, so its handlers run in the middle of the
            // waterfall's own Show.
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }

        public void Destroy() { }
    }

    [Fact]
    public void AUnitRefreshedAndLoadedFromTheCloseInsideItsShow_LoadsAgain()
    {
        var unit = new ClosesInsideShow();
        var waterfall = new InterstitialWaterfall([unit]);
        // Refreshing and loading from the close handler happens inside waterfall.Show. If the
        // waterfall marked the unit as shown only after the unit's Show returned, that mark would
        // undo this refresh.
        waterfall.OnAdClosed += (_, _) =>
        {
            waterfall.Refresh();
            waterfall.LoadAd();
        };

        waterfall.Show();

        Assert.Equal(["show", "refresh", "load"], unit.Calls);
        // IsFailed returns a nullable bool, null for a unit the waterfall does not hold, so the
        // comparison with false also proves that the unit is known.
        Assert.Equal(false, waterfall.IsFailed(unit));
        Assert.True(waterfall.IsLoaded);
    }

    [Fact]
    public void ShownAndFailedUnits_StayOutOfLoadAd_UntilRefresh()
    {
        var a = Unit("a", AdLoadAnswer.NoFill);
        var b = Unit("b");
        var c = Unit("c");
        var waterfall = new InterstitialWaterfall([a, b, c]);
        var shown = new List<string?>();
        waterfall.OnShowAd += shown.Add;

        waterfall.LoadAd();
        // Only the unit answered with NoFill counts as failed; the load went on to the units after
        // it.
        Assert.Equal([true, false, false], new[] { a, b, c }.Select(u => waterfall.IsFailed(u)!.Value));
        // AdUnit names the first loaded unit in list order, the one a Show without an id takes.
        Assert.Equal("b", waterfall.AdUnit);

        waterfall.Show();
        b.Network.Close();
        // Nothing is left to load here: a has failed, b has been shown and c is still loaded.
        waterfall.LoadAd();
        // Only a and b are reset; c keeps its loaded ad, so the load that follows asks for two
        // units.
        waterfall.Refresh();
        waterfall.LoadAd();

        Assert.Equal(["b"], shown);
        // The exact sequence also proves that the LoadAd between the close and the resets made no
        // network call.
        Assert.Equal(
        [
            "net:a Load", "net:a FailedToLoad", "net:b Load", "net:b Loaded", "net:c Load", "net:c Loaded",
            "net:b Show", "net:b Opened", "net:b Closed",
            "net:a Reset", "net:b Reset",
            "net:a Load", "net:a Loaded", "net:b Load", "net:b Loaded",
        ], Calls());
        Assert.Equal(
            ["ADS: loading 3 ads", "ADS: Ad Kelm.Content.Tests.Fixtures.NetworkInterstitialAd b showing.", "ADS: loading 0 ads", "ADS: loading 2 ads"],
            _host.Log.Lines(Platform.Engine.LogLevel.Info).Where(l => l.StartsWith("ADS: ", StringComparison.Ordinal)));
    }

    // Units that stop reporting themselves requested once answered: only the waterfall's own mark keeps a failed
    // or shown unit from loading again before the refresh.
    [Fact]
    public void ShownAndFailedUnits_StayOutOfLoadAd_UntilRefresh_AlsoWhenTheyNoLongerReportARequest()
    {
        // With this flag IsRequested falls back to false once the network has answered, so it no
        // longer tells the waterfall that the unit was used.
        var a = new NetworkInterstitialAd("net", "a", requestedWhilePending: true);
        a.Network.Script(AdLoadAnswer.NoFill);
        var b = new NetworkInterstitialAd("net", "b", requestedWhilePending: true);
        var waterfall = new InterstitialWaterfall([a, b]);

        waterfall.LoadAd();
        waterfall.Show();
        b.Network.Close();
        // Confirms the premise before the next load: neither unit reports a request, so only the
        // waterfall's mark can hold them back.
        Assert.Equal((false, false), (a.IsRequested, b.IsRequested));
        waterfall.LoadAd();
        waterfall.Refresh();
        waterfall.LoadAd();

        Assert.Equal(
        [
            "net:a Load", "net:a FailedToLoad", "net:b Load", "net:b Loaded",
            "net:b Show", "net:b Opened", "net:b Closed",
            "net:a Reset", "net:b Reset",
            "net:a Load", "net:a Loaded", "net:b Load", "net:b Loaded",
        ], Calls());
    }

    /// <summary>
    /// Unit a is never answered and so never loads. A null or empty id passes over it to b, while
    /// naming a, or an id not in the list, shows nothing and does not fall back to another unit.
    /// </summary>
    [Theory]
    [InlineData("", "b")]
    [InlineData(null, "b")]
    [InlineData("c", "c")]
    [InlineData("a", null)]
    [InlineData("nowhere", null)]
    public void Show_TakesTheFirstLoadedUnit_OrTheLoadedUnitOfTheId(string? adUnit, string? expected)
    {
        var waterfall = new InterstitialWaterfall([Unit("a", AdLoadAnswer.Silent), Unit("b"), Unit("c")]);
        var shown = new List<string?>();
        waterfall.OnShowAd += shown.Add;
        waterfall.LoadAd();

        waterfall.Show(adUnit);

        Assert.Equal(expected is null ? [] : [expected], shown);
        Assert.Equal(expected is null ? [] : ["net:" + expected + " Show"], Calls().Where(c => c.EndsWith(" Show", StringComparison.Ordinal)));
    }

    [Fact]
    public void Waterfall_WithoutLoadableUnits_IsNeverLoaded_AndShowsNothing()
    {
        // The second waterfall has a unit, but not one that LoadAd asks for, so both log a load of
        // 0 ads.
        foreach (var waterfall in new[] { new InterstitialWaterfall([]), new InterstitialWaterfall([new ScenicInterstitialAd("s")]) })
        {
            waterfall.LoadAd();
            waterfall.Show();
            Assert.False(waterfall.IsLoaded);
            Assert.Null(waterfall.AdUnit);
        }
        Assert.Equal(2, _host.Log.Count("ADS: loading 0 ads"));
        Assert.False(_host.Log.Contains("showing."));
    }

    [Fact]
    public void SubscribersThatThrow_CostTheLaterSubscribersNothing()
    {
        var a = Unit("a");
        var waterfall = new InterstitialWaterfall([a]);
        var heard = new List<string>();
        // The throwers subscribe ahead of the listeners, so each listener is reached only if the
        // exception before it was caught.
        EventHandler thrower = (_, _) => throw new InvalidOperationException("subscriber");
        waterfall.OnAdLoaded += thrower;
        waterfall.OnAdOpening += thrower;
        waterfall.OnAdLeavingApplication += thrower;
        waterfall.OnAdClosed += thrower;
        // OnShowAd passes the unit's id instead of event arguments and needs a thrower of its own.
        waterfall.OnShowAd += _ => throw new InvalidOperationException("subscriber");
        waterfall.OnAdLoaded += (_, _) => heard.Add("loaded");
        waterfall.OnAdOpening += (_, _) => heard.Add("opening");
        waterfall.OnAdLeavingApplication += (_, _) => heard.Add("leaving");
        waterfall.OnAdClosed += (_, _) => heard.Add("closed");
        waterfall.OnShowAd += unit => heard.Add("shown " + unit);

        waterfall.LoadAd();
        waterfall.Show();
        a.Network.Click();
        a.Network.Close();

        // The network opens the ad inside the unit's Show, so "opening" comes before the waterfall
        // reports "shown a".
        Assert.Equal(["loaded", "opening", "shown a", "leaving", "closed"], heard);
        Assert.Equal(5, _host.Log.Count("ADS: a waterfall subscriber failed: subscriber"));
    }

    /// <summary>
    /// A second subscription to the same unit would double each entry in the list. The casts also
    /// prove that the sender is the unit, since the waterfall itself would not serve as an
    /// IInterstitialAd with that id.
    /// </summary>
    [Fact]
    public void UnitGivenTwice_HasOneEntry_AndItsEventsArePassedOnOnceWithTheUnitAsSender()
    {
        var a = Unit("a");
        var waterfall = new InterstitialWaterfall([a, a]);
        var heard = new List<string>();
        waterfall.OnAdLoaded += (s, _) => heard.Add("loaded " + ((IInterstitialAd)s!).AdUnit);
        waterfall.OnAdOpening += (s, _) => heard.Add("opening " + ((IInterstitialAd)s!).AdUnit);
        waterfall.OnAdLeavingApplication += (s, _) => heard.Add("leaving " + ((IInterstitialAd)s!).AdUnit);
        waterfall.OnAdClosed += (s, _) => heard.Add("closed " + ((IInterstitialAd)s!).AdUnit);

        waterfall.LoadAd();
        waterfall.Show();
        a.Network.Click();
        a.Network.Close();

        Assert.Equal(["loaded a", "opening a", "leaving a", "closed a"], heard);
        Assert.True(_host.Log.Contains("ADS: loading 1 ads"));
        // A unit that is not in the waterfall has no mark at all, which is null and not false.
        Assert.Null(waterfall.IsFailed(Unit("elsewhere")));
    }

    [Fact]
    public void Destroy_LetsGoOfTheUnits_SoALaterWaterfallIsTheirOnlyListener()
    {
        var a = Unit("a");
        var old = new InterstitialWaterfall([a]);
        int oldClosed = 0;
        old.OnAdClosed += (_, _) => oldClosed++;
        // Destroyed before the next waterfall takes over the same unit; if it stayed subscribed,
        // it would count the close below too.
        old.Destroy();
        var next = new InterstitialWaterfall([a]);
        int nextClosed = 0;
        next.OnAdClosed += (_, _) => nextClosed++;

        next.LoadAd();
        next.Show();
        a.Network.Close();

        Assert.Equal((0, 1), (oldClosed, nextClosed));
    }
}
