using Kelm.Metrics;

namespace Kelm.Services.AdCore.Utils;

/// <summary>
/// Turns the ad service's impression events into parameter events for the Flurry and console back ends. An ad
/// id or a label without ":" gives its whole text as the first part and an empty second part.
/// </summary>
public class AnalyticsFilter : IAnalyticsFilter
{
    public bool ShouldSkipEvent(AnalyticsComponentType componentType, string eventCategory, string eventAction) => false;

    public void TuneParameters(AnalyticsComponentType componentType, string eventCategory, string eventAction, string? eventLabel,
        out string newEventCategory, out Dictionary<string, string>? parameters)
    {
        newEventCategory = eventCategory;
        parameters = null;
        if (componentType is not (AnalyticsComponentType.Flurry or AnalyticsComponentType.Debug)) return;
        var (campaign, ad) = Split(eventAction);
        if (eventCategory == "AdCoreStartImpression")
            parameters = new() { ["Campaign"] = campaign, ["Ad"] = ad, ["UnitId"] = eventLabel ?? "" };
        else if (eventCategory == "AdCoreFinishImpression")
        {
            var (unit, action) = Split(eventLabel ?? "");
            parameters = new() { ["Campaign"] = campaign, ["Ad"] = ad, ["UnitId"] = unit, ["Action"] = action };
        }
    }

    public void Destroy() { }

    static (string Before, string After) Split(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (text, "") : (text[..colon], text[(colon + 1)..]);
    }
}
