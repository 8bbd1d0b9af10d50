using System.IO.Compression;
using System.Text;

namespace TestKit;

/// <summary>
/// A scripted answer of <see cref="LoopbackServer"/>. Conditional and range headers of the request are honoured
/// when the reply asks for it; the fault options shape how the body travels.
/// </summary>
public sealed record Reply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    public string? ContentType { get; init; }

    /// <summary>Sent as "ETag"; a request whose "If-None-Match" names it gets 304.</summary>
    public string? ETag { get; init; }

    /// <summary>Sent as "Last-Modified"; a request whose "If-Modified-Since" is not older gets 304.</summary>
    public DateTimeOffset? LastModified { get; init; }

    /// <summary>The body is gzip-compressed on the wire with "Content-Encoding: gzip".</summary>
    public bool Gzip { get; init; }

    /// <summary>"Range" requests get 206 with the slice, or 416 when the range is outside the body or not one "bytes" range.</summary>
    public bool Ranges { get; init; }

    /// <summary>Extra response headers, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>No "Content-Length": the body goes chunked.</summary>
    public bool NoLength { get; init; }

    /// <summary>Announces the whole length, sends this many body bytes, then resets the connection.</summary>
    public long? CutAfter { get; init; }

    /// <summary>
    /// Announces the whole length, sends this many body bytes, then goes silent until the client leaves or
    /// <see cref="StallEnds"/> completes, when the connection is reset.
    /// </summary>
    public long? StallAfter { get; init; }

    /// <summary>What ends a <see cref="StallAfter"/> stall from the server's side; null: only the client's leaving.</summary>
    public Task? StallEnds { get; init; }

    /// <summary>Body bytes per write; each write is flushed.</summary>
    public int ChunkSize { get; init; } = 64 * 1024;

    /// <summary>Pause after each chunk (a slow body).</summary>
    public TimeSpan ChunkDelay { get; init; }

    /// <summary>
    /// Pause before anything is answered (a stall past a client's time-out); <see cref="Never"/>: until the client
    /// leaves or the server stops, so no time-out of the client's, however late it fires, meets an answer.
    /// </summary>
    public TimeSpan Stall { get; init; }

    /// <summary>A <see cref="Stall"/> that never ends by itself.</summary>
    public static readonly TimeSpan Never = Timeout.InfiniteTimeSpan;

    public static Reply Text(string text, string contentType = "text/plain; charset=utf-8") =>
        new() { Body = Encoding.UTF8.GetBytes(text), ContentType = contentType };

    public static Reply Bytes(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType };

    public static Reply WithStatus(int status, string text = "") => Text(text) with { Status = status };

    /// <summary>Labelled gzip but not a gzip stream.</summary>
    public static Reply BadGzip(string contentType = "application/json") =>
        new Reply { Body = "{\"this is\": not gzip}"u8.ToArray(), ContentType = contentType }.WithHeader("Content-Encoding", "gzip");

    /// <summary>
    /// The gzip form of <paramref name="body"/> without its last <paramref name="dropBytes"/> bytes, framed as a
    /// whole answer: only the stream itself tells that it ends early.
    /// </summary>
    public static Reply TruncatedGzip(byte[] body, int dropBytes, string contentType = "application/json")
    {
        var compressed = Compress(body);
        return new Reply { Body = compressed[..^dropBytes], ContentType = contentType }.WithHeader("Content-Encoding", "gzip");
    }

    /// <summary>
    /// <paramref name="document"/> followed by <paramref name="blanks"/> spaces, gzip-compressed on the wire (some
    /// kilobytes per megabyte): its reader would take it once inflated, so only a cap kept while it streams refuses it.
    /// </summary>
    public static Reply GzipBomb(string document, long blanks, string contentType = "application/json")
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(document));
            var spaces = new byte[64 * 1024];
            Array.Fill(spaces, (byte)' ');
            for (long left = blanks; left > 0; left -= spaces.Length) gzip.Write(spaces, 0, (int)Math.Min(left, spaces.Length));
        }
        return new Reply { Body = output.ToArray(), ContentType = contentType }.WithHeader("Content-Encoding", "gzip");
    }

    public Reply WithHeader(string name, string value) => this with { Headers = [.. Headers, new(name, value)] };

    internal byte[] WireBody => Gzip ? Compress(Body) : Body;

    static byte[] Compress(byte[] body)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(body);
        return output.ToArray();
    }
}

/// <summary>One request as the server saw it.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The header names in the order sent; filled only by a server that records it.</summary>
    public IReadOnlyList<string> HeaderNames { get; init; } = [];

    public string? Header(string name) => Headers.GetValueOrDefault(name);
}
