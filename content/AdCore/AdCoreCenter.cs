using Kelm.Metrics;
using Kelm.Service.AdCore.Utils;
using Kelm.Service.Apps;
using Kelm.Services.AdCore;
using Kelm.Services.AdCore.Utils;

namespace Kelm.Service.AdCore;

/// <summary>
/// The cross-promotion ad service for the host app: keeps the latest unit table, shows a unit's ad through the
/// presenter, records the impression on the server and in analytics, and opens the chosen link.
/// </summary>
public class AdCoreCenter
{
    /// <summary>The clock pauses are measured by, in UTC; tests move it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static readonly System.Diagnostics.Stopwatch Running = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The monotonic clock the refetch back-off waits on, which a device clock set back or on does not move; tests move it.</summary>
    internal static Func<TimeSpan> Elapsed = () => Running.Elapsed;

    static readonly TimeSpan RefetchAfterPause = TimeSpan.FromMinutes(10);

    readonly AdLoader _loader;
    readonly IInterfaceProvider _interfaceProvider;
    Dictionary<string, AdUnit>? _adUnits;
    DateTime? _pauseTime;

    public AdCoreCenter(IStatesProvider statesProvider, IInterfaceProvider interfaceProvider)
    {
        _interfaceProvider = interfaceProvider;
        _loader = new AdLoader(statesProvider);
        _loader.AdUnitsUpdated += OnAdUnitsUpdated;
        AddFilterOnce();
        _loader.FillAdUnits();
    }

    // The filter holds nothing: one serves every centre, and one per centre would stay for good, each report asking them all.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Analytics, AnalyticsFilter> Filtered = new();

    static void AddFilterOnce()
    {
        if (Analytics.Instance is not { } analytics || Filtered.TryGetValue(analytics, out _)) return;
        var filter = new AnalyticsFilter();
        Filtered.Add(analytics, filter);
        analytics.AddFilter(filter);
    }

    internal void OnAdUnitsUpdated(Dictionary<string, AdUnit>? adUnits) => _adUnits = adUnits;

    /// <summary>A resume more than ten minutes after the pause fetches the units again, however long the pause.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            _pauseTime = UtcNow();
            return;
        }
        if (_pauseTime is { } paused && UtcNow() - paused > RefetchAfterPause) _loader.FillAdUnits();
    }

    /// <summary>
    /// Shows the unit's ad. An expired ad in the table starts a fetch of fresh units, one at a time, and, while fetches
    /// keep bringing expired ads (a server that serves them again, a device clock ahead of it), one after a wait that
    /// doubles from a minute to an hour. Only a unit whose own ad has expired is not shown meanwhile.
    /// </summary>
    public bool TryToShowAd(string adUnitIdentifier)
    {
        if (HasExpiredAds) RefetchExpired();
        if (Ad(adUnitIdentifier) is not { IsExpired: false } ad) return false;
        AdActionCompletionHandler handler = (shown, action) => FinishAd(adUnitIdentifier, shown, action);
        bool shownNow = ad switch
        {
            TextAd text => _interfaceProvider.ShowTextAd(text, handler),
            ImageAd image => _interfaceProvider.ShowImageAd(image, handler),
            VideoAd video => _interfaceProvider.ShowVideoAd(video, handler),
            _ => false,
        };
        if (!shownNow) return false;
        StartAd(adUnitIdentifier, ad);
        return true;
    }

    static readonly TimeSpan FirstRefetchWait = TimeSpan.FromMinutes(1);
    static readonly TimeSpan LastRefetchWait = TimeSpan.FromHours(1);

    TimeSpan _refetchWait;
    TimeSpan _nextRefetch = TimeSpan.MinValue;

    /// <summary>True from the start of a fetch for expired ads until its answer (or failure) has been taken.</summary>
    internal bool RefetchInFlight { get; private set; }

    /// <summary>Fetches of the unit table sent and not yet answered or failed, refetches included.</summary>
    internal int FetchesInFlight => _loader.InFlight;

    void RefetchExpired()
    {
        if (RefetchInFlight || Elapsed() < _nextRefetch) return;
        RefetchInFlight = true;
        _loader.FillAdUnits(ended: () =>
        {
            RefetchInFlight = false;
            if (!HasExpiredAds)
            {
                _refetchWait = TimeSpan.Zero;
                _nextRefetch = TimeSpan.MinValue;
                return;
            }
            // The fetch changed nothing: asking again at every show attempt would only repeat it.
            _refetchWait = _refetchWait == TimeSpan.Zero ? FirstRefetchWait : TimeSpan.FromTicks(Math.Min(2 * _refetchWait.Ticks, LastRefetchWait.Ticks));
            _nextRefetch = Elapsed() + _refetchWait;
        });
    }

    internal IAd? Ad(string adUnitId) => _adUnits is not null && _adUnits.TryGetValue(adUnitId, out var unit) ? unit.Ad : null;

    internal T? Ad<T>(string adUnitId) where T : class, IAd => Ad(adUnitId) as T;

    internal bool HasExpiredAds => _adUnits is not null && _adUnits.Values.Any(u => u.Ad is { IsExpired: true });

    internal void StartAd(string adUnitIdentifier, IAd ad)
    {
        _loader.StartAdImpression(ad);
        Analytics.LogEvent("AdCoreStartImpression", ad.AdId, adUnitIdentifier, true);
    }

    /// <summary>The chosen link opens only with the schemes an outside link may carry.</summary>
    internal void FinishAd(string adUnitIdentifier, IAd ad, AdAction? action)
    {
        _loader.FinishAdImpression(ad, action);
        Analytics.LogEvent("AdCoreFinishImpression", ad.AdId, adUnitIdentifier + ":" + (action?.Id ?? "back"), true);
        if (action is { TargetURL: { Length: > 0 } target }) UrlOpener.Open(AppIds.Instance.ReplaceSelfScheme(target));
    }
}
