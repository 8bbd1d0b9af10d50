using Kelm.Service;
using Platform.Device.Sdk;

namespace Kelm.Content.Tests.Fixtures;

/// <summary>
/// An outside network's unit as an app would adapt it: requests go to the stand-in network, and its answers
/// come back as the unit's events with the unit as sender. Requested from a load until a refresh, or, as some
/// adapters report it, only while the network's answer is pending.
/// </summary>
internal sealed class NetworkInterstitialAd : IInterstitialAd
{
    readonly AdNetworkUnit _unit;
    readonly bool _requestedWhilePending;
    bool _requested;

    public NetworkInterstitialAd(string network, string adUnit, bool requestedWhilePending = false)
    {
        _requestedWhilePending = requestedWhilePending;
        _unit = AdNetwork.Unit(network, adUnit);
        _unit.Loaded += () => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        _unit.FailedToLoad += m => OnAdFailedToLoad?.Invoke(this, new InterstitialAdFailedToLoadEventArgs(m));
        _unit.Opened += () => OnAdOpening?.Invoke(this, EventArgs.Empty);
        _unit.Closed += () => OnAdClosed?.Invoke(this, EventArgs.Empty);
        _unit.LeftApplication += () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    public AdNetworkUnit Network => _unit;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    public string? AdUnit => _unit.AdUnit;
    public bool IsLoaded => _unit.HasAd;
    public bool IsRequested => _requestedWhilePending ? _unit.IsPending : _requested;
    public bool IsPerforming => _unit.IsShowing;

    public void LoadAd()
    {
        _requested = true;
        _unit.Load();
    }

    public void Refresh()
    {
        _requested = false;
        _unit.Reset();
    }

    public void Show() => _unit.Show();

    public void Destroy() { }
}
