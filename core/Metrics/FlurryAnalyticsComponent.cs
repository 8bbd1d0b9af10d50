using System.Globalization;
using Platform.Device.Sdk;

namespace Kelm.Metrics;

/// <summary>
/// Reports to the Flurry SDK: a session started at construction with the analytics key and the build version,
/// each category and action as one event "category - action" with "Label", "Value" and "Screen" parameters,
/// and errors as the event "Error".
/// </summary>
/// <remarks><c>useScreenAsParameter</c> has no effect here: the screen goes with every event once one is known.</remarks>
public sealed class FlurryAnalyticsComponent : IAnalyticsComponent
{
    readonly string _apiKey;
    string currentScreen = "";

    /// <exception cref="InvalidOperationException">There is no analytics key.</exception>
    public FlurryAnalyticsComponent() : this(FlurryIdentifier.FlurryID) { }

    internal FlurryAnalyticsComponent(string? apiKey)
    {
        if (string.IsNullOrEmpty(apiKey))
            throw new InvalidOperationException("FlurryAnalyticsComponent: Invalid Flurry ID. Disable Flurry analitycs or set valid FlurryID");
        _apiKey = apiKey;
        FlurryAgent.SetReportLocation(true);
        FlurryAgent.OnStartSession(_apiKey, Version);
    }

    /// <summary>Major, minor and build joined by "."; an undefined build part is written -1 ("1.2.-1").</summary>
    static string Version
    {
        get
        {
            var v = Versions.Version;
            return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", v.Major, v.Minor, v.Build);
        }
    }

    public AnalyticsComponentType ComponentType => AnalyticsComponentType.Flurry;

    public void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter) =>
        LogEvent(eventCategory, eventAction, null, useScreenAsParameter);

    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter) =>
        Send(EventId(eventCategory, eventAction),
            string.IsNullOrEmpty(eventLabel) ? null : new Dictionary<string, string> { ["Label"] = eventLabel });

    public void LogEvent(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter) =>
        Send(EventId(eventCategory, eventAction), string.IsNullOrEmpty(eventLabel)
            ? null
            : new Dictionary<string, string> { ["Label"] = eventLabel, ["Value"] = value.ToString(CultureInfo.InvariantCulture) });

    public void LogEvent(string eventCategory, Dictionary<string, string>? parameters) => Send(eventCategory, parameters);

    public void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters) => FlurryAgent.BeginLogEvent(eventCategory, parameters);

    public void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters) => FlurryAgent.EndLogEvent(eventCategory, parameters);

    public void LogError(Exception exception, bool isFatal) => LogError(exception.Message, isFatal);

    public void LogError(string message, bool isFatal)
    {
        var parameters = new Dictionary<string, string> { ["Message"] = message, ["IsFatal"] = isFatal ? "True" : "False" };
        if (currentScreen.Length > 0) parameters["Screen"] = currentScreen;
        FlurryAgent.LogEvent("Error", parameters);
    }

    public void LogScreen(string name) => currentScreen = name ?? "";

    public void OnPause(bool pause)
    {
        if (!pause) FlurryAgent.OnStartSession(_apiKey, Version);
    }

    public void OnQuit() => FlurryAgent.OnEndSession();

    static string EventId(string category, string action) => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", category, action);

    void Send(string eventId, Dictionary<string, string>? parameters)
    {
        if (currentScreen.Length > 0)
        {
            // A copy: the caller's dictionary also goes to the other back ends and may be reused.
            parameters = parameters is null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters);
            parameters["Screen"] = currentScreen;
        }
        if (parameters is null) FlurryAgent.LogEvent(eventId);
        else FlurryAgent.LogEvent(eventId, parameters);
    }
}
