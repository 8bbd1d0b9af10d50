using System.Globalization;
using Platform.Engine;

namespace Kelm.Service;

/// <summary>
/// An ordered list of units that acts as one interstitial: loading asks every unit that may still load, showing
/// picks the first loaded unit (or the loaded unit with a given id), and a unit that failed or was shown is
/// refreshed before it loads again.
/// </summary>
/// <remarks>
/// Main thread. A unit failure is kept in the waterfall and raises nothing, so <see cref="OnAdFailedToLoad"/> is
/// never raised; the other unit events are passed on with the unit as the sender, each subscriber in its own guard
/// (a throw is logged and costs the other subscribers nothing).
/// </remarks>
public sealed class InterstitialWaterfall : IInterstitialAd
{
    readonly List<IInterstitialAd> ads = new();
    // True: failed to load or shown; the unit must be refreshed before it loads again.
    readonly Dictionary<IInterstitialAd, bool> fails = new(ReferenceEqualityComparer.Instance);

    public event EventHandler? OnAdLoaded;
    EventHandler<InterstitialAdFailedToLoadEventArgs>? _onAdFailedToLoad;

    /// <summary>Never raised: a unit's failure is kept in the waterfall.</summary>
    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad
    {
        add => _onAdFailedToLoad += value;
        remove => _onAdFailedToLoad -= value;
    }
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    /// <summary>Raised after a unit was told to show, with its unit id.</summary>
    public event Action<string?>? OnShowAd;

    /// <summary>
    /// Takes the units in order. A unit given twice (or null) is left out with a warning, so each unit has one
    /// entry and one set of handlers.
    /// </summary>
    public InterstitialWaterfall(IEnumerable<IInterstitialAd> adsList)
    {
        ArgumentNullException.ThrowIfNull(adsList);
        foreach (var ad in adsList)
        {
            if (ad is null || !fails.TryAdd(ad, false))
            {
                Log.Warning("ADS: unit " + (ad?.AdUnit ?? "null") + " is left out of the waterfall: it is null or already in it");
                continue;
            }
            ads.Add(ad);
            ad.OnAdLoaded += AdLoaded;
            ad.OnAdFailedToLoad += AdFailedToLoad;
            ad.OnAdOpening += AdOpening;
            ad.OnAdClosed += AdClosed;
            ad.OnAdLeavingApplication += AdLeavingApplication;
        }
    }

    public bool IsLoaded => ads.Exists(a => a.IsLoaded);
    public bool IsPerforming => ads.Exists(a => a.IsPerforming);
    public bool IsRequested => true;

    /// <summary>True once <see cref="Destroy"/> ran: the units' events no longer reach this waterfall.</summary>
    internal bool IsDestroyed { get; private set; }

    /// <summary>The first loaded unit's id, or null.</summary>
    public string? AdUnit => ads.Find(a => a.IsLoaded)?.AdUnit;

    /// <summary>Asks, all at once, every unit that has not failed or been shown and is neither loaded nor requested.</summary>
    public void LoadAd()
    {
        var selected = ads.FindAll(a => !fails[a] && !a.IsLoaded && !a.IsRequested);
        Log.Info("ADS: loading " + selected.Count.ToString(CultureInfo.InvariantCulture) + " ads");
        foreach (var ad in selected) ad.LoadAd();
    }

    public void Show() => Show("");

    /// <summary>Shows the first loaded unit, or with an id the first loaded unit of that id; nothing when none qualifies.</summary>
    public void Show(string? adUnit)
    {
        var ad = string.IsNullOrEmpty(adUnit)
            ? ads.Find(a => a.IsLoaded)
            : ads.Find(a => string.Equals(a.AdUnit, adUnit, StringComparison.Ordinal) && a.IsLoaded);
        if (ad is null) return;
        Log.Info("ADS: Ad " + ad.GetType().FullName + " " + ad.AdUnit + " showing.");
        // Marked before the show: a unit that opens and closes inside it is refreshed and loaded from its close.
        fails[ad] = true;
        ad.Show();
        var unit = ad.AdUnit;
        OnShowAd.RaiseEach(handler => handler(unit), Failed);
    }

    /// <summary>Returns every failed or shown unit to fresh.</summary>
    public void Refresh()
    {
        foreach (var ad in ads)
        {
            if (!fails[ad]) continue;
            ad.Refresh();
            fails[ad] = false;
        }
    }

    /// <summary>Destroys every unit and lets go of their events, so a later waterfall over the same units is their only listener.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        foreach (var ad in ads)
        {
            ad.OnAdLoaded -= AdLoaded;
            ad.OnAdFailedToLoad -= AdFailedToLoad;
            ad.OnAdOpening -= AdOpening;
            ad.OnAdClosed -= AdClosed;
            ad.OnAdLeavingApplication -= AdLeavingApplication;
            ad.Destroy();
        }
    }

    /// <summary>The unit's failed-or-shown mark; no value for a unit outside the waterfall.</summary>
    internal bool? IsFailed(IInterstitialAd ad) => fails.TryGetValue(ad, out var failed) ? failed : null;

    public void AdLoaded(object? sender, EventArgs args) => Pass(OnAdLoaded, sender, args);

    public void AdFailedToLoad(object? sender, InterstitialAdFailedToLoadEventArgs args)
    {
        if (sender is IInterstitialAd ad && fails.ContainsKey(ad)) fails[ad] = true;
    }

    public void AdOpening(object? sender, EventArgs args) => Pass(OnAdOpening, sender, args);

    public void AdClosed(object? sender, EventArgs args) => Pass(OnAdClosed, sender, args);

    public void AdLeavingApplication(object? sender, EventArgs args) => Pass(OnAdLeavingApplication, sender, args);

    static void Pass(EventHandler? subscribers, object? sender, EventArgs args) => subscribers.RaiseEach(handler => handler(sender, args), Failed);

    static void Failed(Exception e)
    {
        Log.Error("ADS: a waterfall subscriber failed: " + e.Message);
        Log.Exception(e);
    }
}
