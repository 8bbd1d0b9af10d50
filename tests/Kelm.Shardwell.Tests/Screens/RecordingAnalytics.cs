/*
 * Captures analytics calls as plain strings so a test can compare what was logged and in what
 * order. Attach adds an instance to the running Analytics; event and screen calls that reach it
 * then append one line each to Record, while timed events, errors, pause and quit leave no entry.
 */
using Kelm.Metrics;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>An analytics back end that writes each event with its parameters in order ("Name{k=v,k=v}") and each screen ("screen Name").</summary>
internal sealed class RecordingAnalytics : IAnalyticsComponent
{
    public List<string> Record { get; } = new();

    /// <summary>
    /// Analytics.Instance must be set before this is called, or AddAnalytics throws a null
    /// reference.
    /// </summary>
    public static RecordingAnalytics Attach()
    {
        var r = new RecordingAnalytics();
        Analytics.Instance!.AddAnalytics(r);
        return r;
    }

    /// <summary>
    /// Filters by prefix at each enumeration, so a held result also shows events logged later.
    /// </summary>
    public IEnumerable<string> Events => Record.Where(e => !e.StartsWith("screen ", StringComparison.Ordinal));

    /// <summary>
    /// Null parameters give "Name{}".
    /// </summary>
    public void LogEvent(string eventCategory, Dictionary<string, string>? parameters) =>
        Record.Add(eventCategory + "{" + string.Join(",", (parameters ?? new()).Select(p => p.Key + "=" + p.Value)) + "}");

    public void LogScreen(string name) => Record.Add("screen " + name);

    /// <summary>
    /// The slash form drops label, value and flag in these three overloads.
    /// </summary>
    public void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter) => Record.Add(eventCategory + "/" + eventAction);
    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter) => Record.Add(eventCategory + "/" + eventAction);
    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter) => Record.Add(eventCategory + "/" + eventAction);
    public void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters) { }
    public void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters) { }
    public void LogError(Exception exception, bool isFatal) { }
    public void LogError(string message, bool isFatal) { }
    public void OnPause(bool pause) { }
    public void OnQuit() { }
    public AnalyticsComponentType ComponentType => AnalyticsComponentType.Debug;
}
