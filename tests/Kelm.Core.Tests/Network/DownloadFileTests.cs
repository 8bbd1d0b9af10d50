/*
 * Exercises DownloadFile end to end, with a loopback server as the remote side, real temporary
 * folders as the disk and the host's frames as the main loop. A typical test maps a reply, puts an
 * old copy and tag in place with Store, starts a load with Record as callback and waits in Finish.
 * It then checks the status, the target, the .etag file beside it and the temporary cache. Later
 * tests cover queued downloads, which a worker prepares first, through cancelling, clearing and
 * the end of a run.
 */
using System.Text;
using Kelm.Metrics;
using Kelm.Network;
using Platform.Device.Sdk;
using Platform.Engine;
using TestKit;
using static Kelm.Network.DownloadFile;

namespace Kelm.Core.Tests.Network;

public sealed class DownloadFileTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    /// <summary>
    /// The frame and the thread are kept with the status, because callers rely on when and where
    /// they are told, not only on what.
    /// </summary>
    readonly List<(DownloadStatus Status, int Frame, bool Main)> _reports = new();
    readonly string _target;

    public DownloadFileTests()
    {
        Dispatcher.Instance!.Ensure();
        _target = Path.Combine(AppFolders.PersistentData, "docs", "catalog.json");
        // Far past what a loaded machine's loopback answer takes; only the stalled case is given a short one.
        WebRequest.DefaultTimeout = TimeSpan.FromSeconds(60);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Makes a new delegate on each read, but all of them append to the same list, so reports of
    /// several downloads are counted together.
    /// </summary>
    CompleteDelegate Record => status => _reports.Add((status, _host.Engine.Time.FrameCount, _host.Engine.IsMainThread));

    /// <summary>
    /// Waits for the total number of reports since the test began, not for new ones: a second
    /// download in a test passes 2. The three further frames let a surplus report arrive, which the
    /// count then catches. Only the last status is returned, so tests with several downloads look
    /// at _reports as well.
    /// </summary>
    DownloadStatus Finish(int expectedReports = 1)
    {
        _host.RunUntilWithIo(() => _reports.Count >= expectedReports, "download reported");
        _host.RunFrames(3);
        Assert.Equal(expectedReports, _reports.Count);
        return _reports[^1].Status;
    }

    /// <summary>
    /// Puts a stored copy in place as an earlier download would have left it. A null etag writes no
    /// side file, while an empty one writes an empty file, which is a case of its own.
    /// </summary>
    void Store(string body, string? etag)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target, body);
        if (etag is not null) File.WriteAllText(_target + ".etag", etag);
    }

    /// <summary>
    /// Null means there is no side file, which is not the same as an empty one.
    /// </summary>
    string? SideFile => File.Exists(_target + ".etag") ? File.ReadAllText(_target + ".etag") : null;

    /// <summary>
    /// Waits until the dependency check has ended, whatever its outcome; a test that wants it to
    /// fail scripts the status before calling this.
    /// </summary>
    static void StartCrashReporter()
    {
        FirebaseInitializer.Instance!.Ensure();
        Assert.True(FirebaseInitializer.Instance.DependencyCheck!.Wait(HeadlessHost.IoBudget));
    }

    static string[] CacheFiles() => Directory.GetFiles(AppFolders.TemporaryCache);

    [Fact]
    public void A_quit_with_downloads_in_flight_stops_their_requests_and_leaves_no_temporary_file()
    {
        const int downloads = 20;
        WebRequest.DefaultTimeout = TimeSpan.Zero; // only the quit may end the requests
        int streaming = 0, left = 0;
        // Announces 1 MiB but sends only 4096 bytes and then waits for the client to leave, so no
        // download can finish and each one is caught in the middle of its body. The counter left
        // rises only when a request is aborted.
        _server.MapRaw("/big", async context =>
        {
            context.Response.ContentLength = 1 << 20;
            await context.Response.Body.WriteAsync(new byte[4096]);
            await context.Response.Body.FlushAsync();
            Interlocked.Increment(ref streaming);
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
            catch (OperationCanceledException) { Interlocked.Increment(ref left); }
        });
        for (int i = 0; i < downloads; i++) Load(_server.Uri("/big"), _target + i, Record);
        // Both conditions are needed: the server having sent its bytes does not yet mean that the
        // client has written them to its temporary file.
        _host.RunUntilWithIo(() => Volatile.Read(ref streaming) == downloads && CacheFiles().All(f => new FileInfo(f).Length > 0),
            "every body streams into its temporary file");
        Assert.Equal(downloads, CacheFiles().Length);

        _host.Engine.Quit();

        // Checked without running another frame, so the files must be gone when Quit returns. The
        // server learns of the closed connections a little later, which is why the next check
        // waits.
        Assert.Empty(CacheFiles());
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref left) == downloads, HeadlessHost.IoBudget), $"{left} of {downloads} requests stopped");
        Assert.Empty(_reports);
    }

    [Fact]
    public void LoadWithEtag_StoresBodyAndTag_ThenA304LeavesBothUntouched()
    {
        _server.Map("/catalog", Reply.Text("{\"v\":1}", "application/json") with { ETag = "\"v1\"" });

        LoadWithEtag(_server.Uri("/catalog"), _target, Record);
        // Even a caller on the main thread is told only in a later frame.
        Assert.Empty(_reports);
        Assert.Equal(DownloadStatus.Complete, Finish());
        // Taken between the downloads: an unchanged write time shows that the 304 did not lead to
        // the same text being written again.
        var stamp = File.GetLastWriteTimeUtc(_target);

        LoadWithEtag(_server.Uri("/catalog"), _target, Record);
        Assert.Equal(DownloadStatus.NotModified, Finish(2));

        Assert.Equal("{\"v\":1}", File.ReadAllText(_target));
        Assert.Equal("\"v1\"", SideFile);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_target));
        Assert.Empty(CacheFiles());
        var requests = _server.RequestsTo("/catalog");
        // The first request has no stored tag to send; the second sends back the one kept from the
        // first answer, quotes included.
        Assert.Equal([null, "\"v1\""], requests.Select(r => r.Header("If-None-Match")));
        Assert.All(requests, r => Assert.Equal("gzip, identity", r.Header("Accept-Encoding")));
        // Reported in a later drain on the main thread, never inside the call.
        Assert.All(_reports, r => Assert.True(r.Main && r.Frame >= 1));
    }

    /// <summary>
    /// Only a quoted tag, strong or weak (with W/ in front), is sent back. Bare or empty text is
    /// ignored, and so is a good tag whose target is missing, since a 304 would then leave the
    /// caller with no file. In all rows the new body and tag are stored.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", true, "\"abc\"")]
    [InlineData("W/\"abc\"", true, "W/\"abc\"")]
    [InlineData("abc", true, null)]
    [InlineData("", true, null)]
    [InlineData("\"abc\"", false, null)]
    public void LoadWithEtag_SideFileText_DecidesIfNoneMatch(string stored, bool targetExists, string? sent)
    {
        _server.Map("/doc", Reply.Text("new") with { ETag = "\"new\"" });
        Store("old", stored);
        if (!targetExists) File.Delete(_target);

        LoadWithEtag(_server.Uri("/doc"), _target, Record);
        Assert.Equal(DownloadStatus.Complete, Finish());

        Assert.Equal(sent, Assert.Single(_server.Requests).Header("If-None-Match"));
        Assert.Equal("\"new\"", SideFile);
    }

    /// <summary>A tag by its row's name: "longest" has <see cref="StoredEtag.MaxLength"/> bytes, "huge" tens of kilobytes.</summary>
    static string? Tag(string? name) => name switch
    {
        "longest" => "\"" + new string('t', StoredEtag.MaxLength - 2) + "\"",
        "huge" => "\"" + new string('t', 60_000) + "\"",
        null => null,
        _ => "\"" + name + "\"",
    };

    public static TheoryData<string, string, string, string?, string?> LongTags => new()
    {
        // stored beside the old body, served with the new one, sent with the first request, kept after it (tags by name)
        { "longest tag kept", "old", "longest", "old", "longest" },
        { "served tag too long", "old", "huge", "old", null },
        { "stored tag too long", "huge", "new", null, "new" },
    };

    /// <summary>
    /// Runs two downloads, because the effect of a refused tag shows in the second. In the row
    /// "served tag too long" the first request sends "old", the body is stored but the side file
    /// ends up absent, and the second request has no If-None-Match. In "stored tag too long" it is
    /// the first request that goes out without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTags))]
    public void LoadWithEtag_ATagPastTheLimitIsNeitherKeptNorSent_SoTheNextDownloadIsUnconditional(string _, string storedTag, string servedTag, string? sentTag, string? keptTag)
    {
        var (stored, served, sent, kept) = (Tag(storedTag)!, Tag(servedTag)!, Tag(sentTag), Tag(keptTag));
        // Sent back as If-None-Match, a tag of tens of kilobytes gets every later request refused.
        _server.Map("/doc", Reply.Text("new") with { ETag = served });
        Store("old", stored);

        LoadWithEtag(_server.Uri("/doc"), _target, Record);
        Assert.Equal(DownloadStatus.Complete, Finish());
        Assert.Equal(("new", kept), (File.ReadAllText(_target), SideFile));

        LoadWithEtag(_server.Uri("/doc"), _target, Record);
        // The status is left unchecked, as the server answers both requests alike; what counts is
        // the header of the second one.
        Finish(2);
        Assert.Equal([sent, kept], _server.Requests.Select(r => r.Header("If-None-Match")));
    }

    [Theory]
    [InlineData(StoredEtag.MaxLength, 'e', true)]
    [InlineData(StoredEtag.MaxLength + 1, 'e', false)]
    [InlineData(StoredEtag.MaxLength / 2, 'é', true)]        // two bytes a character: at the limit
    [InlineData(StoredEtag.MaxLength / 2 + 1, 'é', false)]   // within it in characters, past it in the bytes of its side file
    public void A_tag_is_kept_only_when_its_side_file_reads_back(int length, char c, bool storable)
    {
        // Side files are written in UTF-8 and read back by their length in bytes.
        var tag = new string(c, length);
        // The check made before writing has to agree with the one made on reading. If it counted
        // characters, a tag of é just past half the limit would be written and then refused when
        // read back.
        Assert.Equal(storable, StoredEtag.IsStorable(tag));
        var side = Path.Combine(_host.Folders!.Path, "probe.etag");
        File.WriteAllText(side, tag);
        Assert.Equal(storable ? tag : null, StoredEtag.Read(side));
    }

    /// <summary>
    /// Answers that must not replace a stored copy: error statuses, bodies cut short or damaged,
    /// successes other than a full one (204, 206) and a content type that is wrong or missing. The
    /// last column is the type asked for, null for no check. The replies come from functions, so a
    /// row builds its own only when its test runs.
    /// </summary>
    public static TheoryData<string, Func<Reply>, string?> Faults => new()
    {
        { "404", () => Reply.WithStatus(404, "missing"), null },
        { "503", () => Reply.WithStatus(503, "busy"), null },
        { "cut mid-body", () => Reply.Bytes(new byte[300_000]) with { CutAfter = 100_000, ETag = "\"cut\"" }, null },
        { "bad gzip", () => Reply.BadGzip() with { ETag = "\"gz\"" }, null },
        { "gzip cut short", () => Reply.TruncatedGzip(new byte[50_000], 8) with { ETag = "\"gz\"" }, null },
        { "chunked body reset", () => Reply.Bytes(new byte[300_000]) with { NoLength = true, CutAfter = 100_000, ETag = "\"c\"" }, null },
        { "stall past the time-out", () => Reply.Text("late") with { Stall = Reply.Never }, null },
        { "no content", () => Reply.WithStatus(204) with { ETag = "\"empty\"" }, null },
        { "partial content", () => Reply.Text("part") with { Status = 206 }, null },
        { "wrong content type", () => Reply.Text("<html/>", "text/html") with { ETag = "\"h\"" }, "application/json" },
        { "no content type", () => new Reply { Body = "{}"u8.ToArray() }, "application/json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Load_BadAnswer_IsLoadingError_AndKeepsTargetSideFileAndCacheClean(string name, Func<Reply> made, string? contentType)
    {
        var reply = made();
        _server.Map("/doc", reply);
        Store("old", "\"old\"");
        // The peer never answers, so however late the time-out fires it meets silence.
        if (reply.Stall == Reply.Never) WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);

        Load(_server.Uri("/doc"), _target, new Params { EtagCheck = true, ContentType = contentType }, Record);

        // Compared inside Assert.True only to get the row's name into the failure message.
        Assert.True(DownloadStatus.LoadingError == Finish(), name);
        // Many of the replies carry a tag of their own. If a failed download stored it beside the
        // old body, the next request could earn a 304 for content that was never received.
        Assert.Equal("old", File.ReadAllText(_target));
        Assert.Equal("\"old\"", SideFile);
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// Complete answers that are refused for what they hold: the Accept callback returns false or
    /// throws, or the body exceeds MaxBytes. The gzip row is small on the wire but inflates to 64
    /// MiB against a cap of 1 MiB, so the inflated size must be what is counted; its reader would
    /// accept it.
    /// </summary>
    public static TheoryData<string, Func<Reply>, Func<string, bool>?> RefusedBodies => new()
    {
        { "refused by its reader", () => Reply.Text("{\"apps\": oops", "application/json") with { ETag = "\"bad\"" }, text => text.EndsWith('}') },
        { "its reader throws", () => Reply.Text("[]", "application/json") with { ETag = "\"bad\"" }, _ => throw new FormatException("no") },
        { "one byte past the cap", () => Reply.Bytes(new byte[Cap + 1]) with { ETag = "\"big\"" }, null },
        { "gzip bomb past the cap", () => Reply.Text(new string(' ', 64 << 20), "application/json") with { Gzip = true, ETag = "\"bomb\"" }, _ => true },
    };

    const int Cap = 1 << 20;

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public void Load_BodyRefusedOrPastTheCap_IsLoadingError_AndChangesNothingOnDisk(string name, Func<Reply> made, Func<string, bool>? accept)
    {
        var reply = made();
        _server.Map("/doc", reply);
        Store("old", "\"old\"");

        Load(_server.Uri("/doc"), _target, new Params { EtagCheck = true, Accept = accept, MaxBytes = Cap }, Record);

        Assert.True(DownloadStatus.LoadingError == Finish(), name);
        Assert.Equal("old", File.ReadAllText(_target));
        Assert.Equal("\"old\"", SideFile);
        Assert.Empty(CacheFiles());
        Assert.Equal("\"old\"", Assert.Single(_server.Requests).Header("If-None-Match"));
    }

    [Fact]
    public void Load_BodyItsReaderAccepts_ReplacesTheTargetWithItsTag()
    {
        _server.Map("/doc", Reply.Text("[1]", "application/json") with { ETag = "\"new\"" });
        Store("old", "\"old\"");
        string? seen = null;

        // MaxBytes equals the three bytes of the body, so a body exactly at the cap still passes.
        // Accept keeps the text it was given, which shows that it saw the whole body.
        Load(_server.Uri("/doc"), _target, new Params { EtagCheck = true, Accept = text => (seen = text) == "[1]", MaxBytes = 3 }, Record);

        Assert.Equal(DownloadStatus.Complete, Finish());
        Assert.Equal(("[1]", "[1]", "\"new\""), (seen, File.ReadAllText(_target), SideFile));
    }

    /// <summary>
    /// A link or a pipe that takes the body's temporary name in the cache once it is read is not renamed into place as
    /// the download: the download fails, nothing is written through it, and no link or pipe is left at the target.
    /// </summary>
    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to /dev/full")]
    [InlineData("a pipe")]
    public void Load_WhatTakesTheBodysPlaceOnceItIsRead_IsNotTheDownload(string what)
    {
        _server.Map("/doc", Reply.Text("[1]", "application/json") with { ETag = "\"new\"" });
        Store("old", "\"old\"");
        var victim = Path.Combine(AppFolders.PersistentData, "victim");
        File.WriteAllText(victim, "theirs");
        // Runs as the Accept callback, the moment between reading the body and moving it to the
        // target. It replaces the single temporary file under its own name and then returns true
        // for the right text, so the failure can only come from the move and not from a refused
        // body.
        bool Swap(string text)
        {
            var body = Assert.Single(CacheFiles());
            File.Delete(body);
            if (what == "a pipe") SpecialFiles.Pipe(body);
            else File.CreateSymbolicLink(body, what == "a link to /dev/full" ? "/dev/full" : victim);
            return text == "[1]";
        }

        Load(_server.Uri("/doc"), _target, new Params { EtagCheck = true, Accept = Swap }, Record);

        Assert.Equal(DownloadStatus.WriteError, Finish());
        // Writing through the link would have changed this file.
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.True(FileEntry.KindAt(_target) is EntryKind.File or EntryKind.Missing, FileEntry.Describe(FileEntry.KindAt(_target)));
        // The old tag is gone as well: with the target possibly removed, a tag left behind would
        // describe nothing.
        Assert.Null(SideFile);
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void ReadDocument_RefusesAFileLargerThanTheCap_BeforeReadingIt()
    {
        Store("12345", null);

        // Five bytes pass a cap of 5 and fail a cap of 4. A missing file also gives null, so a
        // caller can't tell the cases apart by the result; only the log line names the size.
        Assert.Equal("12345", ReadDocument(_target, 5));
        Assert.Null(ReadDocument(_target, 4));
        Assert.Null(ReadDocument(_target + ".missing", 5));
        Assert.True(_host.Log.Contains(_target + " is larger than 4 bytes"));
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    public void ReadDocument_OfADeviceOrAPipe_AnswersNull_WithoutWaitingOrReadingWithoutEnd(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        SpecialFiles.Make(kind, _target);

        // Opening a pipe to read can block until something opens it to write, so the call goes
        // through a helper that guards the test against waiting.
        Assert.Null(SpecialFiles.WithoutWaiting(() => ReadDocument(_target, 1 << 20), _target));
        // A cap of 0 means no limit, so here the size check can't stop an endless device: the kind
        // of the entry has to.
        Assert.Null(SpecialFiles.WithoutWaiting(() => ReadDocument(_target, 0), _target));
        Assert.True(_host.Log.Contains(_target + " is no regular file"));
    }

    /// <summary>Read as the app's own copy, only a plain file at the name itself is a document: nothing else is read or waited on.</summary>
    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    [InlineData("folder")]
    [InlineData("dangling link")]
    [InlineData("linked file")]
    public void ReadDocument_NotThroughALink_AnswersNullForAllButAPlainFile(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllText(_target + ".file", "someone else's");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(_target); break;
            case "dangling link": File.CreateSymbolicLink(_target, _target + ".none"); break;
            case "linked file": File.CreateSymbolicLink(_target, _target + ".file"); break;
            default: SpecialFiles.Make(kind, _target); break;
        }

        // Tried with a cap and without one, so that the refusal does not hinge on the size.
        Assert.Null(SpecialFiles.WithoutWaiting(() => ReadDocument(_target, 1 << 20, throughLink: false), _target));
        Assert.Null(SpecialFiles.WithoutWaiting(() => ReadDocument(_target, 0, throughLink: false), _target));
        // The same text is read in full when its own name is given, which shows that the linked
        // row failed because of the link and not because of the file.
        Assert.Equal("someone else's", ReadDocument(_target + ".file", 0, throughLink: false));
    }

    [Fact]
    public void Load_FirstDownloadIntoTheCache_RemovesOnlyOurOwnTemporariesLeftByAnEarlierProcess()
    {
        _server.Map("/doc", Reply.Text("body"));
        var cache = AppFolders.TemporaryCache;
        var earlier = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The name and the age are set separately, because an entry must meet both conditions to
        // be removed.
        string Make(string name, bool old)
        {
            var path = Path.Combine(cache, name);
            File.WriteAllText(path, "x");
            if (old) File.SetLastWriteTimeUtc(path, earlier);
            return path;
        }
        // Temporaries are named by a lower-case GUID with hyphens, the D form, and this one is old
        // as well: the only entry here that may go.
        var abandoned = Make(Guid.NewGuid().ToString("D"), old: true);
        var inProgress = Make(Guid.NewGuid().ToString("D"), old: false);
        // Each of these misses one condition: too recent to be abandoned, upper-case, with an
        // extension, without hyphens, or no GUID at all. Another program's files may share this
        // folder, so a near match is not enough.
        string[] kept =
        [
            inProgress,
            Make(Guid.NewGuid().ToString("D").ToUpperInvariant(), old: true),
            Make(Guid.NewGuid().ToString("D") + ".png", old: true),
            Make(Guid.NewGuid().ToString("N"), old: true),
            Make("apps", old: true),
        ];
        // Matches in name and age but is a folder, which the clean-up must leave alone.
        var folder = Directory.CreateDirectory(Path.Combine(cache, Guid.NewGuid().ToString("D"))).FullName;
        Directory.SetLastWriteTimeUtc(folder, earlier);

        Load(_server.Uri("/doc"), _target, Record);
        Assert.Equal(DownloadStatus.Complete, Finish());

        Assert.False(File.Exists(abandoned));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Load_NoServerOrRelativeAddress_IsLoadingError()
    {
        // The address is taken while the server still runs; disposing it then leaves a port where
        // nobody answers.
        var gone = _server.Uri("/doc");
        _server.Dispose();
        Store("old", "\"old\"");

        LoadWithEtag(gone, _target, Record);
        Load(new Uri("docs/catalog.json", UriKind.Relative), _target, Record);

        Assert.Equal(DownloadStatus.LoadingError, Finish(2));
        // Finish returns only the last status, so the first download is checked here.
        Assert.All(_reports, r => Assert.Equal(DownloadStatus.LoadingError, r.Status));
        Assert.Equal("old", File.ReadAllText(_target));
    }

    [Fact]
    public void Load_NotModifiedWithoutATarget_IsLoadingError()
    {
        // A 304 makes sense only for a client that holds a copy. Reported as NotModified, it would
        // tell the caller to use a file that does not exist.
        _server.Map("/doc", Reply.WithStatus(304));

        LoadWithDate(_server.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.LoadingError, Finish());
        Assert.False(File.Exists(_target));
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void Load_NewBodyWithoutEtag_ReplacesTheFileAndDropsTheOldTag()
    {
        _server.Map("/doc", Reply.Text("new", "text/plain") with { Gzip = true });
        Store("old", "\"old\"");

        LoadWithEtag(_server.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.Complete, Finish());
        Assert.Equal("new", File.ReadAllText(_target));
        // A kept tag would describe the old body and earn a 304 for content the file no longer holds.
        Assert.Null(SideFile);
    }

    [Fact]
    public void LoadWithDate_SendsTheFileTime_AndLeavesTheCallersMapAlone()
    {
        var modified = new DateTimeOffset(2024, 3, 5, 10, 20, 30, TimeSpan.Zero);
        _server.Map("/doc", Reply.Text("fresh") with { LastModified = modified });
        // The accept-encoding entry is in lower case on purpose: the downloader's own value must
        // win over it whatever the casing, or the server might answer in an encoding that can't be
        // read here.
        var extra = new Dictionary<string, string> { ["X-App"] = "marbloom", ["accept-encoding"] = "br" };
        var before = extra.ToArray();

        LoadWithDate(_server.Uri("/doc"), _target, Record, extra);
        Assert.Equal(DownloadStatus.Complete, Finish());
        // Gives the file the time the server reports, so that the second request sends it and is
        // answered with a 304.
        File.SetLastWriteTimeUtc(_target, modified.UtcDateTime);
        LoadWithDate(_server.Uri("/doc"), _target, Record, extra);
        Assert.Equal(DownloadStatus.NotModified, Finish(2));

        Assert.Equal(before, extra.ToArray());
        var requests = _server.RequestsTo("/doc");
        // Without a file the first request sends 1601, the time .NET gives as the last write time
        // of a missing file. That is older than any real document, so the body is sent.
        Assert.Equal(["Mon, 01 Jan 1601 00:00:00 GMT", "Tue, 05 Mar 2024 10:20:30 GMT"], requests.Select(r => r.Header("If-Modified-Since")));
        Assert.All(requests, r => Assert.Equal(("marbloom", "gzip, identity"), (r.Header("X-App"), r.Header("Accept-Encoding"))));
    }

    [Fact]
    public void Load_SelfSignedHttps_IsLoadingError_EvenAfterAnotherCheckWasInstalled()
    {
        using var certificate = LoopbackServer.CreateSelfSignedCertificate();
        using var secure = LoopbackServer.Start(certificate);
        secure.Map("/doc", Reply.Text("secret"));
        // Accepts any certificate for the other client; DownloadFile must not be influenced by it.
        WebClient.ServerCertificateCheck = (_, _, _) => true;

        Load(secure.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.LoadingError, Finish());
        Assert.False(File.Exists(_target));
        // The handshake fails first, so the server never sees a request.
        Assert.Empty(secure.Requests);
    }

    [Fact]
    public void LoadWithCheck_ExistingFile_ReportsNotModifiedWithoutARequest_MissingFileDownloads()
    {
        _server.Map("/doc", Reply.Text("body"));
        Store("here", null);

        LoadWithCheck(_server.Uri("/doc"), _target, Record);
        // Without a request there is nothing to wait for, yet the report still comes in a later
        // frame and not inside the call.
        Assert.Empty(_reports);
        Assert.Equal(DownloadStatus.NotModified, Finish());
        Assert.Empty(_server.Requests);

        File.Delete(_target);
        LoadWithCheck(_server.Uri("/doc"), _target, Record);
        Assert.Equal(DownloadStatus.Complete, Finish(2));
        Assert.Equal("body", File.ReadAllText(_target));
    }

    /// <summary>
    /// The star is the only wildcard. If the dot and the plus kept their regex meaning,
    /// application/vndxkelmmjson would match the vnd.kelm+json pattern. The star also covers
    /// parameters such as a charset, and casing counts: IMAGE/PNG is refused.
    /// </summary>
    [Theory]
    [InlineData("image/*", "image/png", true)]
    [InlineData("image/*", "image/jpeg; charset=binary", true)]
    [InlineData("image/*", "text/html", false)]
    [InlineData("application/vnd.kelm+json", "application/vnd.kelm+json", true)]
    [InlineData("application/vnd.kelm+json", "application/vndxkelmmjson", false)]
    [InlineData("image/*", "IMAGE/PNG", false)]
    public void Load_ContentTypePattern_MatchesTheWholeHeaderLiterally(string pattern, string actual, bool accepted)
    {
        _server.Map("/img", Reply.Bytes([1, 2, 3], actual));

        Load(_server.Uri("/img"), _target, new Params { ContentType = pattern }, Record);

        Assert.Equal(accepted ? DownloadStatus.Complete : DownloadStatus.LoadingError, Finish());
        Assert.Equal(accepted, File.Exists(_target));
        // The pattern and the type received are logged only on a refusal.
        Assert.Equal(!accepted, _host.Log.Contains("DownloadFile.CheckParams: ^"));
        Assert.Equal(!accepted, _host.Log.Contains(" " + actual));
    }

    [Fact]
    public void Load_RefusedHeader_IsSkippedAndReportedWithoutItsValue()
    {
        StartCrashReporter();
        _server.Map("/doc", Reply.Text("ok"));
        // The first value holds a line break, which would let it add a header line of its own, so
        // it is refused; the other header must still be sent.
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer s3cr3t\r\nX-Evil: 1", ["X-Kept"] = "yes" };

        Load(_server.Uri("/doc"), _target, new Params { Header = headers }, Record);

        Assert.Equal(DownloadStatus.Complete, Finish());
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("yes", null), (seen.Header("X-Kept"), seen.Header("Authorization")));
        var reports = Crashlytics.Recorded;
        // One refusal gives four records in this order: the header's name, something about its
        // value, the address and the exception. The value itself must appear in none of them.
        Assert.Equal(["DownloadHeaderKey", "DownloadHeaderValue", "DownloadHeaderUrl", "System.ArgumentException"], reports.Select(r => r.Key));
        Assert.Equal("Authorization", reports[0].Value);
        Assert.Equal(_server.Url("/doc"), reports[2].Value);
        Assert.All(reports, r => Assert.DoesNotContain("s3cr3t", r.Value));
    }

    [Fact]
    public void Load_RefusedHeaderBeforeTheReporterIsReady_ReportsNothing()
    {
        // Has to be set before the check starts. With Firebase unavailable the refused header is
        // still skipped, but nothing is sent to Crashlytics.
        FirebaseApp.ScriptedStatus = DependencyStatus.UnavailableMissing;
        StartCrashReporter();
        _server.Map("/doc", Reply.Text("ok"));

        Load(_server.Uri("/doc"), _target, new Params { Header = new() { ["Host"] = "elsewhere" } }, Record);

        Assert.Equal(DownloadStatus.Complete, Finish());
        Assert.Empty(Crashlytics.Recorded);
    }

    /// <summary>
    /// A folder standing at the target or its side file is no copy, and no one's to remove: it is left as it is, all it
    /// holds too, and the download fails on it, said once.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".etag")]
    public void Load_AFolderAtTheTargetOrItsSideFile_IsLeftWhole_AndFailsTheDownloadWithOneWarning(string suffix)
    {
        _server.Map("/doc", Reply.Text("body") with { ETag = "\"t\"" });
        var blocked = _target + suffix;
        // Filled with a nested file, so a recursive delete would be noticed as well as a failed
        // plain one.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        File.WriteAllText(Path.Combine(blocked, "inside", "theirs"), "kept");

        LoadWithEtag(_server.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.WriteError, Finish());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside", "theirs")));
        Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(blocked, StringComparison.Ordinal));
        Assert.Empty(CacheFiles());
    }

    /// <summary>A device, a pipe or a link at the target is no stored copy to keep: the existence check downloads over it.</summary>
    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    public void LoadWithCheck_OfSomethingThatIsNoFile_DownloadsAPlainFileThere(string kind)
    {
        _server.Map("/doc", Reply.Text("body"));
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        // Checking only that something exists at the path would report NotModified for these
        // entries.
        SpecialFiles.Make(kind, _target);

        LoadWithCheck(_server.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.Complete, Finish());
        Assert.Equal(EntryKind.File, FileEntry.KindAt(_target));
        Assert.Equal("body", File.ReadAllText(_target));
    }

    [Fact]
    public void Load_TargetFolderNotCreatable_IsWriteError_WithoutSideFileOrLeftovers()
    {
        _server.Map("/doc", Reply.Text("body") with { ETag = "\"t\"" });
        var blocker = Path.Combine(AppFolders.PersistentData, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of this path is a plain file, so its folder can't be made and the downloaded
        // body has nowhere to go.
        var target = Path.Combine(blocker, "doc.json");

        LoadWithEtag(_server.Uri("/doc"), target, Record);

        Assert.Equal(DownloadStatus.WriteError, Finish());
        Assert.False(File.Exists(target + ".etag"));
        Assert.Empty(CacheFiles());
    }

    [Fact]
    public void Load_TemporaryFileNotCreatable_IsWriteErrorWithTheErrorLine()
    {
        var blocker = Path.Combine(AppFolders.PersistentData, "not-a-folder");
        File.WriteAllText(blocker, "");
        // Points the cache at a file, so no temporary file can be made in it. That file comes
        // before the request, which is why the server sees none.
        AppFolders.TemporaryCache = blocker;

        Load(_server.Uri("/doc"), _target, Record);

        Assert.Equal(DownloadStatus.WriteError, Finish());
        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("DownloadFile.LoadRoutine: ", StringComparison.Ordinal));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void ADownloadOnceTheRunNoLongerHoldsItsFolders_IsWriteError_SweepingAndMakingNothing()
    {
        var cache = AppFolders.TemporaryCache;
        var left = Path.Combine(cache, Guid.NewGuid().ToString("D"));
        File.WriteAllText(left, "an older run's body");
        // An hour old and named like a temporary, so the clean-up would normally be entitled to
        // remove it; that it stays shows no sweep took place.
        File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-1));
        // Hold returns a reason when the folders may no longer be used. It is static, so the
        // finally block takes it back even if the wait fails.
        AppFolders.Hold = () => "the data folder was moved";
        DownloadStatus status;
        try
        {
            Load(_server.Uri("/doc"), _target, Record);
            status = Finish();
        }
        finally { AppFolders.Hold = null; }

        Assert.Equal(DownloadStatus.WriteError, status);
        Assert.Equal([left], CacheFiles());
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Enqueue_PreparesOnThePool_CancelledWorkNeverReports_AndRequestsRunTogether()
    {
        // No answer goes out before all three have come: requests that did not run together would never end.
        var allThree = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.MapAsync("/slow", async _ =>
        {
            if (_server.RequestsTo("/slow").Count >= 3) allThree.TrySetResult();
            await allThree.Task.WaitAsync(HeadlessHost.IoBudget);
            return Reply.Bytes(new byte[40_000]) with { ChunkSize = 10_000 };
        });
        int seenAtFirstReport = -1;
        CompleteDelegate first = status =>
        {
            // Notes how many requests had arrived when the first download was reported; less than
            // 3 would mean they ran one after another.
            if (seenAtFirstReport < 0) seenAtFirstReport = _server.RequestsTo("/slow").Count;
            Record(status);
        };
        var paths = Enumerable.Range(0, 3).Select(i => Path.Combine(AppFolders.PersistentData, $"slow{i}.bin")).ToArray();

        var works = paths.Select(p => EnqueueLoadWithEtag(_server.Uri("/slow"), p, first)).ToList();
        var cancelled = EnqueueLoad(_server.Uri("/slow"), _target, Record);
        // Cancelled at once after being queued. Finish(3) would fail on a fourth report, and the
        // missing target shows that it stored nothing either.
        cancelled!.Cancel();

        Assert.Equal(DownloadStatus.Complete, Finish(3));
        Assert.All(works, Assert.NotNull);
        Assert.Equal(3, seenAtFirstReport);
        Assert.All(_reports, r => Assert.Equal(DownloadStatus.Complete, r.Status));
        Assert.False(File.Exists(_target));
        Assert.All(paths, p => Assert.Equal(40_000, new FileInfo(p).Length));
    }

    [Theory]
    [InlineData("waiting for the worker")]
    [InlineData("prepared, not begun")]
    public void A_download_queued_in_an_ended_run_is_ended_with_its_caller_told_and_asks_nothing_in_the_next(string stage)
    {
        _server.Map("/doc", Reply.Text("{}"));
        using var gate = new ManualResetEventSlim();
        // Kept in a local so that the later checks ask this queue, whatever DownloadQueue gives in
        // the next run.
        var ended = DownloadQueue;
        bool prepared = stage == "prepared, not begun";
        // Waiting: a work ahead of it holds the worker. Prepared: it is the worker's first batch, which needs no frame to
        // start; once the worker is done with it, its request waits for a drain of the main thread.
        if (!prepared) ended.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        EnqueueLoad(_server.Uri("/doc"), _target, Record);
        if (prepared) Assert.True(SpinWait.SpinUntil(() => !ended.IsProcessing(), TimeSpan.FromSeconds(30)), "the download prepared");

        // Creating the next host ends the run of the first one, at which point downloads still
        // queued have to be settled.
        using (var next = new HeadlessHost(tempFolders: true))
        {
            Dispatcher.Instance!.Ensure();
            // The caller has been told before the gate opens, so the answer does not depend on the
            // blocked worker getting round to the download.
            Assert.Equal([DownloadStatus.LoadingError], _reports.Select(r => r.Status));
            gate.Set();
            // Lets the old worker finish and then runs some frames, the chance for a leftover
            // request to start in the new run. The checks below show that it does not.
            next.RunUntilWithIo(() => !ended.IsProcessing(), "the ended run's queue idle");
            next.RunFrames(5);
        }
        Assert.Single(_reports);
        Assert.Empty(_server.RequestsTo("/doc"));
    }

    [Fact]
    public void A_download_asked_for_by_a_caller_told_at_the_runs_end_comes_back_withdrawn()
    {
        _server.Map("/doc", Reply.Text("{}"));
        using var gate = new ManualResetEventSlim();
        var ended = DownloadQueue;
        ended.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        var again = new List<BackgroundWork>();
        CompleteDelegate retry = null!;
        // A caller that asks again on every failure.
        retry = status =>
        {
            Record(status);
            // Asks again from inside the failure report, while the old run is being wound up. If
            // that request were queued and failed like the first, it would call retry again
            // without end; instead it comes back cancelled and unreported.
            again.Add(EnqueueLoad(_server.Uri("/doc"), _target, new Params(), retry));
        };
        EnqueueLoad(_server.Uri("/doc"), _target, retry);

        using (var next = new HeadlessHost(tempFolders: true))
        {
            Dispatcher.Instance!.Ensure();
            // The retry has left no work for the new run.
            Assert.False(DownloadQueue.IsProcessing());
            gate.Set();
            next.RunUntilWithIo(() => !ended.IsProcessing(), "the ended run's queue idle");
            next.RunFrames(5);
        }
        Assert.Equal([DownloadStatus.LoadingError], _reports.Select(r => r.Status));
        Assert.True(Assert.Single(again).IsCanceled);
        Assert.Empty(_server.RequestsTo("/doc"));
    }

    [Fact]
    public void Clearing_the_queue_answers_the_callers_of_the_downloads_it_drops()
    {
        _server.Map("/doc", Reply.Text("{}"));
        using var gate = new ManualResetEventSlim();
        // Holds the worker, so that both downloads are still queued when Clear is called.
        DownloadQueue.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
        EnqueueLoad(_server.Uri("/doc"), _target, Record);
        EnqueueLoadWithEtag(_server.Uri("/doc"), _target, Record);
        DownloadQueue.Clear();
        gate.Set();

        Assert.Equal(DownloadStatus.LoadingError, Finish(2));
        // Dropped downloads are reported like failed ones, on the main thread, so a caller waiting
        // for its answer is not left hanging.
        Assert.All(_reports, r => Assert.Equal((DownloadStatus.LoadingError, true), (r.Status, r.Main)));
        Assert.Empty(_server.RequestsTo("/doc"));
    }
}
