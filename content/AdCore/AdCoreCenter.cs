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
        Analytics.Instance?.AddFilter(new AnalyticsFilter());
        _loader.FillAdUnits();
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

    public bool TryToShowAd(string adUnitIdentifier)
    {
        if (HasExpiredAds)
        {
            _loader.FillAdUnits();
            return false;
        }
        if (Ad(adUnitIdentifier) is not { } ad) return false;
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
