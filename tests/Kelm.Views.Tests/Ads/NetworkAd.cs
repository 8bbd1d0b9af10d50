/*
 * Adapts one unit of the test ad network to the interface the interstitials controller works with.
 * The constructor passes the unit's events on with the adapter as sender, and the calls and state
 * go straight to the unit, except for the request flag kept here. LoadedPlacement joins it to a
 * controller: config file first, then the controller, then the ad under its unit id, and last
 * CreateAdCenter, which leaves the ad loaded.
 */
using Kelm.Service;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Interface.Tests.Ads;

/// <summary>An outside network's interstitial unit as an app adapts it: the stand-in network's answers become the unit's events.</summary>
sealed class NetworkAd : IInterstitialAd
{
    readonly AdNetworkUnit _unit;

    public NetworkAd(string adUnit)
    {
        _unit = AdNetwork.Unit("net", adUnit);
        _unit.Loaded += () => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        _unit.FailedToLoad += m => OnAdFailedToLoad?.Invoke(this, new InterstitialAdFailedToLoadEventArgs(m));
        _unit.Opened += () => OnAdOpening?.Invoke(this, EventArgs.Empty);
        _unit.Closed += () => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public AdNetworkUnit Network => _unit;
    public event EventHandler? OnAdLoaded;
    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    /// <summary>
    /// Handlers are accepted but not stored, as no event of the unit is mapped to this one.
    /// </summary>
    public event EventHandler? OnAdLeavingApplication { add { } remove { } }
    public string? AdUnit => _unit.AdUnit;
    public bool IsLoaded => _unit.HasAd;
    public bool IsRequested { get; private set; }
    public bool IsPerforming => _unit.IsShowing;
    /// <summary>
    /// The flag is set before loading, so a handler that runs inside Load already sees the ad as
    /// requested.
    /// </summary>
    public void LoadAd() { IsRequested = true; _unit.Load(); }
    public void Refresh() { IsRequested = false; _unit.Reset(); }
    public void Show() => _unit.Show();
    public void Destroy() { }

    /// <summary>A controller past its start step with the placement "end" of one loaded unit "u1" on the stand-in network.</summary>
    public static (InterstitialsController Controller, NetworkAd Ad) LoadedPlacement()
    {
        File.WriteAllText(Path.Combine(AppFolders.PersistentData, "remote_config.json"),
            "{\"ads_config_json\": {\"version\": \"1\", \"variants\": [{\"variant_value\": " +
            "[{\"adID\": \"end\", \"adUnits\": [{\"type\": \"google\", \"value\": \"u1\"}]}]}]}}");
        var controller = new InterstitialsController((InterstitialsController.Settings?)null);
        var ad = new NetworkAd("u1");
        // The key must equal the unit value in the config above, and the ad must be in place
        // before CreateAdCenter, or the placement would not load this ad.
        controller.adUnitToAd["u1"] = ad;
        controller.CreateAdCenter();
        Assert.True(ad.IsLoaded);
        return (controller, ad);
    }
}
