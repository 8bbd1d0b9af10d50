using System.Globalization;
using Kelm.MathLib;

namespace Kelm.Service.Gallery;

/// <summary>
/// One media document of the gallery: localized names and descriptions, links and sized attachments, read from the
/// dictionary model of its JSON. Created once per document and shared by every caller.
/// </summary>
public class MediaItem
{
    const string BaseLanguage = "en";
    const string DefaultContentType = "image/jpeg";
    const string DefaultExtension = ".jpeg";

    /// <summary>Reads a document.</summary>
    /// <exception cref="FormatException">
    /// "_id" is missing, not a text or empty ("Document id is null"); "data" or "_attachments" is not an object; or an
    /// attachment of the size form is not an object with a "content_type".
    /// </exception>
    public MediaItem(IDictionary<string, object?> document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (!document.TryGetValue("_id", out var idValue) || idValue is not string id || id.Length == 0)
            throw new FormatException("Document id is null");
        ID = id;
        MediaID = id;

        var data = document.TryGetValue("data", out var d) && d is IDictionary<string, object?> o
            ? o : throw new FormatException("Document " + id + " has no data object");
        Names = ParseLocalized<string>(data, "name");
        Descriptions = ParseLocalized<string>(data, "description");
        AutoLocalization = ParseLocalized<bool>(data, "auto");
        Name = DefaultLocalization(Names);
        Description = DefaultLocalization(Descriptions);
        if (data.TryGetValue("copyright", out var copyright)) Copyright = copyright as string;

        Links = ParseLinks(data);
        foreach (var link in Links)
            if (link.IsCanonical) ShareURL = link.Url;

        var attachments = document.TryGetValue("_attachments", out var a) && a is IDictionary<string, object?> list
            ? list : throw new FormatException("Document " + id + " has no attachments object");
        var sizes = new List<Vector2I>();
        var sizeKeys = new List<string>();
        Types = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in attachments)
        {
            var parts = key.Split('x');
            if (parts.Length != 2) continue;
            if (value is not IDictionary<string, object?> attachment || !attachment.TryGetValue("content_type", out var type))
                throw new FormatException("Document " + id + ": attachment " + key + " has no content type");
            // Decimal digits only: a sign or blanks do not make a picture size.
            if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height))
            {
                sizes.Add(new Vector2I(width, height));
                sizeKeys.Add(key);
            }
            Types[key] = type as string;
        }
        Sizes = sizes.ToArray();
        SizeKeys = sizeKeys.ToArray();
    }

    public string ID { get; set; }
    public string MediaID { get; set; }
    public Dictionary<string, string> Names { get; set; }
    public Dictionary<string, string> Descriptions { get; set; }
    public Dictionary<string, bool> AutoLocalization { get; set; }
    /// <summary>In the active language, else in English, else null.</summary>
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string? Copyright { get; set; }
    public MediaLink[] Links { get; set; }
    /// <summary>The last canonical link's target; null when there is none.</summary>
    public string? ShareURL { get; set; }
    /// <summary>Width and height of each sized attachment, in the order of the attachment keys.</summary>
    public Vector2I[] Sizes { get; set; }
    /// <summary>The attachment key of each entry of <see cref="Sizes"/>, as the document wrote it ("0640x0480" stays so).</summary>
    public string[] SizeKeys { get; set; }
    /// <summary>Content type per attachment key of the size form; null where the document gave no text.</summary>
    public Dictionary<string, string?> Types { get; set; }

    public bool CanBeShared => !string.IsNullOrEmpty(ShareURL);

    /// <summary>The attachment's content type; "image/jpeg" when the document gave none (or no text).</summary>
    public string ContentType(string attachmentId) =>
        Types.TryGetValue(attachmentId, out var type) && !string.IsNullOrEmpty(type) ? type : DefaultContentType;

    /// <summary>
    /// The file extension for the attachment: "." and the subtype of an image or video type (".png", ".mp4"),
    /// ".jpeg" when the document gave no type, and the empty text for any other type.
    /// </summary>
    /// <remarks>
    /// The subtype comes from the server and ends up in a cache file name, so parameters (after ";") are dropped and a
    /// subtype of anything but letters, digits, "+" and "-" gives the empty text.
    /// </remarks>
    public string Extension(string attachmentId)
    {
        Types.TryGetValue(attachmentId, out var type);
        if (string.IsNullOrEmpty(type)) return DefaultExtension;
        if (!type.StartsWith("video/", StringComparison.Ordinal) && !type.StartsWith("image/", StringComparison.Ordinal)) return "";
        var subtype = type["image/".Length..];
        int parameters = subtype.IndexOf(';');
        if (parameters >= 0) subtype = subtype[..parameters].TrimEnd();
        if (subtype.Length == 0) return "";
        foreach (char c in subtype)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '+' and not '-') return "";
        return "." + subtype;
    }

    /// <summary>
    /// The values of one key by language: the base value under "en", then the "localization" entries in order
    /// (later ones win, "en" included). Entries with an empty language or a value that is not a
    /// <typeparamref name="T"/> are skipped.
    /// </summary>
    public static Dictionary<string, T> ParseLocalized<T>(IDictionary<string, object?>? data, string key)
    {
        var values = new Dictionary<string, T>(StringComparer.Ordinal);
        if (data is null) return values;
        if (data.TryGetValue(key, out var baseValue) && baseValue is T b) values[BaseLanguage] = b;
        if (!data.TryGetValue("localization", out var l) || l is not IList<object?> entries) return values;
        foreach (var element in entries)
        {
            if (element is not IDictionary<string, object?> entry) continue;
            var language = entry.TryGetValue("language", out var lang) ? lang as string : null;
            if (string.IsNullOrEmpty(language)) continue;
            if (entry.TryGetValue(key, out var value) && value is T t) values[language] = t;
        }
        return values;
    }

    /// <summary>The value for the active short language code, else for "en", else null.</summary>
    public static string? DefaultLocalization(IReadOnlyDictionary<string, string>? map)
    {
        if (map is null || map.Count == 0) return null;
        if (map.TryGetValue(global::Localization.activeLanguageShort, out var local)) return local;
        return map.TryGetValue(BaseLanguage, out var english) ? english : null;
    }

    /// <summary>The links of "data" in order; elements that are not objects or lack "href" or a text "rel" are skipped.</summary>
    public static MediaLink[] ParseLinks(IDictionary<string, object?>? data)
    {
        if (data is null || !data.TryGetValue("links", out var l) || l is not IList<object?> elements) return [];
        var links = new List<MediaLink>(elements.Count);
        foreach (var element in elements)
            if (element is IDictionary<string, object?> link && link.ContainsKey("href") && link.TryGetValue("rel", out var rel) && rel is string)
                links.Add(new MediaLink(link));
        return links.ToArray();
    }

    /// <summary>The text under the key split at each blank; empty when it is missing, not a text or empty.</summary>
    public static string[] ParseTags(IDictionary<string, object?>? data, string key) =>
        data is not null && data.TryGetValue(key, out var value) && value is string text && text.Length > 0 ? text.Split(' ') : [];
}
