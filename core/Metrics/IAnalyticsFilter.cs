namespace Kelm.Metrics;

/// <summary>Decides, per back-end kind, whether a category and action event is dropped or rewritten.</summary>
public interface IAnalyticsFilter
{
    /// <summary>True when the event must not reach back ends of <paramref name="componentType"/>.</summary>
    bool ShouldSkipEvent(AnalyticsComponentType componentType, string eventCategory, string eventAction);

    /// <summary>
    /// A filter that rewrites the event gives the category to use and a parameter dictionary; otherwise
    /// <paramref name="parameters"/> is null.
    /// </summary>
    void TuneParameters(AnalyticsComponentType componentType, string eventCategory, string eventAction, string? eventLabel,
        out string newEventCategory, out Dictionary<string, string>? parameters);

    /// <summary>Called when the facade is destroyed.</summary>
    void Destroy();
}
