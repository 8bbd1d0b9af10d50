using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>The crash and messaging SDK's answer to its dependency check; only <see cref="Available"/> lets it be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The SDK's default app and its dependency check. The check answers from a pool thread, as the SDK's task
/// system does, with the status a test scripts (available by default). State lasts one run.
/// </summary>
public sealed class FirebaseApp
{
    static readonly object Gate = new();
    static FirebaseApp? _default;
    static DependencyStatus _answer;
    static int _checks;

    static FirebaseApp() => EngineHost.RegisterRunReset(() => { lock (Gate) { _default = null; _answer = DependencyStatus.Available; _checks = 0; } });

    FirebaseApp() { }

    /// <summary>The status later checks answer.</summary>
    public static DependencyStatus ScriptedStatus
    {
        get { lock (Gate) return _answer; }
        set { lock (Gate) _answer = value; }
    }

    /// <summary>How many checks were started in this run.</summary>
    public static int CheckCount
    {
        get { lock (Gate) return _checks; }
    }

    /// <summary>The managed id of the thread that answered the last check.</summary>
    public static int LastAnswerThread { get; private set; }

    public static FirebaseApp DefaultInstance
    {
        get { lock (Gate) return _default ??= new FirebaseApp(); }
    }

    /// <summary>Checks (and would fix) the SDK's dependencies; the task completes on a pool thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyStatus answer;
        lock (Gate)
        {
            _checks++;
            answer = _answer;
        }
        return Task.Run(() =>
        {
            LastAnswerThread = Environment.CurrentManagedThreadId;
            return answer;
        });
    }
}

/// <summary>One custom key or non-fatal report the crash reporter received.</summary>
public sealed record CrashReport(string Kind, string Key, string Value);

/// <summary>
/// The crash reporter: custom keys and non-fatal exceptions, recorded in order, the newest <see cref="Kept"/> of
/// them. State lasts one run.
/// </summary>
public static class Crashlytics
{
    public const int Kept = RecentLog.DefaultKept;
    static readonly RecentLog<CrashReport> Reports = new(Kept);

    static Crashlytics() => EngineHost.RegisterRunReset(Reports.Clear);

    public static IReadOnlyList<CrashReport> Recorded => Reports.ToArray();

    public static void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Reports.Add(new CrashReport("key", key, value ?? ""));
    }

    /// <summary>Reports the exception as non-fatal: its type and message are what the reporter keeps.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Reports.Add(new CrashReport("exception", exception.GetType().FullName ?? "Exception", exception.Message));
    }
}
