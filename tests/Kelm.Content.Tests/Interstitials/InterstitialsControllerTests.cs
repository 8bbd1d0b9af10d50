/*
 * Runs an InterstitialsController from its JSON rules to shows on a scripted ad network, and
 * checks placements, waterfalls, analytics events and logs. Started registers the ad objects and
 * then calls CreateAdCenter, which reads the rules and loads the placements; rules that arrive
 * later either leave the waterfalls alone or rebuild them. Shows are immediate, offered through a
 * panel, or scheduled with pauses and callbacks on engine frames. Other tests cover the hold on
 * quitting while an ad is open and the mean session length kept between controllers.
 */
using System.Globalization;
using Kelm.Content.Tests.Fixtures;
using Kelm.Service;
using Platform.Device.Android;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Content.Tests.Interstitials;

public sealed class InterstitialsControllerTests
{
    /// <summary>
    /// The usePanel member is written only when asked for, so the other units cover its absence.
    /// </summary>
    static string Unit(string type, string value, string name = "", bool panel = false) =>
        "{\"type\": \"" + type + "\", \"value\": \"" + value + "\", \"unitID\": \"" + name + "\"" + (panel ? ", \"usePanel\": true" : "") + "}";

    /// <summary>
    /// Like the units, the members are raw JSON text appended after a comma, so empty members must
    /// leave the comma out too.
    /// </summary>
    static string Placement(string id, string members, params string[] units) =>
        "{\"adID\": \"" + id + "\", \"adUnits\": [" + string.Join(",", units) + "]" + (members.Length == 0 ? "" : ", " + members) + "}";

    static string Rules(params string[] placements) => "[" + string.Join(",", placements) + "]";

    /// <summary>A controller past its start step whose units with the given ids exist on the stand-in network.</summary>
    static InterstitialsController Started(InterstitialsController.Settings? settings, params string[] units)
    {
        var controller = new InterstitialsController(settings);
        // The ad objects must be in the map before CreateAdCenter, which builds and loads the
        // waterfalls from it. An id left out here gives a unit the rules know but nothing can
        // show.
        foreach (var id in units) controller.adUnitToAd[id] = new NetworkInterstitialAd("net", id);
        controller.CreateAdCenter();
        return controller;
    }

    /// <summary>
    /// The network side of a unit is found by its id alone, so a test can set its answers before
    /// the controller exists.
    /// </summary>
    static AdNetworkUnit Network(string id) => AdNetwork.Unit("net", id);

    static string[] Calls(string operation) =>
        AdNetwork.Recorded.Where(c => c.Operation == operation).Select(c => c.AdUnit).ToArray();

    /// <summary>
    /// Gives the settings of scheduled shows a component on a scene object to use as their caller.
    /// </summary>
    sealed class CallerComponent : Component { }

    [Fact]
    public void PublicFace_WithoutNetworks_ShowsNothing_AndAForcedShowOfAnUnknownPlacementLogsNothing()
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))));
        var controller = Started(null, "g1");
        // Counted after the start, which writes log lines of its own.
        int logged = run.Log.Entries.Count;
        int events = FlurryAgent.Recorded.Count;

        // An unknown placement is dropped before anything is logged or reported, even when the
        // show is forced.
        controller.ShowInterstitialForced("elsewhere", null, true);
        Assert.Equal((logged, events), (run.Log.Entries.Count, FlurryAgent.Recorded.Count));

        // The overload that takes an id answers false here, although the one that takes the
        // placement's info answers true for a loaded unit in CanShowAd_ReportsEachCheck.
        Assert.False(controller.CanShowAd("end"));
        controller.TryToShowInterstitial("end");
        Assert.Empty(Calls("Show"));
        Assert.True(controller.CanBeDestroyed);
    }

    /// <summary>
    /// The two levels lie on either side of the limit: up to 25 the unit "cb" stays, from 26 on it
    /// is left out.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { "g1", "g2", "cb", "s1" })]
    [InlineData(26, new[] { "g1", "g2", "s1" })]
    public void CreateAdCenter_TurnsRulesIntoPlacements_WithTheirValidUnitsInOrder(int sdk, string[] ids)
    {
        // Type names match in any case. The entries in the middle are an unknown type, a unit
        // without a type, one without an id and a bare number. The unit "cb" has another type and
        // is recognised by its name, and the last one gives usePanel as a text.
        using var run = new AdsRun(Rules(Placement("end", "",
            Unit("Google", "g1", "first"),
            Unit("GOOGLE", "g2"),
            Unit("acme", "x"),
            "{\"value\": \"nt\"}",
            "{\"type\": \"ogury\"}",
            "5",
            Unit("inmobi", "cb", "ChartBoost_video"),
            "{\"type\": \"scenic\", \"value\": \"s1\", \"usePanel\": \"yes\"}")));
        // Set before the start, because the units are filtered while the rules are read.
        AndroidDevice.SdkInt = sdk;

        var controller = Started(null, "g1", "cb", "s1");

        var info = controller.adInfos["end"];
        // A unit without an ad object, here g2, still belongs to the placement's info; only the
        // loads below leave it out.
        Assert.Equal(ids, info.adUnits.Select(u => u.ID));
        Assert.Equal(InterstitialsController.AdUnit.Types.GOOGLE, info.adUnits[0].Type);
        // A usePanel that is the text "yes" counts as false, as does a missing one.
        Assert.All(info.adUnits, u => Assert.False(u.UsePanel));
        Assert.Equal(ids.Where(id => id != "g2"), Calls("Load"));
        // The bare number is passed over without an error line, so three lines cover the bad
        // units.
        Assert.Equal(["Unknown ad type: acme", "end: ad unit has no type", "end: ad unit has no id"], run.Log.Lines(LogLevel.Error));
        Assert.Equal(
            (sdk > 25 ? ["ADS: Skipping chartboost adUnit"] : Array.Empty<string>()).Append("Ad type \"google\" is present in config but google ads are not enabled in project"),
            run.Log.Lines(LogLevel.Warning));
        Assert.Equal(["AdsWaterfall - Error Unsupported ad type: GOOGLE"], AdsRun.Events("AdsWaterfall"));
        Assert.Empty(AdsRun.Events("Ad"));
    }

    [Fact]
    public void LoadInfos_MalformedRules_AreReportedOnce_AndTheRulesAfterThemStillLoad()
    {
        // The rules are, in order: no id, no adUnits, a type that is a number, a good "c", an
        // empty id, "c" again and a good "d". Only "c" and "d" may come out, and "d" proves that
        // reading goes on after the repeat.
        using var run = new AdsRun(Rules(
            "{\"adUnits\": []}",
            "{\"adID\": \"a\"}",
            "{\"adID\": \"b\", \"adUnits\": [{\"type\": 5, \"value\": \"v\"}]}",
            Placement("c", "", Unit("google", "g1")),
            Placement("", "", Unit("google", "g1")),
            Placement("c", "", Unit("google", "g2")),
            Placement("d", "", Unit("google", "g2"))));

        var controller = Started(null, "g1", "g2");

        Assert.Equal(["c", "d"], controller.adInfos.Keys);
        Assert.Equal(["c", "d"], controller.interstitials.Keys);
        // The ad centre reads the same rules and reports on them itself, so its lines are filtered
        // out. The missing and the empty id share a single "No Ad ID set" line.
        Assert.Equal(
            ["No Ad ID set", "Ad a has no adUnits tag", "Ad b: ad unit type 5 is not a text", "Ad c is given twice"],
            run.Log.Lines(LogLevel.Error).Where(l => !l.StartsWith("AdCenter.", StringComparison.Ordinal)));
        // Of these faults only the repeated placement also goes to analytics.
        Assert.Equal(["Ad - Error Exception: Ad c is given twice"], AdsRun.Events("Ad"));
    }

    [Fact]
    public void LoadInfos_NoPlacements_IsReported_AndChangesNothing()
    {
        using var run = new AdsRun(Rules());

        var controller = Started(null);

        Assert.Empty(controller.adInfos);
        Assert.Equal(["Ad - Error No infos"], AdsRun.Events("Ad"));
        // An empty list ends like rules equal to those held: nothing is rebuilt.
        Assert.True(run.Log.Contains("Ads: Interstital controller [Same AdInfos were found]"));
    }

    /// <summary>
    /// An object or a text in place of the list is reported by the ad centre alone; unlike an empty
    /// list it sends no "No infos" event.
    /// </summary>
    [Theory]
    [InlineData("{\"adID\": \"end\", \"adUnits\": []}")]
    [InlineData("\"end\"")]
    public void LoadInfos_RulesThatAreNoList_ChangeNothing(string rules)
    {
        using var run = new AdsRun(rules);

        var controller = Started(null);

        Assert.Empty(controller.adInfos);
        Assert.Empty(AdsRun.Events("Ad"));
        Assert.Equal(["AdCenter.LoadAds: Can't find AdBlocks"], run.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Units are equal when type and value agree, so a changed unitID keeps the waterfall. An empty
    /// list keeps it too, while another value or another type for the same value rebuilds it.
    /// </summary>
    [Theory]
    [InlineData("[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"google\", \"value\": \"g1\", \"unitID\": \"first\"}]}]", true)]
    [InlineData("[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"google\", \"value\": \"g1\", \"unitID\": \"renamed\"}]}]", true)]
    [InlineData("[]", true)]
    [InlineData("[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"google\", \"value\": \"g2\"}]}]", false)]
    [InlineData("[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"ogury\", \"value\": \"g1\"}]}]", false)]
    public void Fetch_WithEqualRules_KeepsTheWaterfalls_AndOtherwiseRebuildsThem(string served, bool kept)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1", "first")))) { ServedRules = served };
        var controller = Started(null, "g1", "g2");
        // Held from before the fetch, so that identity can tell a kept waterfall from an equal new
        // one.
        var before = controller.interstitials["end"];
        int closed = 0;
        controller.OnAdClosed += () => closed++;

        run.SettleFetch();
        var after = controller.interstitials["end"];
        // Read before the show, since AdUnit names a loaded unit and this one is used up by being
        // shown.
        var shown = after.AdUnit!;
        after.Show();
        Network(shown).Close();

        Assert.Equal(kept, ReferenceEquals(before, after));
        Assert.Equal(kept, run.Log.Contains("Ads: Interstital controller [Same AdInfos were found]"));
        // Each close is heard once, also after a rebuild over units of the old waterfall.
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The checks run in order and stop at the first that fails: delay, then chance, then whether a
    /// unit is loaded. Only the last one loads again, which gives g1 a second load.
    /// </summary>
    [Theory]
    [InlineData("\"adDelayInSeconds\": 60", AdLoadAnswer.Fill, new[] { "Try", "Delay" }, false)]
    [InlineData("\"adProbability\": 0", AdLoadAnswer.Fill, new[] { "Try", "Ignore" }, false)]
    [InlineData("", AdLoadAnswer.Fill, new[] { "Try" }, true)]
    [InlineData("", AdLoadAnswer.NoFill, new[] { "Try", "NotLoaded" }, false)]
    public void CanShowAd_ReportsEachCheck_AndReloadsAPlacementWithNothingLoaded(string members, AdLoadAnswer answer, string[] actions, bool result)
    {
        using var run = new AdsRun(Rules(Placement("end", members, Unit("google", "g1"))));
        // Set before the start, which already makes the first load.
        Network("g1").DefaultAnswer = answer;
        var controller = Started(null, "g1");

        Assert.Equal(result, controller.CanShowAd(controller.adInfos["end"]));
        Assert.Equal(actions.Select(a => "Ad - " + a + " end"), AdsRun.Events("Ad"));
        Assert.Equal(actions.Contains("NotLoaded") ? ["g1", "g1"] : ["g1"], Calls("Load"));
    }

    /// <summary>
    /// Only g1 asks for the panel. Without immediately, the panel is offered for g1 even when g2 is
    /// named; with it, the named unit is shown, or the first for a null or empty id. An unknown
    /// unit such as "zz" shows nothing.
    /// </summary>
    [Theory]
    [InlineData(null, false, "panel end g1")]
    [InlineData(null, true, "show g1")]
    [InlineData("g2", false, "panel end g1")]
    [InlineData("g2", true, "show g2")]
    [InlineData("", true, "show g1")]
    [InlineData("zz", false, "")]
    public void ShowInterstitialForced_ShowsAtOnce_OrOffersThePanelForAUnitThatAsksForIt(string? adUnit, bool immediately, string expected)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1", "first", panel: true), Unit("google", "g2", "second"))));
        var record = new List<string>();
        var controller = Started(new InterstitialsController.Settings(() => true, (c, id, unit) => record.Add("panel " + id + " " + unit)), "g1", "g2");

        controller.ShowInterstitialForced("end", adUnit, immediately);

        // The panel callback writes to the record itself; shows are added afterwards from the
        // network's calls, so a case that did both would have two entries.
        record.AddRange(Calls("Show").Select(u => "show " + u));
        Assert.Equal(expected.Length == 0 ? [] : [expected], record);
        Assert.Equal(expected.Length == 0, run.Log.Contains("InterstitialsController: unknown ad info or ad unit passed!"));
        // The event is sent in each case, also when the unit is unknown and nothing appears.
        Assert.Equal(["Ad - Show end"], AdsRun.Events("Ad"));
    }

    [Fact]
    public void ClosedAd_IsAnnouncedBeforeThePlacementLoadsAgain_AndItsShowIsReportedWithItsPlace()
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1", "first"), Unit("google", "g2", "second"))));
        var controller = Started(null, "g1", "g2");
        var loadsAtClose = new List<string[]>();
        // Takes a copy of the loads at the moment of the close, which shows whether the reload has
        // already happened.
        controller.OnAdClosed += () => loadsAtClose.Add(Calls("Load"));

        controller.ShowInterstitialForced("end", "g2", true);
        // The controller must not be destroyed while its ad is on screen; closing the ad releases
        // it.
        Assert.False(controller.CanBeDestroyed);
        Network("g2").Close();

        Assert.Equal([["g1", "g2"]], loadsAtClose);
        // Only g2 loads again, because g1 still holds the ad it loaded at the start.
        Assert.Equal(["g1", "g2", "g2"], Calls("Load"));
        Assert.True(controller.CanBeDestroyed);
        // The number is the unit's position in the placement counted from 0, so the second unit
        // reports 1.
        Assert.Equal(["AdsWaterfall - Show second 1"], AdsRun.Events("AdsWaterfall"));
        Assert.True(run.Log.Contains("AdsWaterfall second 1"));
    }

    [Fact]
    public void ClosedAd_ASubscriberThatThrows_CostsTheOtherPanelsAndTheReloadNothing()
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1", "first"), Unit("google", "g2", "second"))));
        var controller = Started(null, "g1", "g2");
        int closed = 0;
        // Subscribed first, so the counter and the reload are reached only if its exception is
        // caught.
        controller.OnAdClosed += () => throw new InvalidOperationException("panel");
        controller.OnAdClosed += () => closed++;

        controller.ShowInterstitialForced("end", "g2", true);
        Network("g2").Close();

        Assert.Equal(1, closed);
        Assert.Equal(["g1", "g2", "g2"], Calls("Load"));
        Assert.True(run.Log.Contains("Ads: an OnAdClosed subscriber failed: panel"));
    }

    /// <summary>
    /// Each row holds a name, the network's answer, whether a show opens the ad, the pause before
    /// the show and the expected stamps in seconds. With frames of 0.25 s, a pause of 1 shows at 1,
    /// and a close at 3 is noticed one frame later, at 3.25. An ad that never opens is given up at
    /// 6, and a rejected pause shows on the next frame, at 0.25.
    /// </summary>
    public static TheoryData<string, AdLoadAnswer, bool, float, string[]> ScheduledShows => new()
    {
        { "closed by the user at 3 s", AdLoadAnswer.Fill, true, 1f, ["before 0", "show 1", "after 3.25"] },
        { "nothing loaded", AdLoadAnswer.NoFill, true, 1f, ["before 0", "after 1"] },
        { "never on screen", AdLoadAnswer.Fill, false, 1f, ["before 0", "after 6"] },
        { "an endless pause is none", AdLoadAnswer.Fill, true, float.PositiveInfinity, ["before 0", "show 0.25", "after 3.25"] },
        { "a negative pause is none", AdLoadAnswer.Fill, true, -4f, ["before 0", "show 0.25", "after 3.25"] },
        { "a pause past a minute is none", AdLoadAnswer.Fill, true, 1e30f, ["before 0", "show 0.25", "after 3.25"] },
    };

    [Theory]
    [MemberData(nameof(ScheduledShows))]
    public void ScheduledShow_PausesAroundTheAd_AndAlwaysEndsWithTheAfterCallback(string name, AdLoadAnswer answer, bool opens, float pause, string[] expected)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))), frameSeconds: 0.25f);
        RemoteConfig.Instance!.GetValue<int>("other");
        // The fetch is settled before the tasks are counted, so that its end cannot shift the
        // count during the show.
        run.SettleFetch();
        Network("g1").DefaultAnswer = answer;
        Network("g1").OpensOnShow = opens;
        var record = new List<string>();
        double start = Time.NowDouble;
        // Invariant formatting keeps "3.25" the same in each culture.
        string Stamp(string what) => what + " " + (Time.NowDouble - start).ToString(CultureInfo.InvariantCulture);
        Network("g1").Opened += () => record.Add(Stamp("show"));
        var caller = new SceneObject("Ads").AddComponent<CallerComponent>();
        var controller = Started(new InterstitialsController.Settings(
            () => true, () => record.Add(Stamp("before")), pause, () => record.Add(Stamp("after")), 0.5f, caller), "g1");

        // A scheduled show runs as an engine task, so it has ended when the count is back at this
        // number.
        int before = run.Host.Engine.Tasks.Count;
        controller.ShowInterstitialForced("end", null, false);
        run.Host.RunUntil(() => Time.NowDouble >= start + 3, 100, "three seconds");
        // Closes the ad at three seconds; in the rows where none opened, this must leave the
        // expected record unchanged.
        Network("g1").Close();
        run.Host.RunUntil(() => run.Host.Engine.Tasks.Count == before, 100, name + ": scheduled show ended");

        Assert.Equal(expected, record);
    }

    // A host that pauses its game for the ad (time scale 0) still gets its show and its after-callback.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void ScheduledShow_ItsPausesFollowDeviceTime_WhateverTheGamesTimeScale(float timeScale)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))), frameSeconds: 0.25f);
        RemoteConfig.Instance!.GetValue<int>("other");
        run.SettleFetch();
        var record = new List<string>();
        // Measured in unscaled time, since the scaled clock would stand still at a time scale of
        // 0.
        double start = Time.UnscaledNow;
        string Stamp(string what) => what + " " + (Time.UnscaledNow - start).ToString(CultureInfo.InvariantCulture);
        Network("g1").Opened += () => record.Add(Stamp("show"));
        var caller = new SceneObject("Ads").AddComponent<CallerComponent>();
        // The time scale changes inside the before-callback, so the pause of one second runs
        // wholly under it. If that pause used scaled time, a scale of 0 would never end it and
        // 0.25 would stretch it to four seconds.
        var controller = Started(new InterstitialsController.Settings(
            () => true, () => { Time.TimeScale = timeScale; record.Add(Stamp("before")); }, 1f, () => record.Add(Stamp("after")), 0.5f, caller), "g1");
        int before = run.Host.Engine.Tasks.Count;

        controller.ShowInterstitialForced("end", null, false);
        // Two entries mean that "before" and "show" are both in; the close follows at once, which
        // puts "after" one frame later, at 1.25.
        run.Host.RunUntil(() => record.Count == 2, 100, "the ad on screen");
        Network("g1").Close();
        run.Host.RunUntil(() => run.Host.Engine.Tasks.Count == before, 100, "scheduled show ended");

        Assert.Equal(["before 0", "show 1", "after 1.25"], record);
    }

    [Fact]
    public void ScheduledShow_RulesReloadedDuringTheAd_StillEndsWithTheAfterCallback_WhenTheAdCloses()
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))), frameSeconds: 0.25f);
        RemoteConfig.Instance!.GetValue<int>("other");
        run.SettleFetch();
        var record = new List<string>();
        Network("g1").Opened += () => record.Add("show");
        var caller = new SceneObject("Ads").AddComponent<CallerComponent>();
        var controller = Started(new InterstitialsController.Settings(
            () => true, () => record.Add("before"), 1f, () => record.Add("after"), 0f, caller), "g1", "g2");
        // Held so that the test can prove that the reload replaced the waterfall whose ad is on
        // screen.
        var shownBy = controller.interstitials["end"];
        int before = run.Host.Engine.Tasks.Count;

        controller.ShowInterstitialForced("end", null, false);
        run.Host.RunUntil(() => record.Contains("show"), 100, "the ad on screen");
        // Setting Rules has the controller rebuild its placements at once, now over g2, while g1
        // is still showing.
        controller.adCenter!.Rules = Json.Deserialize(Rules(Placement("end", "", Unit("google", "g2"))));
        Assert.NotSame(shownBy, controller.interstitials["end"]);
        // Eight frames are two seconds. The after-callback must not come in them, because losing
        // its waterfall does not mean that the ad has closed.
        run.Host.RunFrames(8);
        Assert.Equal(["before", "show"], record);

        // The close comes from a unit of the replaced waterfall, and the scheduled show must still
        // hear it.
        Network("g1").Close();
        run.Host.RunUntil(() => run.Host.Engine.Tasks.Count == before, 100, "scheduled show ended");

        Assert.Equal(["before", "show", "after"], record);
    }

    /// <summary>
    /// An open ad holds the quit at 60 seconds and no longer at 121, so the limit lies between the
    /// two; a closed ad does not hold it at all.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 60, 0)]
    [InlineData(false, 121, 1)]
    public void Quit_WaitsWhileAnAdIsOnScreen_ForAtMostTheVetoLimit(bool closeFirst, int seconds, int quits)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))), frameSeconds: 1f);
        var controller = Started(null, "g1");
        controller.ShowInterstitialForced("end", null, true);
        if (closeFirst) Network("g1").Close();
        run.RunSeconds(seconds);

        ApplicationExtensions.Quit();

        // A quit that goes through shows up as the app being moved to the back.
        Assert.Equal(quits, AndroidDevice.MovedToBack);
    }

    /// <summary>
    /// The new mean is five sixths of the old one plus a sixth of the session: 90 and 30 give 75 +
    /// 5 = 80. Without a usable mean the old one counts as 60, so 120 seconds give 50 + 20 = 70. A
    /// mean cut to 86400 gives 72000 + 20 = 72020.
    /// </summary>
    [Theory]
    [InlineData(null, 120, 70f)]
    [InlineData(90f, 30, 80f)]
    // A kept mean that is no length counts as none; one past a day as a day.
    [InlineData(float.NaN, 120, 70f)]
    [InlineData(float.PositiveInfinity, 120, 70f)]
    [InlineData(-30f, 120, 70f)]
    [InlineData(1e30f, 120, 72020f)]
    public void Destroy_FoldsTheSessionIntoTheMean_AndRemovesTheQuitVeto(float? stored, int seconds, float mean)
    {
        using var run = new AdsRun(Rules(Placement("end", "", Unit("google", "g1"))), frameSeconds: 1f);
        if (stored is { } value) PlayerPrefsEx.SetFloat("MediumSession", value);
        var controller = Started(null, "g1");
        // The ad is left open, so the quit below gets through only if Destroy has taken the veto
        // away.
        controller.ShowInterstitialForced("end", null, true);
        run.RunSeconds(seconds);

        controller.Destroy();
        ApplicationExtensions.Quit();

        // The default of -1 makes a mean that was never stored fail the comparison.
        Assert.Equal(mean, PlayerPrefsEx.GetFloat("MediumSession", -1f), 3);
        Assert.Equal(1, AndroidDevice.MovedToBack);
        Assert.True(run.Log.Contains("Ads: Destroy controller"));
        // A new controller starts from the stored mean and hands it to its ad centre.
        Assert.Equal(mean, Started(null).adCenter!.mediumSessionLength, 3);
    }
}
