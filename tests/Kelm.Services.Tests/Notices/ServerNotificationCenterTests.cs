/*
 * Runs ServerNotificationCenter against a fake server, device and disk. A test first lays out
 * files and server routes, then calls CreateSut, which constructs the center and waits for its
 * downloads, and then reads Known, the log, the recorded requests and the files. Alerts go to
 * Presenter, which records what was shown and keeps the callback, so that a test can answer later
 * through _answer. Restart begins another run within the same test, to show what survives on disk:
 * saved lists in the persistent folder, downloaded copies with their tags in the cache folder.
 */
using Kelm.Service;
using Kelm.Services.Tests.Fixtures;
using Platform.Device.Android;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;

namespace Kelm.Services.Tests.Notices;

public sealed class ServerNotificationCenterTests : IDisposable
{
    /// <summary>
    /// Joins the "/notices" base and the "marbloom-google" name that CreateSut passes to the
    /// constructor; change them together, or the center asks for a route that Serve never mapped.
    /// </summary>
    const string ActiveRoute = "/notices/active-message-marbloom-google";
    readonly DeviceRun _run = new();
    readonly List<string> _presented = new();
    /// <summary>
    /// Null until Presenter has been called, then the callback of the latest alert; hence the "!"
    /// where tests answer.
    /// </summary>
    Action<string>? _answer;

    public ServerNotificationCenterTests() => Prepare();

    public void Dispose() => _run.Dispose();

    /// <summary>The device's own bundle id, the sibling-app catalogue (one app installed) and a localized title.</summary>
    static void Prepare()
    {
        DeviceRun.InstallCatalogue();
        DeviceRun.Write(Path.Combine(AppFolders.StreamingAssets, "Localization", "en_main.strings"), "\"notice_quill_title\" = \"Quill Pond is here\";\n");
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.tessaloom");
    }

    /// <summary>
    /// Prepare is repeated so the next run starts from the same catalogue, strings and installed
    /// package. _presented and _answer are fields of the test and carry over.
    /// </summary>
    void Restart()
    {
        _run.Restart();
        Prepare();
    }

    /// <summary>
    /// Path of a saved list in the persistent folder. Downloads and their tags are in
    /// AppFolders.TemporaryCache instead, and several tests depend on losing one while keeping the
    /// other.
    /// </summary>
    static string KeptPath(string name) => Path.Combine(Utils.persistentDataPath, name);

    /// <summary>
    /// Call this before CreateSut, since constructing the center starts the requests. Ids passed in
    /// notices get their fixture as the body and their own quoted id as the tag; an id that is only
    /// listed in activeJson gets no route here.
    /// </summary>
    void Serve(string activeJson, params string[] notices)
    {
        _run.Server.Map(ActiveRoute, Reply.Text(activeJson, "application/json") with { ETag = "\"a1\"" });
        foreach (var id in notices)
            _run.Server.Map("/notices/" + id, Reply.Text(DeviceRun.Fixture("Notices/" + id + ".json"), "application/json") with { ETag = "\"" + id + "\"" });
    }

    ServerNotificationCenter CreateSut()
    {
        // Construction only starts the downloads. Running until IsRequesting drops means Known,
        // the log and the files can be checked without a race.
        var center = new ServerNotificationCenter("marbloom-google", _run.ServerBase + "/notices");
        _run.RunUntil(() => !center.IsRequesting, "notice downloads reported");
        return center;
    }

    /// <summary>
    /// Writes one line per alert, such as "level_end|T n-b||OK|No", where the gap is the empty text
    /// that Saved gives. It does not answer by itself, so a test can look at the state between
    /// showing and answering.
    /// </summary>
    NotificationAction Presenter => (id, title, text, ok, cancel, who) =>
    {
        _presented.Add($"{id}|{title}|{text}|{ok}|{cancel}");
        _answer = who;
    };

    /// <summary>
    /// Builds one kept notice with a single spot: due goes into launchCount, the attempts needed,
    /// and reached into currentLaunchCount, the attempts counted so far. Arguments go in unescaped.
    /// </summary>
    static string Saved(string id, string spot, int due, int reached, string action = "https://news.kelm.test/" + "x") =>
        "{\"_id\":\"" + id + "\",\"title\":\"T " + id + "\",\"text\":\"\",\"actions\":[{\"name\":\"" + spot + "\",\"launchCount\":" + due +
        ",\"currentLaunchCount\":" + reached + "}],\"ok_button\":{\"title\":\"OK\",\"action\":\"" + action + "\"},\"cancel_button\":{\"title\":\"No\"}}";

    /// <summary>
    /// n-tessa is served like the other two, so its absence from Known is not a failed download:
    /// Prepare has marked com.kelmsoft.tessaloom as installed.
    /// </summary>
    [Fact]
    public void Construction_DownloadsNewSafeNotices_SkippingInstalledAppsAndUnsafeIdentifiers()
    {
        Serve(DeviceRun.Fixture("Notices/active.json"), "n-quill", "n-tessa", "n-web");

        var center = CreateSut();

        Assert.Equal(["n-quill", "n-web"], center.Known.Select(n => n.identifier).Order());
        var quill = center.Known.Single(n => n.identifier == "n-quill");
        Assert.Equal("Quill Pond", quill.appTitle);
        Assert.Equal([("level_end", 3), ("settings", 0)], quill.actions.Select(a => (a.name, a.attemptCount)));
        Assert.Equal("", quill.text);
        var paths = _run.Server.Requests.Select(r => r.Path).ToList();
        Assert.Single(paths, p => p == "/notices/n-quill");
        // The refused identifier must reach neither the server nor the disk. The file search
        // covers the whole run folder, because "../.." would lead out of the cache folder.
        Assert.DoesNotContain(paths, p => p.Contains("escape", StringComparison.Ordinal));
        Assert.Contains("ServerNotificationCenter: unsafe notification identifier ../../escape", _run.Log.Lines(LogLevel.Info));
        Assert.Contains(_run.Log.Lines(LogLevel.Info), l => l.StartsWith("ServerNotificationCenter: can't load notification from server LoadingError", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_run.Root, "*escape*", SearchOption.AllDirectories));
        Assert.True(File.Exists(KeptPath("notifications.json")));
    }

    /// <summary>
    /// Worked through: n-a is due at 3 and n-b at 2. After three calls, one of them without a
    /// presenter, n-b is shown and n-a stands at 2, the number of calls that had a presenter. The
    /// first call after the restart brings n-a to 3 and shows it.
    /// </summary>
    [Fact]
    public void TryShowAlert_CountsEveryNoticeOnTheSpot_ShowsTheFirstDue_AndAfterAnAnswerNoMore()
    {
        DeviceRun.Write(KeptPath("notifications.json"),
            "{\"notifications\":[" + Saved("n-a", "level_end", 3, 0) + "," + Saved("n-b", "level_end", 2, 0) + "," + Saved("n-c", "menu", 0, 0) + "]}");
        Serve("{\"current_ids\":[\"n-b\"]}");
        var center = CreateSut();

        Assert.False(center.TryShowAlert("level_end", Presenter));
        Assert.False(center.TryShowAlert("level_end", null));
        Assert.True(center.TryShowAlert("level_end", Presenter));
        Assert.Equal(["level_end|T n-b||OK|No"], _presented);
        // Checked before the answer is given: showing alone puts the notice on the seen list, so a
        // run that ends with the alert open does not bring it back.
        Assert.Equal(["n-b"], Json.Deserialize(File.ReadAllText(KeptPath("notifications_already_seen.json"))) as List<object?>);

        _answer!("ButtonCancel");
        // n-c needs 0 attempts and is due from the start, yet the run that has had its alert shows
        // no other. The restart below lifts this.
        Assert.False(center.TryShowAlert("menu", Presenter));
        Assert.Empty(AndroidDevice.OpenedUrls);

        Restart();
        center = CreateSut();
        Assert.Equal(["n-a", "n-c"], center.Known.Select(n => n.identifier));
        Assert.Equal(2, center.Known[0].actions[0].currentAttemptCount);
        Assert.True(center.TryShowAlert("level_end", Presenter));
        Assert.Equal("level_end|T n-a||OK|No", _presented[^1]);
        // Listed again by the server, the answered notice is never fetched again.
        Assert.Empty(_run.Server.RequestsTo("/notices/n-b"));
    }

    /// <summary>
    /// The kept notices are written before writes are refused, and the refusals last to the end of
    /// the test. Showing must still succeed; the old notices stay byte for byte, no seen file
    /// appears, and WrittenFiles reports both paths as failed.
    /// </summary>
    [Fact]
    public void NoticesThatCannotBeSaved_AreAWarningEach_AndTheRunKnowsNeitherFileIsSaved()
    {
        var notices = KeptPath(ServerNotificationCenter.NotificationsFileName);
        var seen = KeptPath(ServerNotificationCenter.AlreadySeenFileName);
        DeviceRun.Write(notices, "{\"notifications\":[" + Saved("n-b", "level_end", 1, 0) + "]}");
        Serve("{\"current_ids\":[\"n-b\"]}");
        var kept = File.ReadAllText(notices);
        using var refusedNotices = RefusedWrites.Refuse(notices);
        using var refusedSeen = RefusedWrites.Refuse(seen);
        var center = CreateSut();

        Assert.True(center.TryShowAlert("level_end", Presenter));
        foreach (var path in new[] { notices, seen })
        {
            Assert.Contains(_run.Log.Lines(LogLevel.Warning), l => l.StartsWith($"File '{path}' was not saved: ", StringComparison.Ordinal));
            Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        }
        Assert.Equal(kept, File.ReadAllText(notices));
        Assert.False(File.Exists(seen));
    }

    /// <summary>
    /// The copy of n-x is cached as action-n-x and its tag as action-n-x.etag. A notice with the id
    /// n-x.etag would be cached under that second name and overwrite the tag; the ETag spelling
    /// does the same where file names ignore case.
    /// </summary>
    [Theory]
    [InlineData("n-x.etag")]
    [InlineData("n-x.ETag")]
    [InlineData("n-x\n")]
    public void ANoticeIdNamingAnothersETagSideFileOrEndingInALineFeed_IsRefused_AndTheOthersTagStays(string other)
    {
        string Notice(string id) => Saved(id, "launch", 1, 0);
        // The line feed is written as the two characters \n, so the list stays valid JSON and
        // parses back to an id with a real line feed.
        _run.Server.Map(ActiveRoute, Reply.Text("{\"current_ids\":[\"n-x\",\"" + other.Replace("\n", "\\n", StringComparison.Ordinal) + "\"]}", "application/json"));
        _run.Server.Map("/notices/n-x", Reply.Text(Notice("n-x"), "application/json") with { ETag = "\"x1\"" });
        // The refused id is given a working route, so that asking for it would succeed and show up
        // in Known.
        _run.Server.Map("/notices/" + other, Reply.Text(Notice(other), "application/json") with { ETag = "\"o1\"" });
        var center = CreateSut();

        Assert.Equal(["n-x"], center.Known.Select(n => n.identifier));
        Assert.Equal("\"x1\"", File.ReadAllText(Path.Combine(AppFolders.TemporaryCache, "action-n-x.etag")));
        Assert.True(_run.Log.Contains("unsafe notification identifier " + other));
        // A line feed in a requested path would appear escaped as %0A, so a path without '%' shows
        // that the id was not asked for.
        Assert.All(_run.Server.Requests, r => Assert.Equal(-1, r.Path.IndexOf('%')));
    }

    /// <summary>A link or pipe at the kept notices' name is no kept copy: the one an older version left in the cache is read.</summary>
    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void NoPlainFileAtTheKeptNoticesName_TheOlderVersionsCopyIsRead(string kind)
    {
        const string name = ServerNotificationCenter.NotificationsFileName;
        DeviceRun.Write(Path.Combine(AppFolders.TemporaryCache, name), "{\"notifications\":[" + Saved("n-a", "level_end", 3, 0) + "]}");
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere.txt");
        // An empty list, so following the link would leave Known empty and not give n-a.
        DeviceRun.Write(elsewhere, "{\"notifications\":[]}");
        Directory.CreateDirectory(Utils.persistentDataPath);
        if (kind == "link") File.CreateSymbolicLink(KeptPath(name), elsewhere);
        else SpecialFiles.Make("pipe", KeptPath(name));
        Serve("{\"current_ids\":[]}");

        // Opening a pipe that has no writer blocks, so the center is constructed through
        // SpecialFiles.WithoutWaiting.
        var center = SpecialFiles.WithoutWaiting(CreateSut, KeptPath(name));

        Assert.Equal(["n-a"], center.Known.Select(n => n.identifier));
    }

    /// <summary>A link at a kept file's name is no kept file: what it leads to is neither read nor written to the log.</summary>
    [Fact]
    public void ALinkAtTheKeptNoticesName_IsNotReadThrough()
    {
        const string name = ServerNotificationCenter.NotificationsFileName;
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere.txt");
        // A list where an object is expected: had it been read, it would be content that does not
        // parse, which is the case the center logs. The last check makes sure that nothing was
        // written through the link either.
        DeviceRun.Write(elsewhere, "[\"a secret of someone else's\"]");
        Directory.CreateDirectory(Utils.persistentDataPath);
        File.CreateSymbolicLink(KeptPath(name), elsewhere);
        Serve("{\"current_ids\":[]}");
        CreateSut();

        Assert.DoesNotContain(_run.Log.Entries, e => e.Message.Contains("a secret", StringComparison.Ordinal));
        Assert.Equal("[\"a secret of someone else's\"]", File.ReadAllText(elsewhere));
    }

    /// <summary>
    /// These are format strings: {0} receives the long text, and the doubled braces in the second
    /// become single ones. Both results are valid JSON of the wrong shape, so the refusal comes
    /// from the structure and not from the syntax.
    /// </summary>
    [Theory]
    [InlineData("[\"{0}\"]")]                                // no object
    [InlineData("{{\"notifications\":7,\"x\":\"{0}\"}}")]   // no list
    public void KeptNoticesThatDoNotRead_AreLoggedCut(string kept)
    {
        DeviceRun.Write(KeptPath("notifications.json"), string.Format(System.Globalization.CultureInfo.InvariantCulture, kept, new string('x', 200_000)));
        Serve("{\"current_ids\":[]}");
        CreateSut();

        Assert.True(_run.Log.Contains("can't parse notification"));
        Assert.All(_run.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    /// <summary>A kept notice that reads is logged as it loads: its server texts go into the line cut.</summary>
    [Fact]
    public void KeptNoticesThatRead_AreLoggedCut()
    {
        // Relies on Saved writing an empty text in exactly this form. If that changes, Replace
        // finds nothing and the test passes without a long text.
        var notice = Saved("n-long", "launch", 1, 0).Replace("\"text\":\"\"", "\"text\":\"" + new string('x', 200_000) + "\"", StringComparison.Ordinal);
        DeviceRun.Write(KeptPath("notifications.json"), "{\"notifications\":[" + notice + "]}");
        Serve("{\"current_ids\":[]}");
        var center = CreateSut();

        Assert.Equal(["n-long"], center.Known.Select(n => n.identifier));
        Assert.All(_run.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    /// <summary>Notices or a seen list the device cannot write are no saved state: each failure is said.</summary>
    [Fact]
    public void NoticesThatCannotBeSaved_AreLoggedAsErrors()
    {
        DeviceRun.Write(KeptPath("notifications.json"), "{\"notifications\":[" + Saved("n-due", "launch", 0, 0) + "]}");
        Serve("{\"current_ids\":[]}");
        var center = CreateSut();
        // Done after CreateSut, so the notice has already loaded. A folder that is not empty now
        // has each file's name, so a file can be neither opened for writing nor moved into place
        // there.
        File.Delete(KeptPath("notifications.json"));
        Directory.CreateDirectory(Path.Combine(KeptPath("notifications.json"), "inside"));
        Directory.CreateDirectory(Path.Combine(KeptPath("notifications_already_seen.json"), "inside"));

        Assert.True(center.TryShowAlert("launch", Presenter));

        var errors = _run.Log.Lines(LogLevel.Error).ToArray();
        Assert.Contains("ServerNotificationCenter: can't save notifications", errors);
        Assert.Contains("ServerNotificationCenter: can't save already seen notifications", errors);
    }

    [Theory]
    // a sibling's catalogue entry naming a scheme the platform interprets, and a notice's link of it
    [InlineData("intent", "intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("javascript", "javascript:alert(1)")]
    [InlineData("file", "file:///data/data/com.kelmsoft.marbloom/secrets")]
    public void Ok_OfASiblingsLink_InASchemeThePlatformInterprets_OpensNothing(string scheme, string action)
    {
        // Must come before CreateSut, and replaces the catalogue that Prepare installed. The
        // Replace needs the fixture to spell the scheme member without spaces.
        DeviceRun.Write(Path.Combine(AppFolders.StreamingAssets, "apps"),
            DeviceRun.Fixture("apps.json").Replace("\"scheme\":\"tessaloom\"", "\"scheme\":\"" + scheme + "\"", StringComparison.Ordinal));
        Serve("{\"current_ids\":[]}");
        DeviceRun.Write(KeptPath("notifications.json"), "{\"notifications\":[" + Saved("n-sibling", "launch", 0, 0, action) + "]}");
        var center = CreateSut();

        Assert.True(center.TryShowAlert("launch", Presenter));
        _answer!("ButtonOk");

        Assert.Empty(AndroidDevice.OpenedUrls);
    }

    /// <summary>
    /// A null opened means the link must be refused. n-quill and n-web are downloaded from their
    /// fixtures; the other three are put in the kept file, with the link under test as their OK
    /// action.
    /// </summary>
    [Theory]
    [InlineData("n-quill", "settings", "market://details?id=com.kelmsoft.quillpond&referrer=utm_source%3Dmarbloom-google%26utm_campaign%3Dsn-n-quill")]
    [InlineData("n-web", "launch", "https://news.kelm.test/spring")]
    [InlineData("n-tessa-scheme", "launch", "tessaloom://statue/7")]
    [InlineData("n-intent", "launch", null)]
    [InlineData("n-file", "launch", null)]
    public void Ok_OpensTheStorePageOrAnAllowedLink_AndLogsIt(string id, string spot, string? opened)
    {
        var doc = id switch
        {
            "n-tessa-scheme" => Saved(id, spot, 0, 0, "tessaloom://statue/7"),
            "n-intent" => Saved(id, spot, 0, 0, "intent://scan/#Intent;scheme=zxing;end"),
            "n-file" => Saved(id, spot, 0, 0, "file:///data/data/com.kelmsoft.marbloom/secrets"),
            _ => null,
        };
        if (doc is null) Serve("{\"current_ids\":[\"" + id + "\"]}", id);
        else
        {
            Serve("{\"current_ids\":[]}");
            DeviceRun.Write(KeptPath("notifications.json"), "{\"notifications\":[" + doc + "]}");
        }
        var center = CreateSut();
        // Read before the alert, because the shown notice is gone from Known afterwards.
        var link = center.Known.Single().okAction;

        Assert.True(center.TryShowAlert(spot, Presenter));
        _answer!("ButtonOk");
        // A second answer to the same alert must have no effect: the checks below allow one opened
        // address at most and exactly one event. The event is recorded for a refused link too.
        _answer!("ButtonOk");

        Assert.Equal(opened is null ? [] : [opened], AndroidDevice.OpenedUrls);
        var reported = Assert.Single(FlurryAgent.Recorded, c => c.EventId == "ServerNotification - OpenURL");
        Assert.Equal(link, reported.Parameters!["Label"]);
        Assert.Empty(center.Known);
        // The title is the text that Prepare stored under notice_quill_title.
        if (id == "n-quill") Assert.Equal("settings|Quill Pond is here||Get it|Later", _presented[0]);
    }

    /// <summary>
    /// Only the kept list is deleted, so the cached copy and its tag remain. The second run sends
    /// that tag, and a 304 reply has no body, so the notice has to come from the cached copy.
    /// </summary>
    [Fact]
    public void NotModified_RestoresANoticeWhoseSavedCopyWasLost()
    {
        Serve("{\"current_ids\":[\"n-web\"]}", "n-web");
        Assert.Single(CreateSut().Known);

        File.Delete(KeptPath("notifications.json"));
        Restart();
        var center = CreateSut();

        Assert.Equal("\"n-web\"", _run.Server.RequestsTo("/notices/n-web")[^1].Header("If-None-Match"));
        Assert.Equal("n-web", Assert.Single(center.Known).identifier);
    }

    /// <summary>
    /// A bad reply must replace neither the copy nor its tag. Were the new tag stored beside the
    /// old copy, a later 304 would confirm content that the tag does not belong to.
    /// </summary>
    [Theory]
    [InlineData("active list", "{\"current_ids\": [\"n-web\",")]
    [InlineData("notice", "{\"_id\":\"n-web\",\"title\":")]
    [InlineData("notice", "past the cap")]
    public void DownloadThatDoesNotRead_LeavesTheCopyOnDiskAndItsTag(string document, string body)
    {
        Serve("{\"current_ids\":[\"n-web\"]}", "n-web");
        Assert.Single(CreateSut().Known);
        var (route, path, tag) = document == "notice"
            ? ("/notices/n-web", Path.Combine(AppFolders.TemporaryCache, "action-n-web"), "\"n-web\"")
            : (ActiveRoute, Path.Combine(AppFolders.TemporaryCache, "active-message-marbloom-google"), "\"a1\"");
        var copy = File.ReadAllText(path);
        // Asked for again: the known notices were lost.
        File.Delete(KeptPath("notifications.json"));

        Restart();
        // Attribute arguments must be constants, so "past the cap" stands for a body built here: a
        // good notice followed by 1,048,576 blanks, which only its size can rule out.
        if (body == "past the cap") body = DeviceRun.Fixture("Notices/n-web.json") + new string(' ', 1 << 20);
        _run.Server.Map(route, Reply.Text(body, "application/json") with { ETag = "\"bad\"" });
        CreateSut();

        Assert.Equal(tag, _run.Server.RequestsTo(route)[^1].Header("If-None-Match"));
        Assert.Equal(copy, File.ReadAllText(path));
        Assert.Equal(tag, File.ReadAllText(path + ".etag"));
    }

    /// <summary>
    /// The copy is cut to 8 characters while its tag stays. Sending that tag could bring a 304 and
    /// leave the center with nothing readable, so the request must carry no If-None-Match.
    /// </summary>
    [Theory]
    [InlineData("active list")]
    [InlineData("notice")]
    public void ACopyOnDiskThatDoesNotRead_IsDroppedWithItsTag_SoTheNextDownloadIsWhole(string document)
    {
        Serve("{\"current_ids\":[\"n-web\"]}", "n-web");
        Assert.Single(CreateSut().Known);
        var (route, path) = document == "notice"
            ? ("/notices/n-web", Path.Combine(AppFolders.TemporaryCache, "action-n-web"))
            : (ActiveRoute, Path.Combine(AppFolders.TemporaryCache, "active-message-marbloom-google"));
        File.WriteAllText(path, File.ReadAllText(path)[..8]);
        File.Delete(KeptPath("notifications.json"));       // so the notice is asked for again

        Restart();
        var center = CreateSut();

        Assert.Null(_run.Server.RequestsTo(route)[^1].Header("If-None-Match"));
        Assert.Equal("n-web", Assert.Single(center.Known).identifier);
    }

    /// <summary>
    /// The list has 7 ids more than MaxNoticesPerList: the two real ones and 5 extra. The real ones
    /// come first, so they fall within the cap, and their two arrivals must cost one save.
    /// </summary>
    [Fact]
    public void OnePassOfTheActiveList_SavesTheNoticesOnce_AndTakesAtMostItsCapOfIds()
    {
        var ids = new[] { "n-quill", "n-web" }.Concat(Enumerable.Range(0, ServerNotificationCenter.MaxNoticesPerList + 5).Select(i => "n-gone" + i));
        Serve("{\"current_ids\":[" + string.Join(",", ids.Select(id => "\"" + id + "\"")) + "]}", "n-quill", "n-web");

        var center = CreateSut();

        Assert.Equal(["n-quill", "n-web"], center.Known.Select(n => n.identifier).Order());
        Assert.Equal(1, center.NoticeSaves);
        // The active list's own path begins with "/notices/active-", so this prefix counts notice
        // requests only, failed ones included.
        Assert.Equal(ServerNotificationCenter.MaxNoticesPerList, _run.Server.Requests.Count(r => r.Path.StartsWith("/notices/n-", StringComparison.Ordinal)));
        Assert.Contains("n-web", File.ReadAllText(KeptPath("notifications.json")));
    }

    /// <summary>
    /// The alert is shown but never answered. The single request is the first run's: the second
    /// finds n-web on the seen list in the persistent folder, which the purge does not touch.
    /// </summary>
    [Fact]
    public void ShownNotice_StaysShown_WhenTheCacheFolderIsPurged()
    {
        Serve("{\"current_ids\":[\"n-web\"]}", "n-web");
        var center = CreateSut();
        Assert.True(center.TryShowAlert("level_end", Presenter));

        Restart();
        foreach (var file in Directory.GetFiles(AppFolders.TemporaryCache)) File.Delete(file);
        center = CreateSut();

        Assert.Empty(center.Known);
        Assert.Single(_run.Server.RequestsTo("/notices/n-web"));
    }

    /// <summary>
    /// n-old is in both files, and the seen list wins: it is neither known nor fetched. n-kept
    /// keeps its count of 1 out of 4.
    /// </summary>
    [Fact]
    public void SavedFilesOfAnOlderVersionInTheCache_AreStillRead()
    {
        DeviceRun.Write(Path.Combine(AppFolders.TemporaryCache, "notifications_already_seen.json"), "[\"n-old\"]");
        DeviceRun.Write(Path.Combine(AppFolders.TemporaryCache, "notifications.json"),
            "{\"notifications\":[" + Saved("n-old", "launch", 0, 0) + "," + Saved("n-kept", "launch", 4, 1) + "]}");
        Serve("{\"current_ids\":[\"n-old\"]}");

        var center = CreateSut();

        Assert.Equal("n-kept", Assert.Single(center.Known).identifier);
        Assert.Equal(1, center.Known[0].actions[0].currentAttemptCount);
        Assert.Empty(_run.Server.RequestsTo("/notices/n-old"));
    }

    /// <summary>
    /// The blanks alone are as long as the cap, so the JSON before them pushes the file past it.
    /// </summary>
    [Fact]
    public void SavedNoticesPastTheCap_AreNotRead()
    {
        // Good notices padded with blanks: a reader would take them, were they read whole.
        DeviceRun.Write(Path.Combine(AppFolders.TemporaryCache, "notifications.json"),
            "{\"notifications\":[" + Saved("n-kept", "launch", 4, 1) + "]}" + new string(' ', (int)Kelm.Service.CheckedDownload.DefaultMaxBytes));
        Serve("{\"current_ids\":[]}");

        Assert.Empty(CreateSut().Known);
    }

    /// <summary>
    /// A seen list that is too long counts as no list, so the center goes on and may show a notice
    /// again.
    /// </summary>
    [Fact]
    public void ASeenListPastTheCap_IsNotRead_SoItsNoticesAreFetched()
    {
        // A good list padded with blanks: read whole, it would hide the notice.
        DeviceRun.Write(KeptPath("notifications_already_seen.json"),
            "[\"n-quill\"]" + new string(' ', (int)Kelm.Service.CheckedDownload.DefaultMaxBytes));
        Serve("{\"current_ids\":[\"n-quill\"]}", "n-quill");

        Assert.Equal("n-quill", Assert.Single(CreateSut().Known).identifier);
        Assert.Contains("ServerNotificationCenter: can't load already seen notifications", _run.Log.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Constructed directly, because CreateSut always passes the server's address. The request must
    /// still end, or RunUntil would not see IsRequesting drop, and asking for an alert afterwards
    /// returns false.
    /// </summary>
    [Fact]
    public void Construction_WithoutAServerAddress_ReportsTheListAsNotLoaded()
    {
        var center = new ServerNotificationCenter("marbloom-google", "");
        _run.RunUntil(() => !center.IsRequesting, "list request reported");

        Assert.Contains("ServerNotificationCenter: can't load active notification identifier from server LoadingError\n/active-message-marbloom-google\n" +
                        Path.Combine(AppFolders.TemporaryCache, "active-message-marbloom-google"), _run.Log.Lines(LogLevel.Info));
        Assert.False(center.TryShowAlert("launch", Presenter));
    }
}
