using System.Globalization;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service;

/// <summary>
/// Decides whether the app may ask for a rating at a spot of the interface, from server rules ("RateRules.json")
/// and the device's usage state ("RateState.json"), both in <see cref="Utils.persistentDataPath"/>. The rule in
/// force follows the user's last answer, which the caller reports with <see cref="ChangeState"/>.
/// </summary>
/// <remarks>
/// Main thread. Every centre of a run over the same state file shares one usage state: the launch is counted once
/// per run, and an answer recorded by one centre is what every other centre saves. The decision is computed at the
/// first question and then fixed for the object's life (false after an answer). Day numbers are whole UTC days
/// since 0001-01-01, read from the clock given at construction.
/// </remarks>
public sealed partial class RateNotificationCenter
{
    public enum RuleType { None = 0, Update = 1, Ignore = 2, Like = 3, Feedback = 4, NoFeedback = 5, Native = 6 }

    public enum UserActionType { Ignore = 2, Like = 3, Feedback = 4, NoFeedback = 5, Native = 6 }

    public enum ConditionType
    {
        TimeAfterUpdate = 0,
        TimeAfterLastShow = 1,
        LaunchAfterUpdateCount = 2,
        LaunchAfterLastShow = 3,
        OpenContentCount = 4,
        IsNewVersion = 5,
    }

    /// <summary>Counters by condition: the usage state (all six) or one condition of a rule (the ones it tests).</summary>
    public sealed class Condition : Dictionary<ConditionType, long>;

    /// <summary>The conditions of one rule (any one passing is enough) and the spots where its prompt may appear.</summary>
    public sealed class Rule
    {
        public Condition[] conditions = [];
        public string[] whereToShow = [];
    }

    /// <summary>The rating database's path on the database server (the server's host is a build setting).</summary>
    public const string RatePath = "/kelm-rate";

    const string LogFormat = "RateNotificationCenter.{0}: {1}";
    static readonly Dictionary<string, UsageState> SharedStates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, RateNotificationCenter> AppCentres = new(StringComparer.Ordinal);

    static RateNotificationCenter() => EngineHost.RegisterRunReset(() =>
    {
        lock (SharedStates) { SharedStates.Clear(); AppCentres.Clear(); }
    });

    /// <summary>
    /// The app's one centre over its state file, made on the first call with this app's identifier and the rating
    /// database; every later call of the run gets the same object, so the game's rating flow and the interface's
    /// see one decision and one set of rules. <paramref name="clock"/> counts only for the call that makes it.
    /// </summary>
    public static RateNotificationCenter ForApp(TimeProvider? clock = null)
    {
        var key = StatePath;
        lock (SharedStates)
        {
            if (AppCentres.TryGetValue(key, out var known)) return known;
            var made = new RateNotificationCenter(AppIdentifier.ApplicationIdentifier, Paths.CouchServerURL.TrimEnd('/') + RatePath,
                clock ?? TimeProvider.System);
            AppCentres[key] = made;
            return made;
        }
    }

    readonly string rulesFileName = "RateRules.json";
    /// <summary>The file of the counters and the active rule, in the framework's persistent folder.</summary>
    public const string StateFileName = "RateState.json";
    readonly string _applicationIdentifier;
    readonly string _serverURL;
    readonly TimeProvider _clock;
    readonly UsageState _usage;
    readonly Dictionary<RuleType, Rule> rules = new();
    bool? _availableToShow;
    bool? _nativeRateSupported;

    public RateNotificationCenter(string applicationIdentifier, string serverURL) : this(applicationIdentifier, serverURL, TimeProvider.System) { }

    /// <param name="clock">Where "today" comes from.</param>
    public RateNotificationCenter(string applicationIdentifier, string serverURL, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _applicationIdentifier = applicationIdentifier ?? "";
        _serverURL = serverURL ?? "";
        _clock = clock;

        var statePath = StatePath;
        lock (SharedStates)
        {
            if (!SharedStates.TryGetValue(statePath, out var shared))
            {
                shared = new UsageState(StartingState());
                LoadState(shared);
                CountLaunch(shared);
                SharedStates[statePath] = shared;
            }
            _usage = shared;
        }
        LoadRules();
        if (_applicationIdentifier.Length > 0) RequestNewRules();
        SaveState();
    }

    // Centres over one state file share its state, and the app's centre is keyed by it too.
    static string StatePath => Path.GetFullPath(Path.Combine(Utils.persistentDataPath, StateFileName));
    string RulesPath => Path.Combine(Utils.persistentDataPath, rulesFileName);

    RuleType activeRuleType { get => _usage.Active; set => _usage.Active = value; }
    Condition currentState => _usage.State;

    /// <summary>The rules document's "filtering" value; null when it has none.</summary>
    public bool? filteringEnabled { get; private set; }

    /// <summary>False on this platform; decided once per object.</summary>
    public bool IsNativeRateSupported => _nativeRateSupported ??= false;

    /// <summary>The name of the rule in force.</summary>
    public string ActiveRuleString => activeRuleType.ToString();

    /// <summary>True while a download of new rules has not reported yet.</summary>
    internal bool IsRequesting { get; private set; }

    long Today => _clock.GetUtcNow().UtcDateTime.Ticks / TimeSpan.TicksPerDay;

    Condition StartingState()
    {
        var state = new Condition();
        foreach (var type in Enum.GetValues<ConditionType>()) state[type] = 0;
        state[ConditionType.TimeAfterUpdate] = Today;
        state[ConditionType.TimeAfterLastShow] = Today;
        state[ConditionType.IsNewVersion] = 1;
        return state;
    }

    /// <summary>Runs <paramref name="action"/> and answers true when the rule in force allows a prompt at <paramref name="identifier"/>.</summary>
    public bool TryShow(string identifier, Action? action)
    {
        if (action is null || !AvailableToShow(identifier)) return false;
        action();
        return true;
    }

    /// <summary>False on this platform, where native rating is not supported; <paramref name="action"/> is then never run.</summary>
    public bool TryShowNativeRate(string identifier, Action? action)
    {
        if (action is null || !IsNativeRateSupported) return false;
        if (!rules.TryGetValue(RuleType.Native, out var native) || !Passes(native) || !native.whereToShow.Contains(identifier, StringComparer.Ordinal))
            return false;
        action();
        ChangeState(UserActionType.Native);
        return true;
    }

    /// <summary>The cached decision for the rule in force.</summary>
    public bool AvailableToShow()
    {
        if (_availableToShow is { } known) return known;
        _availableToShow = rules.TryGetValue(activeRuleType, out var rule) && Passes(rule);
        return _availableToShow.Value;
    }

    /// <summary>The decision, and the rule in force lists <paramref name="identifier"/> (exact text).</summary>
    public bool AvailableToShow(string identifier) =>
        AvailableToShow() && rules.TryGetValue(activeRuleType, out var rule) && rule.whereToShow.Contains(identifier, StringComparer.Ordinal);

    /// <summary>Counts one opening of content; it reaches the file with the next save.</summary>
    public void ShowContent() => currentState[ConditionType.OpenContentCount]++;

    /// <summary>Records the user's answer: its rule comes into force, the counters since the last prompt restart, the state is saved, and this object offers no further prompt.</summary>
    public void ChangeState(UserActionType type)
    {
        var next = (RuleType)(int)type;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "RateNotificationCenter.ChangeState: from: {0} to: {1}", activeRuleType, next));
        activeRuleType = next;
        currentState[ConditionType.OpenContentCount] = 0;
        currentState[ConditionType.LaunchAfterLastShow] = 0;
        currentState[ConditionType.TimeAfterLastShow] = Today;
        currentState[ConditionType.IsNewVersion] = 0;
        SaveState();
        _availableToShow = false;
    }

    bool Passes(Rule rule) => rule.conditions.Any(c => c.All(test => Holds(test.Key, test.Value)));

    bool Holds(ConditionType type, long value)
    {
        long state = currentState.GetValueOrDefault(type);
        // Wide arithmetic: a huge day count from a file must not wrap around into a pass.
        return type switch
        {
            ConditionType.TimeAfterUpdate or ConditionType.TimeAfterLastShow => (Int128)state + value < Today,
            ConditionType.IsNewVersion => state == value,
            _ => value < state,
        };
    }

    void CountLaunch(UsageState usage)
    {
        usage.State[ConditionType.LaunchAfterUpdateCount]++;
        usage.State[ConditionType.LaunchAfterLastShow]++;
        if (!Versions.IsNewVersionLaunch) return;
        usage.State[ConditionType.LaunchAfterUpdateCount] = 1;
        usage.State[ConditionType.TimeAfterUpdate] = Today;
        usage.State[ConditionType.IsNewVersion] = 1;
    }

    void SaveState()
    {
        var state = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var type in Enum.GetValues<ConditionType>()) state[type.ToString()] = currentState.GetValueOrDefault(type);
        var text = Json.Serialize(new Dictionary<string, object?> { ["ruleType"] = activeRuleType.ToString(), ["state"] = state });
        if (string.IsNullOrEmpty(text))
        {
            Error("SateState", "Can't save state");
            return;
        }
        // An answer the next run would not read back is said, not taken as saved.
        if (!Utils.WriteAllTextSafe(StatePath, text)) Error("SaveState", "Can't save state");
    }

    void RequestNewRules()
    {
        var url = CheckedDownload.Address(_serverURL + "/rate-rules-" + Uri.EscapeDataString(_applicationIdentifier));
        IsRequesting = true;
        CheckedDownload.Load(url, RulesPath, RulesParse, (outcome, _) =>
        {
            IsRequesting = false;
            switch (outcome)
            {
                case CheckedDownload.Outcome.Installed: LoadRules(); break;
                case CheckedDownload.Outcome.NotModified: break;
                // The rules on disk stay the last good ones.
                case CheckedDownload.Outcome.Rejected: Error("LoadRules", "Can't parce file"); break;
                default: Error("RequestNewRules", "can't load new rules"); break;
            }
        });
    }

    static void Error(string step, string message) => Log.Error(string.Format(CultureInfo.InvariantCulture, LogFormat, step, message));

    /// <summary>The rule in force and the counters, shared by the centres of one run over one state file.</summary>
    sealed class UsageState(Condition state)
    {
        public RuleType Active = RuleType.Update;
        public Condition State = state;
    }
}
