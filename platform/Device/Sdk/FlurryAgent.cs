using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>One call the analytics SDK received; parameters are a copy taken at the call.</summary>
public sealed record FlurryCall(
    string Operation,
    string? EventId = null,
    IReadOnlyDictionary<string, string>? Parameters = null,
    string? ApiKey = null,
    string? Version = null,
    bool? Report = null);

/// <summary>
/// The analytics SDK's shared agent: sessions, events (plain and timed) and location reporting. Headless, it
/// records every call in order so tests and the app host can read them back. State lasts one run.
/// </summary>
public static class FlurryAgent
{
    /// <summary>The calls kept: the newest, so that a long run's log does not grow without end.</summary>
    public const int KeptCalls = RecentLog.DefaultKept;

    static readonly object Gate = new();
    static readonly RecentLog<FlurryCall> Calls = new(KeptCalls);

    static FlurryAgent() => EngineHost.RegisterRecordReset(() => { lock (Gate) { Calls.Clear(); ReportsLocation = false; SessionActive = false; } });

    public static bool ReportsLocation { get; private set; }
    public static bool SessionActive { get; private set; }

    /// <summary>The last <see cref="KeptCalls"/> calls, oldest first.</summary>
    public static IReadOnlyList<FlurryCall> Recorded
    {
        get => Calls.ToArray();
    }

    public static void SetReportLocation(bool report)
    {
        lock (Gate)
        {
            ReportsLocation = report;
            Calls.Add(new FlurryCall(nameof(SetReportLocation), Report: report));
        }
    }

    public static void OnStartSession(string apiKey, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        lock (Gate)
        {
            SessionActive = true;
            Calls.Add(new FlurryCall(nameof(OnStartSession), ApiKey: apiKey, Version: version));
        }
    }

    public static void OnEndSession()
    {
        lock (Gate)
        {
            SessionActive = false;
            Calls.Add(new FlurryCall(nameof(OnEndSession)));
        }
    }

    public static void LogEvent(string eventId) => Add(nameof(LogEvent), eventId, null);

    public static void LogEvent(string eventId, IDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Add(nameof(LogEvent), eventId, parameters);
    }

    public static void BeginLogEvent(string eventId, IDictionary<string, string>? parameters) => Add(nameof(BeginLogEvent), eventId, parameters);

    public static void EndLogEvent(string eventId, IDictionary<string, string>? parameters) => Add(nameof(EndLogEvent), eventId, parameters);

    static void Add(string operation, string eventId, IDictionary<string, string>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        var copy = parameters is null ? null : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        Calls.Add(new FlurryCall(operation, eventId, copy));
    }
}
