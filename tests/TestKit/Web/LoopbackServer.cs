using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace TestKit;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) that answers scripted routes and records every request.
/// Start one per test or per test class; disposing it stops it at once, cutting stalled answers short.
/// </summary>
/// <remarks>
/// Routes match the request path exactly (the query is ignored); an unknown path gets 404. With a certificate
/// the server speaks HTTPS only. Routes may change while the server runs.
/// </remarks>
public sealed class LoopbackServer : IDisposable, IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, Func<RecordedRequest, Task<Reply>>> _routes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, RequestDelegate> _handlers = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<RecordedRequest> _requests = new();
    readonly ConcurrentDictionary<string, int> _sent = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stopping = new();
    HeaderOrderTap? _headerOrder;
    int _disposed;

    LoopbackServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    /// <summary>Starts a server; with <paramref name="certificate"/> it serves HTTPS with it.</summary>
    public static LoopbackServer Start(X509Certificate2? certificate = null) => Start(certificate, recordHeaderOrder: false);

    /// <summary>
    /// With <paramref name="recordHeaderOrder"/> each recorded request also lists its header names in the order
    /// the client sent them (<see cref="RecordedRequest.HeaderNames"/>).
    /// </summary>
    public static LoopbackServer Start(X509Certificate2? certificate, bool recordHeaderOrder)
    {
        var tap = recordHeaderOrder ? new HeaderOrderTap() : null;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Limits.MinResponseDataRate = null;
            options.Listen(IPAddress.Loopback, 0, listen =>
            {
                if (certificate is not null) listen.UseHttps(certificate);
                if (tap is not null) listen.Use(tap.Middleware);
            });
        });
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(context => server!.Answer(context));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new LoopbackServer(app, new Uri(address.TrimEnd('/') + "/")) { _headerOrder = tap };
        return server;
    }

    /// <summary>"http://127.0.0.1:port/" (or https).</summary>
    public Uri BaseUri { get; }

    /// <summary>The absolute URL of <paramref name="pathAndQuery"/> on this server.</summary>
    public string Url(string pathAndQuery) => new Uri(BaseUri, pathAndQuery.TrimStart('/')).AbsoluteUri;

    public Uri Uri(string pathAndQuery) => new(Url(pathAndQuery));

    /// <summary>Off, requests are answered but not kept (for a case that measures what stays live across many).</summary>
    public bool RecordsRequests { get; set; } = true;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) =>
        _requests.Where(r => r.Path == Normalize(path)).ToArray();

    /// <summary>How many answers of <paramref name="path"/> went out whole so far: their bodies written and flushed (raw routes aside).</summary>
    public int AnswersSent(string path) => _sent.GetValueOrDefault(Normalize(path));

    /// <summary>Answers <paramref name="path"/> with the same reply every time.</summary>
    public LoopbackServer Map(string path, Reply reply) => Map(path, _ => reply);

    /// <summary>Answers <paramref name="path"/> with a reply chosen per request (called on a server thread).</summary>
    public LoopbackServer Map(string path, Func<RecordedRequest, Reply> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return MapAsync(path, request => Task.FromResult(answer(request)));
    }

    /// <summary>
    /// Answers <paramref name="path"/> with a reply that may be waited for: an answer held back this way awaits
    /// without keeping a server thread, so held answers never starve the thread pool of the process.
    /// </summary>
    public LoopbackServer MapAsync(string path, Func<RecordedRequest, Task<Reply>> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _handlers.TryRemove(Normalize(path), out _);
        _routes[Normalize(path)] = answer;
        return this;
    }

    /// <summary>Hands <paramref name="path"/> to raw code, for answers a <see cref="Reply"/> cannot shape.</summary>
    public LoopbackServer MapRaw(string path, RequestDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _routes.TryRemove(Normalize(path), out _);
        _handlers[Normalize(path)] = handler;
        return this;
    }

    /// <summary>A certificate for 127.0.0.1 and "localhost" signed by its own key, trusted by nobody.</summary>
    public static X509Certificate2 CreateSelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // Through PKCS#12 so the private key outlives the ephemeral one above.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    static string Normalize(string path) => "/" + path.TrimStart('/');

    async Task Answer(HttpContext context)
    {
        var recorded = await Record(context.Request);
        if (_headerOrder is not null) recorded = recorded with { HeaderNames = _headerOrder.NextHeaderNames(context.Connection.Id) };
        if (RecordsRequests) _requests.Enqueue(recorded);
        if (_handlers.TryGetValue(recorded.Path, out var raw))
        {
            await raw(context);
            return;
        }
        var reply = _routes.TryGetValue(recorded.Path, out var answer) ? await answer(recorded) : Reply.WithStatus(404, "no route");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted);
        try
        {
            if (await Send(context, recorded, reply, linked.Token)) _sent.AddOrUpdate(recorded.Path, 1, (_, n) => n + 1);
        }
        catch (OperationCanceledException) { context.Abort(); }
    }

    static async Task<RecordedRequest> Record(HttpRequest request)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in request.Headers) headers[name] = values.ToString();
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        return new RecordedRequest(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "", headers, body.ToArray());
    }

    /// <summary>Sends the reply; false when it was cut short or stalled by design (the connection then reset).</summary>
    static async Task<bool> Send(HttpContext context, RecordedRequest request, Reply reply, CancellationToken token)
    {
        if (reply.Stall > TimeSpan.Zero || reply.Stall == Reply.Never) await Task.Delay(reply.Stall, token);
        var response = context.Response;
        foreach (var (name, value) in reply.Headers) response.Headers.Append(name, value);
        if (reply.ETag is not null) response.Headers.ETag = reply.ETag;
        if (reply.LastModified is { } modified) response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);

        if (reply.Status == 200 && IsNotModified(request, reply))
        {
            response.StatusCode = 304;
            return true;
        }

        byte[] body = reply.WireBody;
        int offset = 0, count = body.Length;
        response.StatusCode = reply.Status;
        if (reply.ContentType is not null) response.ContentType = reply.ContentType;
        if (reply.Gzip) response.Headers.ContentEncoding = "gzip";
        if (reply.Ranges)
        {
            response.Headers.AcceptRanges = "bytes";
            var range = reply.Status == 200 ? ByteRange.Of(context.Request, body.Length) : default;
            // An unreadable header is refused too, so a client's malformed range fails instead of passing as a whole body.
            if (range.Ask is RangeAsk.Unreadable or RangeAsk.Unsatisfiable)
            {
                ByteRange.Refuse(response, body.Length);
                return true;
            }
            if (range.Ask == RangeAsk.Slice)
            {
                response.StatusCode = 206;
                response.Headers.ContentRange = range.ContentRange(body.Length);
                (offset, count) = ((int)range.From, (int)range.Count);
            }
        }

        if (!reply.NoLength) response.ContentLength = count;
        if (request.Method == "HEAD" || response.StatusCode is 204 or 304) return true;

        // A stall waits until the client leaves, the server stops or its end comes; the connection is then reset.
        if (await BodyPump.SendAsync(response, body, offset, count, reply.ChunkSize, reply.ChunkDelay, reply.CutAfter, reply.StallAfter, null, token))
        {
            await (reply.StallEnds ?? Task.Delay(Timeout.Infinite, token)).WaitAsync(token);
            context.Abort();
            return false;
        }
        if (reply.CutAfter is null) return true;
        context.Abort();
        return false;
    }

    static bool IsNotModified(RecordedRequest request, Reply reply)
    {
        if (reply.ETag is not null && request.Header("If-None-Match") is { } tags)
            return tags.Split(',').Select(t => t.Trim()).Any(t => t == "*" || t == reply.ETag);
        if (reply.LastModified is { } modified && request.Header("If-Modified-Since") is { } since &&
            DateTimeOffset.TryParseExact(since, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var sinceDate))
            return modified.ToUnixTimeSeconds() <= sinceDate.ToUnixTimeSeconds();
        return false;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping.Cancel();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(deadline.Token); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
