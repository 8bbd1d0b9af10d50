/*
 * Checks how Analytics passes a static report on to its back ends, lets filters skip or rewrite
 * events, carries on past a back end that throws, and behaves once destroyed. Recording back ends,
 * scripted filters and an OnLogEvent handler append to one shared list, so a single comparison
 * covers which calls were made and in what order. The recorders must be registered on the instance
 * before the static calls are made. FlurryAgent.Recorded and the host's log give further evidence.
 */
using Kelm.Metrics;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Metrics;

public sealed class AnalyticsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _record = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A back end of a chosen kind that appends each call it receives to the shared record.</summary>
    sealed class RecordingBackEnd(List<string> record, AnalyticsComponentType type, bool throws = false) : IAnalyticsComponent
    {
        public AnalyticsComponentType ComponentType => type;

        /// <summary>
        /// Records before it throws, so that a broken back end still shows it was reached.
        /// </summary>
        void Add(string call)
        {
            record.Add(type + "." + call);
            if (throws) throw new InvalidOperationException("back end broken");
        }

        /// <summary>
        /// The word before the arguments tells which overload was called: slot1 takes a label,
        /// slot2 a label and a value, slot3 a dictionary. A null label is written as null to set it
        /// apart from an empty one.
        /// </summary>
        public void LogEvent(string c, string a, bool s) => Add($"1-arg({c},{a})");
        public void LogEvent(string c, string a, string? l, bool s) => Add($"slot1({c},{a},{l ?? "null"})");
        public void LogEvent(string c, string a, string? l, long v, bool s) => Add($"slot2({c},{a},{l},{v})");
        public void LogEvent(string c, Dictionary<string, string>? p) => Add($"slot3({c},{Text(p)})");
        public void LogEventBegin(string c, Dictionary<string, string>? p) => Add("begin");
        public void LogEventEnd(string c, Dictionary<string, string>? p) => Add("end");
        public void LogError(Exception e, bool f) => Add($"error({e.Message},{f})");
        public void LogError(string m, bool f) => Add($"error({m},{f})");
        public void LogScreen(string n) => Add($"screen({n})");
        public void OnPause(bool p) => Add("pause");
        public void OnQuit() => Add("quit");
    }

    /// <summary>Skips one category for one kind, or rewrites events into a parameter dictionary.</summary>
    sealed class ScriptedFilter(List<string> record, string name, AnalyticsComponentType? skipKind = null, string? skipCategory = null, string? rewriteTo = null) : IAnalyticsFilter
    {
        /// <summary>
        /// With skipKind left null the comparison is false for any kind, so such a filter skips
        /// nothing.
        /// </summary>
        public bool ShouldSkipEvent(AnalyticsComponentType t, string c, string a) => t == skipKind && c == skipCategory;

        /// <summary>
        /// A null dictionary means this filter does not rewrite, and the next one is asked; a
        /// non-null one sends the event in the dictionary form under newCategory. The kind goes
        /// into the dictionary so that the record shows the filter was asked per back end.
        /// </summary>
        public void TuneParameters(AnalyticsComponentType t, string c, string a, string? l, out string newCategory, out Dictionary<string, string>? parameters)
        {
            newCategory = rewriteTo ?? c;
            parameters = rewriteTo is null ? null : new Dictionary<string, string> { ["action"] = a, ["kind"] = t.ToString() };
        }

        public void Destroy() => record.Add(name + ".Destroy");
    }

    static string Text(Dictionary<string, string>? p) => p is null ? "null" : string.Join(";", p.Select(e => e.Key + "=" + e.Value));

    /// <summary>
    /// Registers Debug before Google, and filters in the order given; the expected lists rely on
    /// both orders.
    /// </summary>
    Analytics CreateSut(params IAnalyticsFilter[] filters)
    {
        var analytics = Analytics.Instance!;
        analytics.AddAnalytics(new RecordingBackEnd(_record, AnalyticsComponentType.Debug));
        analytics.AddAnalytics(new RecordingBackEnd(_record, AnalyticsComponentType.Google));
        foreach (var f in filters) analytics.AddFilter(f);
        analytics.OnLogEvent += () => _record.Add("OnLogEvent");
        return analytics;
    }

    [Fact]
    public void LogEvent_NoFilters_ReachesEveryBackEndAsTheLabelForm_ThenRaisesOnce()
    {
        CreateSut();

        Analytics.LogEvent("Game", "Start");

        Assert.Equal(["Debug.slot1(Game,Start,null)", "Google.slot1(Game,Start,null)", "OnLogEvent"], _record);
        // Flurry got the event although CreateSut adds no back end for it, so the instance brings
        // one of its own.
        Assert.Equal("Game - Start", FlurryAgent.Recorded.Single(c => c.Operation == "LogEvent").EventId);
    }

    /// <summary>
    /// Expected records for the event Ads, Show with label l. The names are matched by the switch
    /// in the test below, so change both together. OnLogEvent is raised even when both recording
    /// back ends are skipped.
    /// </summary>
    public static TheoryData<string, string[]> FilterChains => new()
    {
        { "skip Debug for Ads", ["Google.slot1(Ads,Show,l)", "OnLogEvent"] },
        { "first no dictionary, second rewrites", ["Debug.slot3(Ad events,action=Show;kind=Debug)", "Google.slot3(Ad events,action=Show;kind=Google)", "OnLogEvent"] },
        { "skip Debug and Google", ["OnLogEvent"] },
        { "both rewrite, the first decides", ["Debug.slot3(First,action=Show;kind=Debug)", "Google.slot3(First,action=Show;kind=Google)", "OnLogEvent"] },
    };

    [Theory]
    [MemberData(nameof(FilterChains))]
    public void LogEvent_Filters_SkipOrRewritePerBackEndKind(string chain, string[] expected)
    {
        // The default arm serves "skip Debug and Google". Its second filter would also rewrite to
        // "never", yet that category must not reach the record: a skip by one filter wins over a
        // rewrite by another or by itself.
        var filters = chain switch
        {
            "skip Debug for Ads" => new[] { new ScriptedFilter(_record, "f1", AnalyticsComponentType.Debug, "Ads") },
            "first no dictionary, second rewrites" => [new ScriptedFilter(_record, "f1"), new ScriptedFilter(_record, "f2", rewriteTo: "Ad events")],
            "both rewrite, the first decides" => [new ScriptedFilter(_record, "f1", rewriteTo: "First"), new ScriptedFilter(_record, "f2", rewriteTo: "Second")],
            _ => [new ScriptedFilter(_record, "f1", AnalyticsComponentType.Debug, "Ads"), new ScriptedFilter(_record, "f2", AnalyticsComponentType.Google, "Ads", "never")],
        };
        CreateSut(filters);

        Analytics.LogEvent("Ads", "Show", "l");

        Assert.Equal(expected, _record);
    }

    [Fact]
    public void Reports_EachFormReachesItsSlot_OnlyEventsRaiseOnLogEvent()
    {
        CreateSut();
        var parameters = new Dictionary<string, string> { ["k"] = "v" };

        Analytics.LogScreen("Catalog");
        Analytics.LogError("bad", true);
        Analytics.LogError(new InvalidDataException("worse"), false);
        Analytics.LogEventWithValue("Game", "Score", "level", 42);
        Analytics.LogEvent("Share", parameters);

        // Screens and errors add no OnLogEvent entry; an event adds one, after both back ends were
        // served.
        Assert.Equal([
            "Debug.screen(Catalog)", "Google.screen(Catalog)",
            "Debug.error(bad,True)", "Google.error(bad,True)",
            "Debug.error(worse,False)", "Google.error(worse,False)",
            "Debug.slot2(Game,Score,level,42)", "Google.slot2(Game,Score,level,42)", "OnLogEvent",
            "Debug.slot3(Share,k=v)", "Google.slot3(Share,k=v)", "OnLogEvent",
        ], _record);
    }

    [Fact]
    public void LogEvent_ThrowingBackEnd_IsLoggedAndTheOthersAreStillServed()
    {
        var analytics = Analytics.Instance!;
        // Not built with CreateSut, because the first back end has to throw. Being first, it would
        // keep Google and the OnLogEvent handler from being reached if its exception escaped.
        analytics.AddAnalytics(new RecordingBackEnd(_record, AnalyticsComponentType.Debug, throws: true));
        analytics.AddAnalytics(new RecordingBackEnd(_record, AnalyticsComponentType.Google));
        analytics.OnLogEvent += () => _record.Add("OnLogEvent");

        Analytics.LogEvent("Game", "Start");

        Assert.Equal(["Debug.slot1(Game,Start,null)", "Google.slot1(Game,Start,null)", "OnLogEvent"], _record);
        Assert.Contains("Analytics.LogEvent: back end broken", _host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Destroyed_FiltersAreToldInOrder_AndLaterReportsNeitherRecreateNorRaise()
    {
        var analytics = CreateSut(new ScriptedFilter(_record, "f1"), new ScriptedFilter(_record, "f2"));
        // Destroys the object at once, not at the end of a frame, so the static calls below meet
        // an Analytics that is already gone.
        EngineObject.DestroyImmediate(analytics.SceneObject);

        Analytics.LogEvent("Game", "Start");
        Analytics.LogScreen("Catalog");

        // After the two Destroy entries comes neither a back end's entry nor OnLogEvent, and
        // FindAll shows that the late reports made no new instance.
        Assert.Equal(["f1.Destroy", "f2.Destroy"], _record);
        Assert.True(Analytics.IsDestroyed);
        Assert.Empty(SceneObject.FindAll<Analytics>());
    }
}
