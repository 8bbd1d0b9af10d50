/*
 * Formats each report as text and passes it to NativeLog.Log, keeping no state between calls. The
 * overloads without a label or with an exception delegate to fuller ones, and the three dictionary
 * reports share LogParameters. Format puts string arguments through NativeLog.ForLog first, and
 * useScreenAsParameter never changes the text.
 */
using System.Globalization;
using System.Text;

namespace Kelm.Metrics;

/// <summary>Writes each report as one line to the engine log.</summary>
public sealed class DebugAnalyticsComponent : IAnalyticsComponent
{
    public AnalyticsComponentType ComponentType => AnalyticsComponentType.Debug;

    public void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter) =>
        LogEvent(eventCategory, eventAction, null, useScreenAsParameter);

    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter) =>
        NativeLog.Log(string.IsNullOrEmpty(eventLabel)
            ? Format("Analytics.event: category: {0} action: {1}", eventCategory, eventAction)
            : Format("Analytics.event: category: {0} action: {1} label: {2}", eventCategory, eventAction, eventLabel));

    /// <summary>
    /// The value is written only beside a label: with a null label and value 5, the line holds
    /// category and action and no 5.
    /// </summary>
    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter)
    {
        if (string.IsNullOrEmpty(eventLabel)) LogEvent(eventCategory, eventAction, null, useScreenAsParameter);
        else NativeLog.Log(Format("Analytics.event: category: {0} action: {1} label: {2} value: {3}", eventCategory, eventAction, eventLabel, value));
    }

    public void LogEvent(string eventCategory, Dictionary<string, string>? parameters) => LogParameters(eventCategory, parameters);

    /// <summary>
    /// Begin and end log the same text as a plain parameter event, so the log does not tell the
    /// three apart.
    /// </summary>
    public void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters) => LogParameters(eventCategory, parameters);

    public void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters) => LogParameters(eventCategory, parameters);

    /// <summary>
    /// Only the exception's message is logged, without its type or stack trace.
    /// </summary>
    public void LogError(Exception exception, bool isFatal) => LogError(exception.Message, isFatal);

    public void LogError(string message, bool isFatal) => NativeLog.Log(Format("Analytics.error: {0} isFatal: {1}", message, isFatal));

    public void LogScreen(string name) => NativeLog.Log(Format("Analytics.screen: {0}", name));

    public void OnPause(bool pause) { }

    public void OnQuit() { }

    static void LogParameters(string category, Dictionary<string, string>? parameters)
    {
        // Stays a StringBuilder when passed to Format, which applies ForLog to strings only; keys
        // and values therefore go through ForLog one by one below.
        var text = new StringBuilder("\n");
        // Two entries a=1 and b=2 give "[a : 1] [b : 2] "; a null dictionary gives no pairs.
        foreach (var (key, value) in parameters ?? []) text.Append('[').Append(NativeLog.ForLog(key)).Append(" : ").Append(NativeLog.ForLog(value)).Append("] ");
        NativeLog.Log(Format("Analytics.event: category: {0} params: {1}", category, text));
    }

    // Labels, screens and messages may be outside text (a notice's link, a feed's URL): each is cut as log lines take it.
    static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, [.. args.Select(a => a is string text ? NativeLog.ForLog(text) : a)]);
}
