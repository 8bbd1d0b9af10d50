namespace Kelm.Service;

/// <summary>The engine's own network without its network calls: it never loads, never shows and raises nothing.</summary>
public sealed class ScenicInterstitialAd : IInterstitialAd
{
    public ScenicInterstitialAd(string adUnit) => AdUnit = adUnit;

    // Never raised: the network behind them is absent.
    public event EventHandler? OnAdLoaded { add { } remove { } }
    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad { add { } remove { } }
    public event EventHandler? OnAdOpening { add { } remove { } }
    public event EventHandler? OnAdClosed { add { } remove { } }
    public event EventHandler? OnAdLeavingApplication { add { } remove { } }

    public string? AdUnit { get; }
    public bool IsLoaded => false;
    public bool IsRequested => true;
    public bool IsPerforming => false;

    public void Refresh() { }
    public void LoadAd() { }
    public void Show() { }
    public void Destroy() { }

    public void AdLoaded(object? sender, EventArgs args) { }
    public void AdFailedToLoad(object? sender, InterstitialAdFailedToLoadEventArgs args) { }
    public void AdOpening(object? sender, EventArgs args) { }
    public void AdClosed(object? sender, EventArgs args) { }
    public void AdLeavingApplication(object? sender, EventArgs args) { }
}
