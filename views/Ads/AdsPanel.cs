using System.Globalization;
using Kelm.Metrics;
using Kelm.Service;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The ad-offer panel: counts down from <see cref="ShowTime"/> in its caption and closes by itself at the end, or
/// shows the ad at once when its button is pressed and closes when the ad has closed. The opener sets the ad id,
/// the unit, the controller and the close callback; the back key does not close it.
/// </summary>
/// <remarks>
/// A press whose ad never comes on screen (nothing loaded, an unknown placement) does not leave the panel waiting:
/// after <see cref="AdStartSeconds"/> without an ad on screen it closes.
/// </remarks>
public class AdsPanel : Panel
{
    /// <summary>Seconds of the countdown, shared by every ad panel; remote configuration "ads_panel_show_time" replaces it when above 0.</summary>
    public static float ShowTime = DefaultShowTime;

    const float DefaultShowTime = 30f;

    /// <summary>Seconds a press waits for its ad to come on screen before the panel gives up and closes.</summary>
    public const float AdStartSeconds = 5f;

    /// <summary>The longest countdown a remote configuration may ask for: an hour, far above any offer's.</summary>
    public const int MaxShowTimeSeconds = 3600;

    const string ShowTimeKey = "ads_panel_show_time";

    static AdsPanel() => EngineHost.RegisterRunReset(() => ShowTime = DefaultShowTime);

    public float timeRemaining;
    public bool isPressed;
    public bool isInit;
    [Authored] public SpriteText? caption;
    [Authored] public Button? showAdButton;
    public string adId = "";
    public string? adUnit;
    public InterstitialsController? interstitialsController;
    public Action? DontShowAds;

    float _sincePress;
    // The countdown itself: a float's steps outgrow a frame's time past about 2^19 s and would stop it.
    double _remaining;
    bool _adSeen;
    InterstitialsController? _subscribed;
    readonly Action _adClosed;
    readonly Action _remoteConfigFetched;

    public AdsPanel()
    {
        _adClosed = AdClosed;
        _remoteConfigFetched = UpdateRemoteConfigParameters;
    }

    internal void Init()
    {
        Log.Info("AdsPanel.Start");
        if (showAdButton is not null)
        {
            showAdButton.OnButtonClick += OnShowAdButtonPressed;
            if (showAdButton.SceneObject.GetComponentInChildren<SpriteText>(includeInactive: true) is { } label)
                showAdButton.DesignSize = showAdButton.DesignSize with { X = label.RealTextWidth + 40f };
        }
        RemoteConfig.OnFetchComplete += _remoteConfigFetched;
        UpdateRemoteConfigParameters();
        isInit = true;
    }

    internal void UpdateRemoteConfigParameters()
    {
        Log.Info("AdsPanel.UpdateParameters");
        int seconds = RemoteConfig.Instance?.GetValue<int>(ShowTimeKey) ?? 0;
        if (seconds > MaxShowTimeSeconds)
        {
            Log.Warning($"AdsPanel: a show time of {seconds} s is cut to {MaxShowTimeSeconds} s");
            seconds = MaxShowTimeSeconds;
        }
        if (seconds > 0) ShowTime = seconds;
    }

    public override void WillOpen()
    {
        Log.Info("AdsPanel.WillOpen");
        base.WillOpen();
        if (!isInit) Init();
        isPressed = false;
        _adSeen = false;
        // A show time that is not finite would never count down: the default's is taken.
        float time = float.IsFinite(ShowTime) ? ShowTime : DefaultShowTime;
        timeRemaining = time;
        _remaining = time;
        showAdButton?.SetActive(true);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Anyone may set the field: a time that is not finite is ignored for the count's own.
        if (!float.IsFinite(timeRemaining)) timeRemaining = (float)_remaining;
        if (timeRemaining > 0f && !isPressed)
        {
            // A time set from outside since the last frame is taken as the count's.
            if (timeRemaining != (float)_remaining) _remaining = timeRemaining;
            _remaining -= Time.DeltaTime;
            timeRemaining = (float)_remaining;
            if (caption is not null) caption.Text = (Localization.Localize("SHOW_AD_TIMEOUT") ?? "").Replace("%S", WholeSeconds(_remaining), StringComparison.Ordinal);
            if (_remaining <= 0)
            {
                timeRemaining = 0f;
                _remaining = 0;
                Close();
                Analytics.LogEvent("AdsPanel", "Close", "Auto", false);
            }
        }
        else if (isPressed && State is PanelState.Opened or PanelState.Opening) WaitForAd();

        if (showAdButton is not null && caption is not null)
            showAdButton.BorderMax = showAdButton.BorderMax with { Y = caption.DesignSize.Y + showAdButton.DesignSize.Y };
    }

    // Rounded half to even, as the caption and the analytics label show it.
    static string WholeSeconds(double seconds) => ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    void WaitForAd()
    {
        var controller = _subscribed;
        if (controller is null || _adSeen) return;
        if (!controller.CanBeDestroyed) { _adSeen = true; return; }
        _sincePress += Time.DeltaTime;
        if (_sincePress < AdStartSeconds) return;
        Log.Warning("AdsPanel: ad unit " + adUnit + " did not come on screen; closing");
        Unsubscribe();
        Close();
    }

    internal void OnShowAdButtonPressed(Button button)
    {
        var controller = interstitialsController;
        if (controller is null) return;
        isPressed = true;
        _sincePress = 0f;
        _adSeen = false;
        Unsubscribe();
        controller.OnAdClosed += _adClosed;
        _subscribed = controller;
        Log.Info("AdsPanel: ad unit " + adUnit + " passed");
        controller.ShowInterstitialForced(adId, adUnit, true);
        if (!controller.CanBeDestroyed) _adSeen = true;
        showAdButton?.SetActive(false);
        if (caption is not null) caption.Text = Localization.Localize("AD_OPENING") ?? "";
        Analytics.LogEvent("AdsPanel", "ShowAd", WholeSeconds(timeRemaining), false);
    }

    internal void AdClosed()
    {
        Unsubscribe();
        Close();
    }

    void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.OnAdClosed -= _adClosed;
        _subscribed = null;
    }

    public override void DidClose()
    {
        Unsubscribe();
        DontShowAds?.Invoke();
        base.DidClose();
    }

    public override void OnDestroyed()
    {
        DontShowAds = null;
        Unsubscribe();
        if (Singleton<RemoteConfig>.HasInstance) RemoteConfig.OnFetchComplete -= _remoteConfigFetched;
        base.OnDestroyed();
    }

    public override void OnBackButtonPressed() { }
}
