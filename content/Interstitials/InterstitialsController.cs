using System.Collections;
using System.Globalization;
using Kelm.Metrics;
using Platform.Engine;

namespace Kelm.Service;

/// <summary>
/// Schedules interstitials for named placements: the rules of "ads_config_json" become one record and one
/// waterfall per ad id, kept loading; a show passes the delay and skip rules first and then happens at once,
/// through the ad-offer panel, or as a per-frame task with pauses around it. Quitting waits while an ad is on
/// screen, and the mean session length is kept in the preferences.
/// </summary>
/// <remarks>
/// Main thread. No ad network is part of the app: ads are not supported, nothing runs the start step
/// <see cref="CreateAdCenter"/>, so <see cref="CanShowAd(string)"/> is false and
/// <see cref="TryToShowInterstitial(string)"/> does nothing. A unit the network never closes holds the quit
/// veto for at most <see cref="QuitVetoSeconds"/>.
/// </remarks>
public sealed partial class InterstitialsController
{
    const string mediumSessionKey = "MediumSession";
    const float DefaultSessionLength = 60f;

    /// <summary>Seconds after a show for which an ad that still reports itself on screen vetoes quitting.</summary>
    internal const float QuitVetoSeconds = 120f;

    /// <summary>Seconds a scheduled show waits for a unit that was told to show but never came on screen.</summary>
    internal const float OpenWaitSeconds = 5f;

    /// <summary>The longest pause before or after a scheduled show.</summary>
    internal const float MaxPauseSeconds = 60f;

    internal AdCenter? adCenter;
    readonly Settings settings;
    internal Dictionary<string, AdInfo> adInfos = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, InterstitialWaterfall> interstitials = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, IInterstitialAd> adUnitToAd = new(StringComparer.Ordinal);
    readonly Func<bool> _quitCheck;
    float _lastShowAt = float.NegativeInfinity;

    /// <summary>Raised when a unit of any placement closes, before the placement loads again.</summary>
    public event Action? OnAdClosed;

    public InterstitialsController(Settings? settings)
    {
        this.settings = settings ?? new Settings();
        _quitCheck = AdQuitCheck;
    }

    /// <summary>The same as <c>new InterstitialsController(new Settings(isSupported))</c>; the server address is not used.</summary>
    public InterstitialsController(Func<bool> isSupported, string serverURL) : this(new Settings(isSupported)) { }

    static bool AdSupported => false;

    /// <summary>Without ad networks no placement can show: always false.</summary>
    public bool CanShowAd(string adID) => AdSupported && adInfos.TryGetValue(adID, out var info) && CanShowAd(info);

    /// <summary>Without ad networks: does nothing.</summary>
    public void TryToShowInterstitial(string adID)
    {
        if (AdSupported && adInfos.TryGetValue(adID, out var info) && CanShowAd(info)) TryToShowInterstitial(info, null, false);
    }

    /// <summary>Shows the placement's ad (a given unit, or the first loaded) past the rules; nothing for an unknown placement.</summary>
    public void ShowInterstitialForced(string adID, string? adUnit, bool immediately)
    {
        if (adInfos.TryGetValue(adID, out var info) && interstitials.ContainsKey(adID)) TryToShowInterstitial(info, adUnit, immediately);
    }

    /// <summary>True when no ad of any placement is on screen.</summary>
    public bool CanBeDestroyed => interstitials.Values.All(w => !w.IsPerforming);

    /// <summary>Folds this session's seconds since start into the kept mean, weighting the old mean 5 to 1.</summary>
    public void SaveSessionLength()
    {
        PlayerPrefsEx.SetFloat(mediumSessionKey, (KeptSessionLength() * 5f + Time.RealtimeSinceStartup) / 6f);
        PlayerPrefsEx.Save();
    }

    /// <summary>
    /// The kept mean session length: one that is no length (not finite, or not above 0) counts as none, and one past
    /// the longest rule delay as that delay, so a damaged store holds no ad back for good and heals with the next save.
    /// </summary>
    static float KeptSessionLength()
    {
        float kept = PlayerPrefsEx.GetFloat(mediumSessionKey, DefaultSessionLength);
        return float.IsFinite(kept) && kept > 0f ? Math.Min(kept, AdCenter.MaxDelaySeconds) : DefaultSessionLength;
    }

    /// <summary>Saves the session length, releases the rules and waterfalls and removes the quit veto. The host calls it at the end.</summary>
    public void Destroy()
    {
        SaveSessionLength();
        Log.Info("Ads: Destroy controller");
        if (adCenter is not null)
        {
            adCenter.OnRulesUpdated -= LoadInfos;
            adCenter.Destroy();
        }
        foreach (var waterfall in interstitials.Values) waterfall.Destroy();
        ApplicationExtensions.RemoveCanQuitCheck(_quitCheck);
    }

    /// <summary>The start step: rules from the configuration with the kept mean session length, placements, and the quit veto.</summary>
    internal void CreateAdCenter()
    {
        adCenter = new AdCenter(KeptSessionLength());
        LoadInfos();
        adCenter.OnRulesUpdated += LoadInfos;
        ApplicationExtensions.AddCanQuitCheck(_quitCheck);
    }

    bool AdQuitCheck()
    {
        if (CanBeDestroyed) return true;
        if (Time.RealtimeSinceStartup - _lastShowAt < QuitVetoSeconds) return false;
        Log.Warning("Ads: an ad still reports itself on screen long after its show; quitting anyway");
        return true;
    }

    /// <summary>Builds the placement records from the raw rules and, when any is new or different, rebuilds the waterfalls.</summary>
    internal void LoadInfos()
    {
        if (adCenter?.Rules is not IList rules) return;
        var infos = new Dictionary<string, AdInfo>(StringComparer.Ordinal);
        string? errorText = null;
        foreach (var rule in rules)
        {
            // A malformed rule is logged and left out; the rules after it still become placements.
            var failure = ReadRule(rule, infos, ref errorText);
            if (failure is null) continue;
            Log.Error(failure);
            errorText = "Exception: " + failure;
        }

        if (errorText is not null || infos.Count == 0)
            Analytics.LogEvent("Ad", "Error", errorText ?? "No infos", true);

        bool changed = infos.Any(p => !adInfos.TryGetValue(p.Key, out var current) || !current.Equals(p.Value));
        if (!changed)
        {
            Log.Info("Ads: Interstital controller [Same AdInfos were found]");
            return;
        }

        foreach (var waterfall in interstitials.Values) waterfall.Destroy();
        interstitials.Clear();
        adInfos = infos;
        RequestInterstitials();
    }

    /// <summary>Adds the rule's record; returns the failure of a malformed rule, which adds nothing.</summary>
    static string? ReadRule(object? rule, Dictionary<string, AdInfo> infos, ref string? errorText)
    {
        if (rule is not IDictionary<string, object?> entry) return "Ad rule is not an object";
        if (!entry.TryGetValue("adID", out var idValue))
        {
            Log.Error("No Ad ID set");
            return null;
        }
        var idText = RuleValue.Text(idValue) ?? "";
        if (!entry.TryGetValue("adUnits", out var unitsValue))
        {
            Log.Error("Ad " + idText + " has no adUnits tag");
            return null;
        }
        if (unitsValue is not IList unitList) return "Ad " + idText + ": adUnits is not a list";

        var units = new List<AdUnit>();
        foreach (var element in unitList)
        {
            if (element is not IDictionary<string, object?> unit) continue;
            if (!unit.TryGetValue("type", out var typeValue))
            {
                Log.Error(idText + ": ad unit has no type");
                continue;
            }
            if (typeValue is not string typeName) return "Ad " + idText + ": ad unit type " + (RuleValue.Text(typeValue) ?? "null") + " is not a text";
            if (!TryType(typeName, out var type))
            {
                Log.Error("Unknown ad type: " + typeName);
                continue;
            }
            if (!unit.TryGetValue("value", out var value) || RuleValue.Text(value) is not { } id)
            {
                Log.Error(idText + ": ad unit has no id");
                continue;
            }
            var name = unit.TryGetValue("unitID", out var nameValue) ? RuleValue.Text(nameValue) ?? "" : "";
            bool usePanel = unit.TryGetValue("usePanel", out var panel) && panel is true;
            if (name.ToLowerInvariant().Contains("chartboost", StringComparison.Ordinal) && Device.GetAndroidSDKInt() is > 25)
            {
                Log.Warning("ADS: Skipping chartboost adUnit");
                continue;
            }
            units.Add(new AdUnit(type, id, name, usePanel));
        }

        if (idValue is not string adId || adId.Length == 0)
        {
            errorText = "No Ad ID";
            return null;
        }
        return infos.TryAdd(adId, new AdInfo(adId, units)) ? null : "Ad " + adId + " is given twice";
    }

    /// <summary>A network name matched against the <see cref="AdUnit.Types"/> names without regard to case.</summary>
    static bool TryType(string name, out AdUnit.Types type)
    {
        foreach (var candidate in Enum.GetValues<AdUnit.Types>())
        {
            if (!string.Equals(candidate.ToString(), name.ToUpperInvariant(), StringComparison.Ordinal)) continue;
            type = candidate;
            return true;
        }
        type = default;
        return false;
    }

    void RequestInterstitials()
    {
        foreach (var adId in adInfos.Keys.ToArray()) RequestInterstitial(adId);
    }

    /// <summary>Builds the placement's waterfall on first use, then refreshes it and loads what may load.</summary>
    void RequestInterstitial(string adId)
    {
        if (!interstitials.TryGetValue(adId, out var waterfall))
        {
            if (!adInfos.TryGetValue(adId, out var info)) return;
            waterfall = CreateWaterfall(info);
            waterfall.OnShowAd += unit => AdShown(adId, unit);
            waterfall.OnAdClosed += (_, _) => RequestInterstitial(adId);
            waterfall.OnAdFailedToLoad += (_, _) => Analytics.LogEvent("Ad", "FailedToLoad", true);
            interstitials[adId] = waterfall;
        }
        waterfall.Refresh();
        waterfall.LoadAd();
    }

    void AdShown(string adId, string? unitId)
    {
        _lastShowAt = Time.RealtimeSinceStartup;
        if (!adInfos.TryGetValue(adId, out var info)) return;
        int i = info.adUnits.FindIndex(u => string.Equals(u.ID, unitId, StringComparison.Ordinal));
        if (i < 0) return;
        var name = info.adUnits[i].Name;
        Log.Info("AdsWaterfall " + name + " " + i.ToString(CultureInfo.InvariantCulture));
        Analytics.LogEventWithValue("AdsWaterfall", "Show", name, i, true);
    }

    InterstitialWaterfall CreateWaterfall(AdInfo info)
    {
        var ads = new List<IInterstitialAd>();
        foreach (var unit in info.adUnits)
            if (GetOrCreateAd(unit.Type, unit.ID) is { } ad) ads.Add(ad);
        var waterfall = new InterstitialWaterfall(ads);
        // Before the placement's reload handler, so listeners hear of the close before the next load.
        waterfall.OnAdClosed += AdClosed;
        return waterfall;
    }

    /// <summary>A unit already created; no network is part of the app, so none is created.</summary>
    IInterstitialAd? GetOrCreateAd(AdUnit.Types type, string adUnit)
    {
        if (adUnitToAd.TryGetValue(adUnit, out var ad)) return ad;
        var network = type.ToString().ToLowerInvariant();
        Log.Warning("Ad type \"" + network + "\" is present in config but " + network + " ads are not enabled in project");
        Analytics.LogEvent("AdsWaterfall", "Error", "Unsupported ad type: " + type, false);
        return null;
    }

    // Every ads panel subscribes: one that throws costs the others (and the waterfall's reload) nothing.
    void AdClosed(object? sender, EventArgs args) => OnAdClosed.RaiseEach(handler => handler(), e =>
    {
        Log.Error("Ads: an OnAdClosed subscriber failed: " + e.Message);
        Log.Exception(e);
    });

    /// <summary>The placement's first loaded unit id; null for an empty id or a placement without a waterfall.</summary>
    internal string? LoadedAdUnit(string adID) =>
        !string.IsNullOrEmpty(adID) && interstitials.TryGetValue(adID, out var waterfall) ? waterfall.AdUnit : null;

    /// <summary>The checks before a show, each reported as an "Ad" event: delay, skip, then a loaded unit (else a reload).</summary>
    internal bool CanShowAd(AdInfo info)
    {
        Analytics.LogEvent("Ad", "Try", info.adID, true);
        if (adCenter is not null && adCenter.ShouldDelayAd(info.adID))
        {
            Analytics.LogEvent("Ad", "Delay", info.adID, true);
            return false;
        }
        if (adCenter is not null && adCenter.ShouldIgnoreAd(info.adID))
        {
            Analytics.LogEvent("Ad", "Ignore", info.adID, true);
            return false;
        }
        if (interstitials.TryGetValue(info.adID, out var waterfall) && waterfall.IsLoaded) return true;
        Analytics.LogEvent("Ad", "NotLoaded", info.adID, true);
        RequestInterstitial(info.adID);
        return false;
    }

    /// <summary>
    /// Shows the placement's ad: at once (a given unit, else the first loaded), through the ad-offer panel when
    /// the loaded unit asks for it and the show is not immediate, or as a task on the caller when one is set.
    /// </summary>
    internal void TryToShowInterstitial(AdInfo info, string? adUnit, bool immediately)
    {
        Analytics.LogEvent("Ad", "Show", info.adID, true);
        // An empty unit id means any loaded unit, as it does for the waterfall.
        if (!interstitials.TryGetValue(info.adID, out var waterfall) ||
            (!string.IsNullOrEmpty(adUnit) && !info.adUnits.Exists(u => string.Equals(u.ID, adUnit, StringComparison.Ordinal))))
        {
            Log.Error("InterstitialsController: unknown ad info or ad unit passed!");
            return;
        }

        if (settings.Caller is null || immediately)
        {
            if (settings.OpenAdPanel is { } openPanel && !immediately)
            {
                var loaded = waterfall.AdUnit;
                if (!string.IsNullOrEmpty(loaded) &&
                    info.adUnits.Find(u => string.Equals(u.ID, loaded, StringComparison.Ordinal)) is { UsePanel: true })
                {
                    openPanel(this, info.adID, loaded);
                    return;
                }
            }
            waterfall.Show(adUnit);
            return;
        }
        settings.Caller.StartTask(ShowAdCoroutine(info, waterfall));
    }

    /// <summary>
    /// The scheduled show: the before-callback and its pause, the first loaded unit until it closes, then the
    /// after-callback and its pause. With nothing loaded, or a unit that never comes on screen, it goes straight
    /// on to the after-callback.
    /// </summary>
    IEnumerator ShowAdCoroutine(AdInfo info, InterstitialWaterfall interstitial)
    {
        settings.OnBeforeAdShow?.Invoke();
        yield return new WaitRealtimeSeconds(Pause(settings.TimeoutBeforeAd));

        if (!interstitial.IsLoaded)
        {
            Log.Warning("Ads: nothing loaded to show for " + info.adID);
        }
        else
        {
            bool closed = false;
            void OnClosed(object? sender, EventArgs args) => closed = true;
            interstitial.OnAdClosed += OnClosed;
            try
            {
                float shownAt = Time.RealtimeSinceStartup;
                bool opened = false;
                interstitial.Show();
                while (!closed)
                {
                    bool performing = interstitial.IsPerforming;
                    opened |= performing;
                    if (!opened && Time.RealtimeSinceStartup - shownAt >= OpenWaitSeconds)
                    {
                        Log.Warning("Ads: the ad for " + info.adID + " did not come on screen");
                        break;
                    }
                    // Rules reloaded during the show destroy this waterfall, whose close event then never comes:
                    // the end of the unit's performance is the end of the show.
                    if (interstitial.IsDestroyed && opened && !performing) break;
                    yield return null;
                }
            }
            finally
            {
                interstitial.OnAdClosed -= OnClosed;
            }
        }

        settings.OnAfterAdShow?.Invoke();
        yield return new WaitRealtimeSeconds(Pause(settings.TimeoutAfterAd));
    }

    /// <summary>
    /// A pause of the host's settings in seconds; a negative one, or one past <see cref="MaxPauseSeconds"/>, is no
    /// pause, so a show (and the game the host paused for it) can never stall on it.
    /// </summary>
    static float Pause(float seconds)
    {
        if (seconds is >= 0f and <= MaxPauseSeconds) return seconds;
        Log.Warning("Ads: pause of " + seconds.ToString(CultureInfo.InvariantCulture) + " s is not a length of time between 0 and " +
            MaxPauseSeconds.ToString(CultureInfo.InvariantCulture) + " s; not pausing");
        return 0f;
    }
}
