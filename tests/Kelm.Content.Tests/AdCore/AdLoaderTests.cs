/*
 * Exercises AdLoader against the scripted GraphQL peer that the fixture provides. The constructor
 * scripts an accepting answer for each operation, and Loader builds a loader whose AdUnitsUpdated
 * event appends to _tables. A test starts a fetch or an impression, waits with Until for its
 * visible effect, then compares the received tables, the peer's recorded calls or the host log.
 * Waiting comes first because results arrive after the starting call has returned. A test that
 * needs another answer replaces the channel script before it fetches.
 */
using Kelm.Service.AdCore;
using Kelm.Service.AdCore.Utils;
using Kelm.Service.Core;
using TestKit;
using static Kelm.Content.Tests.AdCore.ChannelAnswers;

namespace Kelm.Content.Tests.AdCore;

public sealed class AdLoaderTests : ServiceFixture
{
    /// <summary>
    /// Holds one entry per AdUnitsUpdated raise, in order. A null entry is a real outcome, so the
    /// count tells that the event was raised and the entry tells with what.
    /// </summary>
    readonly List<Dictionary<string, AdUnit>?> _tables = new();

    public AdLoaderTests()
    {
        // Builds the answer from the ids in the request: asking for "main" and "news" returns two
        // units with those ids, both carrying the ad "ad-1", and an empty list returns an empty
        // unit array.
        Peer.On("channel", vars => Answer(Channel(vars["adUnitIds"]!.AsArray().Select(id => Unit(id!.GetValue<string>(), TextAd())).ToArray())));
        Peer.On("startAdImpression", "{\"data\":{\"startAdImpression\":true}}");
        Peer.On("finishAdImpression", "{\"data\":{\"finishAdImpression\":true}}");
    }

    /// <summary>
    /// The ids reach the loader through the GetAdUnitIds callback, and _tables is subscribed before
    /// any fetch can start, so no raise is missed.
    /// </summary>
    AdLoader Loader(params string[] unitIds)
    {
        var loader = new AdLoader(new StatesProvider(Peer.Endpoint) { GetAdUnitIds = () => unitIds });
        loader.AdUnitsUpdated += _tables.Add;
        return loader;
    }

    string[] Operations => Peer.Calls.Select(c => c.Method + " " + c.OperationName).ToArray();

    /// <summary>
    /// Pins each query text by length and SHA-256, so even a changed space or line break in a
    /// document fails here. A deliberate edit needs both numbers renewed.
    /// </summary>
    [Theory]
    [InlineData(QueryDetails.ChannelDetails, 553, "4846338743a9e07f87d01dfee7a6cc5c3b0d60ae855db688bc8b7c79560a00c1")]
    [InlineData(QueryDetails.StartAdImpressionDetails, 82, "16c5761a381e7d50ba29c3f79d0e58f9b4b57a4b444661796c54f1b6653848be")]
    [InlineData(QueryDetails.FinishAdImpressionDetails, 127, "ed44ffd861e3a51265688fb9de38923c7ed22f45a6693bf0470e5db7d475424e")]
    public void Documents_AreByteExact(string document, int length, string hash)
    {
        Assert.Equal(length, document.Length);
        Assert.Equal(hash, GraphQlPeer.Sha256(document));
    }

    [Fact]
    public void Fill_ThenImpressions_SendTheOperationsInOrder_AndRefetchAfterAnAcceptedStart()
    {
        var loader = Loader("main", "news");
        loader.FillAdUnits();
        Until(() => _tables.Count == 1, "units fetched");
        Assert.Equal(["main", "news"], _tables[0]!.Keys);
        // Compares raw text, so the order of the keys and the absence of spaces count too. The
        // first call is a GET, whose variables travel as a request parameter.
        Assert.Equal("{\"channelId\":\"marbloom-google\",\"adUnitIds\":[\"main\",\"news\"]}", Peer.Calls[0].Parameters["variables"]);

        var ad = _tables[0]!["main"].Ad!;
        // The peer answers true to this start, and the second table shows that the loader then
        // fetches the units again without being asked.
        loader.StartAdImpression(ad);
        Until(() => _tables.Count == 2, "units fetched again");
        // Two requests in flight may arrive in either order, so the second goes out once the first is in.
        loader.FinishAdImpression(ad, null);
        Until(() => Peer.Calls.Count(c => c.OperationName == "finishAdImpression") == 1, "first impression finished");
        loader.FinishAdImpression(ad, ad.Actions[0]);
        Until(() => Peer.Calls.Count(c => c.OperationName == "finishAdImpression") == 2, "impression finished");

        // The first fetch takes a GET followed by a POST, while the refetch is done with the GET
        // alone.
        Assert.Equal(["GET channel", "POST channel", "POST startAdImpression", "GET channel", "POST finishAdImpression", "POST finishAdImpression"], Operations);
        Assert.Equal("{\"adId\":\"ad-1\"}", Peer.Calls[2].Variables!.ToJsonString());
        // A null action is reported as "back". Actions[0] comes from the TwoActions sample and is
        // reported by its own id, "open".
        Assert.Equal(["{\"adId\":\"ad-1\",\"actionId\":\"back\"}", "{\"adId\":\"ad-1\",\"actionId\":\"open\"}"],
            Peer.Calls.Where(c => c.OperationName == "finishAdImpression").Select(c => c.Variables!.ToJsonString()));
    }

    [Fact]
    public void UnitsFetched_ASubscriberThatThrows_CostsTheOthersNothing()
    {
        // Built by hand instead of through Loader so that the throwing subscriber is registered
        // ahead of _tables.Add. In the other order the test would pass even if an exception
        // stopped the remaining subscribers.
        var loader = new AdLoader(new StatesProvider(Peer.Endpoint) { GetAdUnitIds = () => ["main"] });
        loader.AdUnitsUpdated += _ => throw new InvalidOperationException("subscriber");
        loader.AdUnitsUpdated += _tables.Add;
        loader.FillAdUnits();
        Until(() => _tables.Count == 1, "units fetched");

        Assert.Equal(["main"], _tables[0]!.Keys);
        Assert.True(Host.Log.Contains("AdLoader: an AdUnitsUpdated subscriber failed: subscriber"));
    }

    [Fact]
    public void NoUnitIds_StillSendsTheRequiredList_Empty()
    {
        // An empty id list still has to travel as "adUnitIds":[] and yields an empty table, not
        // null and not a logged failure.
        Loader().FillAdUnits();
        Until(() => _tables.Count == 1, "units fetched");

        Assert.Empty(_tables[0]!);
        Assert.Equal("{\"channelId\":\"marbloom-google\",\"adUnitIds\":[]}", Peer.Calls[0].Parameters["variables"]);
        Assert.False(Host.Log.Contains("AdLoader.FillAdUnits"));
    }

    [Theory]
    [InlineData("{\"data\":null,\"errors\":[{\"message\":\"down\",\"path\":[\"channel\"]}]}", "AdLoader.FillAdUnits: DataError")]
    [InlineData("500", "AdLoader.FillAdUnits: ConnectionError")]
    public void FailedFetch_IsLogged_AndRaisesNothing(string answer, string logged)
    {
        // "500" is a marker that switches the peer to failing, not an answer body. The other row
        // is a GraphQL error answer, which must be logged as DataError instead of ConnectionError.
        if (answer == "500") Peer.Fail500 = true;
        else Peer.On("channel", answer);
        var states = new StatesProvider(Peer.Endpoint);
        var loader = new AdLoader(states);
        loader.AdUnitsUpdated += _tables.Add;
        // Update compares only values that have been read before, so without this read the zone
        // change below would raise nothing and no fetch would start.
        _ = states.TimeZoneOffset;
        // Moves the zone one hour from the remembered offset. The fetch under test is therefore
        // started by the loader's reaction to StatesUpdated, not by a direct FillAdUnits call.
        StatesProvider.DeviceTimeZone = () => TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromMinutes(states.TimeZoneOffset + 60), "m", "m");
        // DeviceTimeZone is static, so it is put back even when Update throws; otherwise the moved
        // zone would leak into later tests.
        try { states.Update(); }
        finally { StatesProvider.DeviceTimeZone = () => TimeZoneInfo.Local; }

        // The failure must be in the log before the tables are checked, or the empty list would
        // only prove that nothing had arrived yet.
        Until(() => Host.Log.Contains(logged), "failure logged");
        Assert.Empty(_tables);
        Assert.Contains("GET channel", Operations);
    }

    [Fact]
    public void AnswerWithoutUsableUnits_RaisesNull()
    {
        // A successful answer without "adUnits" still raises the event, with null as the table,
        // unlike a failed fetch, which raises nothing.
        Peer.On("channel", "{\"data\":{\"channel\":{\"id\":\"marbloom-google\"}}}");
        Loader("main").FillAdUnits();
        Until(() => _tables.Count == 1, "units fetched");
        Assert.Null(_tables[0]);
    }

    /// <summary>States whose language cannot be told: the fetch fails as it is posted.</summary>
    sealed class SpeechlessStates(string url) : IStatesProvider
    {
        public string ServerUrl => url;
        public string Language => throw new InvalidOperationException("no language");
        public string ViewerId => "viewer";
        public int TimeZoneOffset => 0;
        public string[] InstalledApps => [];
        public string[] PurchasedInApps => [];
        public string ChannelId => "marbloom-google";
        public string[] AdUnitIds => ["main"];
        /// <summary>
        /// Subscriptions are discarded, so the explicit FillAdUnits call is the only thing that can
        /// start a fetch.
        /// </summary>
        public event StatesUpdatedEventHandler StatesUpdated { add { } remove { } }
        public void Update() { }
    }

    [Fact]
    public void AFetchThatFailsAsItIsPosted_IsNoLongerInFlight_AndEndsOnce()
    {
        var loader = new AdLoader(new SpeechlessStates(Peer.Endpoint));
        loader.AdUnitsUpdated += _tables.Add;
        int ended = 0;

        // The exception reaches the caller directly, yet the completion callback has run once and
        // the in-flight count is back at zero, so a failed post can't block later fetches or
        // report its end twice.
        Assert.Throws<InvalidOperationException>(() => loader.FillAdUnits(() => ended++));

        Assert.Equal(0, loader.InFlight);
        Assert.Equal(1, ended);
        Assert.Empty(_tables);
    }
}
