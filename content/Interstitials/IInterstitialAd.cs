namespace Kelm.Service;

/// <summary>
/// One ad unit of one outside interstitial network. Events come on the main thread; an adapter whose network
/// answers on its own threads posts them through the dispatcher first.
/// </summary>
public interface IInterstitialAd
{
    /// <summary>The unit has an ad ready; the sender is the unit.</summary>
    event EventHandler? OnAdLoaded;
    /// <summary>The network could not fill the unit.</summary>
    event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnAdFailedToLoad;
    /// <summary>The ad went on screen.</summary>
    event EventHandler? OnAdOpening;
    /// <summary>The ad left the screen.</summary>
    event EventHandler? OnAdClosed;
    /// <summary>The user followed the ad out of the app.</summary>
    event EventHandler? OnAdLeavingApplication;

    /// <summary>Returns a failed or shown unit to fresh, so that it may load again.</summary>
    void Refresh();
    void LoadAd();
    bool IsLoaded { get; }
    bool IsRequested { get; }
    /// <summary>The ad is on screen.</summary>
    bool IsPerforming { get; }
    /// <summary>The network's unit id.</summary>
    string? AdUnit { get; }
    void Show();
    void Destroy();
}
