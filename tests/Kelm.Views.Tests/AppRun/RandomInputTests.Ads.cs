using System.Text.Json.Nodes;
using Kelm.Service.AdCore;
using Kelm.Service.Core.GraphQL;
using TestKit;

namespace Kelm.Interface.Tests.AppRun;

/// <summary>
/// The ad service in the screens' run: the world answers its query and mutations with its fates, some units' ads
/// already expired. The app, from a seed of its own beside the hand's, opens ad centres (each fetches its units),
/// shows their ads (an expired one refetches, one at a time and after a wait that grows), and goes to the background
/// and back after a while (a long pause fetches again); the world asks for units no one asked before, so that the
/// requests cache meets its cap. Each frame the cache holds at most its cap; at the end no fetch is left in flight.
/// </summary>
public sealed partial class RandomInputTests
{
    const string AdUnit = "main";
    /// <summary>Ad centres the app keeps at once; a newer one takes the place of one let go.</summary>
    const int AppCentres = 4;

    // Every centre made in the run, the world's too: each must have taken the answer of every fetch it sent.
    readonly List<AdCoreCenter> _adCentres = new();
    readonly List<AdCoreCenter> _appAds = new();
    Random _adHand = null!;
    Func<DateTime>? _realAdClock;
    TimeSpan _adClockAhead;
    int _worldAdUnits;
    DateTime _cacheChanged;

    void ServeAds()
    {
        _adHand = new Random(unchecked(_seed * 7907 + 11));
        // The app's pauses move the centres' clock: a wait of an hour passes in a frame.
        _realAdClock ??= AdCoreCenter.UtcNow;
        _adClockAhead = TimeSpan.Zero;
        AdCoreCenter.UtcNow = () => DateTime.UtcNow + _adClockAhead;
        _run.AdService.World = _world;
        _run.AdService.On("channel", Channel);
        _run.AdService.On("startAdImpression", "{\"data\":{\"startAdImpression\":true}}");
        _run.AdService.On("finishAdImpression", "{\"data\":{\"finishAdImpression\":true}}");
        // The cache comes full from earlier runs (other endpoints, variables, headers): an answer saved now drops one.
        Directory.CreateDirectory(QueryCache.ResponseFolderPath);
        _earlierAnswers = Enumerable.Range(0, QueryCache.MaxAnswers).Select(i => GraphQlPeer.Sha256("an earlier run's answer " + i)).ToArray();
        var written = DateTime.UtcNow.AddDays(-1);
        foreach (var (key, i) in _earlierAnswers.Select((k, i) => (k, i)))
        {
            File.WriteAllText(QueryCache.ResponsePath(key), "{\"data\":{\"channel\":null}}");
            File.WriteAllText(QueryCache.ResponseEtagPath(key), "\"" + key + "\"");
            File.SetLastWriteTimeUtc(QueryCache.ResponsePath(key), written.AddSeconds(i));
        }
    }

    string[] _earlierAnswers = [];

    void DisposeAds()
    {
        if (_realAdClock is not null) AdCoreCenter.UtcNow = _realAdClock;
    }

    /// <summary>A text ad for each unit asked; in some answers every ad has expired.</summary>
    string Channel(JsonObject variables)
    {
        var expiresAt = _world.Now("ad expired", 2) ? "2001-01-01T00:00:00Z" : "2031-01-01T00:00:00Z";
        var units = new JsonArray();
        foreach (var id in (variables["adUnitIds"] as JsonArray ?? []).Select(n => n?.ToString() ?? ""))
            units.Add(new JsonObject
            {
                ["id"] = id,
                ["ad"] = new JsonObject
                {
                    ["__typename"] = "TextAd", ["id"] = "ad-" + id, ["campaignId"] = "c1", ["adId"] = "c1:" + id, ["expiresAt"] = expiresAt,
                    ["actions"] = new JsonArray(new JsonObject { ["id"] = "open", ["targetUrl"] = "https://example.invalid/pond", ["title"] = "Open" },
                        new JsonObject { ["id"] = "later", ["targetUrl"] = null, ["title"] = "Later" }),
                    ["title"] = "New game", ["text"] = "Try the pond",
                },
            });
        return new JsonObject { ["data"] = new JsonObject { ["channel"] = new JsonObject { ["id"] = "marbloom-google", ["adUnits"] = units } } }.ToJsonString();
    }

    AdCoreCenter OpenAds(params string[] units)
    {
        var centre = new AdCoreCenter(new StatesProvider(_run.AdService.Endpoint) { GetAdUnitIds = () => units }, new KelmInterfaceProvider(_run.Alerts));
        _adCentres.Add(centre);
        return centre;
    }

    /// <summary>The world's and the app's ad work of this frame.</summary>
    void AdsFrame()
    {
        // Units no one asked for before: an answer of its own in the requests cache each.
        if (_world.Now("new ad units", 50)) OpenAds(AdUnit, "w" + _worldAdUnits++);
        try
        {
            // While a message is up no ad can show, but an expired one still refetches: the app tries more often then.
            if (_run.Alerts.IsAlertOpened && _appAds.Count > 0 && _adHand.Next(40) == 0) _appAds[_adHand.Next(_appAds.Count)].TryToShowAd(AdUnit);
            if (_adHand.Next(80) != 0) return;
            switch (_adHand.Next(4))
            {
                case 0:
                    if (_appAds.Count >= AppCentres) _appAds.RemoveAt(_adHand.Next(_appAds.Count));
                    _appAds.Add(OpenAds(AdUnit));
                    break;
                case 1:
                    // The app goes to the background for a while and comes back.
                    foreach (var centre in _appAds) centre.OnApplicationPause(true);
                    _adClockAhead += TimeSpan.FromMinutes(_adHand.Next(1, 90));
                    foreach (var centre in _appAds) centre.OnApplicationPause(false);
                    break;
                default:
                    if (_appAds.Count > 0) _appAds[_adHand.Next(_appAds.Count)].TryToShowAd(AdUnit);
                    break;
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException) { Check(false, "the app's ad action threw: " + e); }
    }

    /// <summary>Each frame: no ad fetch was answered twice, and the requests cache holds no more answers and tags than its cap.</summary>
    void AdsChecks()
    {
        Check(_adCentres.All(c => c.FetchesInFlight >= 0), "an ad centre took more answers than it sent fetches");
        // Only the main thread writes the folder, inside frames. It is counted again when its time changed: a change
        // within the file system's tick of the last count is counted at the next one, so an excess that stays is seen.
        var folder = QueryCache.ResponseFolderPath;
        var changed = Directory.GetLastWriteTimeUtc(folder);
        if (changed != _cacheChanged)
        {
            _cacheChanged = changed;
            int answers = 0, tags = 0;
            foreach (var file in Directory.EnumerateFiles(folder))
                if (file.EndsWith(".etag", StringComparison.Ordinal)) tags++;
                else if (!file.EndsWith(".tmp", StringComparison.Ordinal)) answers++;
            Check(answers <= QueryCache.MaxAnswers && tags <= QueryCache.MaxAnswers,
                $"the requests cache holds {answers} answers and {tags} tags, past its cap of {QueryCache.MaxAnswers}");
        }
        if (_adCentres.Any(c => c.RefetchInFlight)) Read(AdRefetch);
    }

    /// <summary>Ad fetches still in flight, refetches of expired ads named apart; null when none is.</summary>
    string? AdsWaiting()
    {
        int fetching = _adCentres.Count(c => c.FetchesInFlight != 0), refetching = _adCentres.Count(c => c.RefetchInFlight);
        return fetching + refetching == 0 ? null : $"{fetching} ad centres have unit fetches in flight, {refetching} a refetch of expired ads";
    }

    /// <summary>A rule on ads that reads something only when the app's seed brings it: expired ads refetched.</summary>
    const string AdRefetch = "a refetch of expired ads";

    /// <summary>The cache rule read something in every case: the run's answers went past the cap.</summary>
    void AdsEnd()
    {
        Check(_earlierAnswers.Any(k => !File.Exists(QueryCache.ResponsePath(k))), "no earlier answer left the requests cache, so it never met its cap");
    }
}
