using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using TestKit;

namespace ContentServer.Tests;

/// <summary>The content server on loopback over a temporary content folder, asked by a plain HTTP client.</summary>
public sealed class ContentSiteTests : IAsyncLifetime
{
    const string Catalog = """{"initial_item":"cat","catalog":[]}""";
    readonly TempFolder _content = new("content");
    readonly StringWriter _text = new();
    readonly TextWriter _log;
    readonly HttpClient _client = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
    readonly byte[] _bundle = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
    ContentSite _site = null!;

    // Synchronized writers lock themselves, so a read under the same lock never meets a half-written line.
    public ContentSiteTests() => _log = TextWriter.Synchronized(_text);

    public async Task InitializeAsync()
    {
        File.WriteAllText(_content.Sub("catalog_v3.json"), Catalog);
        Directory.CreateDirectory(_content.Sub("assets", "10200", "Android"));
        File.WriteAllBytes(_content.Sub("assets", "10200", "Android", "cat"), _bundle);
        File.WriteAllText(_content.Sub("assets", "10200", "Android", "notes.txt"), "not served");
        Directory.CreateDirectory(_content.Sub("kelm-config"));
        File.WriteAllText(_content.Sub("kelm-config", "apps"), """{"apps":[]}""");
        Directory.CreateDirectory(_content.Sub("kelm-rate"));
        File.WriteAllText(_content.Sub("kelm-rate", "rate-rules-marbloom-google"), """{"filtering":true}""");
        File.WriteAllText(_content.Sub("secret.txt"), "not served");
        _site = await ContentSite.StartAsync(_content.Path, 0, _log);
    }

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _client.Dispose();
        _content.Dispose();
    }

    Task<HttpResponseMessage> Get(string path, Action<HttpRequestMessage>? shape = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_site.BaseUri, path.TrimStart('/')));
        shape?.Invoke(request);
        return _client.SendAsync(request);
    }

    /// <summary>The whole answer to <paramref name="request"/>, sent as it is written over a connection of its own.</summary>
    async Task<string> Raw(string request)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _site.BaseUri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        return await new StreamReader(stream).ReadToEndAsync();
    }

    // The server writes a request's line once its answer is sent, so the client can see the answer first.
    async Task<int> LogLines(Func<string, bool> match, int expected)
    {
        int count = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (count < expected && clock.Elapsed < HeadlessHost.IoBudget)
        {
            string text;
            lock (_log) text = _text.ToString();
            count = text.Split('\n').Count(match);
            if (count < expected) await Task.Delay(10);
        }
        return count;
    }

    [Theory]
    [InlineData("/catalog_v3.json")]
    [InlineData("/kelm-config/apps")]
    [InlineData("/kelm-rate/rate-rules-marbloom-google")]
    [InlineData("/assets/10200/Android/cat")]
    public async Task Documents_CarryAnETag_AndAMatchGets304(string path)
    {
        Assert.StartsWith("127.0.0.1:", _site.BaseUri.Authority);
        var first = await Get(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        var again = await Get(path, r => r.Headers.IfNoneMatch.Add(tag));
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        var other = await Get(path, r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(3, await LogLines(l => l.Contains(" GET " + path + " "), 3));
    }

    /// <summary>
    /// A bundle changed to bytes of the same length and given back its time, as a copy or an unpacking that keeps the
    /// times writes it, in place or by a rename: its tag changes, and the tag of the old bytes gets the new ones.
    /// </summary>
    [Theory]
    [InlineData("rewritten in place")]
    [InlineData("replaced by a rename")]
    public async Task ABundleChangedToItsLengthAndTime_GetsANewTag(string how)
    {
        var file = _content.Sub("assets", "10200", "Android", "cat");
        var time = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, time);
        var old = (await Get("/assets/10200/Android/cat")).Headers.ETag!;
        // The system's clock moves on past the tagged file's last change before the bundle changes.
        var tick = _content.Sub("tick");
        File.WriteAllText(tick, "");
        var since = File.GetLastWriteTimeUtc(tick);
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); File.GetLastWriteTimeUtc(tick) == since && clock.Elapsed < HeadlessHost.IoBudget;)
            File.WriteAllText(tick, "");
        Assert.NotEqual(since, File.GetLastWriteTimeUtc(tick));
        var changed = _bundle.Reverse().ToArray();
        if (how == "rewritten in place")
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write)) stream.Write(changed);
        else
        {
            File.WriteAllBytes(file + ".new", changed);
            File.SetLastWriteTimeUtc(file + ".new", time);
            File.Move(file + ".new", file, overwrite: true);
        }
        File.SetLastWriteTimeUtc(file, time);

        var answer = await Get("/assets/10200/Android/cat", r => r.Headers.IfNoneMatch.Add(old));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.NotEqual(old, answer.Headers.ETag);
        Assert.Equal(changed, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Catalog_IsGzippedWhenAsked()
    {
        var plain = await Get("/catalog_v3.json");
        Assert.Equal(Catalog, await plain.Content.ReadAsStringAsync());
        Assert.Empty(plain.Content.Headers.ContentEncoding);

        var zipped = await Get("/catalog_v3.json", r => r.Headers.AcceptEncoding.ParseAdd("gzip, identity"));
        Assert.Equal(["gzip"], zipped.Content.Headers.ContentEncoding);
        using var gzip = new GZipStream(await zipped.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
        Assert.Equal(Catalog, new StreamReader(gzip, Encoding.UTF8).ReadToEnd());
    }

    [Theory]
    [InlineData("gzip;q=0")]
    [InlineData("identity, gzip;q=0.000")]
    [InlineData("notgzip")]
    public async Task Catalog_IsSentPlainWhenGzipIsRefused(string acceptEncoding)
    {
        var response = await Get("/catalog_v3.json", r => r.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding));
        Assert.Empty(response.Content.Headers.ContentEncoding);
        Assert.Equal(Catalog, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("bytes=10-19", 206, 10, 10)]
    [InlineData("bytes=290-", 206, 290, 10)]
    [InlineData("bytes=-5", 206, 295, 5)]
    [InlineData("bytes=0-1000", 206, 0, 300)]
    [InlineData("bytes=-400", 206, 0, 300)]
    [InlineData("Bytes=0-0", 206, 0, 1)]
    [InlineData("bytes=300-", 416, 0, 0)]
    [InlineData("bytes=5-2", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=x-9", 416, 0, 0)]
    // Several ranges, one of them satisfiable: the whole body. None satisfiable: refused as one is.
    [InlineData("bytes=0-99,200-299", 200, 0, 300)]
    [InlineData("bytes=0-1,5-9", 200, 0, 300)]
    [InlineData("bytes=400-,0-0", 200, 0, 300)]
    [InlineData("bytes=300-,400-", 416, 0, 0)]
    // A unit other than bytes is not one the server knows: the header is ignored.
    [InlineData("items=0-5", 200, 0, 300)]
    [InlineData("items=x", 200, 0, 300)]
    [InlineData("bytes=0-0,0-0", 200, 0, 300)]
    // A position past any length is as good as any other: an end past the body's is its end, a suffix longer than it the whole.
    [InlineData("bytes=0-99999999999999999999", 206, 0, 300)]
    [InlineData("bytes=-99999999999999999999", 206, 0, 300)]
    [InlineData("bytes=99999999999999999999-", 416, 0, 0)]
    [InlineData("bytes=0-1, 5-9", 200, 0, 300)]
    [InlineData("bytes=0-1,0-99999999999999999999", 200, 0, 300)]
    [InlineData("bytes=00000000000000000000010-19", 206, 10, 10)]
    [InlineData("bytes=10-19 ", 206, 10, 10)]
    [InlineData(" bytes=10-19", 206, 10, 10)]
    [InlineData("bytes= 10-19", 206, 10, 10)]
    [InlineData("bytes=10-19,", 206, 10, 10)]
    [InlineData("bytes=,10-19", 206, 10, 10)]
    [InlineData("bytes=", 416, 0, 0)]
    [InlineData("bytes", 416, 0, 0)]
    [InlineData("bytes=0-5=6", 416, 0, 0)]
    public async Task Bundles_AnswerRanges(string range, int status, int offset, int count)
    {
        var response = await Get("/assets/10200/Android/cat", r => r.Headers.TryAddWithoutValidation("Range", range));
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(_bundle.AsSpan(offset, count).ToArray(), body);
        Assert.Equal(status switch { 206 => $"bytes {offset}-{offset + count - 1}/300", 416 => "bytes */300", _ => null }, response.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>Range is one field: sent on several lines it is no valid one, and no line of it alone is answered.</summary>
    [Theory]
    [InlineData("bytes=10-19", "bytes=20-29")]
    [InlineData("bytes=10-19", "bytes=10-19")]
    [InlineData("bytes=10-19", "items=0-5")]
    public async Task SeveralRangeLines_AreRefusedAsAMalformedRange(string first, string second)
    {
        var answer = await Raw($"GET /assets/10200/Android/cat HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: {first}\r\nRange: {second}\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 416 ", answer);
        Assert.Contains("Content-Range: bytes */300", answer);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/secret.txt")]
    [InlineData("/catalog_v3.json/x")]
    [InlineData("/assets/10200/Android/Cat")]
    [InlineData("/assets/10200/Android/..%2F..%2Fsecret.txt")]
    [InlineData("/assets/10200/Android%2F..%2F..%2F..%2Fsecret.txt/x")]
    [InlineData("/assets/10201/Android/cat")]
    [InlineData("/assets/10200/Android/dog")]
    [InlineData("/assets/10200/Android/notes.txt")]   // on disk, but no bundle's name
    [InlineData("/kelm-config/apps/x")]
    [InlineData("/kelm-rate/rate-rules-..")]
    [InlineData("/kelm-rate/rate-rules-")]
    public async Task AnythingElse_Is404(string path)
    {
        var response = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("not served", await response.Content.ReadAsStringAsync());
        Assert.Equal(1, await LogLines(l => l.Contains(" 404 "), 1));
    }

    // The server takes raw ASCII controls in a query as they come; the path it has decoded is escaped again.
    [Theory]
    [InlineData("erase screen in the query", "/x?q=\u001b[2J")]
    [InlineData("window title in the query", "/x?q=\u001b]0;owned\u0007")]
    [InlineData("delete in the query", "/x?q=a\u007f\u0008")]
    [InlineData("escaped escape in the path", "/x%1B[2J")]
    public async Task RequestLines_ReachTheTerminalWithoutCharactersItWouldAct(string name, string target)
    {
        Assert.StartsWith("HTTP/1.1 404", await Raw("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        Assert.Equal(1, await LogLines(l => l.Contains(" GET /") && l.EndsWith(" 404 0", StringComparison.Ordinal), 1));
        string text;
        lock (_log) text = _text.ToString();
        var line = text.Split(_log.NewLine, StringSplitOptions.RemoveEmptyEntries).Single();
        Assert.False(line.Any(char.IsControl), $"{name}: {line}");
    }

    // Opening a pipe waits for a writer; a device never ends. Neither is a document the site serves.
    [Theory]
    [InlineData("pipe")]
    [InlineData("linked pipe")]
    [InlineData("zeros")]
    public void SomethingElseThanAFileAtADocumentsName_Is404(string kind)
    {
        var path = _content.Sub("catalog_v3.json");
        File.Delete(path);
        SpecialFiles.Make(kind, path);
        var status = SpecialFiles.WithoutWaiting(() => Get("/catalog_v3.json").GetAwaiter().GetResult().StatusCode, path + ".pipe", path);
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    // What comes to a document's name between its check and its read is not waited on or followed either.
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a file outside")]
    public void SomethingElseThanAFileSwappedInAfterTheCheck_Is404(string kind)
    {
        using var outside = new TempFolder("outside");
        File.WriteAllText(outside.Sub("catalog"), "not served");
        var path = _content.Sub("catalog_v3.json");
        void Swap(string file)
        {
            if (file != path) return;
            File.Delete(path);
            if (kind == "pipe") SpecialFiles.Pipe(path);
            else File.CreateSymbolicLink(path, outside.Sub("catalog"));
        }
        ContentSite.Checked += Swap;
        try
        {
            var (status, body) = SpecialFiles.WithoutWaiting(() =>
            {
                var response = Get("/catalog_v3.json").GetAwaiter().GetResult();
                return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            }, path);
            Assert.Equal(HttpStatusCode.NotFound, status);
            Assert.DoesNotContain("not served", body);
        }
        finally { ContentSite.Checked -= Swap; }
    }

    [Fact]
    public async Task ABodyCutShort_StillGetsItsLine()
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _site.BaseUri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /graphql HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n{\"query\""));
        tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        // The server drops such a connection unanswered, closed or reset; the terminal still shows the request.
        try { await new StreamReader(stream).ReadToEndAsync(); }
        catch (IOException) { }
        Assert.Equal(1, await LogLines(l => l.Contains(" POST /graphql 400 0"), 1));
    }

    [Theory]
    [InlineData("/catalog_v3.json", 200)]
    [InlineData("/graphql", 400)]
    public async Task AHeadRequestsLine_CountsNoBytes(string path, int status)
    {
        var response = await Get(path, r => r.Method = HttpMethod.Head);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(1, await LogLines(l => l.Contains(" HEAD " + path + " ", StringComparison.Ordinal), 1));
        string text;
        lock (_log) text = _text.ToString();
        Assert.EndsWith($" {status} 0", text.TrimEnd());
    }

    // A file served is one of the folder: a link below it, at the name or on the way, may lead anywhere.
    [Theory]
    [InlineData("a link at the name", "kelm-config/apps")]
    [InlineData("a link on the way", "kelm-config")]
    public async Task ALinkBelowTheFolder_Is404(string name, string at)
    {
        using var outside = new TempFolder("outside");
        File.WriteAllText(outside.Sub("apps"), "not served");
        Directory.Delete(_content.Sub("kelm-config"), recursive: true);
        if (at == "kelm-config") Directory.CreateSymbolicLink(_content.Sub("kelm-config"), outside.Path);
        else
        {
            Directory.CreateDirectory(_content.Sub("kelm-config"));
            File.CreateSymbolicLink(_content.Sub("kelm-config", "apps"), outside.Sub("apps"));
        }
        var response = await Get("/kelm-config/apps");
        Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{name}: {response.StatusCode}");
        Assert.DoesNotContain("not served", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task OnlyReadsAreAnswered()
    {
        var response = await _client.PostAsync(new Uri(_site.BaseUri, "catalog_v3.json"), new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(Catalog, File.ReadAllText(_content.Sub("catalog_v3.json")));
    }
}
