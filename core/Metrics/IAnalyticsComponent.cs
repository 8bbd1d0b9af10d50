namespace Kelm.Metrics;

/// <summary>An analytics back end. The facade calls it on the main thread, in the order it was added.</summary>
public interface IAnalyticsComponent
{
    void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter);

    /// <param name="eventLabel">Null or empty when the event has no label.</param>
    void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter);

    void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter);

    void LogEvent(string eventCategory, Dictionary<string, string>? parameters);

    /// <summary>Start of a timed event.</summary>
    void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters);

    /// <summary>End of a timed event.</summary>
    void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters);

    void LogError(Exception exception, bool isFatal);

    void LogError(string message, bool isFatal);

    void LogScreen(string name);

    void OnPause(bool pause);

    void OnQuit();

    AnalyticsComponentType ComponentType { get; }
}
