using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>Reads back the events the debug analytics back end writes to the engine log.</summary>
public static class AnalyticsLog
{
    static readonly Regex EventLine = new("^Analytics.event: category: (\\S+) action: (\\S+)(?: label: (.*))?$");

    /// <summary>The category and action events logged so far, as "category/action/label" (an empty label when there is none).</summary>
    public static IEnumerable<string> AnalyticsEvents(this LogCapture log) =>
        log.Entries.Select(e => EventLine.Match(e.Message)).Where(m => m.Success)
            .Select(m => m.Groups[1].Value + "/" + m.Groups[2].Value + "/" + m.Groups[3].Value);
}
