using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Platform.Engine;

namespace ContentServer;

/// <summary>
/// The maker's content and configuration servers on 127.0.0.1, answering from a generated content folder:
/// "/catalog_v3.json", "/assets/10200/&lt;platform&gt;/&lt;bundle&gt;", "/kelm-config/apps" and
/// "/kelm-rate/rate-rules-&lt;app id&gt;", the gallery database under "/gallery/-/" (tags, folders, folder media,
/// documents), its pictures under "/cdn/kelm-gallery-v2/", the news view and news documents under
/// "/kelm-gallery-v2/", and the ad service's GraphQL endpoint "/graphql"; anything else is 404. Request paths never reach the file system
/// as given: each route checks its segments and maps them to one file of the folder, served only when it is a plain file
/// reached through folders alone.
/// </summary>
public sealed class ContentSite : IAsyncDisposable
{
    readonly WebApplication _app;

    ContentSite(WebApplication app, Uri baseUri) { _app = app; BaseUri = baseUri; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; }

    /// <summary>Starts serving <paramref name="contentRoot"/> on loopback; port 0 picks a free one. Each request gets a line on <paramref name="log"/>.</summary>
    public static async Task<ContentSite> StartAsync(string contentRoot, int port, TextWriter log)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException("no content folder " + contentRoot);
        var root = Path.GetFullPath(contentRoot);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();
        var gate = new object();
        var ads = new AdChannelEndpoint(root);
        app.Run(async context =>
        {
            // Every request gets its line, also one whose answer fails (a body cut short): with the status the server gives it.
            int status = 500;
            long bytes = 0;
            try
            {
                (status, bytes) = AdChannelEndpoint.Handles(context.Request.Path.Value) ? await ads.Answer(context) : await Answer(context, root);
            }
            catch (BadHttpRequestException e)
            {
                status = e.StatusCode;
                throw;
            }
            finally
            {
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:HH:mm:ss.fff} {context.Request.Method} {context.Request.Path}{Shown(context.Request.QueryString.Value)} {status} {bytes}");
                lock (gate) log.WriteLine(line);
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ContentSite(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// A query as the terminal gets it: the server passes its raw ASCII controls through, so those (and any control,
    /// format or separator character) are written percent-escaped, as the decoded path is.
    /// </summary>
    static string Shown(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var text = new StringBuilder(query.Length);
        Span<byte> utf8 = stackalloc byte[4];
        // A lone surrogate comes out as the replacement character, which a terminal only shows.
        foreach (var rune in query.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                foreach (var b in utf8[..rune.EncodeToUtf8(utf8)]) text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            else text.Append(rune.ToString());
        }
        return text.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>The file a request path names, or null: only the routes above, with checked segments.</summary>
    public static string? FileFor(string path)
    {
        var parts = path.Split('/');
        if (parts.Length < 2 || parts[0].Length != 0) return null;
        switch (parts[1])
        {
            case "catalog_v3.json" when parts.Length == 2:
                return "catalog_v3.json";
            case "assets" when parts.Length == 5 && parts[2] == "10200" && IsPlatform(parts[3]) && BundleManifest.IsValidName(parts[4]):
                return Path.Combine("assets", "10200", parts[3], parts[4]);
            case "kelm-config" when parts.Length == 3 && parts[2] == "apps":
                return Path.Combine("kelm-config", "apps");
            case "kelm-rate" when parts.Length == 3 && parts[2].StartsWith("rate-rules-", StringComparison.Ordinal) && IsAppId(parts[2]["rate-rules-".Length..]):
                return Path.Combine("kelm-rate", parts[2]);
            case "gallery" when parts.Length >= 4 && parts[2] == "-":
                return GalleryFile(parts[3..]);
            case "cdn" when parts.Length == 5 && parts[2] == NewsFolder && IsAppId(parts[3]) && (IsSize(parts[4]) || parts[4] == ClipAttachment):
                return Path.Combine("cdn", parts[3], parts[4]);
            case NewsFolder when parts.Length == 6 && string.Join('/', parts[2..]) == "_design/api_v2/_view/media_by_folder_with_timestamp":
                return Path.Combine(NewsFolder, "view");
            case NewsFolder when parts.Length == 3 && parts[2].StartsWith("medium_2_", StringComparison.Ordinal) && IsAppId(parts[2]):
                return Path.Combine(NewsFolder, parts[2]);
            default:
                return null;
        }
    }

    const string NewsFolder = "kelm-gallery-v2";
    // A news item's clip, in the engine's frame format, beside its pictures.
    const string ClipAttachment = "clip";

    /// <summary>The gallery database below "/gallery/-/": the tag list, the folder list, one folder's media, one document.</summary>
    static string? GalleryFile(string[] rest) => rest switch
    {
        ["tags", ""] => Path.Combine("gallery", "tags"),
        ["folders"] => Path.Combine("gallery", "folders"),
        ["folders", var folder] when IsAppId(folder) => Path.Combine("gallery", "folder", folder),
        [var medium] when medium != "folders" && IsAppId(medium) => Path.Combine("gallery", "docs", medium),
        _ => null,
    };

    /// <summary>An attachment id of the size form: width, "x", height in decimal digits.</summary>
    static bool IsSize(string s) =>
        s.Split('x') is [var w, var h] && w.Length is > 0 and <= 5 && h.Length is > 0 and <= 5 && w.All(char.IsAsciiDigit) && h.All(char.IsAsciiDigit);

    static bool IsPlatform(string s) => s.Length is > 0 and <= 40 && s.All(char.IsAsciiLetterOrDigit);

    internal static bool IsAppId(string s) => s.Length is > 0 and <= 100 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && !s.Contains("..");

    /// <summary>
    /// Whether <paramref name="relative"/> names a plain file of the folder <paramref name="root"/>, through folders only:
    /// a pipe would hold the request until a writer came, a device would be read without end, and a link at the name or
    /// on the way may lead anywhere.
    /// </summary>
    internal static bool IsDocument(string root, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar);
        var at = root;
        for (int i = 0; i < parts.Length; i++)
        {
            at = Path.Combine(at, parts[i]);
            if (FileEntry.KindAt(at) != (i < parts.Length - 1 ? EntryKind.Folder : EntryKind.File)) return false;
        }
        return true;
    }

    /// <summary>
    /// The bytes of the plain file <paramref name="relative"/> names in <paramref name="root"/> (see <see cref="IsDocument"/>),
    /// or null.
    /// </summary>
    internal static byte[]? ReadDocument(string root, string relative)
    {
        using var stream = OpenDocument(root, relative);
        if (stream is null) return null;
        using var body = new MemoryStream();
        stream.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>
    /// The plain file <paramref name="relative"/> names in <paramref name="root"/> (see <see cref="IsDocument"/>), open
    /// for reading, or null. The open itself follows no link at the name and waits on no pipe, so what comes there after
    /// the check is refused too.
    /// </summary>
    static FileStream? OpenDocument(string root, string relative)
    {
        if (!IsDocument(root, relative)) return null;
        var file = Path.Combine(root, relative);
        Checked?.Invoke(file);
        try { return OwnedFile.Open(file, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is NotAPlainFileException or FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// The open file's tag: a hash of its identity (device, inode, size, modification and change times), so that no request reads
    /// the file to tag it; where the system cannot tell the identity, of its size and modification time.
    /// </summary>
    static string TagOf(FileStream file, long length)
    {
        var identity = FileEntry.IdentityOf(file.SafeFileHandle)
                       ?? string.Create(CultureInfo.InvariantCulture, $"{length}:{File.GetLastWriteTimeUtc(file.SafeFileHandle).Ticks}");
        return "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(identity)))[..32] + "\"";
    }

    /// <summary>
    /// Sends <paramref name="count"/> bytes of the open file from <paramref name="offset"/> through one buffer of a fixed
    /// size: what a request holds does not grow with the file. A file cut short meanwhile fails the answer.
    /// </summary>
    static async Task CopyRange(FileStream file, long offset, long count, Stream body)
    {
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(count, 64 << 10));
        try
        {
            for (long done = 0; done < count;)
            {
                int read = RandomAccess.Read(file.SafeFileHandle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, count - done)), offset + done);
                if (read == 0) throw new IOException($"'{file.Name}' ended {count - done} bytes short of its answer");
                await body.WriteAsync(buffer.AsMemory(0, read));
                done += read;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Called with a document's file once its path is checked, before it is opened: a test's moment to put something else there.</summary>
    internal static event Action<string>? Checked;

    internal static async Task<(int Status, long Bytes)> Answer(HttpContext context, string root)
    {
        var request = context.Request;
        var response = context.Response;
        var relative = request.Method is "GET" or "HEAD" ? FileFor(request.Path.Value ?? "") : null;
        using var document = relative is null ? null : OpenDocument(root, relative);
        if (document is null)
        {
            response.StatusCode = 404;
            return (404, 0);
        }
        long length = RandomAccess.GetLength(document.SafeFileHandle);
        var tag = TagOf(document, length);
        response.Headers.ETag = tag;
        if (request.Headers.IfNoneMatch.ToString().Split(',').Select(t => t.Trim()).Any(t => t == tag || t == "*"))
        {
            response.StatusCode = 304;
            return (304, 0);
        }

        bool isBundle = relative!.StartsWith("assets", StringComparison.Ordinal);
        bool isPicture = relative.StartsWith("cdn", StringComparison.Ordinal);
        response.ContentType = isBundle ? "application/octet-stream"
            : isPicture ? (Path.GetFileName(relative) == ClipAttachment ? "video/x-kvf" : "image/png")
            : "application/json; charset=utf-8";
        long offset = 0, count = length;
        if (isBundle)
        {
            response.Headers.AcceptRanges = "bytes";
            if (request.Headers.Range.ToString().Length > 0)
            {
                var slice = SliceOf(request, length, out offset, out count);
                if (slice is Slice.Unsatisfiable)
                {
                    response.StatusCode = 416;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return (416, 0);
                }
                if (slice is Slice.Part)
                {
                    response.StatusCode = 206;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {offset}-{offset + count - 1}/{length}");
                }
            }
        }
        else if (AcceptsGzip(request))
        {
            // A document of the app's, small: packed whole, as its length goes before it.
            using var whole = new MemoryStream();
            await document.CopyToAsync(whole);
            var packed = Gzip(whole.ToArray());
            response.Headers.ContentEncoding = "gzip";
            response.Headers.Vary = "Accept-Encoding";
            response.ContentLength = packed.Length;
            if (request.Method == "HEAD") return (response.StatusCode, 0);
            await response.Body.WriteAsync(packed);
            return (response.StatusCode, packed.Length);
        }
        response.ContentLength = count;
        if (request.Method == "HEAD") return (response.StatusCode, 0);
        await CopyRange(document, offset, count, response.Body);
        return (response.StatusCode, count);
    }

    // Named as a coding of its own with a weight above 0: "gzip;q=0" refuses it, and "notgzip" is another coding.
    static bool AcceptsGzip(HttpRequest request) =>
        request.GetTypedHeaders().AcceptEncoding.Any(e => e.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase) && (e.Quality ?? 1) > 0);

    static byte[] Gzip(byte[] body)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(body);
        return output.ToArray();
    }

    enum Slice { Whole, Part, Unsatisfiable }

    /// <summary>
    /// What the request's "Range" header asks of the body: one "bytes" range inside it ("a-b" clipped to the end, "a-",
    /// or the last n bytes of "-n") is that part. A unit other than bytes is ignored, and so are several ranges when one
    /// of them is satisfiable: the body goes whole. A malformed or reversed range, or none that starts inside the body,
    /// is unsatisfiable: the typed header reads those as no range at all, and a bundle is never sent whole for them.
    /// </summary>
    static Slice SliceOf(HttpRequest request, long length, out long offset, out long count)
    {
        (offset, count) = (0, length);
        var text = request.Headers.Range.ToString();
        int unit = text.IndexOf('=', StringComparison.Ordinal);
        if (unit >= 0 && !text.AsSpan(0, unit).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase)) return Slice.Whole;
        // The typed header refuses a position past a long's digits; past any body's length, it reads as the longest one it holds.
        var positions = unit < 0 ? text : text[..(unit + 1)] + System.Text.RegularExpressions.Regex.Replace(text[(unit + 1)..], "[0-9]+", m =>
            m.Value.TrimStart('0') is var digits && digits.Length > 18 ? "999999999999999999" : digits.Length == 0 ? "0" : digits);
        if (!Microsoft.Net.Http.Headers.RangeHeaderValue.TryParse(positions, out var header) || header.Ranges.Count == 0) return Slice.Unsatisfiable;
        if (header.Ranges.Count > 1)
            return header.Ranges.Any(r => r.From is { } from ? from < length : r.To > 0 && length > 0) ? Slice.Whole : Slice.Unsatisfiable;
        var item = header.Ranges.First();
        long start = item.From ?? Math.Max(0, length - item.To!.Value);
        if (start >= length) return Slice.Unsatisfiable;
        long to = item.From is null ? length - 1 : Math.Min(item.To ?? long.MaxValue, length - 1);
        (offset, count) = (start, to - start + 1);
        return Slice.Part;
    }
}
