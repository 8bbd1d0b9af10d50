/*
 * Checks how JSON media documents turn into MediaItem objects, and which malformed parts are
 * dropped and which make construction fail. Most tests pass JSON text through Read, which
 * deserializes it and hands the result to the MediaItem constructor, then assert on the item's
 * properties. The device language is static state, so tests that check a localized name set it
 * before reading. Tag parsing, folder paths and single links are exercised directly, without a
 * whole document.
 */
using Kelm.MathLib;
using Kelm.Service.Gallery;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.Gallery;

/// <summary>Media documents as the JSON reader hands them over.</summary>
public sealed class MediaItemTests : IDisposable
{
    /// <summary>
    /// Mixes usable entries with broken ones, so one read shows both what is kept and what is
    /// skipped. Entry order matters: German occurs twice and two links are canonical, and the
    /// assertions depend on which one wins.
    /// </summary>
    const string Document = """
        {"_id": "medium_2_abc",
         "data": {
           "name": "Marble hand", "description": "A hand in white marble", "auto": false,
           "localization": [
             {"language": "de", "name": "Marmorhand", "auto": true},
             {"language": "", "name": "Nobody's"},
             {"language": "fr", "name": "Main de marbre", "auto": "yes"},
             "not an entry",
             {"language": "en", "description": "A hand in marble"},
             {"language": "de", "name": "Hand aus Marmor"}
           ],
           "copyright": "(c) Kelmsoft",
           "links": [
             {"title": "Home", "href": "https://example.org/a", "rel": "Canonical  RELATED"},
             {"href": "https://example.org/b", "rel": "author"},
             {"title": "no rel", "href": "https://example.org/c"},
             {"title": "no href", "rel": "canonical"},
             {"href": "https://example.org/d", "rel": 5},
             17,
             {"href": "https://example.org/e", "rel": "canonical"}
           ]},
         "_attachments": {
           "1024x768": {"content_type": "image/png"},
           "thumbnail": {"content_type": "image/jpeg"},
           "axb": {"content_type": 12},
           "-5x3": {"content_type": "image/png"},
           "320x200": {"content_type": ""}
         }}
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// host, released through Dispose.
    /// </summary>
    readonly HeadlessHost _host = new(tempFolders: true);

    public void Dispose() => _host.Dispose();

    static MediaItem Read(string json) => new(Json.DeserializeObject(json)!);

    [Fact]
    public void Document_LocalizedTextsLinksAndSizedAttachments()
    {
        AndroidDevice.LocaleLanguage = "de";
        var item = Read(Document);

        Assert.Equal(("medium_2_abc", "medium_2_abc"), (item.ID, item.MediaID));
        // The later German entry replaces "Marmorhand", and the entry with an empty language adds
        // nothing.
        Assert.Equal(new Dictionary<string, string> { ["en"] = "Marble hand", ["de"] = "Hand aus Marmor", ["fr"] = "Main de marbre" }, item.Names);
        // The English localization entry overrides the top-level description.
        Assert.Equal(new Dictionary<string, string> { ["en"] = "A hand in marble" }, item.Descriptions);
        // German stays true because the second German entry has no "auto" to replace it; the
        // French "yes" is not a boolean and leaves no key.
        Assert.Equal(new Dictionary<string, bool> { ["en"] = false, ["de"] = true }, item.AutoLocalization);
        // German has no description, so that one falls back to English while the name stays
        // German.
        Assert.Equal(("Hand aus Marmor", "A hand in marble"), (item.Name, item.Description));
        Assert.Equal("(c) Kelmsoft", item.Copyright);

        // A link needs both a textual href and a textual rel, but no title: "/b" stays, while
        // "/c", "/d" and the bare 17 are dropped.
        Assert.Equal(["https://example.org/a", "https://example.org/b", "https://example.org/e"], item.Links.Select(l => l.Url));
        // Relations are lowercased and split at each single blank, so the double blank leaves an
        // empty element.
        Assert.Equal(["canonical", "", "related"], item.Links[0].Relations);
        Assert.Equal((true, true, false), (item.Links[0].IsCanonical, item.Links[0].IsRelated, item.Links[0].IsAuthor));
        // Both "/a" and "/e" are canonical; the later one supplies the share address.
        Assert.Equal("https://example.org/e", item.ShareURL);
        Assert.True(item.CanBeShared);

        // Only keys that parse as positive width x height give a size, in document order; the
        // content type plays no part, as the empty one on "320x200" shows.
        Assert.Equal([new Vector2I(1024, 768), new Vector2I(320, 200)], item.Sizes);
        // Types accepts more than Sizes: "axb" and "-5x3" are present, while "thumbnail" is in
        // neither.
        Assert.Equal(["1024x768", "axb", "-5x3", "320x200"], item.Types.Keys);
        // The numeric content type 12 is stored as null instead of failing the document.
        Assert.Null(item.Types["axb"]);
    }

    /// <summary>
    /// With "ru" active, the top-level name serves as English fallback; a lone German name is not
    /// used, giving null. A numeric top-level name is ignored without harming the localized one.
    /// </summary>
    [Theory]
    [InlineData("ru", "{\"name\": \"Hand\"}", "Hand")]
    [InlineData("ru", "{\"localization\": [{\"language\": \"de\", \"name\": \"Hand\"}]}", null)]
    [InlineData("de", "{\"name\": 5, \"localization\": [{\"language\": \"de\", \"name\": \"Hand\"}]}", "Hand")]
    public void Name_ActiveLanguageElseEnglishElseNull(string language, string data, string? name)
    {
        AndroidDevice.LocaleLanguage = language;
        var item = Read("{\"_id\": \"m\", \"data\": " + data + ", \"_attachments\": {}}");
        Assert.Equal(name, item.Name);
        Assert.False(item.CanBeShared);
        Assert.Null(item.Copyright);
    }

    /// <summary>
    /// A missing, empty or non-text id all give the same message. An attachment without
    /// "content_type" fails, unlike one whose value has the wrong type, and a non-object attachment
    /// fails even under a key that is no size.
    /// </summary>
    [Theory]
    [InlineData("{\"data\": {}, \"_attachments\": {}}", "Document id is null")]
    [InlineData("{\"_id\": \"\", \"data\": {}, \"_attachments\": {}}", "Document id is null")]
    [InlineData("{\"_id\": 7, \"data\": {}, \"_attachments\": {}}", "Document id is null")]
    [InlineData("{\"_id\": \"m\", \"data\": [], \"_attachments\": {}}", "data")]
    [InlineData("{\"_id\": \"m\", \"data\": {}}", "attachments")]
    [InlineData("{\"_id\": \"m\", \"data\": {}, \"_attachments\": {\"1x1\": {}}}", "1x1")]
    [InlineData("{\"_id\": \"m\", \"data\": {}, \"_attachments\": {\"axb\": \"image/png\"}}", "axb")]
    public void UnusableDocument_Fails(string json, string message)
    {
        // Assert.Throws matches the exact type, so an exception derived from FormatException would
        // fail here.
        var e = Assert.Throws<FormatException>(() => Read(json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The type argument is a raw JSON fragment, quotes included, so null can be given too. Empty
    /// and null fall back to JPEG; otherwise the content type comes back unchanged, while the
    /// extension drops parameters and is empty for "application/pdf" or a subtype containing path
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("\"image/png\"", ".png", "image/png")]
    [InlineData("\"video/mp4\"", ".mp4", "video/mp4")]
    [InlineData("\"\"", ".jpeg", "image/jpeg")]
    [InlineData("null", ".jpeg", "image/jpeg")]
    [InlineData("\"application/pdf\"", "", "application/pdf")]
    [InlineData("\"image/png; charset=x\"", ".png", "image/png; charset=x")]
    [InlineData("\"image/svg+xml\"", ".svg+xml", "image/svg+xml")]
    [InlineData("\"image/../../x\"", "", "image/../../x")]
    [InlineData("\"image/\"", "", "image/")]
    public void ExtensionAndContentType_FromTheAttachmentType(string type, string extension, string contentType)
    {
        var item = Read("{\"_id\": \"m\", \"data\": {}, \"_attachments\": {\"10x10\": {\"content_type\": " + type + "}}}");
        Assert.Equal(extension, item.Extension("10x10"));
        Assert.Equal(contentType, item.ContentType("10x10"));
    }

    /// <summary>
    /// Two blanks in a row yield an empty tag, yet an empty text yields no tags rather than one
    /// empty tag. A missing or non-text value also gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("{\"tags\": \"en de\"}", new[] { "en", "de" })]
    [InlineData("{\"tags\": \"en  de\"}", new[] { "en", "", "de" })]
    [InlineData("{\"tags\": \"\"}", new string[0])]
    [InlineData("{\"tags\": [\"en\"]}", new string[0])]
    [InlineData("{}", new string[0])]
    public void ParseTags_SplitsTheTextAtBlanks(string data, string[] tags) =>
        Assert.Equal(tags, MediaItem.ParseTags(Json.DeserializeObject(data), "tags"));

    /// <summary>
    /// The id is percent-decoded before splitting, so "a%2Fb" becomes "a/b" and then two
    /// components.
    /// </summary>
    [Theory]
    [InlineData("a%2Fb", new[] { "a", "b" })]
    [InlineData("news", new[] { "news" })]
    [InlineData("pictures%2Fstatues%2F2024", new[] { "pictures", "statues", "2024" })]
    public void FolderId_IsDecodedAndSplitIntoPathComponents(string id, string[] components) =>
        Assert.Equal(components, new GalleryFolderData(id, "1", "Folder").pathComponents);

    [Theory]
    [InlineData("canonical", "https://x", true)]
    [InlineData("canonical", "", false)]
    [InlineData("related", "https://x", false)]
    public void Link_IsCanonical_OnlyWithATarget(string rel, string href, bool canonical)
    {
        var link = new MediaLink(new Dictionary<string, object?> { ["href"] = href, ["rel"] = rel });
        Assert.Equal(canonical, link.IsCanonical);
        // A link built from title and address has no canonical relation, even though its target is
        // present.
        Assert.False(new MediaLink("Title", "https://x").IsCanonical);
    }
}
