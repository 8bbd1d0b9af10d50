/*
 * Drives an AdCoreCenter against scripted peer answers and hand-set clocks, and checks which ads
 * are shown, which impressions and events are recorded, and when the channel is fetched again. The
 * constructor installs the event recorder, the clocks and the default answers; Center then builds
 * the object under test and, unless told otherwise, waits for its first fetch. Tests act, wait
 * with Until for the peer or the center to catch up, and compare counts of recorded calls. The
 * clock hooks are static and outlive a test instance, so changes to them have to be undone at the
 * end of a test.
 */
using Kelm.Interface;
using Kelm.Metrics;
using Kelm.Service.AdCore;
using Kelm.Services.AdCore.Utils;
using Platform.Device.Android;
using Platform.Engine;
using static Kelm.Content.Tests.AdCore.ChannelAnswers;

namespace Kelm.Content.Tests.AdCore;

public sealed class AdCoreCenterTests : ServiceFixture
{
    readonly List<string> _events = new();
    readonly AlertManager _alerts = new SceneObject("alerts").AddComponent<AlertManager>();
    /// <summary>
    /// The wall clock and the elapsed time are separate fields so that a test can move one without
    /// the other. The hooks read the fields at each call, so a new value takes effect at once.
    /// </summary>
    DateTime _now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    TimeSpan _elapsed = TimeSpan.FromHours(3);
    static readonly Func<TimeSpan> RealElapsed = AdCoreCenter.Elapsed;
    string _mainAd = TextAd();

    public AdCoreCenterTests()
    {
        Analytics.Instance!.AddAnalytics(new EventRecorder(_events));
        AdCoreCenter.UtcNow = () => _now;
        AdCoreCenter.Elapsed = () => _elapsed;
        // The answer is built when a request comes in, so a test that changes _mainAd before
        // calling Center gets its own ad in the first fetch.
        Peer.On("channel", _ => Answer(Channel(Unit("main", _mainAd), Unit("side", ImageAdJson), Unit("three", TextAd(id: "ad-3",
            actions: "[{\"id\":\"a\",\"title\":\"A\"},{\"id\":\"b\",\"title\":\"B\"},{\"id\":\"c\",\"title\":\"C\"}]")))));
        Peer.On("startAdImpression", "{\"data\":{\"startAdImpression\":true}}");
        Peer.On("finishAdImpression", "{\"data\":{\"finishAdImpression\":true}}");
    }

    public override void Dispose()
    {
        AdCoreCenter.UtcNow = () => DateTime.UtcNow;
        AdCoreCenter.Elapsed = RealElapsed;
        base.Dispose();
    }

    /// <summary>
    /// With fetched set to false the center is returned without waiting, for a test that needs it
    /// before its units have arrived.
    /// </summary>
    AdCoreCenter Center(bool fetched = true)
    {
        var center = new AdCoreCenter(new StatesProvider(Peer.Endpoint) { GetAdUnitIds = () => ["main", "side", "three"] },
            new KelmInterfaceProvider(_alerts));
        if (fetched) Until(() => center.Ad("main") is not null, "units fetched");
        return center;
    }

    /// <summary>
    /// Counts from the start of the test, so the first fetch made by Center is number 1 and an
    /// expected 2 means one refetch.
    /// </summary>
    int ChannelFetches => Peer.Calls.Count(c => c.OperationName == "channel" && c.Method == "GET");

    /// <summary>
    /// The center must be reachable from this frame alone. If the method were inlined, the caller's
    /// frame could keep the reference alive and the collection check would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference Abandoned(StatesProvider states)
    {
        var center = new AdCoreCenter(states, new KelmInterfaceProvider(_alerts));
        Until(() => center.Ad("main") is not null, "units fetched");
        return new WeakReference(center);
    }

    [Fact]
    public void ACentreNobodyHolds_IsNotKeptByTheStatesItWasMadeOver_AndTheLiveOneStillFollowsThem()
    {
        var states = new StatesProvider(Peer.Endpoint) { GetAdUnitIds = () => ["main"] };
        var gone = Abandoned(states);
        // An object with a finalizer can need more than one collection to go, hence up to three
        // rounds; the loop stops as soon as the target is gone.
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive);

        var live = new AdCoreCenter(states, new KelmInterfaceProvider(_alerts));
        Until(() => live.Ad("main") is not null, "units fetched");
        int fetches = ChannelFetches;
        // A changed time zone gives Update something to react to. The one further fetch it brings
        // shows that the live center still listens to the states.
        StatesProvider.DeviceTimeZone = () => TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromHours(5), "moved", "moved");
        try
        {
            states.Update();
            Until(() => ChannelFetches == fetches + 1, "the live centre's fetch");
        }
        finally { StatesProvider.DeviceTimeZone = () => TimeZoneInfo.Local; }
        // The states do not keep a center alive, so without this the live one could be collected
        // before its fetch was seen.
        GC.KeepAlive(live);
    }

    [Fact]
    public void TextAd_IsShownAsAnAlert_AndBackFinishesTheImpressionWithoutALink()
    {
        var center = Center(fetched: false);
        // No unit has arrived yet, so there is nothing to show and the call is refused.
        Assert.False(center.TryToShowAd("main"));
        Until(() => center.Ad("main") is not null, "units fetched");

        Assert.True(center.TryToShowAd("main"));
        Assert.Equal("adcore", _alerts.OpenedAlertType);
        Assert.False(center.TryToShowAd("main"));
        // The first fetch is number 1; the accepted startAdImpression brings number 2.
        Until(() => ChannelFetches == 2, "refetch after the accepted start");

        Assert.True(_alerts.OnBackButtonPressed());
        Until(() => Peer.Calls.Any(c => c.OperationName == "finishAdImpression"), "impression finished");

        Assert.Equal(1, Peer.Calls.Count(c => c.OperationName == "startAdImpression"));
        Assert.Equal("{\"adId\":\"ad-1\",\"actionId\":\"back\"}", Peer.Calls.Single(c => c.OperationName == "finishAdImpression").Variables!.ToJsonString());
        Assert.Equal(["AdCoreStartImpression{Campaign=c1,Ad=a1,UnitId=main}", "AdCoreFinishImpression{Campaign=c1,Ad=a1,UnitId=main,Action=back}"],
            _events.Where(e => e.StartsWith("AdCore", StringComparison.Ordinal)));
        Assert.Empty(AndroidDevice.OpenedUrls);
        Assert.False(_alerts.IsAlertOpened);
    }

    /// <summary>
    /// Each row fails for its own reason: "three" has three actions, "side" is an image ad, and
    /// "missing" is not in the channel answer.
    /// </summary>
    [Theory]
    [InlineData("three")]
    [InlineData("side")]
    [InlineData("missing")]
    public void AdThePresenterCannotShow_RecordsNoImpression(string unit)
    {
        var center = Center();
        Assert.False(center.TryToShowAd(unit));
        // A start request would be sent a little later, so some frames pass before its absence is
        // checked.
        Host.RunFrames(5);
        Assert.False(_alerts.IsAlertOpened);
        Assert.DoesNotContain(Peer.Calls, c => c.OperationName == "startAdImpression");
        Assert.DoesNotContain(_events, e => e.StartsWith("AdCore", StringComparison.Ordinal));
    }

    [Fact]
    public void ExpiredAd_BlocksShowing_AndStartsAFetch()
    {
        // The ad expired at 11:00 and the test's clock stands at 12:00. It must be set before
        // Center makes the first fetch.
        _mainAd = TextAd(expiresAt: "2026-06-01T11:00:00Z");
        var center = Center();
        BaseAdClock(() => _now);
        try
        {
            Assert.False(center.TryToShowAd("side"));
            Until(() => ChannelFetches == 2, "refetch of expired units");
            Assert.False(_alerts.IsAlertOpened);
        }
        finally { BaseAdClock(() => DateTime.UtcNow); }
    }

    [Fact]
    public void AnExpiredAdServedAgain_BlocksOnlyItsUnit_AndCostsOneFetchAtATime_BackingOffWhileFetchesChangeNothing()
    {
        Peer.On("channel", _ => Answer(Channel(Unit("main", TextAd(expiresAt: "2026-06-01T11:00:00Z")), Unit("fresh", TextAd(id: "ad-4", adId: "c4:a4")))));
        var center = Center();
        BaseAdClock(() => _now);
        try
        {
            // Makes one refused attempt and waits until the expected number of fetches is reached
            // and none is running. The comparison accepts more, so the exact total is checked
            // after the last attempt.
            void Try(int expectedFetches)
            {
                Assert.False(center.TryToShowAd("main"));
                Until(() => ChannelFetches >= expectedFetches && !center.RefetchInFlight, expectedFetches + " channel fetches");
            }
            // Time stands still here: the first attempt sends fetch 2, and the other nineteen fall
            // within the wait that follows it.
            for (int i = 0; i < 20; i++) Try(2);
            // Each fetch that still brings the expired ad doubles the wait before the next, from a minute.
            Pass(61);
            Try(3);
            Pass(61);
            // After fetch 3 the wait is 120 seconds. At 61 seconds the count stays at 3; another
            // 61 make 122, and fetch 4 goes out.
            Try(3);
            Pass(61);
            Try(4);
            Assert.Equal(4, ChannelFetches);

            // The expired ad in "main" holds back its own unit, while "fresh" can still be shown.
            Assert.True(center.TryToShowAd("fresh"));
            Assert.Equal("adcore", _alerts.OpenedAlertType);
        }
        finally { BaseAdClock(() => DateTime.UtcNow); }
    }

    /// <summary>
    /// Moves both clocks together, as time does when nobody resets the device clock.
    /// </summary>
    void Pass(int seconds)
    {
        _now = _now.AddSeconds(seconds);
        _elapsed += TimeSpan.FromSeconds(seconds);
    }

    [Theory]
    [InlineData(-24)]
    [InlineData(24)]
    public void TheRefetchBackOff_WaitsItsMinute_WhateverTheDeviceClockIsSetTo(int hours)
    {
        Peer.On("channel", _ => Answer(Channel(Unit("main", TextAd(expiresAt: "2026-06-01T11:00:00Z")))));
        var center = Center();
        // The ad's clock is frozen at a copy of the starting time. Otherwise setting the device
        // back 24 hours would make the ad valid again and there would be no refetch to test.
        var adNow = _now;
        BaseAdClock(() => adNow);
        try
        {
            void Try(int expectedFetches)
            {
                Assert.False(center.TryToShowAd("main"));
                Until(() => ChannelFetches >= expectedFetches && !center.RefetchInFlight, expectedFetches + " channel fetches");
                Assert.Equal(expectedFetches, ChannelFetches);
            }
            Try(2);
            _now = _now.AddHours(hours);
            // The device clock has jumped by a day but no time has elapsed, so the back-off still
            // holds and the count stays at 2.
            Try(2);
            _elapsed += TimeSpan.FromSeconds(61);
            Try(3);
        }
        finally { BaseAdClock(() => DateTime.UtcNow); }
    }

    [Fact]
    public void ShowAttemptsWhileTheFetchForAnExpiredAdIsOut_StartNoOtherFetch()
    {
        // The gate starts open so that the first fetch in Center passes; it is closed afterwards
        // to hold the refetch.
        using var gate = new ManualResetEventSlim(true);
        int answered = 0;
        Peer.On("channel", _ =>
        {
            // The limit keeps the peer's handler from hanging for good if the gate is not opened.
            gate.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Increment(ref answered);
            return Answer(Channel(Unit("main", TextAd(expiresAt: "2026-06-01T11:00:00Z")), Unit("fresh", TextAd(id: "ad-4", adId: "c4:a4"))));
        });
        var center = Center();
        BaseAdClock(() => _now);
        try
        {
            gate.Reset();
            Assert.False(center.TryToShowAd("main"));
            Until(() => ChannelFetches == 2, "the fetch for the expired ad, held");
            for (int i = 0; i < 10; i++)
            {
                Assert.True(center.RefetchInFlight);
                Assert.False(center.TryToShowAd("main"));
                Host.RunFrames(2);
            }
            gate.Set();
            // The flag alone would miss a further request that was recorded but not yet answered,
            // so the answers must also match the fetches.
            Until(() => !center.RefetchInFlight && Volatile.Read(ref answered) == ChannelFetches, "every fetch answered");
            Assert.Equal(2, ChannelFetches);
        }
        finally
        {
            // If an assertion throws while the gate is closed, this releases the waiting handler
            // before the gate is disposed.
            gate.Set();
            BaseAdClock(() => DateTime.UtcNow);
        }
    }

    /// <summary>
    /// BaseAd has a clock of its own, apart from the one in AdCoreCenter. It is static, so callers
    /// set it back in a finally block.
    /// </summary>
    static void BaseAdClock(Func<DateTime> clock) => BaseAd.UtcNow = clock;

    /// <summary>
    /// A "self" link opens under the app's own scheme with the rest unchanged, and an https link
    /// opens as it is. The other targets open nothing, yet the finish event is still recorded.
    /// </summary>
    [Theory]
    [InlineData("self://promo/1", "marbloom://promo/1")]
    [InlineData("https://example.invalid/x", "https://example.invalid/x")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("intent://x#Intent;end", null)]
    [InlineData("", null)]
    public void ChosenAction_OpensItsLinkOnlyWithAnAllowedScheme(string target, string? opened)
    {
        var center = Center();
        var ad = center.Ad("main")!;
        var action = new AdAction(JSONNode.Parse("{\"id\":\"open\",\"title\":\"Open\",\"targetUrl\":\"" + target + "\"}"));

        center.FinishAd("main", ad, action);

        Assert.Equal(opened is null ? [] : [opened], AndroidDevice.OpenedUrls);
        Assert.Contains("AdCoreFinishImpression{Campaign=c1,Ad=a1,UnitId=main,Action=open}", _events);
    }

    /// <summary>
    /// The limit lies above 10 minutes and at or below 20. The row of 24 hours makes sure that
    /// whole days count too, not just the minutes part of the pause.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(10, false)]
    [InlineData(20, true)]
    [InlineData(65, true)]
    [InlineData(24 * 60, true)]
    public void ResumeAfterALongPause_Refetches(int minutes, bool refetch)
    {
        var center = Center();
        // A resume with no pause before it must not fetch; the exact count at the end would show
        // it.
        center.OnApplicationPause(false);
        center.OnApplicationPause(true);
        _now = _now.AddMinutes(minutes);
        center.OnApplicationPause(false);
        // A second, long pause is a marker: any fetch of the first resume was sent before its fetch.
        center.OnApplicationPause(true);
        _now = _now.AddMinutes(30);
        center.OnApplicationPause(false);
        Until(() => ChannelFetches >= (refetch ? 3 : 2), "marker fetch");

        // Three fetches are the first one, the one for the tested pause and the marker's; without
        // a refetch the marker's is number 2.
        Assert.Equal(refetch ? 3 : 2, ChannelFetches);
    }

    /// <summary>
    /// With two actions, OK picks the first and Cancel the second. A lone action is also reached
    /// through Cancel, and other responses pick none.
    /// </summary>
    [Theory]
    [InlineData("ButtonOk", 2, "first")]
    [InlineData("ButtonCancel", 2, "second")]
    [InlineData("ButtonCancel", 1, "first")]
    [InlineData("ButtonBack", 2, null)]
    [InlineData("Other", 2, null)]
    public void Responses_MapToActions(string response, int count, string? expected)
    {
        AdAction[] actions = [new(JSONNode.Parse("{\"id\":\"first\",\"title\":\"1\"}")), new(JSONNode.Parse("{\"id\":\"second\",\"title\":\"2\"}"))];
        Assert.Equal(expected, KelmInterfaceProvider.ButtonAdAction(response, actions[..count])?.Id);
    }

    /// <summary>
    /// "c1:a:1" gives campaign "c1" and ad "a:1", since later colons stay in the second part.
    /// Without a colon the whole text is the first part and the second is empty.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsComponentType.Debug, "AdCoreFinishImpression", "c1:a:1", "main:open", "Campaign=c1,Ad=a:1,UnitId=main,Action=open")]
    [InlineData(AnalyticsComponentType.Flurry, "AdCoreStartImpression", "plain", "main", "Campaign=plain,Ad=,UnitId=main")]
    [InlineData(AnalyticsComponentType.Flurry, "AdCoreFinishImpression", "c:a", "nocolon", "Campaign=c,Ad=a,UnitId=nocolon,Action=")]
    [InlineData(AnalyticsComponentType.Google, "AdCoreStartImpression", "c:a", "main", null)]
    [InlineData(AnalyticsComponentType.Debug, "Other", "c:a", "main", null)]
    public void Filter_SplitsAtTheFirstColon(AnalyticsComponentType type, string category, string action, string label, string? parameters)
    {
        new AnalyticsFilter().TuneParameters(type, category, action, label, out var newCategory, out var result);
        Assert.Equal(category, newCategory);
        // A null result stays null here, so it cannot pass for an empty set of parameters.
        Assert.Equal(parameters, result is null ? null : string.Join(",", result.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// Writes events as text into the list it is given, so tests can compare them as strings.
    /// Parameters appear in braces and the action and label forms are joined by slashes; the
    /// members with empty bodies leave no trace in the list.
    /// </summary>
    internal sealed class EventRecorder(List<string> events) : IAnalyticsComponent
    {
        public void LogEvent(string eventCategory, Dictionary<string, string>? parameters) =>
            events.Add(eventCategory + "{" + string.Join(",", (parameters ?? new()).Select(p => p.Key + "=" + p.Value)) + "}");
        public void LogScreen(string name) { }
        public void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter) => events.Add(eventCategory + "/" + eventAction);
        public void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter) => events.Add(eventCategory + "/" + eventAction + "/" + eventLabel);
        public void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter) { }
        public void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters) { }
        public void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters) { }
        public void LogError(Exception exception, bool isFatal) { }
        public void LogError(string message, bool isFatal) { }
        public void OnPause(bool pause) { }
        public void OnQuit() { }
        public AnalyticsComponentType ComponentType => AnalyticsComponentType.Debug;
    }
}
