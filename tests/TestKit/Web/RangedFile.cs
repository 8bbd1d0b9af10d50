using Microsoft.AspNetCore.Http;

namespace TestKit;

/// <summary>How a <see cref="RangedFile"/> answers a GET.</summary>
public enum RangedGet
{
    /// <summary>206 with the asked slice (200 when "If-Range" names another version or the range is unreadable, 416 outside the body).</summary>
    Honour,
    /// <summary>200 with the whole body, whatever the range.</summary>
    IgnoreRange,
    /// <summary>206 from byte 0 whatever start was asked, labelled truthfully in "Content-Range".</summary>
    FromStart,
    /// <summary>Headers only, then the connection is reset (for sizes with no body behind them).</summary>
    HeadersThenReset,
}

/// <summary>
/// A file served by <see cref="LoopbackServer.MapRaw"/> for resumable clients: HEAD with the length, ETag and
/// "Accept-Ranges", ranged GETs with faults (stall or cut after some body bytes, ranges ignored or misplaced).
/// The file may change between requests (new body, new ETag); properties may change while it serves.
/// </summary>
public sealed class RangedFile
{
    volatile byte[] _body;

    public RangedFile(byte[] body, string? etag = "\"v1\"")
    {
        _body = body;
        ETag = etag;
    }

    public byte[] Body { get => _body; set => _body = value; }
    public string? ETag { get; set; }

    /// <summary>Sent as "Last-Modified" when set; an "If-Range" naming it holds as one naming the ETag does.</summary>
    public DateTimeOffset? LastModified { get; set; }

    /// <summary>The length HEAD reports when set (files larger than any test could hold); GETs then carry no body.</summary>
    public long? ReportedLength { get; set; }

    /// <summary>The status of HEAD answers when not 200.</summary>
    public int HeadStatus { get; set; } = 200;

    public RangedGet Get { get; set; } = RangedGet.Honour;

    /// <summary>After this many body bytes the answer goes silent until the client leaves.</summary>
    public long? StallAfter { get; set; }

    /// <summary>After this many body bytes the connection is reset.</summary>
    public long? CutAfter { get; set; }

    public int ChunkSize { get; set; } = 256 * 1024;
    public TimeSpan ChunkDelay { get; set; }

    /// <summary>Body bytes sent so far, over all answers.</summary>
    public long SentBytes => Interlocked.Read(ref _sent);
    long _sent;

    public async Task Handle(HttpContext context)
    {
        var response = context.Response;
        var body = _body;
        long length = ReportedLength ?? body.Length;
        response.Headers.AcceptRanges = "bytes";
        if (ETag is { } tag) response.Headers.ETag = tag;
        if (LastModified is { } modified) response.Headers.LastModified = modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

        if (HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = HeadStatus;
            if (HeadStatus == 200) response.ContentLength = length;
            return;
        }
        if (ReportedLength is not null || Get == RangedGet.HeadersThenReset)
        {
            response.StatusCode = 206;
            response.ContentLength = length;
            await response.Body.FlushAsync();
            context.Abort();
            return;
        }

        // An unreadable header, or one whose "If-Range" names another version, gets the whole body.
        var range = Get == RangedGet.IgnoreRange || !IfRangeHolds(context.Request.Headers.IfRange.ToString())
            ? default
            : ByteRange.Of(context.Request, length);
        if (range.Ask == RangeAsk.Unsatisfiable)
        {
            ByteRange.Refuse(response, length);
            return;
        }
        bool ranged = range.Ask == RangeAsk.Slice;
        if (!ranged) range = range with { From = 0, To = length - 1 };
        else
        {
            if (Get == RangedGet.FromStart) range = range with { From = 0 };
            response.Headers.ContentRange = range.ContentRange(length);
        }
        response.StatusCode = ranged ? 206 : 200;
        response.ContentType = "application/octet-stream";
        long from = range.From, count = range.Count;
        response.ContentLength = count;

        long limit = Math.Min(count, Math.Min(StallAfter ?? long.MaxValue, CutAfter ?? long.MaxValue));
        var aborted = context.RequestAborted;
        try
        {
            if (await BodyPump.SendAsync(response, body, from, count, ChunkSize, ChunkDelay, CutAfter, StallAfter, n => Interlocked.Add(ref _sent, n), aborted))
                await Task.Delay(TimeSpan.FromSeconds(30), aborted);
        }
        catch (OperationCanceledException) { }
        if (limit < count) context.Abort();
    }

    bool IfRangeHolds(string ifRange) => ifRange.Length == 0 || ifRange == ETag
        || LastModified is { } modified && ifRange == modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
