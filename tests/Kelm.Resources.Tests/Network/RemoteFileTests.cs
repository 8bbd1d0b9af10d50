/*
 * Runs RemoteFileLoader and RemoteFile against a loopback HTTP server and compares what was asked,
 * what was reported and what ended up on disk. A session asks the size with HEAD, then fetches the
 * missing bytes with one ranged GET, sending the validator kept in a side file as If-Range when it
 * continues a prefix. Tests first shape the server through _file or a handler of their own, and
 * the local state through Prefix, then call Session, or Start when they must act in mid-transfer.
 * Callbacks gather in _completions and _progress, and the stall clock moves only when a test
 * changes _now.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Platform.Engine;
using TestKit;
using static RemoteFile;

namespace Kelm.Resources.Tests.Network;

public sealed class RemoteFileTests : IDisposable
{
    /// <summary>
    /// Range ends are inclusive, so a whole fetch asks for bytes=0-2999999. That literal and the
    /// totals in the Content-Range rows are written out in the tests and must change together with
    /// this value.
    /// </summary>
    const int Size = 3_000_000; // several transfer buffers
    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly AnalyticsRecorder _analytics;
    readonly List<(string Client, LoadStatus Status)> _completions = new();
    readonly List<long> _progress = new();
    readonly string _local;
    readonly byte[] _v1 = Bytes(Size, 1);
    readonly RangedFile _file;
    TimeSpan _now = TimeSpan.FromHours(1);

    public RemoteFileTests()
    {
        Dispatcher.Instance!.Ensure();
        _analytics = AnalyticsRecorder.Attach();
        // The closure reads the field on each call, so time stands still until a test moves _now.
        // A slow machine cannot cause a stall by itself.
        RemoteFile.Clock = () => _now;
        _local = Path.Combine(AppFolders.PersistentData, "content", "pack.bin");
        _file = new RangedFile(_v1) { ChunkSize = 200_000 };
        _server.MapRaw("/pack", _file.Handle);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The same count and seed give the same bytes again, so a test can rebuild an expected body.
    /// Another seed serves as another version of the file.
    /// </summary>
    static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    string LocalSha() => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(_local)));

    /// <summary>
    /// Fetched anew on each use instead of being kept, because some tests destroy the loader's
    /// scene object and then start another download.
    /// </summary>
    RemoteFileLoader Loader => RemoteFileLoader.Instance;

    /// <summary>
    /// The file is created first, since delegates and processing are then addressed by its local
    /// path. Progress from all clients goes into one list, while completions keep the client's name
    /// so that a test can tell who was called. No frame is run here.
    /// </summary>
    void Start(string client = "a", string? url = null)
    {
        Loader.CreateRemoteFile(url ?? _server.Url("/pack"), _local);
        Loader.RegisterDelegates(client, _local, (loaded, _) => _progress.Add(loaded), (status, path) =>
        {
            Assert.Equal(_local, path);
            _completions.Add((client, status));
        });
        Loader.StartFileProcessing(_local, client);
    }

    /// <summary>
    /// Runs one download to its report and returns the status. The three further frames and the
    /// exact count catch a client that is told twice, so this fits only where a single client
    /// reports.
    /// </summary>
    LoadStatus Session(string client = "a", string? url = null)
    {
        int before = _completions.Count;
        Start(client, url);
        _host.RunUntilWithIo(() => _completions.Count > before, "download reported");
        _host.RunFrames(3);
        Assert.Equal(before + 1, _completions.Count);
        return _completions[^1].Status;
    }

    /// <summary>
    /// Lays down what an earlier session would have left. The length must not exceed the array, or
    /// the slice throws. A null validator writes no side file, but does not delete one that is
    /// already there.
    /// </summary>
    void Prefix(byte[] bytes, int length, string? validator)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_local)!);
        File.WriteAllBytes(_local, bytes[..length]);
        if (validator is not null) File.WriteAllText(_local + ValidatorExtension, validator);
    }

    /// <summary>
    /// Each access takes a new snapshot of the GETs to /pack, so Gets[^1] is the latest one. HEAD
    /// requests are left out, which lets an empty array mean that no body was asked for.
    /// </summary>
    RecordedRequest[] Gets => _server.RequestsTo("/pack").Where(r => r.Method == "GET").ToArray();

    [Fact]
    public void FreshDownload_StreamsTheWholeFileInRanges_WithProgressAndEvents()
    {
        // 3,000,000 bytes in chunks of 200,000 make 15 chunks, and the delay after each spreads
        // them over several frames. Without it the transfer could end before more than two
        // progress calls were made.
        _file.ChunkDelay = TimeSpan.FromMilliseconds(5);

        Assert.Equal(LoadStatus.Complete, Session());

        Assert.Equal(Sha(_v1), LocalSha());
        Assert.Equal("bytes=0-2999999", Assert.Single(Gets).Header("Range"));
        Assert.Null(Gets[0].Header("If-Range"));
        Assert.True(_progress.Count > 2, "progress every frame of the transfer");
        Assert.Equal(_progress.Order(), _progress);
        Assert.Equal(Size, _progress[^1]);
        Assert.Equal(["OK"], _analytics.Labels("RemoteFileHeader"));
        Assert.Equal(["PartialContent"], _analytics.Labels("RemoteFile"));
        Assert.Equal("\"v1\"", File.ReadAllText(_local + ValidatorExtension));
    }

    /// <summary>
    /// With 1000 of 5000 bytes present the request is bytes=1000-4999 and the server sends 4000.
    /// SentBytes shows that the prefix was not transferred again, and the hash that the two parts
    /// join correctly.
    /// </summary>
    [Theory]
    [InlineData(1000, 5000)]
    [InlineData(1_500_000, Size)]
    public void PrefixOfTheSameVersion_IsContinuedWithIfRange(int have, int size)
    {
        var body = _v1[..size];
        _file.Body = body;
        Prefix(body, have, "\"v1\"");

        Assert.Equal(LoadStatus.Complete, Session());

        var get = Assert.Single(Gets);
        Assert.Equal($"bytes={have}-{size - 1}", get.Header("Range"));
        Assert.Equal("\"v1\"", get.Header("If-Range"));
        Assert.Equal(size - have, _file.SentBytes);
        Assert.Equal(Sha(body), LocalSha());
    }

    [Fact]
    public void AnEtagPastTheLimit_IsNeitherSentAsIfRangeNorKept_SoTheFileIsFetchedWhole()
    {
        // Sent back as If-Range, a tag of tens of kilobytes gets every later request refused.
        var huge = "\"" + new string('t', 60_000) + "\"";
        _file.ETag = huge;
        // The side file names the very tag the server gives, so the validator's length is the one
        // reason left for starting at 0.
        Prefix(_v1, 1000, huge);

        Assert.Equal(LoadStatus.Complete, Session());

        var get = Assert.Single(Gets);
        Assert.Equal(("bytes=0-2999999", null), (get.Header("Range"), get.Header("If-Range")));
        Assert.Equal(Sha(_v1), LocalSha());
        Assert.False(File.Exists(_local + ValidatorExtension));
    }

    [Fact]
    public void AValidatorPastItsCap_IsNotStored_AndASideFilePastItIsTakenAsNone()
    {
        // The two quotes bring the tag to two characters over the cap.
        var tag = "\"" + new string('a', MaxValidatorLength) + "\"";
        _file.ETag = tag;
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.False(File.Exists(_local + ValidatorExtension));

        // A prefix whose side file names that version all the same starts over rather than being continued.
        Prefix(_v1, 1000, tag);
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal("bytes=0-2999999", Gets[^1].Header("Range"));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Fact]
    public void AServedTagPastTheCap_GivesWayToTheLastModifiedDate_SoThePrefixIsStillContinued()
    {
        var modified = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        // The "R" format is the form HTTP dates take, and the time has no fraction of a second, so
        // the side file's text can equal the served Last-Modified value exactly.
        var date = modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        _file.ETag = "\"" + new string('a', MaxValidatorLength) + "\"";
        _file.LastModified = modified;
        Prefix(_v1, 1000, date);

        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal(("bytes=1000-2999999", date), (Gets[^1].Header("Range"), Gets[^1].Header("If-Range")));
        Assert.Equal(Sha(_v1), LocalSha());
        Assert.Equal(date, File.ReadAllText(_local + ValidatorExtension));
    }

    [Fact]
    public void ASideFilePastTheCap_IsNotRead_ThoughItWouldTrimToTheServedTag()
    {
        // The tag takes 4 characters and the padding as many as the cap, so the file is 4 over it.
        // Were it read and trimmed, it would match and the request would start at 1000.
        Prefix(_v1, 1000, "\"v1\"" + new string(' ', MaxValidatorLength));
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal(("bytes=0-2999999", null), (Gets[^1].Header("Range"), Gets[^1].Header("If-Range")));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Fact]
    public void EmptyRemoteFile_CompletesAsAnEmptyFileOnDisk()
    {
        // Zero bytes leave no range to ask for, so the answer to HEAD must by itself be enough to
        // create the empty file and its side file.
        _file.Body = [];

        Assert.Equal(LoadStatus.Complete, Session());

        Assert.Equal(0, new FileInfo(_local).Length);
        Assert.Equal("\"v1\"", File.ReadAllText(_local + ValidatorExtension));
        Assert.Empty(Gets);
        // The next session finds it complete as it is.
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Empty(Gets);
    }

    [Fact]
    public void LocalFileOfTheRemoteSize_CompletesAfterTheHeadAlone()
    {
        Prefix(_v1, Size, "\"v1\"");

        Assert.Equal(LoadStatus.Complete, Session());

        Assert.Empty(Gets);
        Assert.Empty(_progress);
        // CurrentFileSize shows the full size although nothing was transferred and no progress was
        // reported, so a reader of it need not know that the file was already there.
        Assert.Equal(Size, Loader.processingFiles[_local].CurrentFileSize);
    }

    /// <summary>
    /// Each name selects a case of the switch below, and its wording also decides whether the Range
    /// header is checked: names containing "validator" or "side file" must ask from 0. A name
    /// without a case would run as a plain fresh download.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "larger local file", "range ignored", "range from 0", "new version",
        "no validator at the server", "no side file", "whole size, no side file", "no validator, range ignored",
    };

    // Each server answer must still leave exactly the server's bytes on disk, never a mix.
    [Theory]
    [MemberData(nameof(Faults))]
    public void AnswersThatDoNotContinueTheLocalBytes_RestartFromZero(string fault)
    {
        var expected = _v1;
        switch (fault)
        {
            case "larger local file":
                Prefix([.. _v1, .. _v1[..10]], Size + 10, "\"v1\"");
                break;
            case "range ignored":
                // The request asks from byte 1000 but the answer holds the whole body. Appending
                // it would give 3,001,000 bytes, so the writer has to go back to 0 within the same
                // GET.
                Prefix(_v1, 1000, "\"v1\"");
                _file.Get = RangedGet.IgnoreRange;
                break;
            case "range from 0":
                Prefix(_v1, 1000, "\"v1\"");
                _file.Get = RangedGet.FromStart;
                break;
            case "new version":
                // If-Range carries the old tag, which no longer matches, so the server sends the
                // new version whole and the 1,200,000 old bytes must be overwritten.
                Prefix(_v1, 1_200_000, "\"v1\"");
                expected = _file.Body = Bytes(Size, 2);
                _file.ETag = "\"v2\"";
                break;
            case "no validator at the server":
                // The body changed while the earlier session stalled; nothing can tell the versions apart.
                Prefix(Bytes(Size, 2), 1_200_000, null);
                _file.ETag = null;
                break;
            case "no side file":
                Prefix(_v1, 1_200_000, null);
                expected = _file.Body = Bytes(Size, 2);
                _file.ETag = "\"v2\"";
                break;
            case "whole size, no side file":
                // The length equals the remote size but the content differs. Without a side file
                // nothing vouches for those bytes, so equal size alone must not count as complete.
                Prefix(Bytes(Size, 2), Size, null);
                break;
            case "no validator, range ignored":
                Prefix(Bytes(Size, 2), 1000, null);
                _file.ETag = null;
                _file.Get = RangedGet.IgnoreRange;
                break;
        }

        Assert.Equal(LoadStatus.Complete, Session());

        Assert.Equal(Sha(expected), LocalSha());
        var get = Assert.Single(Gets);
        if (fault.Contains("validator") || fault.Contains("side file")) Assert.Equal("bytes=0-2999999", get.Header("Range"));
    }

    // HEAD from the honest file; every GET gets the scripted answer, framed by its own body length.
    void AnswerGets(int status, byte[] body, string? contentRange, string? etag)
    {
        var honest = _file;
        _server.MapRaw("/pack", async c =>
        {
            if (HttpMethods(c) == "HEAD")
            {
                await honest.Handle(c);
                return;
            }
            c.Response.StatusCode = status;
            if (contentRange is not null) c.Response.Headers.ContentRange = contentRange;
            if (etag is not null) c.Response.Headers.ETag = etag;
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body);
        });
    }

    /// <summary>
    /// For a prefix of 1,000,000 bytes the fitting slice is bytes 1000000-2999999/3000000. The 206
    /// rows depart from it in start, total, end, tag or body length. The 200 rows are refused for a
    /// wrong size, or for a missing or different tag when HEAD had given "v1".
    /// </summary>
    public static TheoryData<string, int, string?, string?> WrongAnswers => new()
    {
        // status, Content-Range, ETag; the body is sized to the case
        { "error page", 200, null, null },
        { "short page with the file's tag", 200, null, "\"v1\"" },
        { "whole size without a tag", 200, null, null },
        { "whole size of another version", 200, null, "\"v2\"" },
        { "slice neither at the local end nor at 0", 206, "bytes 500000-2999999/3000000", null },
        { "slice of another total", 206, "bytes 1000000-2999999/4000000", null },
        { "slice ending early", 206, "bytes 1000000-1999999/3000000", null },
        { "slice of another version", 206, "bytes 1000000-2999999/3000000", "\"v2\"" },
        { "body shorter than its range", 206, "bytes 0-2999999/3000000", null },
    };

    // A wrong answer changes nothing on disk, so the next honest session still continues the good bytes.
    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void AnswerThatIsNotTheAskedRange_EndsInterrupted_AndLeavesTheLocalBytes(string name, int status, string? contentRange, string? etag)
    {
        const int have = 1_000_000;
        Prefix(_v1, have, "\"v1\"");
        // The name picks the body. The default arm serves "body shorter than its range", 500,000
        // bytes under a range that claims 3,000,000, and a new row without an arm of its own would
        // get that body too.
        byte[] body = name switch
        {
            "error page" or "short page with the file's tag" => Bytes(2000, 3),
            "whole size without a tag" or "whole size of another version" => Bytes(Size, 2),
            "slice neither at the local end nor at 0" => _v1[500_000..],
            "slice of another total" => _v1[have..],
            "slice ending early" => _v1[have..2_000_000],
            "slice of another version" => Bytes(Size, 2)[have..],
            _ => Bytes(500_000, 4),
        };
        AnswerGets(status, body, contentRange, etag);

        Assert.Equal(LoadStatus.Interrupted, Session());

        Assert.Equal(Sha(_v1[..have]), LocalSha());
        Assert.Equal("\"v1\"", File.ReadAllText(_local + ValidatorExtension));

        // Mapping the path again replaces the scripted handler. The request from byte 1,000,000
        // that follows shows that the prefix and its validator were both still usable.
        _server.MapRaw("/pack", _file.Handle);
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal($"bytes={have}-2999999", Gets[^1].Header("Range"));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    static string HttpMethods(Microsoft.AspNetCore.Http.HttpContext context) => context.Request.Method;

    [Theory]
    [InlineData("file", "link to a file elsewhere")]
    [InlineData("file", "link to /dev/full")]
    [InlineData("file", "folder")]
    [InlineData("side file", "link to a file elsewhere")]
    [InlineData("side file", "folder")]
    public void WhatStandsAtTheNamesItWrites_ALinkGivesWay_AFolderIsLeftWholeAndFailsTheSession_AndNothingIsWrittenThrough(string name, string what)
    {
        var at = name == "file" ? _local : _local + ValidatorExtension;
        Directory.CreateDirectory(Path.GetDirectoryName(_local)!);
        var elsewhere = Path.Combine(_host.Folders!.Path, "elsewhere.bin");
        File.WriteAllText(elsewhere, "kept");
        switch (what)
        {
            case "link to a file elsewhere": File.CreateSymbolicLink(at, elsewhere); break;
            case "link to /dev/full": SpecialFiles.Full(at); break;
            default: Directory.CreateDirectory(Path.Combine(at, "inside")); File.WriteAllText(Path.Combine(at, "inside", "theirs"), "kept"); break;
        }
        if (what == "folder")
        {
            // A folder holding someone's files is not removed to make room: the session fails, the
            // inner file survives, and exactly one warning names the path.
            Assert.Equal(LoadStatus.Interrupted, Session());
            Assert.Equal("kept", File.ReadAllText(Path.Combine(at, "inside", "theirs")));
            Assert.Single(_host.Log.Lines(LogLevel.Warning), l => l.Contains(at, StringComparison.Ordinal));
            return;
        }

        // A write through the link to /dev/full would fail for lack of space, and one through the
        // other link would change elsewhere.bin. Completing with two regular files shows that the
        // links themselves were replaced.
        Assert.Equal(LoadStatus.Complete, Session());

        Assert.Equal(Sha(_v1), LocalSha());
        Assert.Equal((EntryKind.File, EntryKind.File), (FileEntry.KindAt(_local), FileEntry.KindAt(_local + ValidatorExtension)));
        Assert.Equal("\"v1\"", File.ReadAllText(_local + ValidatorExtension));
        Assert.Equal("kept", File.ReadAllText(elsewhere));
    }

    [Theory]
    [InlineData("a new version")]
    [InlineData("the same version")]
    public void ASessionAfterAComplete_AsksTheSizeAgain_AndFetchesAVersionServedSince(string since)
    {
        Assert.Equal(LoadStatus.Complete, Session());
        var v2 = Bytes(Size / 2, 2);
        if (since == "a new version")
        {
            // The new body has 1,500,000 bytes against 3,000,000 on disk, so the second HEAD
            // reveals the change and a second GET follows. An unchanged version costs just the
            // HEAD.
            _file.Body = v2;
            _file.ETag = "\"v2\"";
        }

        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal(2, _server.RequestsTo("/pack").Count(r => r.Method == "HEAD"));
        Assert.Equal(since == "a new version" ? Sha(v2) : Sha(_v1), LocalSha());
        Assert.Equal(since == "a new version" ? 2 : 1, Gets.Length);
    }

    [Fact]
    public void FileShrunkBetweenHeadAndGet_IsInterrupted_ThenTheNextSessionAsksAgain()
    {
        var shrunk = new RangedFile(_v1[..800]);
        var served = _file;
        // The handler captures the variable served and not its value, so assigning it later
        // changes what HEAD answers without mapping the path again.
        _server.MapRaw("/pack", c => HttpMethods(c) == "HEAD" ? served.Handle(c) : shrunk.Handle(c));
        // HEAD still reports 3,000,000 bytes, so the request starts at 1000, which lies past the
        // end of the 800 bytes now served. The refusal must leave the local 1000 bytes alone. In
        // the next session they exceed the remote size and are replaced.
        Prefix(_v1, 1000, "\"v1\"");

        Assert.Equal(LoadStatus.Interrupted, Session());
        Assert.Equal(["BadRequest"], _analytics.Labels("RemoteFile"));
        Assert.Equal(1000, new FileInfo(_local).Length);

        served = shrunk;
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal(2, _server.RequestsTo("/pack").Count(r => r.Method == "HEAD"));
        Assert.Equal(Sha(_v1[..800]), LocalSha());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)] // nothing listens
    public void FailedHead_ReportsInterrupted_AsABadRequest_WithoutAGet(int status)
    {
        string url = _server.Url("/pack");
        if (status == 0)
        {
            // Port 0 lets the system choose a free port. Once the listener has stopped, nothing
            // answers there, so the connection itself fails instead of returning a status.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/pack";
            probe.Stop();
        }
        else _file.HeadStatus = status;

        Assert.Equal(LoadStatus.Interrupted, Session(url: url));

        Assert.Empty(Gets);
        Assert.Equal(["BadRequest"], _analytics.Labels("RemoteFileHeader"));
        Assert.False(File.Exists(_local));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/pack")]
    [InlineData("file:///nowhere/pack")]
    [InlineData("http://[::1")]
    public void AddressTheClientRefuses_ReportsInterrupted_AsABadRequest(string url)
    {
        // Start must not throw for such an address: the refusal has to arrive through the
        // completion callback, with the same event label as a failed HEAD.
        Assert.Equal(LoadStatus.Interrupted, Session(url: url));

        Assert.Empty(_server.Requests);
        Assert.Equal(["BadRequest"], _analytics.Labels("RemoteFileHeader"));
        Assert.False(File.Exists(_local));
    }

    [Theory]
    [InlineData(6.0)]
    [InlineData(61.0)] // a whole minute and a second: the seconds field alone would read 1
    public void StalledBody_EndsAtSixSecondsWithoutData_AndResumesFromTheBytesWritten(double gapSeconds)
    {
        _file.StallAfter = 1_400_000;
        Start();
        _host.RunUntilWithIo(() => Loader.processingFiles[_local].CurrentFileSize == 1_400_000, "first part written");
        // The reading coroutine stamps once more on its first frame; a fast body can be written before that frame.
        _host.RunFrames(2);

        // The clock has not moved during the transfer, so this is also the time stamped on the
        // last chunk. 5.9 s after it the download must still be waiting, while at exactly 6 s it
        // ends.
        var lastChunk = _now;
        _now = lastChunk + TimeSpan.FromSeconds(5.9);
        _host.RunFrames(2);
        Assert.Empty(_completions);

        _now = lastChunk + TimeSpan.FromSeconds(gapSeconds);
        _host.RunFrames(2);
        Assert.Equal([("a", LoadStatus.Interrupted)], _completions);
        Assert.Contains(("RemoteFile", _server.Url("/pack"), "StreamTimeout"), _analytics.Events);
        Assert.Equal(1_400_000, new FileInfo(_local).Length);

        _file.StallAfter = null;
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal("bytes=1400000-2999999", Gets[^1].Header("Range"));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Fact]
    public void StopsWhileABodyReadWaits_EndTheReadBeforeTheStreamGoes_AndLeaveNoFailedReadUnobserved()
    {
        var unobserved = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void Record(object? _, UnobservedTaskExceptionEventArgs e) => unobserved.Enqueue(e.Exception);
        // Collects before subscribing, so that failed tasks left by earlier tests are reported now
        // and not counted here. The event is process-wide, which is also why the handler is
        // removed in the finally.
        Collect();
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += Record;
        try
        {
            _file.StallAfter = 1_400_000;
            for (int round = 0; round < 3; round++)
            {
                Start();
                _host.RunUntilWithIo(() => Loader.processingFiles[_local].CurrentFileSize >= 1_400_000, "first part written");
                Loader.StopFileProcessing(_local, "a");
                File.Delete(_local); // each round streams the first part again, with a read left waiting at the stall
            }
            // The failed reads' continuations run on pool threads; a few collections later any unobserved one has shown.
            for (int i = 0; i < 20 && unobserved.IsEmpty; i++)
            {
                _host.RunFrames(1);
                Thread.Sleep(10);
                Collect();
            }
        }
        finally { System.Threading.Tasks.TaskScheduler.UnobservedTaskException -= Record; }

        Assert.Empty(unobserved);
        Assert.Equal(3, _completions.Count(c => c.Status == LoadStatus.Interrupted));

        // A faulted task is reported as unobserved when its finalizer runs, so a collection alone
        // is not enough. Waiting for the finalizers raises the event before the caller looks at
        // the queue.
        static void Collect()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
    }

    // A body that sends one chunk and holds: HEAD gives its length, GET the whole body without a validator.
    HeldBody HoldBody(int chunk, int chunks)
    {
        var body = new HeldBody(chunk, chunks);
        _server.MapRaw("/held", c =>
        {
            if (HttpMethods(c) != "HEAD") return body.Serve(c);
            // The cast comes before the multiplication, so the product is computed in 64 bits and
            // cannot overflow an int.
            c.Response.ContentLength = (long)chunk * chunks;
            return Task.CompletedTask;
        });
        return body;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("loader destroyed")]
    [InlineData("loader disabled")] // its task ends at the next frame, the loader's files untouched
    public void ADownloadInFlight_IsCutWhenItsLoaderGoes_AndItsClientsHearTheEnd(string stop)
    {
        // 96 chunks of 65,536 bytes make 6,291,456. The file may hold at most 8 chunks, 524,288
        // bytes, at the end, so a download that ran on after its loader went would be noticed.
        const int chunk = 64 << 10, chunks = 96;
        var body = HoldBody(chunk, chunks);
        Start(url: _server.Url("/held"));
        // Waits until exactly one chunk is on disk, so the stop comes while the next read is
        // waiting for data.
        _host.RunUntilWithIo(() => body.Started == 1 && Loader.processingFiles[_local].CurrentFileSize == chunk, "the first chunk written");

        if (stop == "quit") _host.Engine.Quit();
        else
        {
            if (stop == "loader disabled") Loader.Enabled = false;
            else EngineObject.Destroy(Loader.SceneObject);
            _host.RunFrames(1);
        }
        Assert.Equal([("a", LoadStatus.Interrupted)], _completions);
        // The body is released only after the client has been told. The server then tries to send
        // the rest, finds the connection gone and counts the answer as cut, not whole.
        body.Release();
        Assert.True(SpinWait.SpinUntil(() => body.Whole + body.Cut == 1, TimeSpan.FromSeconds(30)), "the server's answer ends");
        Assert.Equal((0, 1), (body.Whole, body.Cut));
        Assert.InRange(new FileInfo(_local).Length, chunk, 8L * chunk);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("loader destroyed")]
    public void ASizeRequestInFlight_IsEndedWhenItsLoaderGoes_AndItsClientsHearTheEnd(string stop)
    {
        var asked = new ManualResetEventSlim();
        var answer = new TaskCompletionSource();
        _server.MapRaw("/held-size", async c =>
        {
            asked.Set();
            await answer.Task;
            c.Response.ContentLength = 10;
        });
        // The finally sets the answer even when an assertion fails. Otherwise the server's handler
        // would go on waiting for it.
        try
        {
            Start(url: _server.Url("/held-size"));
            // Blocks without running a frame, so the size request has to leave from Start itself
            // and not from a later step of the loader's task.
            Assert.True(asked.Wait(TimeSpan.FromSeconds(30)), "the size was never asked");
            _host.RunFrames(1);
            Assert.Empty(_completions);

            // The engine ends the loader's tasks itself; the file's clients hear of its end only from the loader.
            if (stop == "quit") _host.Engine.Quit();
            else
            {
                EngineObject.Destroy(Loader.SceneObject);
                _host.RunFrames(1);
            }
            Assert.Equal([("a", LoadStatus.Interrupted)], _completions);
        }
        finally { answer.SetResult(); }
    }

    [Fact]
    public void AStopOverAHeldBody_CancelsTheWaitingRead_RatherThanWaitingItOut()
    {
        const int chunk = 64 << 10;
        var body = HoldBody(chunk, 16);
        Start(url: _server.Url("/held"));
        _host.RunUntilWithIo(() => body.Started == 1 && Loader.processingFiles[_local].CurrentFileSize == chunk, "the first chunk written");

        // A read left uncancelled would hold the stop for the whole wait limit, twice the budget; a cancelled one ends at once.
        RemoteFile.ReadEndLimit = 2 * HeadlessHost.IoBudget;
        // Measures real time, because _now stands still. StopFileProcessing ends the read before
        // it returns, so a read that is waited out would show as elapsed time here.
        var stop = System.Diagnostics.Stopwatch.StartNew();
        Loader.StopFileProcessing(_local, "a");
        stop.Stop();
        Assert.True(stop.Elapsed < HeadlessHost.IoBudget, $"the stop took {stop.Elapsed}");
        Assert.Equal([("a", LoadStatus.Interrupted)], _completions);
        body.Release();
        Assert.True(SpinWait.SpinUntil(() => body.Whole + body.Cut == 1, HeadlessHost.IoBudget), "the server's answer ends");
        Assert.Equal((0, 1), (body.Whole, body.Cut));
    }

    [Fact]
    public void DroppedConnection_IsLoggedAndEndsAsAStall_ThenTheRestartCompletesTheFile()
    {
        _file.CutAfter = 1_100_000;
        Start();
        _host.RunUntilWithIo(() => _host.Log.Contains("RemoteFile.ReadAsyncCallback.Error: "), "read error logged");
        // Let the download pass its first stamp of the clock before the clock jumps.
        _host.RunFrames(2);
        _now += StallLimit;
        _host.RunUntilWithIo(() => _completions.Count > 0, "stall reported");
        Assert.Equal([("a", LoadStatus.Interrupted)], _completions);

        long have = new FileInfo(_local).Length;
        // How many of the bytes sent before the cut arrive is not fixed, so the test takes the
        // length found on disk and expects the next request to start right there.
        Assert.InRange(have, 1, 1_100_000);
        _file.CutAfter = null;
        Assert.Equal(LoadStatus.Complete, Session());
        Assert.Equal($"bytes={have}-2999999", Gets[^1].Header("Range"));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    /// <summary>
    /// The last offset, 3,221,225,471, and the second row's start, 2,147,483,648, both exceed the
    /// largest int, 2,147,483,647. Offsets held in 32 bits would wrap to negative numbers in the
    /// header.
    /// </summary>
    [Theory]
    [InlineData(0L, "bytes=0-3221225471")]
    [InlineData(2_147_483_648L, "bytes=2147483648-3221225471")]
    public void FilesPastTwoGigabytes_AskForSixtyFourBitRanges(long have, string range)
    {
        _file.ReportedLength = 3_221_225_472;
        if (have > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_local)!);
            using var sparse = new FileStream(_local, FileMode.Create);
            // Sets the length without writing the content, so a 2 GB prefix costs next to no time.
            sparse.SetLength(have);
            File.WriteAllText(_local + ValidatorExtension, "\"v1\"");
        }

        Assert.Equal(LoadStatus.Interrupted, Session());

        Assert.Equal(range, Assert.Single(Gets).Header("Range"));
        Assert.Equal(have, File.Exists(_local) ? new FileInfo(_local).Length : 0);
    }

    [Fact]
    public void SharedDownload_StopsAtTheLastClient_AndCallsOnlyClientsStillThere()
    {
        // 30 chunks with 30 ms each take about 0.9 s, long enough for both stops below to fall
        // within the transfer.
        _file.ChunkSize = 100_000;
        _file.ChunkDelay = TimeSpan.FromMilliseconds(30);
        Start("a");
        Start("b");
        // Registering b a second time replaces its first delegates, so the end is reported once,
        // as "b again". The null progress callback must be accepted as well.
        Loader.RegisterDelegates("b", _local, null, (status, _) => _completions.Add(("b again", status)));
        _host.RunUntilWithIo(() => Loader.processingFiles[_local].CurrentFileSize > 0, "streaming");

        Loader.StopFileProcessing(_local, "a");
        long before = _file.SentBytes;
        // Two more chunks must arrive after a has left, which shows that the transfer is kept
        // alive by the remaining client. a itself is not told of any end.
        _host.RunUntilWithIo(() => _file.SentBytes > before + 200_000, "transfer goes on");
        Assert.Empty(_completions);
        Assert.False(Loader.IsLoadingAnyFile("a"));
        Assert.True(Loader.IsLoadingAnyFile("b"));

        Loader.StopFileProcessing(_local, "b");
        Assert.Equal([("b again", LoadStatus.Interrupted)], _completions);
        Assert.Single(Gets);

        // Back again later, each client is called once and the file ends whole.
        Assert.Equal(LoadStatus.Complete, Session("a"));
        Assert.Equal([("b again", LoadStatus.Interrupted), ("a", LoadStatus.Complete)], _completions);
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientThatThrows_CostsTheOthersNeitherTheirCallsNorTheirLeaving(bool stopped)
    {
        _file.ChunkSize = 100_000;
        Loader.CreateRemoteFile(_server.Url("/pack"), _local);
        // a registers before b and throws from both callbacks. If a throw were passed on, b's call
        // in the same round could be lost.
        Loader.RegisterDelegates("a", _local, (_, _) => throw new InvalidOperationException("a's progress"),
            (_, _) => throw new InvalidOperationException("a's end"));
        Loader.StartFileProcessing(_local, "a");
        Start("b");

        if (stopped)
        {
            _host.RunUntilWithIo(() => Loader.processingFiles[_local].CurrentFileSize > 0, "streaming");
            Loader.StopFileProcessing(_local, "b");
            // The last client's leaving ends the transfer; a's throw neither escapes nor keeps a registered.
            Loader.StopFileProcessing(_local, "a");
            Assert.Empty(_completions);
            Assert.True(_host.Log.Contains("a subscriber failed: a's end"));
            Assert.False(Loader.IsLoadingAnyFile("a"));
            // The count is taken after a has left. A full session by another client must not raise
            // it, which shows that a's delegates are gone although its last call threw.
            var calls = _host.Log.Count("a's end");
            Assert.Equal(LoadStatus.Complete, Session("c"));
            Assert.Equal(calls, _host.Log.Count("a's end"));
        }
        else
        {
            _host.RunUntilWithIo(() => _completions.Count > 0, "download reported");
            Assert.Equal([("b", LoadStatus.Complete)], _completions);
            Assert.Equal(Size, _progress[^1]);
            Assert.True(_host.Log.Contains("a subscriber failed: a's end"));
            Assert.True(_host.Log.Contains("a subscriber failed: a's progress"));
        }
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopBeforeTheHeadAnswers_ReportsInterrupted_AndTheTaskFetchesOnlyForAClientStillThere(bool anotherClientComes)
    {
        // Continuations run asynchronously, so SetResult below does not run the server's handler
        // on the test's own thread.
        var answerHead = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.MapRaw("/pack", async c =>
        {
            if (HttpMethods(c) == "HEAD") await answerHead.Task;
            await _file.Handle(c);
        });
        // Baseline for the engine's task count. Falling back to it later shows that the download's
        // task has ended and is not just idle.
        int tasksBefore = _host.Engine.Tasks.Count;
        Start("a");
        _host.RunUntilWithIo(() => _server.RequestsTo("/pack").Count > 0, "HEAD sent");

        Loader.StopFileProcessing(_local, "a");
        // The stop reports at once, while HEAD is still open. The task itself lives on until the
        // answer comes and then looks for clients: with b present it sends a GET, with none it
        // ends and creates no file.
        Assert.Equal([("a", LoadStatus.Interrupted)], _completions);
        if (anotherClientComes) Start("b");
        answerHead.SetResult();
        _host.RunUntilWithIo(() => _analytics.Labels("RemoteFileHeader").Any(), "HEAD answered");

        if (anotherClientComes)
        {
            _host.RunUntilWithIo(() => _completions.Count == 2, "download reported");
            Assert.Equal(("b", LoadStatus.Complete), _completions[1]);
            Assert.Equal(Sha(_v1), LocalSha());
        }
        else
        {
            _host.RunUntilWithIo(() => _host.Engine.Tasks.Count == tasksBefore, "task ended");
            Assert.Single(_completions);
            Assert.False(File.Exists(_local));
        }
        Assert.Equal(anotherClientComes ? 1 : 0, Gets.Length);
    }

    [Theory]
    [InlineData("loader disabled")]
    [InlineData("loader destroyed")]
    public void ALoaderDisabledOrGoneWhileTheSizeIsAsked_EndsEveryClient_AndTheNextAskSendsItAgain(string stop)
    {
        var answerHead = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.MapRaw("/pack", async c =>
        {
            if (HttpMethods(c) == "HEAD") await answerHead.Task;
            await _file.Handle(c);
        });
        Start("a");
        _host.RunUntilWithIo(() => _server.RequestsTo("/pack").Count > 0, "HEAD sent");
        // Asked again before the size is known: it ends with the request already out.
        Start("b");
        if (stop == "loader disabled") Loader.Enabled = false;
        else EngineObject.Destroy(Loader.SceneObject);
        _host.RunFrames(1);
        Assert.Equal([("a", LoadStatus.Interrupted), ("b", LoadStatus.Interrupted)], _completions);

        // The answer that comes after is no one's; a new ask sends the size request again and fetches the file (for the
        // clients that never left a disabled loader as well).
        answerHead.SetResult();
        if (stop == "loader disabled") Loader.Enabled = true;
        Start("c");
        // Looks for c by name instead of counting, since clients still registered with a loader
        // that was merely disabled may be called for this download too.
        _host.RunUntilWithIo(() => _completions.Any(c => c.Client == "c"), "download reported");
        Assert.Equal(("c", LoadStatus.Complete), _completions.Single(c => c.Client == "c"));
        Assert.Equal(2, _server.RequestsTo("/pack").Count(r => r.Method == "HEAD"));
        Assert.Equal(Sha(_v1), LocalSha());
    }

    [Fact]
    public void LocalFileThatCannotBeOpened_ReportsInterrupted()
    {
        var blocker = Path.Combine(AppFolders.PersistentData, "content");
        Directory.CreateDirectory(AppFolders.PersistentData);
        // A file stands where the local path needs a folder, so neither the folder nor the target
        // can be created. HEAD succeeds, and the failure to open must still end in a report and a
        // log line.
        File.WriteAllText(blocker, "a file where the folder should be");

        Assert.Equal(LoadStatus.Interrupted, Session());
        Assert.True(_host.Log.Contains("RemoteFile.OpenLocal.Error: "));
    }
}
