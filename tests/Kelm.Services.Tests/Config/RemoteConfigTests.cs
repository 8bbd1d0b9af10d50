/*
 * Exercises the remote configuration against real files and a local test server: which document is
 * read, when a download replaces it, how one variant per key is drawn and remembered, and how
 * links force a variant. A test writes the seed or the local copy, maps the server's reply, and
 * then asks its first question; the asking reads the file and starts the download, so files and
 * replies must be in place before it. Settled waits for that download to end. Restart begins a new
 * run with files, preferences and the server's request list kept, and with recorded events and
 * fetch subscribers gone.
 */
using System.Globalization;
using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Config;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// The path under which the server answers the configuration request; its request list is read
    /// by the same path.
    /// </summary>
    const string Route = "/kelm-config/marbloom-google";
    /// <summary>
    /// Owns the server, the log, the frames and the folders of one simulated device. xUnit makes a
    /// new instance for each test, so each starts on its own.
    /// </summary>
    readonly DeviceRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The copy a run reads first and a download replaces. The seed has the same file name but lies
    /// in the streaming assets folder.
    /// </summary>
    static string LocalPath => Path.Combine(AppFolders.PersistentData, "remote_config.json");

    /// <summary>A document with one key whose variants' values are given as JSON fragments.</summary>
    static string Doc(string key, string version, params string[] values) =>
        "{\"" + key + "\":{\"version\":\"" + version + "\",\"variants\":[" +
        string.Join(",", values.Select(v => "{\"variant_value\":" + v + "}")) + "]}}";

    /// <summary>
    /// Runs frames until the request has been reported, so whatever the download changed, or failed
    /// to change, is visible afterwards. Touching Instance here starts the configuration if nothing
    /// has yet.
    /// </summary>
    RemoteConfig Settled()
    {
        var config = RemoteConfig.Instance!;
        _run.RunUntil(() => !config.IsRequesting, "configuration request reported");
        return config;
    }

    /// <summary>A device culture that writes "1,5" for one and a half, for the length of a test.</summary>
    sealed class DecimalCommaCulture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch and Dispose can put it back.
        /// </summary>
        readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public DecimalCommaCulture() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }

    /// <summary>
    /// Counts the reports of a draw for one key in this run. Zero means the answer came from a
    /// stored or forced index and nothing was drawn.
    /// </summary>
    static int FlurryEvents(string key) => FlurryAgent.Recorded.Count(c => c.EventId == "RemoteConfig - " + key);

    [Fact]
    public void FirstQuestion_ReadsTheSeedThenTheDownload_AndTheNextRunRevalidatesByETag()
    {
        // Different values tell the sources apart: 7 is the seed, 9 the download.
        DeviceRun.Write(Path.Combine(AppFolders.StreamingAssets, "remote_config.json"), Doc("panel", "1", "7"));
        _run.Server.Map(Route, Reply.Text(Doc("panel", "1", "9"), "application/json") with { ETag = "\"c2\"" });
        int fetched = 0;
        RemoteConfig.OnFetchComplete += () => fetched++;

        // The answer is given from the seed without waiting for the server, and reading it already
        // raises the event once. The second raise comes with the download.
        Assert.Equal(7, RemoteConfig.Instance!.GetValue<int>("panel"));
        Assert.Equal(1, fetched);
        var config = Settled();
        Assert.Equal(2, fetched);
        Assert.Equal(9, config.GetValue<int>("panel"));
        Assert.True(_run.Log.Contains("RemoteConfig: file loaded!"));

        _run.Restart();
        fetched = 0;
        // Subscribed anew because the restart drops the earlier subscriber; otherwise one raise
        // would count twice.
        RemoteConfig.OnFetchComplete += () => fetched++;
        Assert.Equal(9, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();
        // A 304 raises nothing beyond the read of the local copy.
        Assert.Equal(1, fetched);
        // The first run had no ETag to offer. The second sends back the one stored with the
        // download, quotes included, as the header requires.
        Assert.Equal([null, "\"c2\""], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
    }

    [Fact]
    public void ThrowingFetchSubscriber_IsLogged_AndNeitherTheAnswerNorTheOthersNorTheDownloadAreLost()
    {
        DeviceRun.Write(LocalPath, Doc("panel", "1", "7"));
        _run.Server.Map(Route, Reply.Text(Doc("panel", "1", "9"), "application/json") with { ETag = "\"c2\"" });
        int fetched = 0;
        // Subscribed ahead of the counter on purpose: an ordinary invocation of the event would
        // end at this exception and the counter would miss both raises.
        RemoteConfig.OnFetchComplete += () => throw new InvalidOperationException("subscriber broke");
        RemoteConfig.OnFetchComplete += () => fetched++;

        Assert.Equal(7, RemoteConfig.Instance!.GetValue<int>("panel"));
        Assert.Equal(1, fetched);
        var config = Settled();

        Assert.Single(_run.Server.RequestsTo(Route));
        Assert.Equal(2, fetched);
        Assert.Equal(9, config.GetValue<int>("panel"));
        // Two lines, one for the read of the local copy and one for the download.
        Assert.Equal(2, _run.Log.Lines(LogLevel.Error).Count(l => l == "RemoteConfig.OnFetchComplete: subscriber broke"));
    }

    /// <summary>
    /// Replies that arrive with status 200 and a JSON content type, so that what they hold is the
    /// one ground for refusing them. The name is used in the test to tell which error to expect.
    /// </summary>
    public static TheoryData<string, Reply> RefusedBodies => new()
    {
        { "a list", Reply.Text("[1, 2]", "application/json") },
        { "a portal's page", Reply.Text("<html><body>Sign in to the network</body></html>", "application/json") },
        { "cut short", Reply.Text("{\"panel\": {\"variants\": [", "application/json") },
        { "empty", Reply.Text("", "application/json") },
        // A good document padded with blanks: some kilobytes on the wire, past the cap once inflated.
        { "inflates past the cap", Reply.GzipBomb(Doc("panel", "1", "9"), Kelm.Service.CheckedDownload.DefaultMaxBytes) },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void Download_NotAJsonObjectOrPastTheCap_NeverReplacesTheLocalCopy(string name, Reply reply)
    {
        var good = Doc("panel", "1", "7");
        DeviceRun.Write(LocalPath, good);
        _run.Server.Map(Route, reply with { ETag = "\"bad\"" });
        int fetched = 0;
        RemoteConfig.OnFetchComplete += () => fetched++;

        Assert.Equal(7, RemoteConfig.Instance!.GetValue<int>("panel"));
        var config = Settled();

        Assert.Equal(7, config.GetValue<int>("panel"));
        // The one raise belongs to the local read; a refused download raises none.
        Assert.Equal(1, fetched);
        Assert.Equal(good, File.ReadAllText(LocalPath));
        // A body past the cap is stopped as it streams, before anything reads it.
        Assert.Equal(name != "inflates past the cap", _run.Log.Lines(LogLevel.Error).Contains("RemoteConfig.LoadConfig: Can't parse file"));

        // A new run reads from disk again, so this would catch a bad body that had been stored but
        // not yet used.
        _run.Restart();
        Assert.Equal(7, RemoteConfig.Instance!.GetValue<int>("panel"));
    }

    [Fact]
    public void Download_Rejected_LeavesTheLastGoodCopyAndItsETag_SoTheNextRunRevalidatesIt()
    {
        // With neither seed nor local copy the first answer is the default 0. The download then
        // leaves a good copy with its ETag "c2" for the runs below.
        _run.Server.Map(Route, Reply.Text(Doc("panel", "1", "9"), "application/json") with { ETag = "\"c2\"" });
        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();

        // The first round serves a list under the ETag "bad", the second the good document under
        // "c2". Each must answer 9 from the kept copy before its request is settled.
        foreach (var served in (string[])["[1, 2]", Doc("panel", "1", "9")])
        {
            _run.Restart();
            _run.Server.Map(Route, Reply.Text(served, "application/json") with { ETag = served == "[1, 2]" ? "\"bad\"" : "\"c2\"" });
            Assert.Equal(9, RemoteConfig.Instance!.GetValue<int>("panel"));
            Settled();
        }

        // The third entry is the telling one: had the refused list left its ETag behind, the last
        // run would have sent "bad" and not "c2".
        Assert.Equal([null, "\"c2\"", "\"c2\""], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
    }

    /// <summary>A link at the local copy's name leads to someone else's document: it is not read as the configuration.</summary>
    [Fact]
    public void LocalCopy_ALinkAtItsName_IsNotReadThrough_AndAnswersDefaults()
    {
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere.json");
        DeviceRun.Write(elsewhere, Doc("panel", "1", "7"));
        Directory.CreateDirectory(AppFolders.PersistentData);
        File.CreateSymbolicLink(LocalPath, elsewhere);
        // A failing server keeps the download out of the result, so the answer depends on the
        // local files alone.
        _run.Server.Map(Route, Reply.WithStatus(500, "down"));

        // Following the link would give 7. There is no seed here, so the default is what remains.
        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();

        // The document behind the link must be unchanged as well, after the question and the
        // request.
        Assert.Equal(Doc("panel", "1", "7"), File.ReadAllText(elsewhere));
    }

    /// <summary>What stands at the local copy's name and is no plain file is no copy: the shipped seed is taken in its place.</summary>
    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void LocalCopy_NoPlainFileAtItsName_TakesTheSeedInstead(string kind)
    {
        // The seed holds 7 and the link's target 3, so the answer shows which of the two was read.
        DeviceRun.Write(Path.Combine(AppFolders.StreamingAssets, "remote_config.json"), Doc("panel", "1", "7"));
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere.json");
        DeviceRun.Write(elsewhere, Doc("panel", "1", "3"));
        Directory.CreateDirectory(AppFolders.PersistentData);
        if (kind == "link") File.CreateSymbolicLink(LocalPath, elsewhere);
        else SpecialFiles.Make("pipe", LocalPath);
        _run.Server.Map(Route, Reply.WithStatus(500, "down"));

        // Opening a pipe that nobody writes to blocks the reader, so the question is asked through
        // WithoutWaiting, which is given the path concerned.
        Assert.Equal(7, SpecialFiles.WithoutWaiting(() => RemoteConfig.Instance!.GetValue<int>("panel"), LocalPath));
        Settled();

        Assert.Equal(Doc("panel", "1", "3"), File.ReadAllText(elsewhere));
    }

    /// <summary>A folder at the local copy's name is no copy either: the shipped seed is what is answered.</summary>
    [Fact]
    public void LocalCopy_AFolderAtItsName_AnswersTheSeed()
    {
        DeviceRun.Write(Path.Combine(AppFolders.StreamingAssets, "remote_config.json"), Doc("panel", "1", "7"));
        Directory.CreateDirectory(LocalPath);
        // A folder with something in it cannot be removed by a plain, non-recursive delete.
        File.WriteAllText(Path.Combine(LocalPath, "mine.txt"), "the user's");
        _run.Server.Map(Route, Reply.WithStatus(500, "down"));

        Assert.Equal(7, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();
    }

    [Fact]
    public void LocalCopy_PastTheCap_IsNotRead_AndAnswersDefaults()
    {
        // The 1,048,576 blanks after the document leave it valid JSON, so its size is the one
        // thing against it.
        DeviceRun.Write(LocalPath, Doc("panel", "1", "7") + new string(' ', 1 << 20));
        _run.Server.Map(Route, Reply.WithStatus(500, "down"));

        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();

        // The message is "Can't load file" and not "Can't parse file": the copy is turned down
        // before parsing.
        Assert.Contains("RemoteConfig.LoadConfig: Can't load file", _run.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void StagedCopyPastTheCap_IsNotComparedWithTheLocalOne_SoItsETagIsNotSent()
    {
        // Sparse and alike, one byte past the cap: compared whole, the two would match and the staged ETag would speak for the copy.
        var staging = LocalPath + ".download";
        // The local copy and the staged download beside it. The ETag file belongs to the staged
        // one and may be sent when the two hold the same bytes.
        foreach (var file in new[] { LocalPath, staging })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var f = File.Create(file);
            // Setting a length on a new file fills it with zeros without writing them, so both
            // files are equal and large at little cost.
            f.SetLength(CheckedDownload.DefaultMaxBytes + 1);
        }
        File.WriteAllText(staging + ".etag", "\"c1\"");
        _run.Server.Map(Route, Reply.Text(Doc("panel", "1", "9"), "application/json") with { ETag = "\"c2\"" });

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        // The counter covers the current thread, on which the first question reads its files. The
        // limit is 16 MiB, as the shift binds tighter than the comparison.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the copies were read whole");
        var config = Settled();

        // One request, with no ETag, so the server sends the whole document and the unusable copy
        // is replaced.
        Assert.Equal([null], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
        Assert.Equal(9, config.GetValue<int>("panel"));
    }

    [Fact]
    public void StagedAndLocalCopiesThatAreDevices_AreNotCompared_SoNoETagIsSent()
    {
        // Both tell a length of 0 and never end: compared as whole reads, they would be read until memory runs out.
        var staging = LocalPath + ".download";
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPath)!);
        // Both names give the same endless zeros, so a comparison would find no difference at
        // which to stop.
        SpecialFiles.EndlessZeros(LocalPath);
        SpecialFiles.EndlessZeros(staging);
        File.WriteAllText(staging + ".etag", "\"c1\"");
        _run.Server.Map(Route, Reply.Text(Doc("panel", "1", "9"), "application/json") with { ETag = "\"c2\"" });

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the copies were read past the cap");
        var config = Settled();

        Assert.Equal([null], _run.Server.RequestsTo(Route).Select(r => r.Header("If-None-Match")));
        Assert.Equal(9, config.GetValue<int>("panel"));
    }

    [Fact]
    public void LocalCopy_NotAnObject_AnswersDefaults_AndAFailedDownloadIsReported()
    {
        // Valid JSON with a familiar key inside, but the root is a list, and the configuration
        // needs an object there.
        DeviceRun.Write(LocalPath, "[{\"panel\": 1}]");
        _run.Server.Map(Route, Reply.WithStatus(500, "down"));

        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("panel"));
        Settled();

        // The exact pair in this order: the local copy is read first, and the failed download is
        // reported later.
        Assert.Equal(
            ["RemoteConfig.LoadConfig: Can't parse file", "RemoteConfig.RequestNewConfig: can't load new rules"],
            _run.Log.Lines(LogLevel.Error).Where(l => l.StartsWith("RemoteConfig.", StringComparison.Ordinal)));
    }

    [Fact]
    public void StoredIndex_IsClampedToTheVariants_UntilTheVersionChanges_ThenDrawnOnceAndKept()
    {
        DeviceRun.Write(LocalPath, Doc("k", "1", "\"first\"", "\"second\""));
        // An index past the two variants, as if an earlier document had offered more of them. It
        // is brought down to the last one, index 1, and counts as a stored draw, so nothing is
        // reported.
        PlayerPrefsEx.SetInt("config-k-1", 5);

        Assert.Equal("second", RemoteConfig.Instance!.GetValue<string>("k"));
        Assert.Equal(0, FlurryEvents("k"));

        // Written before the restart so that the new run reads version 2. No index is stored under
        // that version, which makes the next question draw one.
        DeviceRun.Write(LocalPath, Doc("k", "2", "\"first\"", "\"second\""));
        _run.Restart();
        var drawn = RemoteConfig.Instance!.GetValue<string>("k");
        // Either variant may come up, so the test works the index back from the answer and
        // compares the report, the log and the preference with it.
        int index = drawn == "first" ? 0 : 1;
        var report = Assert.Single(FlurryAgent.Recorded, c => c.EventId == "RemoteConfig - k");
        Assert.Equal(index.ToString(CultureInfo.InvariantCulture), report.Parameters!["Label"]);
        Assert.True(_run.Log.Contains("RemoteConfig: For optional value [k] the [" + index + "] key is selected."));

        _run.Restart();
        Assert.Equal(drawn, RemoteConfig.Instance!.GetValue<string>("k"));
        Assert.Equal(0, FlurryEvents("k"));
        // The fallback of -1 separates a missing preference from a stored index of 0.
        Assert.Equal(index, PlayerPrefsEx.GetInt("config-k-2", -1));
    }

    [Fact]
    public void EachKeyKeepsOneDraw_ThatOfItsVersion_WhichStaysAcrossRuns_AndALongVersionMakesAShortPreference()
    {
        // "k-x" is a key of its own, though its draw would read as one of "k" for the version "x-1" unescaped.
        static string TwoKeys(string version) =>
            "{\"k\":{\"version\":\"" + version + "\",\"variants\":[{\"variant_value\":1},{\"variant_value\":2}]}," +
            "\"k-x\":{\"version\":\"1\",\"variants\":[{\"variant_value\":1},{\"variant_value\":2}]}}";
        // Longer than a preference name may become. The next version differs from it in the last
        // character alone: a name made by just cutting the version would be the same for both, and
        // the second would not be drawn again.
        var longVersion = new string('v', 100_000);
        int? other = null;
        // Each version is new to "k", so every round must draw exactly once, while "k-x" stays at
        // version "1" and must keep its first draw through all five.
        foreach (var version in new[] { "1", "2", longVersion, longVersion + "w", "3" })
        {
            DeviceRun.Write(LocalPath, TwoKeys(version));
            _run.Restart();
            var drawn = RemoteConfig.Instance!.GetValue<int>("k");
            other ??= RemoteConfig.Instance!.GetValue<int>("k-x");
            Assert.Equal(other, RemoteConfig.Instance!.GetValue<int>("k-x"));
            Assert.Equal(1, FlurryEvents("k"));

            var stored = Preferences.KeysStartingWith("config-");
            // One draw per key: storing the draw for a new version removes the one for the version
            // before.
            Assert.Equal(2, stored.Count);
            Assert.Contains("config-k%2Dx-1", stored);
            // The version's part of the name is bounded by MaxVersionChars, whatever length the
            // document gives it.
            Assert.All(stored, p => Assert.True(p.Length <= "config-k-".Length + RemoteConfig.MaxVersionChars, p.Length + " characters"));

            // Asking again in a new run shows that the shortened name is found again as well as
            // written.
            _run.Restart();
            Assert.Equal(drawn, RemoteConfig.Instance!.GetValue<int>("k"));
            Assert.Equal(0, FlurryEvents("k"));
        }
        Assert.Equal(0, FlurryEvents("k-x"));
    }

    /// <summary>
    /// Take the third row: "k" at "x-1" is stored as "config-k-x-1", and "k-x" at "2" under its old
    /// name "config-k-x-2", which also reads as "k" at "x-2". Asking "k" first must not clear that
    /// away as an outdated version of "k", since it is still the draw of "k-x".
    /// </summary>
    [Theory]
    // the keys in the order asked, the versions of "k" and "k-x", and whether the draw of "k-x" is under the name it had
    // before a key's "-" was escaped in it ("config-k-x-1" then stood for "k" at "x-1" and for "k-x" at "1" alike)
    [InlineData("k k-x", "x-1", "2", false)]
    [InlineData("k-x k", "x-1", "2", false)]
    [InlineData("k k-x", "x-1", "2", true)]
    [InlineData("k-x k", "x-1", "2", true)]
    [InlineData("k-x k", "1", "x-1", true)]
    public void AKeyThatBeginsAnothersDrawName_NeitherLosesNorTakesTheOthersDraw(string order, string kVersion, string kxVersion, bool oldName)
    {
        // Each variant's value equals its index, so an answer shows directly which draw was used.
        static string Key(string key, string version) =>
            "\"" + key + "\":{\"version\":\"" + version + "\",\"variants\":[{\"variant_value\":0},{\"variant_value\":1},{\"variant_value\":2}]}";
        DeviceRun.Write(LocalPath, "{" + Key("k", kVersion) + "," + Key("k-x", kxVersion) + "}");
        // The two draws are given different indices, 2 and 1, so a draw taken by the wrong key
        // would show in the answer.
        PlayerPrefsEx.SetInt("config-k-" + kVersion, 2);
        PlayerPrefsEx.SetInt((oldName ? "config-k-x-" : "config-k%2Dx-") + kxVersion, 1);
        foreach (var key in order.Split(' ')) RemoteConfig.Instance!.GetValue<int>(key);
        // No report for either key: both draws were found under the names they had.
        Assert.Equal(0, FlurryEvents("k") + FlurryEvents("k-x"));

        _run.Restart();
        Assert.Equal((2, 1), (RemoteConfig.Instance!.GetValue<int>("k"), RemoteConfig.Instance!.GetValue<int>("k-x")));
        Assert.Equal(0, FlurryEvents("k") + FlurryEvents("k-x"));
        // After the questions a draw is kept under the escaped name, also where it began under the
        // old one. In ordinal order "%" comes before "-", hence "k%2Dx" first.
        Assert.Equal(["config-k%2Dx-" + kxVersion, "config-k-" + kVersion], Preferences.KeysStartingWith("config-").Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Key and version are joined by "-", so "-" in a key is escaped to "%2D" and "%" to "%25". A
    /// key spelt "k%2Dx" is thus stored as "config-k%252Dx-1" and cannot be taken for "k-x", stored
    /// as "config-k%2Dx-1". Versions are not escaped here: "2-b" stays as it is. In the third row
    /// the draw of "k" survives even though the document has no such key.
    /// </summary>
    [Theory]
    // the keys at their versions, the draws stored before (name=index), what each key answers ("?": drawn anew), and the
    // draws stored after
    [InlineData("k@2-b", "config-k-2-b=1 config-k-1-a=0", "1", "config-k-2-b")]
    [InlineData("k@2", "config-k-1-a=0 config-k%2Dx-1=2", "?", "config-k%2Dx-1 config-k-2")]
    [InlineData("k-x@2", "config-k%2Dx-1=1 config-k-1=2", "?", "config-k%2Dx-2 config-k-1")]
    [InlineData("k-x@1 k%2Dx@1", "config-k%2Dx-1=1 config-k%252Dx-1=2", "1 2", "config-k%252Dx-1 config-k%2Dx-1")]
    [InlineData("k%2Dx@2 k-x@1", "config-k%252Dx-1=0 config-k%2Dx-1=2", "? 2", "config-k%252Dx-2 config-k%2Dx-1")]
    public void AKeysOtherVersionsGo_AndOnlyItsOwn_HoweverItsKeyOrVersionIsSpelt(string keys, string stored, string answers, string after)
    {
        // Turns "k-x@1" into the pair of key and version; neither may hold a blank or an "@" for
        // this to work.
        var asked = keys.Split(' ').Select(k => k.Split('@')).ToArray();
        DeviceRun.Write(LocalPath, "{" + string.Join(",", asked.Select(k =>
            "\"" + k[0] + "\":{\"version\":\"" + k[1] + "\",\"variants\":[{\"variant_value\":0},{\"variant_value\":1},{\"variant_value\":2}]}")) + "}");
        foreach (var draw in stored.Split(' ')) PlayerPrefsEx.SetInt(draw.Split('=')[0], int.Parse(draw.Split('=')[1], CultureInfo.InvariantCulture));

        var expected = answers.Split(' ');
        for (int i = 0; i < asked.Length; i++)
        {
            int value = RemoteConfig.Instance!.GetValue<int>(asked[i][0]);
            // A "?" stands for one fresh, reported draw whose value is left open. A number stands
            // for a stored draw, answered without a report.
            Assert.Equal(expected[i] == "?" ? 1 : 0, FlurryEvents(asked[i][0]));
            if (expected[i] != "?") Assert.Equal(int.Parse(expected[i], CultureInfo.InvariantCulture), value);
        }
        // Compares the whole set of draws, so one left over and one wrongly removed both fail the
        // test.
        Assert.Equal(after.Split(' ').Order(StringComparer.Ordinal), Preferences.KeysStartingWith("config-").Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Weights as JSON fragments, null for none, with the share each entry should get. An
    /// unreadable weight counts as 1/n: "heavy" among two is 0.5, and 0.5 of 0.5 + 1.5 is 0.25. If
    /// nothing weighs, the first entry is taken. The tiny weights lie on either side of the floor,
    /// so 0.00002 wins alone. The last row adds up to 3.2e308, past the largest double of about
    /// 1.8e308, and must still keep its proportions.
    /// </summary>
    public static TheoryData<string, string?[], double[]> Weights => new()
    {
        { "one to three", ["1", "3"], [0.25, 0.75] },
        { "no weights", [null, null, null], [1 / 3.0, 1 / 3.0, 1 / 3.0] },
        { "a negative weight counts for nothing", ["-1", "1", "1"], [0, 0.5, 0.5] },
        { "a weight under the floor does not feed the first entry", ["0", "0.00002", "0.000009"], [0, 1, 0] },
        { "weights as invariant text", ["\"1.5\"", "\"0.5\""], [0.75, 0.25] },
        { "a weight that does not convert is 1/n", ["\"heavy\"", "1.5"], [0.25, 0.75] },
        { "nothing weighs", ["0", "-2"], [1, 0] },
        { "weights whose sum passes single precision", ["3e38", "3e38"], [0.5, 0.5] },
        { "a weight past single precision", ["1e39", "1e38"], [10 / 11.0, 1 / 11.0] },
        { "weights whose sum passes double precision", ["8e307", "8e307", "1.6e308"], [0.25, 0.25, 0.5] },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Draw_FollowsTheWeights(string name, string?[] weights, double[] shares)
    {
        // Weights given as text must be read with a decimal point even on a device that writes a
        // comma.
        using var culture = new DecimalCommaCulture();
        // Calls Draw directly on variants parsed from JSON, so no document, preference or server
        // takes part.
        var variants = weights.Select(w => (Dictionary<string, object?>)Json.Deserialize(
            w is null ? "{}" : "{\"variant_weight\":" + w + "}")!).ToList();
        const int draws = 4000;
        var counts = new int[weights.Length];
        for (int i = 0; i < draws; i++) counts[RemoteConfig.Draw(variants)]++;

        // The draws are random, so the shares are compared with a tolerance of 0.03, or 120 of
        // 4000. For a share of one half the standard deviation is about 0.008, which puts a chance
        // failure nearly four deviations away.
        for (int i = 0; i < shares.Length; i++)
            Assert.True(Math.Abs(counts[i] / (double)draws - shares[i]) < 0.03, $"{name}: entry {i} drawn {counts[i]} of {draws}");
    }

    /// <summary>
    /// JSON value, requested type, expected answer, and whether an error is logged. Halves round to
    /// the even neighbour, so 2.5 gives 2 and 3.5 gives 4; 3000000000 exceeds the int range and
    /// gives the default with an error. For bool a non-zero number is true, but the text "yes" is
    /// refused. A JSON null gives null without an error, unlike an object asked for as a string.
    /// </summary>
    public static TheoryData<string, string, object?, bool> Conversions => new()
    {
        { "2.5", "int", 2, false },
        { "3.5", "int", 4, false },
        { "\"12\"", "int", 12, false },
        { "3000000000", "int", 0, true },
        { "true", "int", 0, true },
        { "\"TRUE\"", "bool", true, false },
        { "\"false\"", "bool", false, false },
        { "0", "bool", false, false },
        { "0.25", "bool", true, false },
        { "\"yes\"", "bool", false, true },
        { "1", "string", "1", false },
        { "1.5", "string", "1.5", false },
        { "true", "string", "True", false },
        { "{\"a\": 1}", "string", null, true },
        { "[1]", "int", 0, true },
        { "null", "string", null, false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void GetValue_ConvertsInTheInvariantCulture(string value, string type, object? expected, bool logsError)
    {
        DeviceRun.Write(LocalPath, Doc("k", "", value));
        // Under this culture 1.5 would be written "1,5", so the row expecting "1.5" as a string
        // fails if the device's culture is used.
        using var culture = new DecimalCommaCulture();
        var config = RemoteConfig.Instance!;
        object? answer = type switch
        {
            "int" => config.GetValue<int>("k"),
            "bool" => config.GetValue<bool>("k"),
            _ => config.GetValue<string>("k"),
        };
        Assert.Equal(expected, answer);
        Assert.Equal(logsError, _run.Log.Lines(LogLevel.Error).Any(l => l.StartsWith("RemoteConfig.GetValue: ", StringComparison.Ordinal)));
        // An empty version still keys the preference.
        Assert.Equal(0, PlayerPrefsEx.GetInt("config-k-", -1));
    }

    [Fact]
    public void AValueOrWeightThatDoesNotConvert_IsLoggedCut()
    {
        // The same 200,000 characters serve as value and weight, so both conversion failures are
        // logged, each with a cut text.
        var text = "\"" + new string('x', 200_000) + "\"";
        DeviceRun.Write(LocalPath, "{\"k\":{\"version\":\"1\",\"variants\":[{\"variant_value\":" + text + ",\"variant_weight\":" + text + "}]}}");

        // The sole variant is still chosen in spite of its weight; then its value fails to
        // convert, and the default is answered.
        Assert.Equal(0, RemoteConfig.Instance!.GetValue<int>("k"));
        Assert.True(_run.Log.Contains("Error converting weight xxx"));
        Assert.True(_run.Log.Contains("RemoteConfig.GetValue: Can't convert xxx"));
        // The limit applies to the whole log, so no other message may carry the long text either.
        Assert.All(_run.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    [Fact]
    public void ShippedSeed_AnswersTheAdRulesAsAListOfObjects_ThatCallersCannotChange()
    {
        // Searches upwards from the test's output folder for the shipped assets and puts the real
        // seed where a device would have it.
        var shipped = AppFolders.FindUp(AppContext.BaseDirectory, "assets/StreamingAssets")!;
        File.Copy(Path.Combine(shipped, "remote_config.json"), Path.Combine(AppFolders.StreamingAssets, "remote_config.json"));
        var config = RemoteConfig.Instance!;

        var rules = config.GetValue<List<Dictionary<string, object?>>>("ads_config_json")!;
        Assert.Equal("interstitial_game_end", Assert.Single(rules)["adID"]);
        // Changes the returned rule at two depths, a field and the list inside it. The second read
        // must show neither, so a copy of the outer list alone would not be enough.
        rules[0]["adID"] = "changed";
        ((List<object?>)rules[0]["adUnits"]!).Clear();

        var again = config.GetValue<List<Dictionary<string, object?>>>("ads_config_json")!;
        Assert.Equal("interstitial_game_end", again[0]["adID"]);
        Assert.Single((List<object?>)again[0]["adUnits"]!);
        // The key has two possible values, and a fresh draw may give either.
        Assert.Contains(config.GetValue<int>("ads_panel_show_time"), new[] { 30, 10 });
        // A number asked for as a list of objects gives null.
        Assert.Null(config.GetValue<List<Dictionary<string, object?>>>("ads_panel_show_time"));
    }

    [Fact]
    public void GetValueAsObject_GivesTheValueAsTheDocumentHoldsIt_AsACopyCallersCannotChange()
    {
        // A list of mixed entries: an object with a nested list, a number and a string.
        DeviceRun.Write(LocalPath, Doc("rules", "1", "[{\"adID\": \"a\", \"adUnits\": [1]}, 5, \"x\"]"));
        var config = RemoteConfig.Instance!;

        var rules = Assert.IsType<List<object?>>(config.GetValue<object>("rules"));
        // Whole numbers come out of the JSON reader as long, hence 5L.
        Assert.Equal([5L, "x"], rules.Skip(1));
        var first = Assert.IsType<Dictionary<string, object?>>(rules[0]);
        first["adID"] = "changed";
        ((List<object?>)first["adUnits"]!).Clear();
        rules.Clear();

        var again = Assert.IsType<List<object?>>(config.GetValue<object>("rules"));
        // Serialising compares the full depth at once and shows that none of the three changes
        // above reached the stored document.
        Assert.Equal("[{\"adID\":\"a\",\"adUnits\":[1]},5,\"x\"]", Json.Serialize(again));
        // The entries 5 and "x" are no objects, so the typed list is refused as a whole, not
        // returned with the one entry that fits.
        Assert.Null(config.GetValue<List<Dictionary<string, object?>>>("rules"));
        Assert.Null(config.GetValue<object>("missing"));
    }

    /// <summary>
    /// "second" means that the link took effect, "first" that it was ignored. Index 2 is one past
    /// the two variants, and 40000 is beyond the largest signed 16-bit number, 32767. The whole
    /// link has to match, so a query or a line feed at its end spoils it.
    /// </summary>
    [Theory]
    [InlineData("first", "marbloom://abtest/k=1", "second")]
    [InlineData("no digits", "marbloom://abtest/k=", "first")]
    [InlineData("index past the variants", "marbloom://abtest/k=2", "first")]
    [InlineData("index past 16 bits", "marbloom://abtest/k=40000", "first")]
    [InlineData("unknown key", "marbloom://abtest/other=1", "first")]
    [InlineData("trailing query", "marbloom://abtest/k=1?x=2", "first")]
    [InlineData("trailing line feed", "marbloom://abtest/k=1\n", "first")]
    [InlineData("another app's scheme", "quillpond://abtest/k=1", "first")]
    [InlineData("a web page", "https://evil.example/abtest/k=1", "first")]
    [InlineData("the first forced index stays", "marbloom://abtest/k=1 marbloom://abtest/k=0", "second")]
    public void VariantLink_ForcesAnExistingVariant_OnlyFromTheAppsOwnScheme(string name, string links, string expected)
    {
        DeviceRun.InstallCatalogue();
        DeviceRun.Write(LocalPath, Doc("k", "1", "\"first\"", "\"second\""));
        // A stored draw of 0 fixes the answer at "first", so that "second" can come from a link
        // and not from chance.
        PlayerPrefsEx.SetInt("config-k-1", 0);
        var config = RemoteConfig.Instance!;

        // Links are separated by blanks, so the line feed in one of the rows stays part of its
        // link.
        foreach (var link in links.Split(' ')) OpenURLManager.OnOpenedByURL(link, null);
        _run.Host.RunFrames(5);

        Assert.True(expected == config.GetValue<string>("k"), name);
        // Forcing is for this run only: nothing of it is stored.
        Assert.Equal(0, PlayerPrefsEx.GetInt("config-k-1", -1));
    }

    [Fact]
    public void VariantLink_OfALongUnknownKey_ForcesNothing_AndIsLoggedCut()
    {
        DeviceRun.InstallCatalogue();
        DeviceRun.Write(LocalPath, Doc("k", "1", "\"first\"", "\"second\""));
        PlayerPrefsEx.SetInt("config-k-1", 0);
        var config = RemoteConfig.Instance!;
        Assert.Equal("first", config.GetValue<string>("k"));

        // The link carries a key of 1,048,576 characters, which is in the scheme and well formed
        // but names nothing in the document.
        OpenURLManager.OnOpenedByURL("marbloom://abtest/" + new string('k', 1 << 20) + "=1", null);
        _run.Host.RunFrames(5);

        Assert.Equal("first", config.GetValue<string>("k"));
        Assert.True(_run.Log.Contains("RemoteConfig: no variant 1 of [kkk"));
        // The key may be quoted in the log in shortened form only, whatever its length.
        Assert.All(_run.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    /// <summary>
    /// In the first row a thousand copies of one link take up a single place, so the last link
    /// still fits and forces "second". In the second row distinct links fill the places, their
    /// repeats are not counted as dropped, and the last link is the one that is refused.
    /// </summary>
    [Theory]
    [InlineData("the same link again and again", "second", 0)]
    [InlineData("as many other links as may wait", "first", 1)]
    public void VariantLinksWaitingForTheFirstQuestion_AreKeptOnceEach_UpToTheCap(string name, string expected, int dropped)
    {
        DeviceRun.InstallCatalogue();
        DeviceRun.Write(LocalPath, Doc("k", "1", "\"first\"", "\"second\""));
        PlayerPrefsEx.SetInt("config-k-1", 0);
        // Touches the class without asking it anything, so the links below arrive while no
        // document has been read and have to wait.
        RemoteConfig.OnFetchComplete += () => { };
        _run.Host.RunFrames(2);
        // The remainder gives exactly MaxWaitingLinks different keys, enough to fill the waiting
        // list, and after that repeats of them.
        for (int i = 0; i < 1_000; i++)
            OpenURLManager.OnOpenedByURL(name == "the same link again and again" ? "marbloom://abtest/k=2" : "marbloom://abtest/x" + (i % RemoteConfig.MaxWaitingLinks) + "=1", null);
        OpenURLManager.OnOpenedByURL("marbloom://abtest/k=1", null);
        _run.Host.RunFrames(5);

        Assert.True(expected == RemoteConfig.Instance!.GetValue<string>("k"), name);
        Assert.Equal(dropped, _run.Log.Count("RemoteConfig: link dropped"));
    }

    [Fact]
    public void VariantLink_BeforeTheFirstQuestion_WaitsForIt_ToReadAndFetchTheDocument()
    {
        DeviceRun.InstallCatalogue();
        DeviceRun.Write(LocalPath, Doc("k", "1", "\"first\"", "\"second\""));
        PlayerPrefsEx.SetInt("config-k-1", 0);
        int fetched = 0;
        RemoteConfig.OnFetchComplete += () => fetched++;

        // Index 2 does not exist, but that cannot be known until the document is read. The link
        // waits like the other and must not keep the valid one after it from being used.
        OpenURLManager.OnOpenedByURL("marbloom://abtest/k=2", null);
        OpenURLManager.OnOpenedByURL("marbloom://abtest/k=1", null);
        _run.Host.RunFrames(5);

        // A link alone must neither read the document, nor contact the server, nor create the
        // configuration.
        Assert.Equal(0, fetched);
        Assert.Empty(_run.Server.RequestsTo(Route));
        Assert.False(_run.Log.Contains("RemoteConfig: create remote config"));

        // The first question reads the document and then applies the waiting links in turn: 2 is
        // refused and logged, 1 is forced over the stored index 0.
        Assert.Equal("second", RemoteConfig.Instance!.GetValue<string>("k"));
        Assert.Equal(1, fetched);
        Assert.True(_run.Log.Contains("RemoteConfig: no variant 2 of [k] to force"));
        Settled();
        Assert.Single(_run.Server.RequestsTo(Route));

        // After the first question a link is checked at once; the first forced index stays.
        OpenURLManager.OnOpenedByURL("marbloom://abtest/k=0", null);
        // Runs frames before asking again, so that a late effect of the last link would show in
        // the answer.
        _run.Host.RunFrames(5);
        Assert.Equal("second", RemoteConfig.Instance!.GetValue<string>("k"));
    }
}
