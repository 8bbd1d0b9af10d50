/*
 * Checks the two analytics back ends and the Firebase start-up against recorded SDK calls and
 * captured log lines. A HeadlessHost per test supplies the engine, the folders and the log. The
 * Flurry component comes from CreateSut, is driven through its logging calls and is read back from
 * FlurryAgent.Recorded, often through Events; the debug component is read back from the host's
 * Info lines. Those records are static, so the exact lists expected here hold only if nothing is
 * left over from an earlier test.
 */
using Kelm.Metrics;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Metrics;

public sealed class AnalyticsBackEndTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    static FlurryAnalyticsComponent CreateSut() => new();

    /// <summary>
    /// Turns the recorded LogEvent calls into text, so one comparison covers names, parameters and
    /// their order. An event without a dictionary is its bare name, others get their pairs in
    /// braces. BeginLogEvent is another operation and is left out.
    /// </summary>
    static IEnumerable<string> Events() =>
        FlurryAgent.Recorded.Where(c => c.Operation == "LogEvent")
            .Select(c => c.EventId + (c.Parameters is null ? "" : " {" + string.Join(", ", c.Parameters.Select(p => p.Key + "=" + p.Value)) + "}"));

    /// <summary>
    /// The version comes from versions.json and goes out in three parts. For 1.2 the third part is
    /// undefined, which System.Version gives as -1, hence 1.2.-1.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2", "1.2.-1")]
    public void Construction_StartsOneSessionWithKeyAndVersion(string version, string sent)
    {
        // Written before CreateSut, because the constructor itself opens the session with this
        // version.
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"" + version + "\"}");

        CreateSut();

        var calls = FlurryAgent.Recorded;
        Assert.Equal(["SetReportLocation", "OnStartSession"], calls.Select(c => c.Operation));
        Assert.True(calls[0].Report);
        Assert.Equal((FlurryIdentifier.FlurryID, sent), (calls[1].ApiKey, calls[1].Version));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Construction_WithoutKey_ThrowsTheInvalidIdError(string? key)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new FlurryAnalyticsComponent(key));
        Assert.Equal("FlurryAnalyticsComponent: Invalid Flurry ID. Disable Flurry analitycs or set valid FlurryID", e.Message);
        // The key is checked ahead of the first SDK call: not even SetReportLocation is recorded.
        Assert.Empty(FlurryAgent.Recorded);
    }

    [Fact]
    public void Events_BecomeCategoryDashAction_WithLabelValueAndScreen()
    {
        var flurry = CreateSut();
        flurry.LogEvent("Game", "Start", false);
        flurry.LogEvent("Game", "Tap", "", true);
        flurry.LogEvent("Game", "Score", "", 7, false);
        flurry.LogScreen("Catalog");
        flurry.LogEvent("Game", "Open", "Lion", false);
        flurry.LogEvent("Game", "Score", "level", 42, false);
        flurry.LogError("disk full", true);
        flurry.LogError(new IOException("gone"), false);

        // The first three have no dictionary: an empty label drops the parameters, and the value 7
        // with them. Screen appears on the labelled events sent after LogScreen, and on the errors
        // too.
        Assert.Equal([
            "Game - Start",
            "Game - Tap",
            "Game - Score",
            "Game - Open {Label=Lion, Screen=Catalog}",
            "Game - Score {Label=level, Value=42, Screen=Catalog}",
            "Error {Message=disk full, IsFatal=True, Screen=Catalog}",
            "Error {Message=gone, IsFatal=False, Screen=Catalog}",
        ], Events());
    }

    [Fact]
    public void LogEvent_CallersDictionary_GetsNoScreenEntry_TheSdkDoes()
    {
        var flurry = CreateSut();
        flurry.LogScreen("Game");
        // One dictionary goes to both calls. LogEvent sends the SDK the current screen in place of
        // the stale one while the caller's entry stays as it was; LogEventBegin passes the stale
        // entry on.
        var parameters = new Dictionary<string, string> { ["Item"] = "Lion", ["Screen"] = "stale" };

        flurry.LogEvent("Share", parameters);
        flurry.LogEventBegin("Play", parameters);

        Assert.Equal(["Share {Item=Lion, Screen=Game}"], Events());
        Assert.Equal("stale", parameters["Screen"]);
        var begin = FlurryAgent.Recorded.Single(c => c.Operation == "BeginLogEvent");
        Assert.Equal(("Play", "stale"), (begin.EventId, begin.Parameters!["Screen"]));
    }

    [Fact]
    public void PauseAndQuit_ResumeStartsASessionAgain_QuitEndsIt()
    {
        var flurry = CreateSut();
        // Pausing records nothing; the second OnStartSession comes from the resume.
        flurry.OnPause(true);
        flurry.OnPause(false);
        flurry.OnQuit();

        Assert.Equal(["SetReportLocation", "OnStartSession", "OnStartSession", "OnEndSession"], FlurryAgent.Recorded.Select(c => c.Operation));
    }

    [Fact]
    public void DebugBackEnd_WritesOneLinePerReport()
    {
        var debug = new DebugAnalyticsComponent();
        debug.LogEvent("Game", "Start", false);
        debug.LogEvent("Game", "Open", "Lion", false);
        debug.LogEvent("Game", "Score", "", 5, false);
        debug.LogEvent("Game", "Score", "level", 5, false);
        debug.LogEvent("Share", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        debug.LogEventEnd("Play", null);
        debug.LogScreen("Catalog");
        debug.LogError("bad", true);
        debug.OnQuit();

        // Nine calls give eight lines, since OnQuit writes none. An empty label drops the value 5,
        // and a null dictionary leaves the text after params empty.
        Assert.Equal([
            "Analytics.event: category: Game action: Start",
            "Analytics.event: category: Game action: Open label: Lion",
            "Analytics.event: category: Game action: Score",
            "Analytics.event: category: Game action: Score label: level value: 5",
            "Analytics.event: category: Share params: \n[a : 1] [b : 2] ",
            "Analytics.event: category: Play params: \n",
            "Analytics.screen: Catalog",
            "Analytics.error: bad isFatal: True",
        ], _host.Log.Lines(LogLevel.Info));
    }

    /// <summary>Labels and parameters are often outside text (a notice's link, a feed's URL): each goes into the line cut.</summary>
    [Fact]
    public void DebugBackEnd_CutsLongTextsOfAReport()
    {
        var debug = new DebugAnalyticsComponent();
        // 21 characters of prefix and 100,000 of filler make the 100021 that a cut line must still
        // name.
        var link = "https://example.test/" + new string('x', 100_000);
        debug.LogEvent("ServerNotification", "OpenURL", link, false);
        debug.LogEvent("News", "OpenURL", link, 3, false);
        debug.LogEvent("Share", new Dictionary<string, string> { [link] = link });
        debug.LogError(link, false);
        debug.LogScreen(link);

        var lines = _host.Log.Lines(LogLevel.Info);
        Assert.Equal(5, lines.Count());
        // The bound is a multiple of the cap because a line holds fixed text besides the cut ones,
        // and the dictionary report holds the link twice, as key and as value.
        Assert.All(lines, l => Assert.True(l.Length < 4 * NativeLog.MaxLoggedChars, l.Length + " characters"));
        Assert.All(lines, l => Assert.Contains("(100021 characters)", l));
    }

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public void FirebaseStart_ChecksOnceOnAWorker_AndSetsTheFlagOnlyWhenAvailable(DependencyStatus status, bool resolved)
    {
        // Scripted before Ensure, since the check started there takes its answer from it.
        FirebaseApp.ScriptedStatus = status;

        FirebaseInitializer.Instance!.Ensure();
        // A repeated Ensure must not start another check: CheckCount stays 1.
        FirebaseInitializer.Instance.Ensure();
        WaitForCheck();

        Assert.Equal(1, FirebaseApp.CheckCount);
        Assert.NotEqual(_host.Engine.MainThread, FirebaseApp.LastAnswerThread);
        Assert.Equal(resolved, FirebaseInitializer.Instance.IsDependenciesResolved);
        Assert.Equal(resolved, FirebaseInitializer.Instance.App is not null);
        var errors = _host.Log.Lines(LogLevel.Error).ToArray();
        Assert.Equal(resolved ? [] : ["Could not resolve all Firebase dependencies: UnavailableMissing"], errors);
    }

    /// <summary>
    /// Blocks on the task that Ensure starts, so it must follow an Ensure call. The time limit
    /// turns a check that hangs into a failed assertion.
    /// </summary>
    static void WaitForCheck() => Assert.True(FirebaseInitializer.Instance!.DependencyCheck!.Wait(HeadlessHost.IoBudget));
}
