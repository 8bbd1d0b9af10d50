/*
 * Builds the gallery and news answers in memory, storing them in the set's ServerFiles by relative
 * path for Generator.WriteServer to put on disk. AddTo first turns the two tables into JSON
 * documents, then derives list rows, document paths and picture paths from each document's "_id",
 * so lists and files can't disagree. NewsDocument extends the result of MediaDocument, and Rows
 * wraps list entries in the envelope that the view answer repeats with whole documents. Picture
 * and Clip compute pixels from fixed numbers, so repeated runs draw the same images.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Engine;
using ResourceFormats = Platform.Engine.ResourceFormats;

namespace ContentGen.Content;

/// <summary>
/// The media gallery and news feed the content server answers: the gallery's tag and folder lists, each folder's
/// media list and media documents under "gallery/", their pictures under "cdn/&lt;media id&gt;/&lt;W&gt;x&lt;H&gt;" (PNG,
/// drawn in code), and the news view answer with its documents included under "kelm-gallery-v2/". One news item
/// also has a clip, in the engine's frame format, as its attachment "clip" under "cdn/&lt;media id&gt;/clip".
/// </summary>
public static class GalleryContent
{
    public const string GalleryFolder = "gallery/";
    public const string CdnFolder = "cdn/";
    public const string NewsFolder = "kelm-gallery-v2/";
    public const string ViewFile = NewsFolder + "view";
    /// <summary>
    /// Each size yields both an attachment entry in MediaDocument and a picture file in AddTo, so
    /// an added size reaches both without further edits.
    /// </summary>
    public static readonly (int W, int H)[] Sizes = { (160, 120), (640, 480) };
    public const string ClipAttachment = "clip";
    public const string ClipType = "video/x-kvf";
    /// <summary>The news item whose document lists the clip.</summary>
    public const string ClipItem = "tour";

    /// <summary>The news items: short id, hour of 2026-05-01 (UTC), name, apps, tags and link.</summary>
    static readonly (string Id, int Hour, string Name, string Apps, string Tags, string Link)[] News =
    {
        ("welcome", 9, "Welcome to the gallery", "android ios", "en", "https://example.org/news/welcome"),
        ("granite", 12, "New stone: granite", "android", "en", "https://example.org/news/granite"),
        ("nightpath", 15, "Night Path 2 is out", "android", "en", "nightpath2://open"),
        (ClipItem, 18, "A tour of the workshop", "android ios", "en", "https://example.org/news/tour"),
    };

    /// <summary>
    /// Short ids get the prefix "medium_2_", as in "medium_2_owl", and must differ from the news
    /// ids because both groups share the "docs/" and CDN paths.
    /// </summary>
    static readonly (string Id, string Name)[] Statues = { ("hand", "Marble hand"), ("owl", "Stone owl") };

    public static void AddTo(ContentSet set)
    {
        var news = News.Select(n => NewsDocument(n.Id, n.Hour, n.Name, n.Apps, n.Tags, n.Link)).ToArray();
        var statues = Statues.Select(s => MediaDocument("medium_2_" + s.Id, s.Name)).ToArray();

        // Tag rows carry the tag as key and no value, while folder rows carry a sortable number as
        // key and the display name as value; both point to the same folder ids.
        Json(set, GalleryFolder + "tags", Rows(("news", null, "folder_2_news"), ("statues", null, "folder_2_statues")));
        Json(set, GalleryFolder + "folders", Rows(("001", "News", "folder_2_news"), ("002", "Statues", "folder_2_statues")));
        // Folder rows carry only an id, in table order, so news is listed here from the earliest
        // hour to the latest, the reverse of the view below.
        Json(set, GalleryFolder + "folder/news", Rows(news.Select(d => ((string?)null, (string?)null, Id(d))).ToArray()));
        Json(set, GalleryFolder + "folder/statues", Rows(statues.Select(d => ((string?)null, (string?)null, Id(d))).ToArray()));
        foreach (var document in news.Concat(statues))
        {
            Json(set, GalleryFolder + "docs/" + Id(document), document.ToJsonString());
            // The seed is computed by hand because string.GetHashCode differs between processes,
            // which would change the pictures on every run. Both sizes of one document share the
            // seed and so show the same image.
            int seed = 0;
            foreach (var c in Id(document)) seed = seed * 31 + c;
            foreach (var (w, h) in Sizes)
                set.ServerFiles[CdnFolder + Id(document) + "/" + w + "x" + h] = ResourceFormats.TextureFormat.EncodePng(Picture(w, h, seed));
        }
        foreach (var document in news) Json(set, NewsFolder + Id(document), document.ToJsonString());
        // This path has to match the attachment that NewsDocument lists for ClipItem: the same
        // prefixed id, then the attachment name.
        set.ServerFiles[CdnFolder + "medium_2_" + ClipItem + "/" + ClipAttachment] = Clip();

        var rows = new JsonArray();
        // Timestamps have a fixed width with the largest unit first, so ordinal text order is time
        // order; descending gives hours 18, 15, 12, 9. Each row takes a deep clone because a
        // JsonNode can have only one parent.
        foreach (var document in news.OrderByDescending(d => d["data"]!["timestamp"]!.GetValue<string>(), StringComparer.Ordinal))
            rows.Add(new JsonObject
            {
                ["id"] = Id(document),
                ["key"] = new JsonArray("news", document["data"]!["timestamp"]!.GetValue<string>()),
                ["value"] = null,
                ["doc"] = document.DeepClone(),
            });
        Json(set, ViewFile, new JsonObject { ["total_rows"] = rows.Count, ["offset"] = 0, ["rows"] = rows }.ToJsonString());
    }

    static string Id(JsonObject document) => document["_id"]!.GetValue<string>();

    /// <summary>
    /// The attachment names "160x120" and "640x480" are also the last path segments of the
    /// pictures, so the two formats must stay alike.
    /// </summary>
    static JsonObject MediaDocument(string id, string name)
    {
        var attachments = new JsonObject();
        foreach (var (w, h) in Sizes) attachments[w + "x" + h] = new JsonObject { ["content_type"] = "image/png" };
        return new JsonObject
        {
            ["_id"] = id,
            ["data"] = new JsonObject
            {
                ["name"] = name,
                ["description"] = name + ", carved in the game.",
                ["copyright"] = "(c) Kelm Works",
                ["links"] = new JsonArray(),
            },
            ["_attachments"] = attachments,
        };
    }

    static JsonObject NewsDocument(string shortId, int hour, string name, string apps, string tags, string link)
    {
        var document = MediaDocument("medium_2_" + shortId, name);
        if (shortId == ClipItem) document["_attachments"]![ClipAttachment] = new JsonObject { ["content_type"] = ClipType };
        // This is the live object inside the document, so the assignments below change the
        // document itself.
        var data = document["data"]!.AsObject();
        var time = new DateTime(2026, 5, 1, hour, 0, 0, DateTimeKind.Utc);
        // Hour 9 gives "2026-05-01T09:00:00Z". The invariant culture keeps the colons, which a
        // custom format otherwise replaces with the culture's time separator.
        data["timestamp"] = time.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        data["startDate"] = time.Date.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        // Start and end both fall on midnight, whatever the item's hour: 2026-05-01 and, 30 days
        // later, 2026-05-31.
        data["endDate"] = time.Date.AddDays(30).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        data["apps"] = apps;
        data["tags"] = tags;
        data["localization"] = new JsonArray(new JsonObject { ["language"] = "de", ["name"] = name + " (de)", ["auto"] = true });
        // Replaces the empty list that MediaDocument put here.
        data["links"] = new JsonArray(new JsonObject { ["title"] = "", ["href"] = link, ["rel"] = "canonical related" });
        return document;
    }

    /// <summary>
    /// Null keys and values are written as JSON null rather than left out, so every row has the
    /// same three properties.
    /// </summary>
    static string Rows(params (string? Key, string? Value, string Id)[] rows)
    {
        var array = new JsonArray();
        foreach (var (key, value, id) in rows) array.Add(new JsonObject { ["key"] = key, ["value"] = value, ["id"] = id });
        return new JsonObject { ["total_rows"] = array.Count, ["offset"] = 0, ["rows"] = array }.ToJsonString();
    }

    static void Json(ContentSet set, string path, string text) => set.ServerFiles[path] = Encoding.UTF8.GetBytes(text);

    /// <summary>Two seconds at 12 frames a second of a disc crossing a 96 × 54 frame.</summary>
    static byte[] Clip()
    {
        const int w = 96, h = 54, frames = 24;
        var shown = new Texture2D[frames];
        for (int i = 0; i < frames; i++)
        {
            var t = shown[i] = new Texture2D(w, h);
            // The centre runs from 12 in frame 0 to 84 in frame 23; dividing by frames - 1 makes
            // the last frame reach the end. With a radius of 10 the disc stays 2 pixels clear of
            // both sides.
            float cx = 12 + (w - 24) * i / (frames - 1f);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - h / 2f;
                    // The background's blue grows with the frame number, up to 60 + 6 * 23 = 198,
                    // which still fits a byte.
                    t.SetPixel(x, y, dx * dx + dy * dy < 100f ? new Color32(240, 236, 228, 255) : new Color32(40, 44, (byte)(60 + 6 * i), 255));
                }
        }
        return VideoClip.Write(12, shown);
    }

    /// <summary>A soft two-colour gradient with a disc, its hues from <paramref name="seed"/>.</summary>
    static Texture2D Picture(int w, int h, int seed)
    {
        var t = new Texture2D(w, h);
        // Only the low byte of the seed counts, mapped to 0 through 1.
        float hue = (seed & 0xFF) / 255f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // Scaling by w / h measures both axes in picture heights, which keeps the disc
                // round: its radius is 0.3 of the height, 36 pixels at 160 × 120.
                float dx = (u - 0.5f) * w / h, dy = v - 0.5f;
                bool disc = dx * dx + dy * dy < 0.09f;
                // The gradient peaks below 180 for red, 210 for green and at 190 for blue, so the
                // byte casts can't overflow.
                byte r = (byte)(disc ? 240 : 60 + 120 * u);
                byte g = (byte)(disc ? 236 : 60 + 150 * v * hue);
                byte b = (byte)(disc ? 228 : 90 + 100 * (1 - hue));
                t.SetPixel(x, y, new Color32(r, g, b, 255));
            }
        return t;
    }
}
