using Platform.Engine;

namespace Kelm.Metrics;

/// <summary>
/// The one entry point for usage reports: events by category and action (through the filters), events with
/// parameters, screens and errors, each forwarded to every back end in the order added. Created on first use
/// with the Flurry back end; after it is destroyed every report is ignored and nothing re-creates it.
/// </summary>
/// <remarks>
/// Reports come from the main thread. A back end or filter that throws is logged and skipped, so the others
/// are still served and the caller's flow goes on. <see cref="OnLogEvent"/> is raised once per event report
/// (also when the filters kept it from every back end), never for screens and errors.
/// </remarks>
public sealed class Analytics : Singleton<Analytics>
{
    readonly List<IAnalyticsComponent> components = new();
    readonly List<IAnalyticsFilter> _analyticsFilters = new();

    /// <summary>Raised after each logged event, once every back end has been served.</summary>
    public event Action? OnLogEvent;

    public override void OnCreate()
    {
        // Without an analytics key there is no back end; reports still raise their event.
        try { components.Add(new FlurryAnalyticsComponent()); }
        catch (InvalidOperationException e) { Log.Error(e.Message); }
    }

    public override void OnDestroyed()
    {
        foreach (var filter in _analyticsFilters.ToArray()) Guard("Destroy", () => filter.Destroy());
        base.OnDestroyed();
    }

    /// <summary>Appends the back end unless it is already there.</summary>
    public void AddAnalytics(IAnalyticsComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!components.Contains(component)) components.Add(component);
    }

    /// <summary>Appends the filter, also when it is already in the list.</summary>
    public void AddFilter(IAnalyticsFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        _analyticsFilters.Add(filter);
    }

    // Never re-creates the facade once it was destroyed.
    static Analytics? Live => IsDestroyed ? null : Instance;

    public static void LogEvent(string eventCategory, string eventAction, bool useScreenAsParameter = false) =>
        Live?.Filtered(eventCategory, eventAction, null, useScreenAsParameter);

    public static void LogEvent(string eventCategory, string eventAction, string? eventLabel, bool useScreenAsParameter = false) =>
        Live?.Filtered(eventCategory, eventAction, eventLabel, useScreenAsParameter);

    public static void LogEvent(string eventCategory, Dictionary<string, string>? parameters)
    {
        var live = Live;
        if (live is null) return;
        live.Each("LogEvent", c => c.LogEvent(eventCategory, parameters));
        live.OnLogEvent.RaiseEach(listener => listener(), "Analytics");
    }

    public static void LogEventWithValue(string eventCategory, string eventAction, string? eventLabel, long value, bool useScreenAsParameter = false)
    {
        var live = Live;
        if (live is null) return;
        live.Each("LogEventWithValue", c => c.LogEvent(eventCategory, eventAction, eventLabel, value, useScreenAsParameter));
        live.OnLogEvent.RaiseEach(listener => listener(), "Analytics");
    }

    public static void LogScreen(string name) => Live?.Each("LogScreen", c => c.LogScreen(name));

    public static void LogError(Exception exception, bool isFatal) => Live?.Each("LogError", c => c.LogError(exception, isFatal));

    public static void LogError(string message, bool isFatal) => Live?.Each("LogError", c => c.LogError(message, isFatal));

    public static void OnPause(bool pause) => Live?.Each("OnPause", c => c.OnPause(pause));

    public static void OnQuit() => Live?.Each("OnQuit", c => c.OnQuit());

    void LogEventBegin(string eventCategory, Dictionary<string, string>? parameters)
    {
        if (IsDestroyed) return;
        Each("LogEventBegin", c => c.LogEventBegin(eventCategory, parameters));
        OnLogEvent.RaiseEach(listener => listener(), "Analytics");
    }

    void LogEventEnd(string eventCategory, Dictionary<string, string>? parameters)
    {
        if (IsDestroyed) return;
        Each("LogEventEnd", c => c.LogEventEnd(eventCategory, parameters));
        OnLogEvent.RaiseEach(listener => listener(), "Analytics");
    }

    void Filtered(string category, string action, string? label, bool useScreen)
    {
        foreach (var component in components.ToArray())
            Guard("LogEvent", () => Route(component, category, action, label, useScreen));
        OnLogEvent.RaiseEach(listener => listener(), "Analytics");
    }

    // The filters are asked anew for each back end, with that back end's kind.
    void Route(IAnalyticsComponent component, string category, string action, string? label, bool useScreen)
    {
        if (_analyticsFilters.Count == 0)
        {
            component.LogEvent(category, action, label, useScreen);
            return;
        }

        var type = component.ComponentType;
        var filters = _analyticsFilters.ToArray();
        foreach (var filter in filters)
            if (Ask("ShouldSkipEvent", () => filter.ShouldSkipEvent(type, category, action))) return;

        foreach (var filter in filters)
        {
            string newCategory = category;
            Dictionary<string, string>? parameters = null;
            Guard("TuneParameters", () => filter.TuneParameters(type, category, action, label, out newCategory, out parameters));
            if (parameters is null) continue;
            component.LogEvent(newCategory, parameters);
            return;
        }

        component.LogEvent(category, action, label, useScreen);
    }

    void Each(string place, Action<IAnalyticsComponent> call)
    {
        foreach (var component in components.ToArray()) Guard(place, () => call(component));
    }

    static bool Ask(string place, Func<bool> question)
    {
        try { return question(); }
        catch (Exception e)
        {
            Log.Error("Analytics." + place + ": " + e.Message);
            return false;
        }
    }

    static void Guard(string place, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error("Analytics." + place + ": " + e.Message); }
    }
}
