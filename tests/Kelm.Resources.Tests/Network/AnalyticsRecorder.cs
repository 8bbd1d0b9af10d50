/*
 * Lets a test read back what the tested code reported to analytics. Attach adds a new recorder to
 * the shared Analytics instance, the LogEvent overloads that take an action append to one list in
 * call order, and Labels picks one category out of it.
 */
using Kelm.Metrics;

namespace Kelm.Resources.Tests.Network;

/// <summary>An analytics back end that keeps the category, action and label of each event.</summary>
sealed class AnalyticsRecorder : IAnalyticsComponent
{
    public List<(string Category, string Action, string? Label)> Events { get; } = new();

    /// <summary>
    /// Analytics.Instance must exist by now: the "!" only quiets the compiler, and a null would
    /// throw here.
    /// </summary>
    public static AnalyticsRecorder Attach()
    {
        var recorder = new AnalyticsRecorder();
        Analytics.Instance!.AddAnalytics(recorder);
        return recorder;
    }

    /// <summary>
    /// An event without a label yields an empty string instead of being dropped, so the array's
    /// length equals the category's event count.
    /// </summary>
    public string[] Labels(string category) => Events.Where(e => e.Category == category).Select(e => e.Label ?? "").ToArray();

    public AnalyticsComponentType ComponentType => AnalyticsComponentType.Debug;
    public void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter) => Events.Add((eventCategory, eventAction, null));
    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter) => Events.Add((eventCategory, eventAction, eventLabel));
    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter) => Events.Add((eventCategory, eventAction, eventLabel));
    public void LogEvent(string eventCategory, Dictionary<string, string>? parameters) { }
    public void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters) { }
    public void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters) { }
    public void LogError(Exception exception, bool isFatal) { }
    public void LogError(string message, bool isFatal) { }
    public void LogScreen(string name) { }
    public void OnPause(bool pause) { }
    public void OnQuit() { }
}
