/*
 * Drives WebRequest, its download handlers and LegacyWebLoader over real loopback connections, and
 * checks the result, status code, error text and stored body of each exchange. A test maps a path
 * on the server to a Reply or a raw handler, sends a request to it, and waits for the end through
 * Run or Finish, or by polling IsDone for the legacy loader. Tests that must look at a request
 * halfway poll its byte count, and those about time limits move a counted clock by hand. Host,
 * server and temporary folder belong to the test instance and are released in Dispose.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on the network. Reaching it fails an assertion, so a request that does not
    /// end shows up as a failed test and not as a hung run.
    /// </summary>
    static readonly TimeSpan Wait = HeadlessHost.IoBudget;
    readonly HeadlessHost _host = new();
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly TempFolder _temp = new("web");

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so mapped paths,
    /// recorded requests and files do not carry over between cases. The host goes last, after the
    /// server and the folder.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Sends the request and blocks until it has ended, whatever its result, so callers must check
    /// Result themselves. It hands back the same object, which lets a caller create, run and own a
    /// request in one using declaration.
    /// </summary>
    static WebRequest Run(WebRequest request)
    {
        Finish(request.SendWebRequest());
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// Wait returns false when the time runs out, and the assertion turns that into a failure with
    /// its own message. Tests that need the operation while it runs call this in place of Run.
    /// </summary>
    static void Finish(WebRequestOperation operation) => Assert.True(operation.WhenDone.Wait(Wait), "request did not end");

    [Fact]
    public void Get_SendsHeadersInOrder_AndStoresTheGzipBodyDecoded()
    {
        // The numbers 0 to 499 and their commas make a body of 1901 characters, repetitive enough
        // for gzip to change it visibly. Comparing the whole text afterwards shows that the
        // handler kept decoded bytes.
        var json = "{\"items\":[" + string.Join(",", Enumerable.Range(0, 500)) + "]}";
        _server.Map("/doc", Reply.Text(json, "application/json") with { Gzip = true, ETag = "\"v1\"" });
        using var request = WebRequest.Get(_server.Url("/doc"));
        request.SetRequestHeader("Accept-Encoding", "gzip, identity");
        request.SetRequestHeader("X-First", "1");
        // The same name in another case replaces the first value: the server must see "2", neither
        // "1" nor the two joined.
        request.SetRequestHeader("x-first", "2");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(json, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        // The lookup ignores case, and the quotes are part of the ETag value.
        Assert.Equal("\"v1\"", request.GetResponseHeader("etag"));
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("gzip, identity", seen.Header("Accept-Encoding"));
        Assert.Equal("2", seen.Header("X-First"));
    }

    /// <summary>
    /// The rows cover three headers that steer the connection or the framing of the message, a name
    /// with a space in it, a value that would start a second header line, and a value outside
    /// ASCII. Each must throw while the header is being set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("Host", "example.org")]
    [InlineData("Content-Length", "5")]
    [InlineData("Transfer-Encoding", "chunked")]
    [InlineData("Bad Name", "x")]
    [InlineData("X-Token", "secret\r\nX-Injected: 1")]
    [InlineData("X-Token", "sécret")]
    public void SetRequestHeader_RefusedHeader_ThrowsWithoutTheValue(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("/"));
        var e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        // The value may be a secret, so the message must not repeat it. One-letter values make
        // this strict: for the "Bad Name" row, the letter x anywhere in the message fails the
        // test.
        Assert.DoesNotContain(value, e.Message);
        // A refused header leaves nothing behind, and asking for a name that could not be set
        // gives null and does not throw.
        Assert.Null(request.GetRequestHeader(name));
    }

    /// <summary>
    /// The numbers 0 to 4999 joined by commas, 23,889 bytes in all. The truncated gzip rows need a
    /// body long enough to be cut inside its compressed stream, and the stall test slices 15,000
    /// bytes from it.
    /// </summary>
    static readonly byte[] Document = Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, 5000)));

    /// <summary>
    /// Each row gives a name, a reply factory, the expected result and the expected status code.
    /// The code stays 200 when the failure comes after the headers have arrived, and is 0 in the
    /// stall row, where no status is ever received. The factories put off building a reply until
    /// its row runs.
    /// </summary>
    public static TheoryData<string, Func<Reply>, WebRequestResult, long> Faults => new()
    {
        { "not found", () => Reply.WithStatus(404, "missing"), WebRequestResult.ProtocolError, 404 },
        { "server error", () => Reply.WithStatus(503), WebRequestResult.ProtocolError, 503 },
        { "cut mid-body", () => Reply.Bytes(new byte[200_000]) with { CutAfter = 70_000 }, WebRequestResult.ConnectionError, 200 },
        { "bad gzip", () => Reply.BadGzip(), WebRequestResult.DataProcessingError, 200 },
        { "gzip without its trailer", () => Reply.TruncatedGzip(Document, 8), WebRequestResult.DataProcessingError, 200 },
        { "gzip cut mid-stream", () => Reply.TruncatedGzip(Document, 2000), WebRequestResult.DataProcessingError, 200 },
        { "stall", () => Reply.Text("late") with { Stall = Reply.Never }, WebRequestResult.ConnectionError, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Send_Fault_EndsInItsResult_AndTheFileHandlerDropsAnIncompleteBody(string name, Func<Reply> made, WebRequestResult result, long code)
    {
        // The reply is built once and kept, because its Stall value also decides below whether the
        // request gets a time limit.
        var reply = made();
        _server.Map("/fault", reply);
        // The row's name becomes part of the file name, so it may hold only characters that a file
        // system accepts.
        var path = _temp.Sub(name + ".part");
        using var request = new WebRequest(_server.Url("/fault"), "GET", new DownloadHandlerFile(path) { RemoveFileOnAbort = true })
        {
            // Only the stall row needs a limit, and its peer never answers; a cold first request may take longer than it.
            Timeout = reply.Stall == Reply.Never ? TimeSpan.FromMilliseconds(300) : TimeSpan.Zero,
        };

        Run(request);

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.NotNull(request.Error);
        // An error status still carries a whole body; a body that stopped short is removed.
        Assert.Equal(result == WebRequestResult.ProtocolError, File.Exists(path));
    }

    // Answers without a body may still repeat the body's encoding; there is nothing to decode.
    [Theory]
    [InlineData("GET", 304)]
    [InlineData("GET", 204)]
    [InlineData("HEAD", 200)]
    public void BodilessAnswer_NamingGzip_IsWholeAndEmpty(string method, long code)
    {
        // The three rows reach an empty body in different ways: 204 is answered outright, 304
        // comes from the ETag matching the If-None-Match set below, and HEAD gets the headers of a
        // 200 alone. The encoding header is added by hand so that all of them carry it.
        var reply = code == 204 ? Reply.WithStatus(204) : Reply.Text("{\"doc\":1}", "application/json") with { Gzip = true, ETag = "\"v1\"" };
        _server.Map("/doc", reply.WithHeader("Content-Encoding", "gzip"));
        using var request = new WebRequest(_server.Url("/doc"), method, new DownloadHandlerBuffer());
        if (code == 304) request.SetRequestHeader("If-None-Match", "\"v1\"");

        Run(request);

        Assert.Equal((WebRequestResult.Success, code, null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("gzip", request.GetResponseHeader("Content-Encoding"));
        // The buffer must be empty and not null. An attempt to decode zero bytes as gzip would
        // have shown up as a processing error in the check above.
        Assert.Empty(((DownloadHandlerBuffer)request.DownloadHandler!).Data);
    }

    // The limit covers connecting and the headers, then each wait for the next bytes, on a counted clock: fifteen
    // chunks, each 0.9 of the limit after the one before, come whole, and the whole limit of silence after the fifth
    // ends the request.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timeout_MeasuresStalls_NotABodyThatKeepsComing(bool stall)
    {
        // The slice below needs 15 times 1000 bytes, so raising either constant must keep the
        // product within the length of Document.
        const int chunk = 1000, chunks = 15;
        var body = Document[..(chunk * chunks)];
        // Starts with no permits, so the server holds back each chunk until the test releases it.
        // The test thus decides the order of bytes and clock steps, and real time plays no part in
        // it.
        using var next = new SemaphoreSlim(0);
        _server.MapRaw("/slow", async context =>
        {
            context.Response.ContentLength = body.Length;
            try
            {
                for (int i = 0; i < chunks; i++)
                {
                    await next.WaitAsync(context.RequestAborted);
                    await context.Response.Body.WriteAsync(body.AsMemory(i * chunk, chunk), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
        });
        var clock = new CountedClock();
        // The clock is put in place before the request is created and sent, so the request's limit
        // runs on it from the start.
        WebRequest.Clock = clock;
        using var request = new WebRequest(_server.Url("/slow"), "GET", new DownloadHandlerBuffer()) { Timeout = TimeSpan.FromSeconds(1) };
        var operation = request.SendWebRequest();

        int sent = 0;
        // Each round releases one chunk, waits until the request has counted it, and only then
        // moves the clock. Moving it earlier could use up the limit before the chunk had restarted
        // it. Without a stall the clock moves 13.5 seconds in all against a limit of one second,
        // which a limit on the whole transfer would not survive.
        while (sent < chunks)
        {
            next.Release();
            sent++;
            // The request restarts its limit before it counts the bytes received.
            Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == sent * chunk || request.IsDone, Wait), "the chunk never came");
            // The last chunk completes the body, so only after that one may the request already
            // have ended.
            Assert.True(request.Result == WebRequestResult.InProgress || sent == chunks, $"ended after {sent} chunks: {request.Error}");
            if (stall && sent == 5)
            {
                // No chunk is released here, so this second is pure silence and uses up the whole
                // limit.
                clock.Advance(TimeSpan.FromSeconds(1));
                break;
            }
            clock.Advance(TimeSpan.FromMilliseconds(900));
        }
        Finish(operation);

        // The count outlives the failure: a stalled request still reports the 5000 bytes that came
        // before the silence.
        Assert.Equal(stall ? 5 * chunk : body.Length, request.DownloadedBytes);
        if (!stall) Assert.Equal((WebRequestResult.Success, true), (request.Result, body.SequenceEqual(((DownloadHandlerBuffer)request.DownloadHandler!).Data)));
        else Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    // The whole limit grows by the time the body takes at the rate, counted from the sending, on a counted clock: by the
    // announced length (the lesser of it and the cap), by the cap where none is known (chunked; gzip, whose header counts
    // the compressed bytes), and none where that time is past the timer's reach. The peer sends a part, and a second one
    // when the clock stands a tenth of a second short of the limit, then holds the rest for ever.
    public static TheoryData<string, long?, long?, bool, double?> WholeRates => new()
    {
        { "announced", 5000, null, false, 6 },
        { "announced, under the cap", 5000, 100_000, false, 6 },
        { "chunked, the cap's", null, 10_000, false, 11 },
        { "gzip, the cap's", -1, 10_000, true, 11 },
        { "announced past the timer's reach", 1L << 50, null, false, null },
    };

    /// <summary>
    /// The expected limit is one second plus the bytes divided by the rate of 1000 a second. 5000
    /// announced bytes give 1 + 5 = 6 seconds, and a cap of 10,000 gives 1 + 10 = 11. At that rate
    /// 2^50 bytes would take more than thirty thousand years, so that row expects no limit, written
    /// as null.
    /// </summary>
    [Theory]
    [MemberData(nameof(WholeRates))]
    public void WholeLimit_GrowsByTheBodysTimeAtTheRate(string name, long? announced, long? cap, bool gzip, double? limit)
    {
        // One byte to a part, so the count of decoded bytes reads 1 after the first and 2 after
        // the second, in the gzip row too.
        byte[][] parts = [[(byte)'a'], [(byte)'b']];
        if (gzip)
        {
            // Each part flushed on its own, so each decodes as it comes; the length announced is of the compressed bytes.
            var packed = new MemoryStream();
            // Holds the compressed length after each flush. These are the offsets at which the
            // packed bytes can be cut so that each piece decodes without the next.
            var cuts = new List<int>();
            using (var zip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                foreach (var part in (byte[][])[.. parts, "rest"u8.ToArray()])
                {
                    zip.Write(part);
                    zip.Flush();
                    cuts.Add((int)packed.Length);
                }
            // The announced length covers the third piece and the gzip trailer, which the server
            // does not send, so the client goes on waiting for more. It also takes the place of
            // the row's -1.
            var all = packed.ToArray();
            parts = [all[..cuts[0]], all[cuts[0]..cuts[1]]];
            announced = all.Length;
        }
        using var next = new SemaphoreSlim(0);
        _server.MapRaw("/held", async context =>
        {
            // With no length set the server answers chunked, which leaves the client only the cap
            // to reckon with.
            if (announced is { } length) context.Response.ContentLength = length;
            if (gzip) context.Response.Headers.ContentEncoding = "gzip";
            try
            {
                foreach (var part in parts)
                {
                    await context.Response.Body.WriteAsync(part, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await next.WaitAsync(context.RequestAborted);
                }
                // Keeps the response open after the last part until the client goes. Returning
                // here would end the body and with it the request, before the limit could be
                // tested.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException) { }
        });
        var clock = new CountedClock();
        WebRequest.Clock = clock;
        using var request = new WebRequest(_server.Url("/held"), "GET", new DownloadHandlerBuffer { MaxBytes = cap })
        {
            // Zero switches off the limit on silence, which leaves the whole limit as the only one
            // that can end this request.
            Timeout = TimeSpan.Zero,
            WholeTimeout = TimeSpan.FromSeconds(1),
            WholeRate = 1000,
        };
        var operation = request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 1 || request.IsDone, Wait), name + ": the first part never came");

        // For a limit of 6 seconds the clock goes to 5.9, where the request must still be running,
        // and the later 0.2 takes it to 6.1, past the end. The row without a limit goes to just
        // under 100 days.
        clock.Advance((limit is { } seconds ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromDays(100)) - TimeSpan.FromMilliseconds(100));
        next.Release();
        // The second part counts only on a request the limit has not ended.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 2 || request.IsDone, Wait), "the second part never came");
        Assert.Equal((2L, WebRequestResult.InProgress), (request.DownloadedBytes, request.Result));
        // With no limit nothing else would end this request, since the server holds the body open.
        // The error text then tells an abort from a timeout.
        if (limit is null) request.Abort();
        else clock.Advance(TimeSpan.FromMilliseconds(200));
        Finish(operation);

        Assert.Equal((WebRequestResult.ConnectionError, limit is null ? "Request aborted" : "Request timeout"), (request.Result, request.Error));
    }

    // Past the timer's reach (some 49 days) a limit is as good as none; the request is still sent and ends.
    [Theory]
    [InlineData("sixty days", false)]
    [InlineData("longest", false)]
    [InlineData("sixty days", true)]
    public void Timeout_LongerThanTheTimerReaches_IsNoLimit(string name, bool asDefault)
    {
        var limit = name == "longest" ? TimeSpan.MaxValue : TimeSpan.FromDays(60);
        _server.Map("/doc", Reply.Text("whole", "text/plain"));
        // The default is set before the request is created, while a limit of its own is set on the
        // finished object. Both ways must take a value beyond the timer's reach without throwing.
        if (asDefault) WebRequest.DefaultTimeout = limit;
        using var request = WebRequest.Get(_server.Url("/doc"));
        if (!asDefault) request.Timeout = limit;

        Run(request);

        Assert.Equal((WebRequestResult.Success, "whole"), (request.Result, ((DownloadHandlerBuffer)request.DownloadHandler!).Text));
    }

    [Fact]
    public void Abort_StopsARunningRequest_AndTheFileHandlerDropsTheBody()
    {
        // The body stops after its first part until the client leaves, so the request is still running at the abort.
        _server.Map("/slow", Reply.Bytes(new byte[100_000]) with { ChunkSize = 1000, StallAfter = 1000 });
        var path = _temp.Sub("slow.part");
        using var request = new WebRequest(_server.Url("/slow"), "GET", new DownloadHandlerFile(path) { RemoveFileOnAbort = true });

        var operation = request.SendWebRequest();
        // Waits for the first bytes, so that the abort meets a body in transit and an open file,
        // not a request still connecting.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > 0, Wait));
        Assert.False(request.IsDone);
        // Only 1000 of 100,000 bytes are let through, so progress must have left zero and still be
        // far from the end.
        Assert.InRange(operation.Progress, 0.001f, 0.9f);
        request.Abort();
        Finish(operation);

        Assert.Equal(("Request aborted", WebRequestResult.ConnectionError), (request.Error, request.Result));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SendWebRequest_NoServerListening_IsANetworkError()
    {
        // The address is taken while the server still runs, and after the disposal nothing listens
        // there. Dispose of this class disposes the server again, so it must bear a second call.
        var url = _server.Url("/gone");
        _server.Dispose();
        using var request = Run(WebRequest.Get(url));
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// Both ends of a range are inclusive and count from zero: 10 to 19 are the ten letters k to t,
    /// and an open end runs to z. The last letter has index 25, so a start at 26 lies just past the
    /// end and gets 416.
    /// </summary>
    [Theory]
    [InlineData(10L, 19L, 206, "klmnopqrst")]
    [InlineData(20L, null, 206, "uvwxyz")]
    [InlineData(26L, null, 416, "")]
    public void SetRange_AnswersTheSliceOr416(long from, long? to, long code, string body)
    {
        _server.Map("/abc", Reply.Text("abcdefghijklmnopqrstuvwxyz") with { Ranges = true });
        using var request = WebRequest.Get(_server.Url("/abc"));
        request.SetRange(from, to);

        Run(request);

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(code >= 400, request.IsHttpError);
        if (code < 400) Assert.Equal(body, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
    }

    [Fact]
    public void PostAndHead_SendTheBodyAndContentType_HeadReadsNoBody()
    {
        // The reply is computed from the request, so the text that comes back shows which method
        // and body arrived.
        _server.Map("/echo", r => Reply.Text(r.Method + ":" + r.BodyText));
        using var post = Run(WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("héllo"), "text/plain"));
        using var head = Run(WebRequest.Head(_server.Url("/echo")));

        Assert.Equal("POST:héllo", ((DownloadHandlerBuffer)post.DownloadHandler!).Text);
        Assert.Equal("text/plain", _server.Requests[0].Header("Content-Type"));
        // The length counts bytes: "héllo" has five characters, but é takes two bytes in UTF-8,
        // which makes six.
        Assert.Equal("6", _server.Requests[0].Header("Content-Length"));
        Assert.Equal(200, head.ResponseCode);
        Assert.Equal("HEAD", _server.Requests[1].Method);
        // The echo reply has text for HEAD as well, yet a HEAD answer carries no body, so nothing
        // may be counted.
        Assert.Equal(0, head.DownloadedBytes);
    }

    [Fact]
    public void Https_SelfSignedCertificate_FailsTheStandardCheck_AndTheHookDecides()
    {
        using var certificate = LoopbackServer.CreateSelfSignedCertificate();
        using var secure = LoopbackServer.Start(certificate);
        secure.Map("/s", Reply.Text("secret"));

        // Runs before the hook is set, so the platform's own check decides and turns down a
        // certificate that no known authority signed. The connection fails before a request is
        // sent, hence the empty list on the server.
        using var refused = Run(WebRequest.Get(secure.Url("/s")));
        Assert.True(refused.IsNetworkError);
        Assert.Empty(secure.Requests);

        X509Certificate? offered = null;
        // The hook's answer replaces the standard one. It accepts only the certificate made above,
        // compared by hash, and keeps what it was offered to show that it was really asked.
        WebClient.ServerCertificateCheck = (cert, _, _) =>
        {
            offered = cert;
            return cert is not null && cert.GetCertHashString() == certificate.GetCertHashString();
        };
        using var trusted = Run(WebRequest.Get(secure.Url("/s")));
        Assert.Equal(WebRequestResult.Success, trusted.Result);
        Assert.Equal(certificate.GetCertHashString(), offered?.GetCertHashString());
    }

    [Fact]
    public void FileHandler_StreamsALargeBodyToDisk_WithProgress()
    {
        // 3 MiB, sent as twelve chunks of 256 KiB. The fixed seed gives the same bytes on each
        // run, and random content would reveal chunks lost or written out of order.
        var body = new byte[3 << 20];
        new Random(7).NextBytes(body);
        _server.Map("/big", Reply.Bytes(body) with { ChunkSize = 256 * 1024 });
        var path = _temp.Sub("big.bin");
        using var request = new WebRequest(_server.Url("/big"), "GET", new DownloadHandlerFile(path));

        var operation = request.SendWebRequest();
        Finish(operation);

        Assert.Equal(1f, operation.Progress);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    /// <summary>
    /// One MiB, or 1048576 bytes. The assertions below spell that number out in their error texts,
    /// so a change here must be made there too.
    /// </summary>
    const int Cap = 1 << 20;

    /// <summary>
    /// After the name and the reply come two flags: whether the body goes to a file, and whether it
    /// is expected whole. A gzip body is measured by its decoded size, so 64 MiB of zeros must fail
    /// although it is tiny on the wire.
    /// </summary>
    public static TheoryData<string, Func<Reply>, bool, bool> Capped => new()
    {
        { "exactly the cap, to a file", () => Reply.Bytes(new byte[Cap]), true, true },
        { "exactly the cap, gzip, in memory", () => Reply.Bytes(new byte[Cap]) with { Gzip = true }, false, true },
        { "one byte over, to a file", () => Reply.Bytes(new byte[Cap + 1]), true, false },
        { "gzip bomb, to a file", () => Reply.Bytes(new byte[64 << 20]) with { Gzip = true }, true, false },
        { "gzip bomb, in memory", () => Reply.Bytes(new byte[64 << 20]) with { Gzip = true }, false, false },
        { "chunked, in memory", () => Reply.Bytes(new byte[3 * Cap]) with { NoLength = true }, false, false },
    };

    [Theory]
    [MemberData(nameof(Capped))]
    public void Handler_BodyPastItsCap_EndsTheRequestWhileItStreams(string name, Func<Reply> made, bool toFile, bool whole)
    {
        var reply = made();
        _server.Map("/capped", reply);
        var path = _temp.Sub("capped.part");
        DownloadHandler handler = toFile ? new DownloadHandlerFile(path) { RemoveFileOnAbort = true, MaxBytes = Cap } : new DownloadHandlerBuffer { MaxBytes = Cap };
        using var request = new WebRequest(_server.Url("/capped"), "GET", handler);

        Run(request);

        Assert.True((whole ? WebRequestResult.Success : WebRequestResult.DataProcessingError) == request.Result, name + ": " + request.Error);
        // Never more than the cap was taken: a bomb is stopped as it inflates, not once it has.
        Assert.InRange(handler.ReceivedBytes, whole ? Cap : 0, Cap);
        // An unfinished file is removed because RemoveFileOnAbort is set, and in memory the
        // handler must give up what it had gathered.
        if (toFile) Assert.Equal(whole, File.Exists(path));
        else Assert.Equal(whole ? Cap : 0, ((DownloadHandlerBuffer)handler).Data.Length);
        if (!whole) Assert.Contains("larger than 1048576 bytes", request.Error);
        // A length announced past the cap is refused before a byte of the body is taken.
        if (!whole && reply is { Gzip: false, NoLength: false }) Assert.Equal(0, handler.ReceivedBytes);
    }

    /// <summary>
    /// Gzip is switched on by the row's name ending in "gzip", so renaming a row can change what it
    /// tests.
    /// </summary>
    [Theory]
    [InlineData("exactly the cap, gzip", Cap, true)]
    [InlineData("one byte over, gzip", Cap + 1, false)]
    [InlineData("one byte over", Cap + 1, false)]
    public void LegacyLoader_BodyPastItsCap_IsAnError_OneAtTheCapIsTaken(string name, int length, bool whole)
    {
        _server.Map("/capped", Reply.Bytes(new byte[length]) with { Gzip = name.EndsWith("gzip", StringComparison.Ordinal) });

        var load = LegacyWebLoader.Start(_server.Url("/capped"), maxBytes: Cap);
        // The loader is polled through IsDone, as the test gets no operation to wait on.
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, Wait));

        // The error may carry a prefix, depending on where the cap was noticed. Removing it lets
        // the gzip row and the plain one share an expected text, and a failed load must leave zero
        // bytes.
        Assert.Equal(whole ? ("", Cap) : ("the body is larger than 1048576 bytes", 0), (load.Error.Replace("Cannot store the body: ", ""), load.Bytes.Length));
    }

    [Fact]
    public void LegacyLoader_PostsWithItsHeaders_AndChecksAGivenContentLength()
    {
        _server.Map("/post", r => Reply.Text("got " + r.Body.Length));
        // One set of headers serves both posts. The stated length of 3 fits "abc" but not the four
        // bytes of "abcd".
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/octet-stream", ["Content-Length"] = "3", ["Pragma"] = "no-cache" };

        var ok = LegacyWebLoader.Start(_server.Url("/post"), "abc"u8.ToArray(), headers);
        var mismatch = LegacyWebLoader.Start(_server.Url("/post"), "abcd"u8.ToArray(), headers);
        var missing = LegacyWebLoader.Start(_server.Url("/none"));
        Assert.True(SpinWait.SpinUntil(() => ok.IsDone && mismatch.IsDone && missing.IsDone, Wait));

        Assert.Equal(("", "got 3"), (ok.Error, ok.Text));
        // A single recorded post also proves that the mismatched one was refused before it reached
        // the server.
        var seen = Assert.Single(_server.RequestsTo("/post"));
        Assert.Equal(("POST", "3", "no-cache"), (seen.Method, seen.Header("Content-Length"), seen.Header("Pragma")));
        Assert.Contains("does not match", mismatch.Error);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
    }
}
