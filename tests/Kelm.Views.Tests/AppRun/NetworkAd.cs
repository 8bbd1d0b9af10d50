using Kelm.Service;
using Platform.Device.Sdk;

namespace Kelm.Interface.Tests.AppRun;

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
    /// Empty accessors drop each handler, so subscribing is harmless and this event is never
    /// raised.
    /// </summary>
    public event EventHandler? OnAdLeavingApplication { add { } remove { } }
    public string? AdUnit => _unit.AdUnit;
    public bool IsLoaded => _unit.HasAd;
    /// <summary>
    /// The only state kept here: it stays true after a load, a failure or a close, until Refresh
    /// clears it.
    /// </summary>
    public bool IsRequested { get; private set; }
    public bool IsPerforming => _unit.IsShowing;
    /// <summary>
    /// The flag is set first, so a handler run from inside Load already sees the ad as requested.
    /// </summary>
    public void LoadAd() { IsRequested = true; _unit.Load(); }
    public void Refresh() { IsRequested = false; _unit.Reset(); }
    public void Show() => _unit.Show();
    public void Destroy() { }
}
