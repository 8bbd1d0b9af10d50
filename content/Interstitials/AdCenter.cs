using System.Globalization;
using Platform.Engine;

namespace Kelm.Service;

/// <summary>
/// The rules of interstitial placements from the configuration key "ads_config_json", read again at every
/// configuration fetch: per ad id, whether a show must wait (seconds since start, or a share of the mean session)
/// and whether it is skipped (plain chance, or paced evenly over windows of <see cref="length"/> tries).
/// </summary>
/// <remarks>
/// Main thread. Time is the engine's real time since start-up and chance comes from the engine's shared
/// generator, so both follow the virtual clock and the seed under tests. Every load replaces the blocks, so the
/// pacing counters restart after each fetch.
/// </remarks>
public sealed class AdCenter
{
    internal const string ConfigKey = "ads_config_json";
    // The longest delays a rule may set: a day after start, or ten mean sessions.
    internal const float MaxDelaySeconds = 86400f;
    internal const float MaxDelaySessions = 10f;

    internal readonly int length = 10;
    internal readonly Dictionary<string, AdBlock> ads = new(StringComparer.Ordinal);
    internal readonly float mediumSessionLength;
    object? rules;

    /// <summary>Raised when a non-null rule list was read, before its blocks are parsed.</summary>
    public event Action? OnRulesUpdated;

    /// <summary>Logs, keeps the mean session length in seconds, loads the rules and follows every configuration fetch.</summary>
    public AdCenter(float sessionLength)
    {
        Log.Info("Create AdCenter");
        mediumSessionLength = sessionLength;
        LoadRules();
        RemoteConfig.OnFetchComplete += LoadRules;
    }

    /// <summary>The raw rule list of the last load (a list of dictionaries), or null.</summary>
    public object? Rules
    {
        get => rules;
        internal set
        {
            rules = value;
            if (value is not null) OnRulesUpdated.RaiseEach(handler => handler(), e =>
            {
                Log.Error("AdCenter: an OnRulesUpdated subscriber failed: " + e.Message);
                Log.Exception(e);
            });
        }
    }

    internal void LoadRules()
    {
        Log.Info("Getting rules");
        // The value as it is, so that one element that is no object costs only itself.
        var value = RemoteConfig.Instance?.GetValue<object>(ConfigKey);
        Rules = value;
        if (value is null)
        {
            // The blocks of the last good load stay in force.
            Log.Info("AdCenter.LoadAds: No ad rules found");
            return;
        }

        ads.Clear();
        if (value is not List<object?> elements)
        {
            PrintError("LoadAds", "Can't find AdBlocks");
            return;
        }
        foreach (var element in elements)
        {
            // A malformed rule is reported and left out; the rules after it still load.
            var failure = TryParse(element, out var block);
            if (failure is not null) PrintError("LoadAds", failure);
            else ads.Add(block!.adId, block);
        }
        Log.Info("AdCenter: Rules loaded. " + ads.Count.ToString(CultureInfo.InvariantCulture) + " adBlocks found.");
    }

    string? TryParse(object? rule, out AdBlock? block)
    {
        block = null;
        if (rule is not Dictionary<string, object?> element) return "Rule " + Json.Serialize(rule) + " is not an object";
        if (!element.TryGetValue("adID", out var id) || id is null) return "Rule without adID";
        if (id is not string adId) return "adID " + RuleValue.Text(id) + " is not a text";
        if (ads.ContainsKey(adId)) return "Repeated adID " + adId;

        var parsed = new AdBlock { adId = adId };
        if (element.TryGetValue("adProbability", out var probability))
        {
            if (!RuleValue.TryFloat(probability, out var p)) return Unconvertible(adId, "adProbability", probability);
            parsed.adProbability = Math.Clamp(p, 0f, 1f);
        }
        if (element.TryGetValue("adDelayInSeconds", out var seconds))
        {
            if (!RuleValue.TryFloat(seconds, out var s)) return Unconvertible(adId, "adDelayInSeconds", seconds);
            if (Delay(adId, "adDelayInSeconds", s, MaxDelaySeconds) is { } delay) parsed.adDelayInSeconds = delay;
        }
        if (element.TryGetValue("adDelayInPercents", out var percents))
        {
            if (!RuleValue.TryFloat(percents, out var f)) return Unconvertible(adId, "adDelayInPercents", percents);
            if (Delay(adId, "adDelayInPercents", f, MaxDelaySessions) is { } delay) parsed.adDelayInPercents = delay;
        }
        if (element.TryGetValue("coef", out var coef))
        {
            if (!RuleValue.TryFloat(coef, out var c)) return Unconvertible(adId, "coef", coef);
            parsed.coef = c;
            parsed.simpleIgnore = false;
        }
        block = parsed;
        return null;
    }

    /// <summary>
    /// The delay, or nothing (reported) when it lies outside -1 (off) and 0 to <paramref name="max"/>: a longer one
    /// would hold the placement for good, a negative one means nothing. The rule stands without that delay.
    /// </summary>
    static float? Delay(string adId, string member, float value, float max)
    {
        if (value == -1f || value >= 0f && value <= max) return value;
        PrintError("LoadAds", adId + ": " + member + " " + value.ToString(CultureInfo.InvariantCulture) +
            " is outside 0 to " + max.ToString(CultureInfo.InvariantCulture) + "; no delay");
        return null;
    }

    static string Unconvertible(string adId, string member, object? value) =>
        adId + ": " + member + " " + (RuleValue.Text(value) ?? "null") + " is not a finite number";

    /// <summary>True while a show of the placement must wait; false for an id without rules.</summary>
    public bool ShouldDelayAd(string id)
    {
        if (!ads.TryGetValue(id, out var block)) return false;
        float t = Time.RealtimeSinceStartup;
        if (block.adDelayInSeconds != -1f && t < block.adDelayInSeconds) return true;
        if (block.adDelayInPercents != -1f && t < block.adDelayInPercents * mediumSessionLength) return true;
        return false;
    }

    /// <summary>
    /// True when this show of the placement is skipped; false for an id without rules. The paced scheme counts
    /// the try and, when it skips, the skip in the current window.
    /// </summary>
    public bool ShouldIgnoreAd(string id)
    {
        if (!ads.TryGetValue(id, out var block)) return false;
        // Uniform in [0, 1): "r < chance" is never true for chance 0 and always true for chance 1.
        double r = EngineRandomStatic.Shared.NextDouble();
        if (block.simpleIgnore) return r < 1.0 - block.adProbability;

        int target = (int)(Math.Clamp(1f - block.adProbability, 0f, 1f) * length + 0.5f);
        int remaining = target - block.blocks;
        double a = remaining / (double)(length - block.tries);
        if (a < 1) a *= Math.Pow(block.coef, remaining);
        a = Math.Clamp(a, 0.0, 1.0);
        block.tries++;
        bool ignore = r < a;
        if (ignore) block.blocks++;
        if (block.tries >= length)
        {
            block.tries = 0;
            block.blocks = 0;
        }
        return ignore;
    }

    internal static void PrintError(string name, string message) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "AdCenter.{0}: {1}", name, message));

    /// <summary>Ends the following of configuration fetches.</summary>
    public void Destroy()
    {
        Log.Info("ads : Destroy adcenter");
        if (RemoteConfig.HasInstance) RemoteConfig.OnFetchComplete -= LoadRules;
    }

    /// <summary>The rules of one placement and its pacing counters.</summary>
    internal sealed class AdBlock
    {
        internal string adId = "";
        internal float adDelayInSeconds = -1f;
        internal float adDelayInPercents = -1f;
        internal float adProbability = 1f;
        internal bool simpleIgnore = true;
        internal int tries;
        internal int blocks;
        internal float coef = 1f;
    }
}
