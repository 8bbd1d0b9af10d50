/*
 * Exercises RateNotificationCenter, which decides whether a rating prompt may be shown at a named
 * spot. It joins two files in the persistent folder: RateState.json with the rule in force and the
 * usage counters, and RateRules.json with each rule's spots and conditions, which a download can
 * replace. A test writes these files or maps a server reply, builds a centre on a settable clock,
 * and checks TryShow, the files and the log. Centres built in one run share their state and count
 * one launch, so a test calls Restart to begin the next. Tests of the download pump the host until
 * IsRequesting is false before they look at the outcome.
 */
using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Engine;
using TestKit;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Services.Tests.Rating;

public sealed class RateNotificationCenterTests : IDisposable
{
    /// <summary>
    /// Must agree with the address the centre makes from the base and the default app id of
    /// CreateSut; a mismatch leaves the mapped replies unused.
    /// </summary>
    const string Route = "/kelm-rate/rate-rules-marbloom-google";
    /// <summary>
    /// One minute before midnight UTC: in zones east of it the local date is already the next day,
    /// so a day count taken from local time would differ from StartDay.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 18, 23, 59, 0, TimeSpan.Zero);
    /// <summary>
    /// Whole days from DateTime.MinValue to the UTC date, the form in which the state file keeps
    /// its two Time values.
    /// </summary>
    static readonly long StartDay = (Start.UtcDateTime.Date - DateTime.MinValue).Days;

    readonly DeviceRun _run = new();
    readonly SettableClock _clock = new(Start);

    public void Dispose() => _run.Dispose();

    static string StatePath => Path.Combine(Utils.persistentDataPath, "RateState.json");
    static string RulesPath => Path.Combine(Utils.persistentDataPath, "RateRules.json");

    /// <summary>
    /// An empty app id is passed by tests in which no rules download plays a part. Every centre
    /// gets the same clock, so moving it affects those already built too.
    /// </summary>
    RateNotificationCenter CreateSut(string appId = "marbloom-google") => new(appId, _run.ServerBase + "/kelm-rate", _clock);

    /// <summary>Starts <paramref name="runs"/> runs of the app, each building one centre, and answers the last.</summary>
    RateNotificationCenter Launch(int runs, double daysBetween = 0)
    {
        var center = CreateSut("");
        // Starts at 1 because the first run is the centre built above. Days pass only between
        // runs: Launch(3, 1) ends two days after the start.
        for (int i = 1; i < runs; i++)
        {
            _run.Restart();
            _clock.AddDays(daysBetween);
            center = CreateSut("");
        }
        return center;
    }

    /// <summary>
    /// Compared with the whole saved file as text, so the order of the entries and the absence of
    /// blanks matter. Also used to write a state for a centre to load.
    /// </summary>
    static string StateText(string rule, long afterUpdate, long afterShow, long launchesAfterUpdate, long launchesAfterShow, long opened, long isNew) =>
        $"{{\"ruleType\":\"{rule}\",\"state\":{{\"TimeAfterUpdate\":{afterUpdate},\"TimeAfterLastShow\":{afterShow}," +
        $"\"LaunchAfterUpdateCount\":{launchesAfterUpdate},\"LaunchAfterLastShow\":{launchesAfterShow},\"OpenContentCount\":{opened},\"IsNewVersion\":{isNew}}}}}";

    [Fact]
    public void FirstLaunch_WithoutFiles_WritesTheStartingState_AndAFailedRulesRequestIsLogged()
    {
        // No reply is mapped for the route, so the rules request fails.
        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules request reported");

        // The starting state: both days are today, the launch being made counts as 1 in both
        // counters, no content has been opened, and the version is new.
        Assert.Equal(StateText("Update", StartDay, StartDay, 1, 1, 0, 1), File.ReadAllText(StatePath));
        Assert.Equal("Update", center.ActiveRuleString);
        Assert.False(center.TryShow("game", () => Assert.Fail("no rules, no prompt")));
        // Null means that no rules have been read, as distinct from a false that a rules file
        // states.
        Assert.Null(center.filteringEnabled);
        Assert.True(_run.Log.Contains("RateNotificationCenter.LoadState error: File doesn't exist"));
        Assert.True(_run.Log.Contains("RateNotificationCenter.LoadRules error: File doesn't exist"));
        Assert.Contains("RateNotificationCenter.RequestNewRules: can't load new rules", _run.Log.Lines(LogLevel.Error));
        Assert.Single(_run.Server.RequestsTo(Route));
        // The framework's folder, not the engine's persistent one.
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, "RateState.json")));
    }

    [Fact]
    public void AStateThatCannotBeSaved_IsAWarning_AndTheRunKnowsItIsNotSaved_TheLastGoodCopyStays()
    {
        var first = CreateSut();
        _run.RunUntil(() => !first.IsRequesting, "rules request reported");
        // The good copy, which the refused write in the next run must not harm.
        var kept = File.ReadAllText(StatePath);
        Assert.Equal(WrittenState.OnDisk, WrittenFiles.StateOf(StatePath));

        // Without a restart the second centre would share the first one's state instead of loading
        // and saving as a new launch.
        _run.Restart();
        // In place before the centre is built, because building it is what saves the state.
        using var refused = RefusedWrites.Refuse(StatePath);
        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules request reported");

        Assert.Contains(_run.Log.Lines(LogLevel.Warning), l => l.StartsWith($"File '{StatePath}' was not saved: ", StringComparison.Ordinal));
        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(StatePath));
        Assert.Equal(kept, File.ReadAllText(StatePath));
    }

    /// <summary>
    /// Limits on days and launches must be exceeded, not just reached: a limit of 2 fails on the
    /// second launch and passes on the third. IsNewVersion has to be equal. The entries of one
    /// condition must all hold. 2.0 is no whole number, so that rule has nothing left to test and
    /// is not offered. The last row is the largest long: adding it to a stored day would overflow,
    /// yet the answer must stay false.
    /// </summary>
    [Theory]
    [InlineData("{\"LaunchAfterUpdateCount\": 2}", 2, 0, false)]
    [InlineData("{\"LaunchAfterUpdateCount\": 2}", 3, 0, true)]
    [InlineData("{\"TimeAfterUpdate\": 3}", 2, 3, false)]
    [InlineData("{\"TimeAfterUpdate\": 3}", 2, 4, true)]
    [InlineData("{\"IsNewVersion\": 1, \"LaunchAfterLastShow\": 5}", 5, 0, false)]
    [InlineData("{\"IsNewVersion\": 1, \"LaunchAfterLastShow\": 5}", 6, 0, true)]
    [InlineData("{\"IsNewVersion\": 0, \"LaunchAfterLastShow\": 5}", 6, 0, false)]
    [InlineData("{\"LaunchAfterUpdateCount\": 2.0}", 9, 0, false)]
    [InlineData("{\"TimeAfterUpdate\": 9223372036854775807}", 2, 1, false)]
    public void Condition_TestsTheUsageState(string condition, int runs, double daysBetween, bool passes)
    {
        DeviceRun.Write(RulesPath, "{\"Update\":{\"whereToShow\":[\"game\"],\"conditions\":[" + condition + "]}}");

        var center = Launch(runs, daysBetween);

        int shown = 0;
        Assert.Equal(passes, center.TryShow("game", () => shown++));
        Assert.Equal(passes ? 1 : 0, shown);
        // "menu" is not among the rule's spots, so the answer is false even where the condition
        // holds.
        Assert.False(center.TryShow("menu", () => shown++));
    }

    /// <summary>A link at the rules' name leads to someone else's document: its rules are not the app's.</summary>
    [Fact]
    public void ALinkAtTheRulesName_IsNotReadThrough()
    {
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere.json");
        // As a plain file this rule passes on the sixth launch, as a row of
        // Condition_TestsTheUsageState shows; a false answer below therefore comes from the link.
        DeviceRun.Write(elsewhere, "{\"Update\":{\"whereToShow\":[\"game\"],\"conditions\":[{\"IsNewVersion\": 1, \"LaunchAfterLastShow\": 5}]}}");
        Directory.CreateDirectory(Utils.persistentDataPath);
        File.CreateSymbolicLink(RulesPath, elsewhere);

        var center = Launch(6);

        Assert.False(center.TryShow("game", () => { }));
    }

    [Fact]
    public void ChangeState_SwitchesTheRule_RestartsTheCounters_AndEndsPromptsForThisCentre()
    {
        DeviceRun.Write(RulesPath, DeviceRun.Fixture("RateRules.json"));
        // Three runs one day apart put the clock two days after the start.
        var center = Launch(3, daysBetween: 1);
        // Counts one opened content, which the change of rule has to bring back to 0.
        center.ShowContent();
        Assert.True(center.TryShow("game", () => { }));

        _clock.AddDays(2);
        center.ChangeState(UserActionType.Like);

        // What relates to the update stays: its day and its 3 launches. What relates to the last
        // prompt restarts: the day is 2 + 2 = 4 after the start, and launches and opened content
        // are 0. The version no longer counts as new.
        Assert.Equal(StateText("Like", StartDay, StartDay + 4, 3, 0, 0, 0), File.ReadAllText(StatePath));
        Assert.True(_run.Log.Contains("RateNotificationCenter.ChangeState: from: Update to: Like"));
        // Both spots are refused for the rest of this centre's life; the centre of the next run
        // may ask again.
        Assert.False(center.TryShow("launch", () => { }));
        Assert.False(center.TryShow("game", () => { }));

        _run.Restart();
        _clock.AddDays(61);
        var next = CreateSut("");
        Assert.Equal("Like", next.ActiveRuleString);
        // The rule in force is now Like, which in the fixture is offered at "launch" but not at
        // "game".
        Assert.False(next.TryShow("game", () => { }));
        Assert.True(next.TryShow("launch", () => { }));
        Assert.True(next.filteringEnabled);
    }

    /// <summary>
    /// A good file continues its counters: 7 launches plus this one make 8. An unknown rule, or one
    /// in the wrong case, silently gives the starting state. If only the state part is missing or
    /// malformed, the rule is kept, the counters start at 1 and an error is logged. A file that
    /// cannot be read as a whole loses both.
    /// </summary>
    [Theory]
    [InlineData("Like", "Like", 8, null)]
    [InlineData("None", "Update", 1, null)]
    [InlineData("like", "Update", 1, null)]
    [InlineData("missing state", "Like", 1, "RateNotificationCenter.LoadState: ")]
    [InlineData("state not an object", "Like", 1, "RateNotificationCenter.LoadState: ")]
    [InlineData("[1]", "Update", 1, "RateNotificationCenter.LoadState: Can't parce file")]
    [InlineData("", "Update", 1, "RateNotificationCenter.LoadState: Can't load file")]
    [InlineData("past the cap", "Update", 1, "RateNotificationCenter.LoadState: Can't load file")]
    public void LoadState_ReadsTheFilesRuleAndCounters_OrFallsBackToTheStart(string file, string rule, long launchesAfterShow, string? error)
    {
        var text = file switch
        {
            "missing state" => "{\"ruleType\":\"Like\"}",
            "state not an object" => "{\"ruleType\":\"Like\",\"state\":[7]}",
            "[1]" or "" => file,
            "past the cap" => StateText("Like", 5, 6, 7, 7, 2, 0) + new string(' ', 1 << 20),
            _ => StateText(file, 5, 6, 7, 7, 2, 0),
        };
        DeviceRun.Write(StatePath, text);

        var center = CreateSut("");

        Assert.Equal(rule, center.ActiveRuleString);
        // Building the centre already saved the state, so the file includes this launch.
        var saved = (Dictionary<string, object?>)Json.DeserializeObject(File.ReadAllText(StatePath))!["state"]!;
        Assert.Equal(launchesAfterShow, saved["LaunchAfterLastShow"]);
        var errors = _run.Log.Lines(LogLevel.Error).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
    }

    [Theory]
    [InlineData("Update", false)]
    [InlineData("Ignore", true)]
    [InlineData("Like", false)]
    [InlineData("NoFeedback", false)]
    [InlineData("Feedback", true)]
    public void LoadRules_SkipsAMalformedRule_AndKeepsLoadingTheRest(string active, bool passes)
    {
        DeviceRun.Write(RulesPath, DeviceRun.Fixture("RateRules.malformed.json"));
        // The state file chooses the rule in force, so each row asks about one rule of the same
        // malformed document.
        DeviceRun.Write(StatePath, StateText(active, StartDay, StartDay, 1, 1, 0, 0));

        var center = CreateSut("");

        Assert.Equal(passes, center.TryShow("game", () => { }));
        Assert.False(center.filteringEnabled);
        // The same three lines are expected in each row, because the whole document is parsed
        // whichever rule is in force.
        Assert.Equal(
            ["RateNotificationCenter.ParseRule: Can't find whereToShow tag", "RateNotificationCenter.ParseRule: Can't find whereToShow tag",
             "RateNotificationCenter.ParseRule: Can't find conditions"],
            _run.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void NewRules_ArriveForTheNextDecision_AndABadBodyKeepsTheLastGoodRules()
    {
        var rules = DeviceRun.Fixture("RateRules.json");
        _run.Server.Map(Route, Reply.Text(rules, "application/json") with { ETag = "\"r1\"" });
        // Nine launches since the last prompt are past the 4 that the Ignore rule asks for, so a
        // refusal is due to the rules not being there yet.
        DeviceRun.Write(StatePath, StateText("Ignore", StartDay, StartDay, 9, 9, 0, 0));

        var center = CreateSut();
        // Asking before the download ends settles the decision for this run, which the second
        // question below relies on.
        Assert.False(center.TryShow("game", () => { }));
        _run.RunUntil(() => !center.IsRequesting, "rules downloaded");
        Assert.Equal(rules, File.ReadAllText(RulesPath));
        // The decision of this run was made before the rules came.
        Assert.False(center.TryShow("game", () => { }));

        // The new ETag makes the bad body look like a newer document.
        _run.Server.Map(Route, Reply.Text("<html>portal</html>", "application/json") with { ETag = "\"r2\"" });
        _run.Restart();
        center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "bad rules reported");

        // These are the rules the first run saved, read from disk when this centre was built.
        Assert.True(center.TryShow("game", () => { }));
        Assert.Equal(rules, File.ReadAllText(RulesPath));
        Assert.Contains("RateNotificationCenter.LoadRules: Can't parce file", _run.Log.Lines(LogLevel.Error));
        // The first request has no ETag to send; the second sends that of the good rules.
        Assert.Equal([null, "\"r1\""], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
    }

    /// <summary>A rule the new document no longer has is out of force: the server withdrew its prompt.</summary>
    [Fact]
    public void InstalledRules_ReplaceTheOldOnes_SoAWithdrawnRuleNoLongerAsks()
    {
        var rules = DeviceRun.Fixture("RateRules.json");
        DeviceRun.Write(RulesPath, rules);
        DeviceRun.Write(StatePath, StateText("Ignore", StartDay, StartDay, 9, 9, 0, 0));
        // The searched text must match the fixture to the blank and line end; the check below
        // catches a replacement that found nothing.
        var withdrawn = rules.Replace("  \"Ignore\": { \"whereToShow\": [\"game\", \"launch\"], \"conditions\": [ { \"LaunchAfterLastShow\": 4 } ] },\n", "");
        Assert.NotEqual(rules, withdrawn);
        _run.Server.Map(Route, Reply.Text(withdrawn, "application/json") with { ETag = "\"r2\"" });

        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules downloaded");

        Assert.Equal(withdrawn, File.ReadAllText(RulesPath));
        // The first question of this run comes after the download, so it is decided by the new
        // rules. Had the old ones been merged in, Ignore would still pass with its 9 launches.
        Assert.False(center.TryShow("game", () => Assert.Fail("the rule in force was withdrawn")));
    }

    /// <summary>
    /// Each reply is the good fixture with one thing spoiled, apart from the portal's page. The
    /// searched texts have to match the fixture letter for letter, or a row would send good rules.
    /// </summary>
    public static TheoryData<string, Reply> RefusedRules => new()
    {
        { "a portal's page", Reply.Text("<html>portal</html>", "application/json") },
        // Good rules padded with blanks: some kilobytes on the wire, past the cap once inflated.
        { "inflates past the cap", Reply.GzipBomb(DeviceRun.Fixture("RateRules.json"), Kelm.Service.CheckedDownload.DefaultMaxBytes) },
        // Damaged in transit yet still a JSON object: taken with its ETag, it would be answered 304 until the server changed.
        { "a rule's conditions damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"Ignore\": { \"whereToShow\": [\"game\", \"launch\"], \"conditions\"", "\"Ignore\": { \"whereToShow\": [\"game\", \"launch\"], \"c?ndttions\""), "application/json") },
        { "a rule's spots damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("[\"launch\"]", "[\"launch\", 3]"), "application/json") },
        { "filtering damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"filtering\": true", "\"filtering\": \"tr?e\""), "application/json") },
        // Damaged in a name: a reader that skipped names it does not know would install what is left.
        { "a rule's name damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"Like\":", "\"L?ke\":"), "application/json") },
        { "a condition's name damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"LaunchAfterLastShow\": 4", "\"LaunchAfterLastSh?w\": 4"), "application/json") },
        { "a spot's name damaged", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("[\"launch\"]", "[\"la?nch\"]"), "application/json") },
        // A value the reader drops as no whole number: the rule would be installed looser, or with no condition at all.
        { "a condition's value a real", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"LaunchAfterLastShow\": 4", "\"LaunchAfterLastShow\": 4.0"), "application/json") },
        { "a condition's value a string", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("\"LaunchAfterLastShow\": 4", "\"LaunchAfterLastShow\": \"4\""), "application/json") },
        // A condition that is no object, or one that tests nothing: the rule would be installed with no condition, never offered.
        { "a condition a number", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("[ { \"LaunchAfterLastShow\": 4 } ]", "[ 3 ]"), "application/json") },
        { "a condition null", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("[ { \"LaunchAfterLastShow\": 4 } ]", "[ null ]"), "application/json") },
        { "a condition empty", Reply.Text(DeviceRun.Fixture("RateRules.json").Replace("[ { \"LaunchAfterLastShow\": 4 } ]", "[ {} ]"), "application/json") },
    };

    [Theory]
    [MemberData(nameof(RefusedRules))]
    public void RulesThatDoNotReadOrArePastTheCap_LeaveTheLastGoodRules(string _, Reply reply)
    {
        var rules = DeviceRun.Fixture("RateRules.json");
        DeviceRun.Write(RulesPath, rules);
        // Each reply gets an ETag here, so a refused body arrives with one just as an accepted
        // body would.
        _run.Server.Map(Route, reply with { ETag = "\"r2\"" });

        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules answered");

        // A refused body is not asked for again within the run.
        Assert.Single(_run.Server.RequestsTo(Route));
        Assert.Equal(rules, File.ReadAllText(RulesPath));
    }

    /// <summary>
    /// A folder at the rules' path, the staged copy's or its ETag's, is someone's and left as it is, all it holds too: the
    /// download fails before it is asked, and says so once.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".download")]
    [InlineData(".download.etag")]
    public void AFolderAtTheRulesOrTheStagedCopysPath_IsLeftWhole_AndFailsTheDownloadWithOneWarning(string suffix)
    {
        // An empty suffix puts the folder at the path of the rules themselves.
        var blocked = RulesPath + suffix;
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        // A file two levels down, so that clearing the folder would show even if the folder were
        // made again.
        File.WriteAllText(Path.Combine(blocked, "inside", "theirs"), "kept");
        var rules = DeviceRun.Fixture("RateRules.json");
        // The server would answer with good rules, so the absence of a request is the centre's own
        // decision.
        _run.Server.Map(Route, Reply.Text(rules, "application/json") with { ETag = "\"r1\"" });

        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules answered");

        Assert.Empty(_run.Server.RequestsTo(Route));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside", "theirs")));
        Assert.Single(_run.Log.Lines(LogLevel.Warning), l => l.Contains(blocked, StringComparison.Ordinal));
        // With an empty suffix that path is the folder itself, so the check has meaning only for
        // the staged copy and its ETag.
        if (suffix.Length > 0) Assert.False(File.Exists(RulesPath));
    }

    /// <summary>Rules on disk that do not parse, installed with their ETag by an older build, are asked for whole again.</summary>
    [Fact]
    public void InstalledRulesThatDoNotParse_AreRequestedWithoutTheirETag()
    {
        // Renames "conditions" in every rule that has it; the text is still JSON but no longer a
        // readable set of rules.
        var damaged = DeviceRun.Fixture("RateRules.json").Replace("\"conditions\"", "\"c?ndttions\"");
        DeviceRun.Write(RulesPath, damaged);
        // The staged copy and its ETag complete the picture of a finished download, the case in
        // which the ETag would normally be sent.
        DeviceRun.Write(RulesPath + ".download", damaged);
        DeviceRun.Write(RulesPath + ".download" + Kelm.Network.DownloadFile.EtagExtension, "\"r1\"");
        var rules = DeviceRun.Fixture("RateRules.json");
        _run.Server.Map(Route, Reply.Text(rules, "application/json") with { ETag = "\"r2\"" });

        var center = CreateSut();
        _run.RunUntil(() => !center.IsRequesting, "rules answered");

        // A single request without the header. Sending "r1" could bring the answer 304, and the
        // damaged rules would stay.
        Assert.Equal([null], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
        Assert.Equal(rules, File.ReadAllText(RulesPath));
    }

    [Fact]
    public void TwoCentresInOneRun_CountOneLaunch_AndShareTheAnswer()
    {
        // Counters that differ from the starting state, and IsNewVersion at 0.
        DeviceRun.Write(StatePath, StateText("Update", StartDay, StartDay, 4, 4, 0, 0));
        var game = CreateSut("");
        var alerts = CreateSut("");

        game.ChangeState(UserActionType.Like);
        // Called on the other centre: its count must land on the state that game has just changed,
        // not on a copy of the older one.
        alerts.ShowContent();
        var third = CreateSut("");

        Assert.Equal("Like", alerts.ActiveRuleString);
        // Three centres were built, yet the launches after the update stand at 1, and those after
        // the last prompt stay at 0 although the third centre came after the change. The 1 for
        // opened content comes from alerts.
        Assert.Equal(StateText("Like", StartDay, StartDay, 1, 0, 1, 0), File.ReadAllText(StatePath));
        Assert.Equal("Like", third.ActiveRuleString);
    }

    /// <summary>A state the device cannot write is no saved answer: the failure is said.</summary>
    [Fact]
    public void AStateThatCannotBeSaved_IsLoggedAsAnError()
    {
        // A folder that is not empty takes the place of the state file, so no file can be written
        // there.
        Directory.CreateDirectory(Path.Combine(StatePath, "inside"));
        var center = CreateSut("");

        center.ChangeState(UserActionType.Like);

        Assert.Contains("RateNotificationCenter.SaveState: Can't save state", _run.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void NoServerAddress_IsAFailedRulesRequest()
    {
        // The base address is empty while the app id is given, so a request is due but has nowhere
        // to go. It must still end, or the wait below would not.
        var center = new RateNotificationCenter("marbloom-google", "", _clock);
        _run.RunUntil(() => !center.IsRequesting, "rules request reported");

        Assert.Contains("RateNotificationCenter.RequestNewRules: can't load new rules", _run.Log.Lines(LogLevel.Error));
        // The state is saved regardless of how the rules request ends.
        Assert.True(File.Exists(StatePath));
    }
}
