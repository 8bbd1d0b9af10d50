/*
 * Checks LocalizationExperimentMapper, which reads text experiments from a local JSON document,
 * picks one variant per experiment and supplies its texts to the localization tables. The chosen
 * index is kept in the preferences under "TextExperiment" plus the experiment's name, so it
 * outlives a restart. Tests write the document, tables and stored draws first and construct the
 * mapper afterwards, because construction reads the local copy. A loopback server then answers the
 * download, whose outcome shows once frames have run. Comparing the shared random state before and
 * after tells whether a draw took place.
 */
using Kelm.Metrics;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Localization;

/// <summary>Text experiments from a document in the persistent folder, with the draw kept in the preferences.</summary>
public sealed class ExperimentTests : IDisposable
{
    /// <summary>
    /// Index 0 is "short" and index 1 is "long" for both tags. The long SeeAll has only a Spanish
    /// text, so in English or German it has none, which the tests use for the case of a missing
    /// text.
    /// </summary>
    const string Buttons = """
        [ { "experiment": "buttons", "tags": {
              "GetApp":  [ { "en": "Get", "de": "Holen", "identifier": "short" }, { "en": "Get it now", "identifier": "long" } ],
              "SeeAll":  [ { "en": "All", "identifier": "short" }, { "es": "Ver todo", "identifier": "long" } ] } } ]
        """;

    readonly RestartableHost _run = new("experiments");
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly List<string> _events = new();

    public ExperimentTests() => StartRun();

    public void Dispose()
    {
        _server.Dispose();
        _run.Dispose();
    }

    string Url => _server.Url("/text-experiment.json");

    /// <summary>
    /// Needed again after each restart of the host, because the recorder and the language belong to
    /// the run. The event list is a field of the test and goes on growing across restarts.
    /// </summary>
    void StartRun()
    {
        Dispatcher.Instance!.Ensure();
        Analytics.Instance!.AddAnalytics(new EventRecorder(_events));
        // The global prefix is required: inside this namespace, plain Localization would mean the
        // namespace and not the class.
        global::Localization.activeLanguage = "en_GB";
    }

    /// <summary>Keeps the labelled events the analytics facade hands its back ends, as "category/action/label".</summary>
    sealed class EventRecorder(List<string> events) : IAnalyticsComponent
    {
        public AnalyticsComponentType ComponentType => AnalyticsComponentType.Debug;
        public void LogEvent(string c, string a, bool s) { }
        /// <summary>
        /// Only the overload with a label and no value records. The others stay empty, so other
        /// kinds of events cannot upset the exact comparisons of the list.
        /// </summary>
        public void LogEvent(string c, string a, string? l, bool s) => events.Add($"{c}/{a}/{l}");
        public void LogEvent(string c, string a, string? l, long v, bool s) { }
        public void LogEvent(string c, Dictionary<string, string>? p) { }
        public void LogEventBegin(string c, Dictionary<string, string>? p) { }
        public void LogEventEnd(string c, Dictionary<string, string>? p) { }
        public void LogError(Exception e, bool f) { }
        public void LogError(string m, bool f) { }
        public void LogScreen(string n) { }
        public void OnPause(bool p) { }
        public void OnQuit() { }
    }

    /// <summary>
    /// Replaces the local copy directly, without a tag file, so it must run before the mapper that
    /// is to read it is constructed.
    /// </summary>
    static void Document(string json) => File.WriteAllText(LocalizationExperimentMapper.LocalFilePath, json);

    /// <summary>
    /// Writes a string table such as "en_main" below the run's resource folder. The root is
    /// assigned again after the write, so that lookups made from then on find the new table.
    /// </summary>
    void Table(string name, string text)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_run.Root, "Resources", "Localization")).FullName;
        File.WriteAllText(Path.Combine(folder, name + ".strings"), text);
        Resources.Root = Resources.Root;
    }

    /// <summary>
    /// A tuple compares by value, so two snapshots are equal only when all four parts of the
    /// generator's state are unchanged.
    /// </summary>
    static (uint, uint, uint, uint) RandomState => EngineRandomStatic.Shared.State;

    [Fact]
    public void Variant_IsDrawnOncePerDevice_AndEveryKeyFollowsIt()
    {
        Document(Buttons);
        var mapper = new LocalizationExperimentMapper(Url);
        Assert.True(mapper.MapTag("GetApp", out var first));
        // The draw may be either variant, so the expected texts are worked out from the stored
        // index: 0 gives "Get" and "All", 1 gives "Get it now" and no text for SeeAll.
        int index = Preferences.GetInt("TextExperimentbuttons", -1);
        Assert.Equal(index == 0 ? "Get" : "Get it now", first);
        Assert.Equal(new[] { $"TextExperiment/buttons/{(index == 0 ? "short" : "long")}" }, _events);
        Assert.Equal(new[] { "GetApp=" + first, "SeeAll=" + (index == 0 ? "All" : "") }, mapper.AllKeys.Select(p => p.Key + "=" + p.Value));
        Assert.Single(_events);

        _run.Restart();
        StartRun();
        // After the restart the stored index is used, so the random state must not move. The event
        // is sent again for the new run, which brings the list to two entries.
        var before = RandomState;
        var again = new LocalizationExperimentMapper(Url);
        Assert.True(again.MapTag("GetApp", out var later));
        Assert.Equal(first, later);
        Assert.Equal(before, RandomState);
        Assert.Equal(2, _events.Count);
        Assert.False(again.MapTag("Loading", out _));
        Assert.False(again.MapTag("", out _));
    }

    [Fact]
    public void StoredIndexOutsideTheVariants_IsDrawnAgain()
    {
        // Two variants allow the indexes 0 and 1. A stored 2, as a longer earlier document could
        // leave, must be replaced by a new draw and not used as an index.
        Preferences.SetInt("TextExperimentbuttons", 2);
        Document(Buttons);
        var before = RandomState;
        new LocalizationExperimentMapper(Url).MapTag("GetApp", out _);
        Assert.NotEqual(before, RandomState);
        Assert.InRange(Preferences.GetInt("TextExperimentbuttons", -1), 0, 1);
    }

    [Fact]
    public void Texts_FollowTheShortCode_ThenEnglish_AndTablesTakeThemWhenTheMapperIsSet()
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        global::Localization.activeLanguage = "de_DE";
        Table("de_main", "\"SeeAll\" = \"Alle ansehen\"; \"Loading\" = \"Lädt\";");
        // This lookup loads the German table before any mapper is set, so the checks below also
        // prove that setting one changes a table already in use.
        Assert.Equal("Lädt", global::Localization.Localize("Loading"));

        Document(Buttons);
        var mapper = new LocalizationExperimentMapper(Url);
        // With variant 1 and German, GetApp has no "de" text and falls back to English. SeeAll has
        // neither, so its value is null and the table's "Alle ansehen" stays.
        Assert.Equal(new[] { "GetApp=Get it now", "SeeAll=" }, mapper.AllKeys.Select(p => p.Key + "=" + (p.Value ?? "")));
        Assert.Null(mapper.AllKeys.Last().Value);

        global::Localization.LocalizationMapper = mapper;
        Assert.Equal("Get it now", global::Localization.Localize("GetApp"));
        Assert.Equal("Alle ansehen", global::Localization.Localize("SeeAll"));
        Assert.Equal("Lädt", global::Localization.Localize("Loading"));

        // The index is changed before a new mapper is constructed. For de_AT the short code "de"
        // finds "Holen", and SeeAll, which has no German text, falls back to the English "All".
        Preferences.SetInt("TextExperimentbuttons", 0);
        global::Localization.LocalizationMapper = new LocalizationExperimentMapper(Url);
        global::Localization.activeLanguage = "de_AT";
        Assert.Equal("Holen", global::Localization.Localize("GetApp"));
        Assert.Equal("All", global::Localization.Localize("SeeAll"));
    }

    [Fact]
    public void KeysWithoutTexts_AreAddedWithoutText()
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        Table("en_main", "\"Loading\" = \"Loading\";");
        Document(Buttons);
        global::Localization.LocalizationMapper = new LocalizationExperimentMapper(Url);
        // A key that an experiment lists without a usable text gives null, whereas a key unknown
        // to both table and experiments gives the key itself.
        Assert.Null(global::Localization.Localize("SeeAll"));
    }

    [Fact]
    public void KeyInTwoExperiments_IsListedOnceWithTheFirstExperimentsText_AndOnlyThatOneDraws()
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        Table("en_main", "\"Loading\" = \"Loading\";");
        Document("""
            [ { "experiment": "buttons", "tags": { "GetApp": [ {"en": "Get"}, {"en": "Get it now", "identifier": "long"} ] } },
              { "experiment": "late", "tags": { "GetApp": [ {"en": "Later"} ] } } ]
            """);
        var mapper = new LocalizationExperimentMapper(Url);

        // Both experiments hold GetApp and the first one wins. The second has no other key, so it
        // is never consulted: it sends no event and stores no draw.
        Assert.Equal(new[] { "GetApp=Get it now" }, mapper.AllKeys.Select(p => p.Key + "=" + p.Value));
        Assert.True(mapper.MapTag("GetApp", out var mapped));
        global::Localization.LocalizationMapper = mapper;
        Assert.Equal(mapped, global::Localization.Localize("GetApp"));
        Assert.Equal(new[] { "TextExperiment/buttons/long" }, _events);
        Assert.False(Preferences.HasKey("TextExperimentlate"));
    }

    [Fact]
    public void ALaterExperimentOfAListedName_IsDroppedWithALine_AndTheFirstKeepsItsDraw()
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        Document("""
            [ { "experiment": "buttons", "tags": { "GetApp": [ {"en": "Get"}, {"en": "Get it now"} ] } },
              { "experiment": "buttons", "tags": { "SeeAll": [ {"en": "All"}, {"en": "See all"}, {"en": "Everything"} ] } } ]
            """);
        // The stored 1 would be valid for either entry. The unchanged random state and index show
        // that the later entry, with its three variants, did not cause a new draw.
        var before = RandomState;
        var mapper = new LocalizationExperimentMapper(Url);

        Assert.Equal(new[] { "GetApp=Get it now" }, mapper.AllKeys.Select(p => p.Key + "=" + p.Value));
        Assert.False(mapper.MapTag("SeeAll", out _));
        Assert.Contains("LocalizationExperimentMapper: the document lists the experiment buttons again; the later one is dropped", _run.Host.Log.Lines(LogLevel.Error));
        Assert.Equal((1, before), (Preferences.GetInt("TextExperimentbuttons", -1), RandomState));
    }

    [Fact]
    public void MalformedExperiments_AreDropped_AndEmptyVariantListsDrawNothing()
    {
        // One entry for each kind of damage: variant lists of 2 and 3, no name, tags that are not
        // a list, empty lists, a text that is a number, and an entry that is not an object. The
        // last two must not cost the experiment "kept" its good text.
        Document("""
            [ { "experiment": "uneven", "tags": { "A": [ {"en": "1"}, {"en": "2"} ], "B": [ {"en": "1"}, {"en": "2"}, {"en": "3"} ] } },
              { "tags": { "C": [ {"en": "nameless"} ] } },
              { "experiment": "wrong", "tags": { "D": "not a list" } },
              { "experiment": "empty", "tags": { "E": [], "F": [] } },
              { "experiment": "kept", "tags": { "G": [ {"en": "kept", "fr": 3} ] } },
              "not an object" ]
            """);
        var before = RandomState;
        var mapper = new LocalizationExperimentMapper(Url);

        Assert.Contains("LocalizationExperimentCell error: all tags for experiment uneven  must have same options list size!", _run.Host.Log.Lines(LogLevel.Error));
        Assert.Single(_run.Host.Log.Lines(LogLevel.Exception));
        // Empty lists still list their keys, without text, but MapTag answers false for them and
        // no index is stored. For "kept", which has no identifier, the event label is the index 0.
        Assert.Equal(new[] { "E=", "F=", "G=kept" }, mapper.AllKeys.Select(p => p.Key + "=" + p.Value));
        Assert.False(mapper.MapTag("A", out _));
        Assert.False(mapper.MapTag("C", out _));
        Assert.False(mapper.MapTag("E", out var none));
        Assert.Null(none);
        Assert.False(Preferences.HasKey("TextExperimentempty"));
        Assert.Equal(new[] { "TextExperiment/kept/0" }, _events);
        Assert.NotEqual(before, RandomState); // only the one real experiment drew
    }

    [Fact]
    public void ALocalCopyThatDoesNotRead_GoesWithItsTag_AndIsAskedForWhole()
    {
        _server.Map("/text-experiment.json", Reply.Text(Buttons, "application/json") with { ETag = "\"v2\"" });
        // The first ten characters are broken JSON. If the old tag were still sent, an answer of
        // "not modified" would leave the mapper with no readable document, so the request must
        // carry no If-None-Match.
        Document(Buttons[..10]);
        File.WriteAllText(LocalizationExperimentMapper.LocalFilePath + ".etag", "\"v1\"");

        var mapper = new LocalizationExperimentMapper(Url);
        int updates = 0;
        mapper.OnMappingUpdated += () => updates++;
        _run.Host.RunUntilWithIo(() => _server.RequestsTo("/text-experiment.json").Count == 1 && updates == 1, "the whole download");

        Assert.Null(_server.RequestsTo("/text-experiment.json")[0].Header("If-None-Match"));
    }

    [Fact]
    public void Downloads_ReplaceTheExperiments_AndCachedTablesFollow()
    {
        _server.Map("/text-experiment.json", Reply.Text(Buttons, "application/json") with { ETag = "\"v1\"" });
        // The local text differs from the served one, so "Grab it" proves that the local copy was
        // used first and "Get it now" that the download replaced it.
        Document(Buttons.Replace("Get it now", "Grab it"));
        Preferences.SetInt("TextExperimentbuttons", 1);
        var mapper = new LocalizationExperimentMapper(Url);
        int updates = 0;
        mapper.OnMappingUpdated += () => updates++;
        global::Localization.LocalizationMapper = mapper;
        // The table's own "Get" differs from both experiment texts, so neither result below can
        // come from the table.
        Table("en_main", "\"GetApp\" = \"Get\";");
        Assert.Equal("Grab it", global::Localization.Localize("GetApp"));

        _run.Host.RunUntilWithIo(() => updates == 1, "experiments downloaded");
        Assert.Equal("Get it now", global::Localization.Localize("GetApp"));

        // Not modified: the copy on disk stands and nothing is read again.
        var again = new LocalizationExperimentMapper(Url);
        int againUpdates = 0;
        again.OnMappingUpdated += () => againUpdates++;
        _run.Host.RunUntilWithIo(() => _server.RequestsTo("/text-experiment.json").Count == 2, "second request");
        _run.Host.RunFrames(5);
        Assert.Equal(0, againUpdates);
        // The second request sends the tag saved with the first download, which is what lets the
        // server answer without a body.
        Assert.Equal("\"v1\"", _server.RequestsTo("/text-experiment.json")[1].Header("If-None-Match"));

        // A new body that is no list is logged, and the experiments read before stay.
        _server.Map("/text-experiment.json", Reply.Text("{ \"not\": \"a list\" }", "application/json") with { ETag = "\"v2\"" });
        var third = new LocalizationExperimentMapper(Url);
        _run.Host.RunUntilWithIo(() => _run.Host.Log.Lines(LogLevel.Error).Contains("LocalizationExperimentMapper: error parsing json file"), "bad document read");
        Assert.True(third.MapTag("GetApp", out var kept));
        Assert.Equal("Get it now", kept);
        // The later mappers' downloads do not raise the update event of the first one.
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// Experiments(2) gives e0 with the tag K0 and e1 with the tag K1, two variants each. The
    /// doubled dollar sign makes only double braces insert values, so the single braces stay JSON.
    /// </summary>
    static string Experiments(int count) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $$"""{ "experiment": "e{{i}}", "tags": { "K{{i}}": [ {"en": "a"}, {"en": "b"} ] } }""")) + "]";

    [Fact]
    public void ADocumentBringsAtMost64Experiments_AndAPassOverThemSavesThePreferencesOnce()
    {
        Table("en_main", "\"Loading\" = \"Loading\";");
        Document(Experiments(200));
        int saves = 0;
        // The watcher starts before the mapper exists, so no save can be missed. Its handler runs
        // on another thread, hence the interlocked counter and the volatile reads.
        using var watch = new FileSystemWatcher(AppFolders.PersistentData, Preferences.FileName) { EnableRaisingEvents = true, InternalBufferSize = 64 * 1024 };
        watch.Renamed += (_, _) => Interlocked.Increment(ref saves);

        var mapper = new LocalizationExperimentMapper(Url);
        global::Localization.LocalizationMapper = mapper;
        // One lookup fills the table from all the experiments, which draws for each of the 64 kept
        // ones, K0 to K63. The text may be either variant, as the draw is random.
        Assert.Contains(global::Localization.Localize("K63"), new[] { "a", "b" });
        Assert.Equal("K64", global::Localization.Localize("K64")); // not in the table: the key itself
        Assert.Equal(64, Preferences.KeysStartingWith("TextExperiment").Count);
        Assert.Contains("LocalizationExperimentMapper: the document lists more than 64 experiments; the rest are dropped", _run.Host.Log.Lines(LogLevel.Error));

        // The watcher tells on its own thread, late on a loaded machine: the save is waited for, a second one given a while.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref saves) > 0, HeadlessHost.IoBudget), "the store was never saved");
        Thread.Sleep(500);
        Assert.Equal(1, Volatile.Read(ref saves)); // an atomic save renames its temporary file over the store once
        // The last of the 64 is in the file, so the single save came after all the draws and not
        // after the first.
        Assert.Contains("TextExperimente63", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void DrawsOfExperimentsNoLongerListed_AreDropped_AndThoseListedKept()
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        Preferences.SetInt("TextExperimentretired", 0);
        Preferences.SetInt("Unrelated", 3);
        // Saving first puts the retired draw on disk; only then does its absence from the file
        // later prove that the mapper saved the removal itself.
        Preferences.Save();
        Document(Buttons);

        var mapper = new LocalizationExperimentMapper(Url);

        // Only keys with the experiment prefix are cleaned up, so the unrelated preference keeps
        // its value.
        Assert.Equal(["TextExperimentbuttons"], Preferences.KeysStartingWith("TextExperiment"));
        Assert.Equal(3, Preferences.GetInt("Unrelated"));
        var saved = File.ReadAllText(Preferences.FilePath);
        Assert.DoesNotContain("TextExperimentretired", saved);
        Assert.Contains("TextExperimentbuttons", saved);
        Assert.True(mapper.MapTag("GetApp", out var text));
        Assert.Equal("Get it now", text);
    }

    /// <summary>An experiment the document still names keeps its draw when its entry does not read (damaged, or of a later form).</summary>
    [Theory]
    [InlineData("""{ "experiment": "buttons", "tags": { "GetApp": [ {"en": "a"} ], "SeeAll": [ {"en": "a"}, {"en": "b"} ] } }""")]
    [InlineData("""{ "experiment": "buttons", "tags": { "GetApp": "not a list" } }""")]
    [InlineData("""{ "experiment": "buttons", "tagz": { } }""")]
    public void ADrawOfAListedExperimentWhoseEntryDoesNotRead_IsKept(string entry)
    {
        Preferences.SetInt("TextExperimentbuttons", 1);
        Preferences.SetInt("TextExperimentretired", 0);
        Preferences.Save();
        // The second entry is good, so the document as a whole reads and cleaning up takes place.
        // "retired" is not named and loses its draw; "buttons" is named and keeps its 1, though
        // none of its tags can be used.
        Document("[ " + entry + """, { "experiment": "kept", "tags": { "G": [ {"en": "kept"} ] } } ]""");

        var mapper = new LocalizationExperimentMapper(Url);

        Assert.Equal(["G"], mapper.AllKeys.Select(k => k.Key));
        // Sorted before comparing, so the test does not depend on the order in which the
        // preferences return their keys.
        Assert.Equal(["TextExperimentbuttons", "TextExperimentkept"], Preferences.KeysStartingWith("TextExperiment").Order(StringComparer.Ordinal));
        Assert.Equal(1, Preferences.GetInt("TextExperimentbuttons", -1));
    }

    [Fact]
    public void LocalCopyPastTheCap_IsNotRead()
    {
        // A good list padded with blanks: a reader would take it, were it read whole.
        Document(Buttons + new string(' ', (int)LocalizationExperimentMapper.MaxBytes));

        Assert.Empty(new LocalizationExperimentMapper(Url).AllKeys);
        Assert.True(_run.Host.Log.Contains("is larger than"));
    }

    /// <summary>
    /// The inflated body holds "Grab it" in place of "Get it now", so taking it by mistake would
    /// change the local file and fail the comparison.
    /// </summary>
    public static TheoryData<string, Reply> RefusedBodies => new()
    {
        { "no list", Reply.Text("{ \"not\": \"a list\" }", "application/json") },
        { "cut short", Reply.Text("[ { \"experiment\": \"buttons\", \"tags\": ", "application/json") },
        // A good list padded with blanks: some kilobytes on the wire, past the cap once inflated.
        { "inflates past the cap", Reply.GzipBomb(Buttons.Replace("Get it now", "Grab it"), LocalizationExperimentMapper.MaxBytes) },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void Download_ThatIsNoListOrPastTheCap_LeavesTheLocalCopyAndItsTag(string _, Reply reply)
    {
        Document(Buttons);
        File.WriteAllText(LocalizationExperimentMapper.LocalFilePath + ".etag", "\"v1\"");
        _server.Map("/text-experiment.json", reply with { ETag = "\"v2\"" });

        var mapper = new LocalizationExperimentMapper(Url);
        // A file named by a GUID in the temporary folder marks a download still in progress. Once
        // the request has arrived and no such file is left, the answer has been dealt with.
        bool TemporaryFiles() => Directory.GetFiles(AppFolders.TemporaryCache).Any(f => Guid.TryParse(Path.GetFileName(f), out Guid _));
        _run.Host.RunUntilWithIo(() => _server.RequestsTo("/text-experiment.json").Count == 1 && !TemporaryFiles(), "answer decided");
        _run.Host.RunFrames(3);
        // A new run has only the disk to read from, so it shows what the refused download left
        // behind.
        _run.Restart();
        StartRun();
        var next = new LocalizationExperimentMapper(Url);

        Assert.Equal(Buttons, File.ReadAllText(LocalizationExperimentMapper.LocalFilePath));
        // The tag must stay with the body it belongs to. Were "v2" stored beside the old copy,
        // later requests could be answered "not modified" for a document that was never kept.
        Assert.Equal("\"v1\"", File.ReadAllText(LocalizationExperimentMapper.LocalFilePath + ".etag"));
        Assert.Equal(["GetApp", "SeeAll"], next.AllKeys.Select(k => k.Key));
        // Keeps the mapper reachable up to here, so that garbage collection cannot remove it while
        // its download is being decided.
        GC.KeepAlive(mapper);
    }
}
