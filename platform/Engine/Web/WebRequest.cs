using System.Buffers;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Platform.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer, or the answer stopped short: refused, reset, timed out, aborted, bad certificate.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above.</summary>
    ProtocolError,
    /// <summary>The body could not be decoded or stored.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request over <see cref="WebClient.Shared"/>: GET, POST, HEAD or any method, headers in the order
/// set, an optional body, a time-out, and a <see cref="DownloadHandler"/> for the response body. Sent once with
/// <see cref="SendWebRequest"/>; it runs on worker threads, and tasks wait on the returned operation.
/// </summary>
/// <remarks>
/// Results (<see cref="ResponseCode"/>, headers, <see cref="Result"/>, <see cref="Error"/>) are read once
/// <see cref="IsDone"/> is true. Content headers ("Content-Type", "Content-Encoding" …) go with the body and are
/// not sent by a request without one. Dispose aborts a request still running.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    const int ChunkSize = 64 * 1024;

    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    // On the clock of the time-outs, so that a limit restarted with each chunk is measured on it.
    readonly CancellationTokenSource _abort = new(System.Threading.Timeout.InfiniteTimeSpan, clock);
    WebRequestOperation? _operation;
    long _received;
    long _expected = -1;
    volatile bool _aborted;

    static TimeSpan defaultTimeout = TimeSpan.FromSeconds(100);
    static TimeProvider clock = TimeProvider.System;

    static WebRequest() => EngineHost.RegisterRunReset(() =>
    {
        defaultTimeout = TimeSpan.FromSeconds(100);
        clock = TimeProvider.System;
    });

    /// <summary>The clock the time-outs of requests made from now on run on; the system's in each run.</summary>
    internal static TimeProvider Clock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The <see cref="Timeout"/> a new request starts with: 100 s in each run; zero means no limit.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => defaultTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            defaultTimeout = value;
        }
    }

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        Timeout = DefaultTimeout;
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
        DownloadHandler = downloadHandler;
    }

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of <paramref name="body"/> sent with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, "POST", new DownloadHandlerBuffer()) { UploadData = body };
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>
    /// How long connecting and the response headers may take, and then how long the body may go without a byte;
    /// a body that keeps arriving may take longer. Zero means no limit. Starts as <see cref="DefaultTimeout"/>.
    /// </summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>
    /// How long the whole request may take from its sending, its body included however steadily it arrives: it then
    /// ends as "Request timeout". Zero (the default) means no limit.
    /// </summary>
    public TimeSpan WholeTimeout { get; set; }

    /// <summary>
    /// The slowest steady body, in bytes a second, that <see cref="WholeTimeout"/> still lets arrive: the limit grows by
    /// the time its announced length takes at this rate, or, before the length is known or when none is (a chunked or
    /// gzip body), by that of the download handler's cap. Zero (the default) leaves the limit as it is.
    /// </summary>
    public long WholeRate { get; set; }

    /// <summary>The request body; none by default.</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Adds a header; one already set under the same name (in any letter case) is replaced.</summary>
    /// <exception cref="ArgumentException">
    /// The name is not a valid header name or is one the platform sets itself (<see cref="RequestHeaders.IsRestricted"/>),
    /// or the value holds line breaks or non-ASCII characters. The message names the header, never its value.
    /// </exception>
    public void SetRequestHeader(string name, string value)
    {
        RequestHeaders.Validate(name, value);
        if (_operation is not null) throw new InvalidOperationException("WebRequest: headers cannot change once the request is sent");
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value);
        else _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Asks for the bytes from <paramref name="from"/> to <paramref name="to"/> (inclusive; to the end when null).</summary>
    public void SetRange(long from, long? to = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        if (to is { } end) ArgumentOutOfRangeException.ThrowIfLessThan(end, from);
        SetRequestHeader("Range", "bytes=" + from.ToString(CultureInfo.InvariantCulture) + "-" +
                                  (to?.ToString(CultureInfo.InvariantCulture) ?? ""));
    }

    public bool IsDone => _operation?.IsDone ?? false;
    public long ResponseCode { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Response headers, content headers included; several values of one name are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Share of the announced body received, 0 to 1; 0 until the end when the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(1f, (float)DownloadedBytes / expected) : 0f;
        }
    }

    /// <summary>Starts the request (once); the operation completes on a worker thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("WebRequest: a request is sent only once");
        _operation = new WebRequestOperation(this);
        RestartTimeout();
        _operation.Run(RunAsync());
        return _operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        Cancel();
    }

    void Cancel()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task RunAsync()
    {
        var handler = DownloadHandler;
        // The stall limit restarts with each chunk on the request's own source; the whole limit, on one linked to it, never does.
        using var whole = new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, clock);
        using var linked = _abort.Token.Register(static s => ((CancellationTokenSource)s!).Cancel(), whole);
        long sent = clock.GetTimestamp();
        if (WholeTimeout > TimeSpan.Zero) whole.CancelWithin(WholeLimit(handler?.MaxBytes));
        var token = whole.Token;
        byte[]? buffer = null;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host: " + Url);
                handler?.Abort();
                return;
            }

            using var message = BuildMessage(uri);
            using var response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            // Such answers never carry a body, whatever their content headers repeat (a 304 may name its gzip encoding).
            bool bodiless = Method == "HEAD" || ResponseCode is < 200 or 204 or 304;
            long? length = response.Content.Headers.ContentLength;
            bool gzip = GzipBody.IsGzip(response.Content.Headers.ContentEncoding);
            // A decompressed body has no known length: the header counts the compressed bytes.
            if (gzip || bodiless) length = null;
            Interlocked.Exchange(ref _expected, length ?? -1);
            // An announced body is given the time its own length takes, counted from the sending.
            if (WholeTimeout > TimeSpan.Zero && length is { } announced && !bodiless)
                whole.CancelWithin(WholeLimit(Math.Min(announced, handler?.MaxBytes ?? long.MaxValue)) - clock.GetElapsedTime(sent));

            if (!bodiless)
            {
                // A body announced past the cap is refused before a byte of it is read.
                if (handler?.MaxBytes is { } cap && length > cap)
                {
                    Fail(WebRequestResult.DataProcessingError, "Cannot store the body: " + handler.Refuse(cap).Message);
                    handler.Abort();
                    return;
                }
                RestartTimeout();
                handler?.Begin(length);
                var raw = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using var body = gzip ? new GzipBody(raw) : raw;
                buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                while (true)
                {
                    int n = await ReadChunk(body, buffer, token).ConfigureAwait(false);
                    if (n == 0) break;
                    // Restarted as the bytes come, before they count as received, and again once they are stored.
                    RestartTimeout();
                    try { handler?.Receive(buffer.AsSpan(0, n)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                    {
                        Fail(WebRequestResult.DataProcessingError, "Cannot store the body: " + e.Message);
                        handler?.Abort();
                        return;
                    }
                    Interlocked.Add(ref _received, n);
                    RestartTimeout();
                }
                if (body is GzipBody { EndedWhole: false })
                {
                    Fail(WebRequestResult.DataProcessingError, "Cannot decode the body: the gzip stream ends early");
                    handler?.Abort();
                    return;
                }
            }
            handler?.Complete();
            if (ResponseCode >= 400)
            {
                Result = WebRequestResult.ProtocolError;
                Error = "HTTP/1.1 " + ResponseCode.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
            }
            else Result = WebRequestResult.Success;
        }
        catch (BodyDecodeException e)
        {
            Fail(WebRequestResult.DataProcessingError, "Cannot decode the body: " + e.InnerException!.Message);
            handler?.Abort();
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
            handler?.Abort();
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.ConnectionError, Describe(e));
            handler?.Abort();
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            _abort.Dispose();
        }
    }

    TimeSpan WholeLimit(long? bytes)
    {
        if (WholeRate <= 0 || bytes is not > 0) return WholeTimeout;
        double seconds = WholeTimeout.TotalSeconds + (double)bytes.Value / WholeRate;
        // Past the timer's reach is no limit at all.
        return seconds >= TimeSpan.MaxValue.TotalSeconds ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
    }

    // Once the headers are in, the limit measures a stall: each chunk that arrives starts it again.
    void RestartTimeout()
    {
        if (Timeout > TimeSpan.Zero) _abort.CancelWithin(Timeout);
    }

    static async ValueTask<int> ReadChunk(Stream body, byte[] buffer, CancellationToken token)
    {
        try { return await body.ReadAsync(buffer.AsMemory(0, buffer.Length), token).ConfigureAwait(false); }
        catch (System.IO.InvalidDataException e) { throw new BodyDecodeException(e); }
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData is not null) message.Content = new ByteArrayContent(UploadData);
        if (GetRequestHeader("Accept-Encoding") is null) message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        foreach (var (name, value) in _headers)
        {
            if (RequestHeaders.IsContentHeader(name))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
                continue;
            }
            message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    void CopyHeaders(HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
            _responseHeaders[name] = string.Join(", ", values);
    }

    void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }

    static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message)) message += " (" + inner.Message + ")";
        return message;
    }

    public void Dispose()
    {
        if (_operation is { IsDone: false }) Abort();
        DownloadHandler?.Dispose();
    }

    sealed class BodyDecodeException(Exception inner) : Exception(inner.Message, inner);
}

/// <summary>A sent <see cref="WebRequest"/>; tasks wait on it, worker code may await <see cref="WhenDone"/>.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebRequestOperation(WebRequest request) { Request = request; }

    public WebRequest Request { get; }

    /// <summary>Completes (never faults) when the request has ended, after its results are set.</summary>
    public Task WhenDone => _done.Task;

    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Run(Task work)
    {
        work.ContinueWith(t =>
        {
            if (t.Exception is { } e) Log.Exception(e.GetBaseException());
            Complete();
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    protected override void OnDone() => _done.TrySetResult();
}
