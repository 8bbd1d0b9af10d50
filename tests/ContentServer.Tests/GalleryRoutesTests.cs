/*
 * Starts a content server over the repository's Server folder and asks it for gallery and news
 * routes over HTTP. xUnit makes a new instance for each test case, so InitializeAsync gives each
 * case its own running site and DisposeAsync stops it. Get resolves a path against the address the
 * site reports, and GetJson adds the checks on status and media type and returns the parsed body.
 * The two facts check the content against itself: an id or picture named in a list is fetched by
 * its own route and must match.
 */
using System.Net;
using System.Text.Json;
using Platform.Engine;

namespace ContentServer.Tests;

/// <summary>The generated gallery and news content, served by the content server as the gallery and news clients ask for it.</summary>
public sealed class GalleryRoutesTests : IAsyncLifetime
{
    /// <summary>
    /// Decoded, the keys run from ["news",{}] down to ["news",""]. In CouchDB's key order an object
    /// sorts after every string, so with descending=true the range covers the string timestamps
    /// under "news", latest first.
    /// </summary>
    const string View = "/kelm-gallery-v2/_design/api_v2/_view/media_by_folder_with_timestamp"
        + "?start_key=%5B%22news%22,%7B%7D%5D&end_key=%5B%22news%22,%22%22%5D&descending=true&include_docs=true&limit=20";

    readonly HttpClient _client = new();
    ContentSite _site = null!;

    public async Task InitializeAsync() => _site = await ContentSite.StartAsync(RepoAssets.Folder("Server"), 0, TextWriter.Null);

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _client.Dispose();
    }

    /// <summary>
    /// Without its leading slash the path is relative, so it is added to the site's base address
    /// instead of replacing that address's own path.
    /// </summary>
    Task<HttpResponseMessage> Get(string path) => _client.GetAsync(new Uri(_site.BaseUri, path.TrimStart('/')));

    async Task<JsonElement> GetJson(string path)
    {
        var response = await Get(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // The clone does not depend on the JsonDocument's buffers, so callers may keep the element
        // after this method returns.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// These paths are near misses of served ones. The tag list, for example, answers at
    /// "/gallery/-/tags/" in the test below, but without the closing slash it is a 404.
    /// </summary>
    [Theory]
    [InlineData("/gallery/-/..%2Fkelm-config%2Fapps")]
    [InlineData("/gallery/-/folders/..")]
    [InlineData("/gallery/-/tags")]
    [InlineData("/gallery/-/folders/news/x")]
    [InlineData("/cdn/kelm-gallery-v2/medium_2_owl/640x480x2")]
    [InlineData("/cdn/kelm-gallery-v2/medium_2_owl/..")]
    [InlineData("/cdn/kelm-gallery-v2/medium_2_tour/clip.kvf")]
    [InlineData("/kelm-gallery-v2/view")]
    [InlineData("/kelm-gallery-v2/_design/api_v2/_view/other")]
    public async Task OtherPaths_Get404(string path) => Assert.Equal(HttpStatusCode.NotFound, (await Get(path)).StatusCode);

    [Fact]
    public async Task NewsView_RowsCarryDocumentsWhosePicturesAreServedAtTheirSizes()
    {
        var rows = (await GetJson(View)).GetProperty("rows").EnumerateArray().ToArray();
        Assert.NotEmpty(rows);
        var stamps = rows.Select(r => r.GetProperty("doc").GetProperty("data").GetProperty("timestamp").GetString()).ToArray();
        // Sorting the stamps again must change nothing, which proves the served order. Equal
        // stamps pass, as the sort is stable.
        Assert.Equal(stamps.OrderDescending(StringComparer.Ordinal), stamps);
        int clips = 0;
        foreach (var row in rows)
        {
            var id = row.GetProperty("doc").GetProperty("_id").GetString()!;
            Assert.Equal(id, (await GetJson("/kelm-gallery-v2/" + id)).GetProperty("_id").GetString());
            foreach (var attachment in row.GetProperty("doc").GetProperty("_attachments").EnumerateObject())
            {
                var picture = await Get("/cdn/kelm-gallery-v2/" + id + "/" + attachment.Name);
                if (attachment.Name == "clip")
                {
                    Assert.Equal("video/x-kvf", attachment.Value.GetProperty("content_type").GetString());
                    Assert.Equal("video/x-kvf", picture.Content.Headers.ContentType?.MediaType);
                    Assert.True(VideoClip.Read(await picture.Content.ReadAsByteArrayAsync()).Frames.Count > 1);
                    clips++;
                    continue;
                }
                Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
                var texture = new Texture2D(1, 1);
                Assert.True(texture.LoadPicture(await picture.Content.ReadAsByteArrayAsync(), 4096, 4096));
                // The texture starts at 1 by 1, so its size here comes from the loaded picture: an
                // attachment named "640x480" must decode to 640 by 480.
                Assert.Equal(attachment.Name, texture.Width + "x" + texture.Height);
            }
        }
        Assert.Equal(1, clips);
    }

    [Fact]
    public async Task GalleryLists_NameFoldersAndDocumentsThatExist()
    {
        var tags = (await GetJson("/gallery/-/tags/")).GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("id").GetString()!).ToArray();
        var folders = (await GetJson("/gallery/-/folders")).GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("id").GetString()!).ToArray();
        // Both sides are sorted first, so the lists must hold the same ids but may differ in
        // order.
        Assert.Equal(tags.Order(StringComparer.Ordinal), folders.Order(StringComparer.Ordinal));
        // The route takes the bare folder name, so the id's prefix is cut off: "folder_2_news" is
        // asked for as "news".
        foreach (var folder in folders)
            foreach (var row in (await GetJson("/gallery/-/folders/" + folder["folder_2_".Length..])).GetProperty("rows").EnumerateArray())
            {
                var id = row.GetProperty("id").GetString()!;
                Assert.Equal(id, (await GetJson("/gallery/-/" + id)).GetProperty("_id").GetString());
            }
    }
}
