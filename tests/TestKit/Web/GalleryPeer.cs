using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace TestKit;

/// <summary>
/// The media gallery's document database, its content-delivery server and the news database on one loopback
/// server. JSON answers carry a quoted ETag of their body and are revalidated with 304; pictures are real PNG or
/// JPEG files. Per path a test can script a status, a content type or a body, hold answers back, and count requests.
/// </summary>
/// <remarks>
/// Base addresses: <see cref="GalleryUrl"/> (documents and views under "/-/"), <see cref="CdnUrl"/> (attachments under
/// "/kelm-gallery-v2/&lt;media id&gt;/&lt;attachment id&gt;") and <see cref="NewsUrl"/> (the news view and single news
/// documents under "/kelm-gallery-v2/"). Paths are matched decoded, as the server reads them. The news view answers
/// only the key range of the "news" folder, newest first, with the documents included, up to "limit" rows.
/// </remarks>
public sealed class GalleryPeer : IDisposable
{
    public const string ViewPath = "/news/kelm-gallery-v2/_design/api_v2/_view/media_by_folder_with_timestamp";

    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly ConcurrentDictionary<string, Func<Reply>> _bodies = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<Reply, Reply>> _faults = new(StringComparer.Ordinal);
    readonly List<JsonObject> _news = new();
    readonly Lock _gate = new();
    TaskCompletionSource _open = Opened();

    public GalleryPeer()
    {
        _server.MapAsync(ViewPath, request => Answer(ViewPath, () => View(request)));
    }

    /// <summary>"http://127.0.0.1:port/gallery": the gallery database setting.</summary>
    public string GalleryUrl => _server.Url("/gallery");

    /// <summary>"http://127.0.0.1:port/cdn": the content-delivery server setting.</summary>
    public string CdnUrl => _server.Url("/cdn");

    /// <summary>"http://127.0.0.1:port/news": the database server the news loader reads.</summary>
    public string NewsUrl => _server.Url("/news");

    public IReadOnlyList<RecordedRequest> Requests => _server.Requests;

    public static string TagsPath => "/gallery/-/tags/";
    public static string FoldersPath => "/gallery/-/folders";
    public static string FolderPath(string folderId) => "/gallery/-/folders/" + Uri.UnescapeDataString(folderId);
    // The server decodes every escape of a path but "%2F".
    public static string DocumentPath(string mediaId) => "/gallery/-/" + mediaId.Replace("/", "%2F", StringComparison.Ordinal);
    public static string AttachmentPath(string mediaId, string attachmentId) => "/cdn/kelm-gallery-v2/" + mediaId + "/" + attachmentId;
    public static string SinglePath(string documentId) => "/news/kelm-gallery-v2/" + documentId;

    /// <summary>When set, every answer is shaped by this world after any scripted fault.</summary>
    public World? World { get; set; }

    /// <summary>Requests that reached <paramref name="path"/> so far.</summary>
    public int Count(string path) => _server.RequestsTo(path).Count;

    /// <summary>The tag list: rows of tag name and folder document id.</summary>
    public GalleryPeer Tags(params (string Tag, string FolderDocumentId)[] rows) =>
        Json(TagsPath, Rows(rows.Select(r => Row(r.Tag, null, r.FolderDocumentId))));

    /// <summary>The folder list: rows of sort key, display name and folder document id.</summary>
    public GalleryPeer Folders(params (string SortKey, string Name, string FolderDocumentId)[] rows) =>
        Json(FoldersPath, Rows(rows.Select(r => Row(r.SortKey, r.Name, r.FolderDocumentId))));

    /// <summary>The media list of a folder (the folder id as the client sends it, percent-encoded).</summary>
    public GalleryPeer Folder(string folderId, params string[] mediaIds) =>
        Json(FolderPath(folderId), Rows(mediaIds.Select(id => Row(null, null, id))));

    /// <summary>A media document, served at its database path.</summary>
    public GalleryPeer Document(JsonObject document) =>
        Json(DocumentPath(document["_id"]!.GetValue<string>()), document.ToJsonString());

    /// <summary>An attachment of <paramref name="width"/> × <paramref name="height"/> pixels, PNG or JPEG, with its content type.</summary>
    public GalleryPeer Picture(string mediaId, int width, int height, bool jpeg = false)
    {
        var bytes = Image(width, height, jpeg);
        return Serve(AttachmentPath(mediaId, width + "x" + height), () => Reply.Bytes(bytes, jpeg ? "image/jpeg" : "image/png"));
    }

    /// <summary>Any body at any path.</summary>
    public GalleryPeer Serve(string path, Func<Reply> reply)
    {
        _bodies[path] = reply;
        _server.MapAsync(path, _ => Answer(path, reply));
        return this;
    }

    public GalleryPeer Json(string path, string body) =>
        Serve(path, () => Reply.Text(body, "application/json") with { ETag = Tag(body) });

    /// <summary>Replaces the news folder's documents; the view and the single-document paths follow.</summary>
    public GalleryPeer News(params JsonObject[] documents)
    {
        lock (_news)
        {
            _news.Clear();
            _news.AddRange(documents);
        }
        foreach (var document in documents)
        {
            var text = document.ToJsonString();
            Serve(SinglePath(document["_id"]!.GetValue<string>()), () => Reply.Text(text, "application/json"));
        }
        return this;
    }

    /// <summary>Every answer of <paramref name="path"/> gets this status (with a small JSON error body).</summary>
    public GalleryPeer Fail(string path, int status) =>
        Fault(path, _ => Reply.Text("{\"error\":\"scripted\",\"reason\":\"" + status + "\"}", "application/json") with { Status = status });

    /// <summary>Answers of <paramref name="path"/> keep their body but carry another content type.</summary>
    public GalleryPeer Label(string path, string contentType) => Fault(path, reply => reply with { ContentType = contentType });

    /// <summary>Answers of <paramref name="path"/> are this text with a fresh ETag, whatever the route holds.</summary>
    public GalleryPeer Garble(string path, string text, string contentType = "application/json") =>
        Fault(path, _ => Reply.Text(text, contentType) with { ETag = Tag(text) });

    public GalleryPeer Fault(string path, Func<Reply, Reply> change)
    {
        _faults[path] = change;
        // The view keeps its own route, so a healed view answers again.
        if (!_bodies.ContainsKey(path) && path != ViewPath) _server.MapAsync(path, _ => Answer(path, () => Reply.WithStatus(404, "{\"error\":\"not_found\"}")));
        return this;
    }

    public GalleryPeer Heal(string path)
    {
        _faults.TryRemove(path, out _);
        return this;
    }

    /// <summary>Holds every answer back until <see cref="Release"/> (or a 10 s safety limit).</summary>
    public void Hold()
    {
        lock (_gate)
            if (_open.Task.IsCompleted) _open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release()
    {
        lock (_gate) _open.TrySetResult();
    }

    static TaskCompletionSource Opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>The quoted ETag the peer gives <paramref name="body"/>.</summary>
    public static string Tag(string body) => "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..16] + "\"";

    /// <summary>A real picture: a colour ramp, so decoding it back is checkable.</summary>
    public static byte[] Image(int width, int height, bool jpeg)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 128));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }

    /// <summary>A media document with sized attachments of the given content type.</summary>
    public static JsonObject MediaDocument(string id, string name, string contentType, params (int W, int H)[] sizes)
    {
        var attachments = new JsonObject();
        foreach (var (w, h) in sizes) attachments[w + "x" + h] = new JsonObject { ["content_type"] = contentType };
        return new JsonObject
        {
            ["_id"] = id,
            ["data"] = new JsonObject { ["name"] = name, ["links"] = new JsonArray() },
            ["_attachments"] = attachments,
        };
    }

    /// <summary>A news document: a media document with its timestamp, dates, apps and tags, padded to about <paramref name="padTo"/> bytes.</summary>
    public static JsonObject NewsDocument(string id, DateTimeOffset timestamp, string apps = "android", string tags = "en", int padTo = 0)
    {
        var document = MediaDocument(id, "News " + id, "image/jpeg", (320, 240), (1024, 768));
        var data = document["data"]!.AsObject();
        data["timestamp"] = timestamp.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        data["startDate"] = timestamp.Date.ToString("yyyy-MM-ddT00:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        data["endDate"] = timestamp.Date.AddDays(30).ToString("yyyy-MM-ddT00:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        data["apps"] = apps;
        data["tags"] = tags;
        data["description"] = "Item " + id;
        data["links"] = new JsonArray(new JsonObject { ["title"] = "Read", ["href"] = "https://example.org/" + id, ["rel"] = "canonical" });
        int missing = padTo - document.ToJsonString().Length;
        if (missing > 0) data["description"] = "Item " + id + " " + new string('x', missing);
        return document;
    }

    async Task<Reply> Answer(string path, Func<Reply> body)
    {
        Task open;
        lock (_gate) open = _open.Task;
        // Held answers wait without a thread; the limit keeps a forgotten hold from hanging a test run.
        try { await open.WaitAsync(HeadlessHost.IoBudget); }
        catch (TimeoutException) { }
        var reply = body();
        if (_faults.TryGetValue(path, out var change)) reply = change(reply);
        return World is { } world ? await world.Answer(path, reply) : reply;
    }

    Reply View(RecordedRequest request)
    {
        var query = Query(request.Query);
        if (query.GetValueOrDefault("start_key") != "[\"news\",{}]" || query.GetValueOrDefault("end_key") != "[\"news\",\"\"]"
            || query.GetValueOrDefault("descending") != "true" || query.GetValueOrDefault("include_docs") != "true")
            return Reply.Text("{\"error\":\"query_parse_error\"}", "application/json") with { Status = 400 };
        int limit = int.TryParse(query.GetValueOrDefault("limit"), out var l) ? l : int.MaxValue;
        List<JsonObject> documents;
        lock (_news) documents = _news.OrderByDescending(d => d["data"]?["timestamp"]?.ToString(), StringComparer.Ordinal).Take(limit).ToList();
        var rows = new JsonArray();
        foreach (var document in documents)
        {
            var id = document["_id"]!.GetValue<string>();
            rows.Add(new JsonObject
            {
                ["id"] = id,
                ["key"] = new JsonArray("news", document["data"]?["timestamp"]?.ToString()),
                ["value"] = null,
                ["doc"] = document.DeepClone(),
            });
        }
        var body = new JsonObject { ["total_rows"] = documents.Count, ["offset"] = 0, ["rows"] = rows }.ToJsonString();
        return Reply.Text(body, "application/json") with { ETag = Tag(body) };
    }

    static Dictionary<string, string> Query(string query)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) parameters[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return parameters;
    }

    static JsonObject Row(string? key, string? value, string id) => new() { ["key"] = key, ["value"] = value, ["id"] = id };

    static string Rows(IEnumerable<JsonObject> rows)
    {
        var array = new JsonArray(rows.ToArray<JsonNode?>());
        return new JsonObject { ["total_rows"] = array.Count, ["offset"] = 0, ["rows"] = array }.ToJsonString();
    }

    public void Dispose()
    {
        Release();
        _server.Dispose();
    }
}
