using Kelm.Service.Gallery;
using TestKit;

namespace Kelm.Content.Tests.Gallery;

/// <summary>The gallery client against the loopback database and CDN, on a real cache folder.</summary>
public sealed class GalleryProviderTests : GalleryFixture
{
    const string TagRows = """{"rows":[{"key":"animals","value":null,"id":"folder_2_animals"}]}""";

    readonly GalleryProvider _client;

    public GalleryProviderTests() => _client = GalleryProvider.Instance;

    [Fact]
    public void FolderMedia_TwoRequestsDuringOneDownload_OneRequestAndBothCallbacksInOrder()
    {
        Gallery.Folder("my%20folder", "medium_2_a", "medium_2_b");
        var calls = new List<(string Who, List<string> Ids)>();
        Gallery.Hold();
        _client.RequestGalleryFolderMedia("my%20folder", ids => calls.Add(("first", ids)));
        Host.RunFrames(5);
        _client.RequestGalleryFolderMedia("my%20folder", ids => calls.Add(("second", ids)));
        Gallery.Release();
        Until(() => calls.Count == 2, "both callbacks");

        Assert.Equal(["first", "second"], calls.Select(c => c.Who));
        Assert.Same(calls[0].Ids, calls[1].Ids);
        Assert.Equal(["medium_2_a", "medium_2_b"], calls[0].Ids);
        Assert.Equal(1, Gallery.Count(GalleryPeer.FolderPath("my%20folder")));

        _client.RequestGalleryFolderMedia("my%20folder", ids => calls.Add(("from memory", ids)));
        Assert.Equal("from memory", calls[^1].Who);
        Assert.Equal(1, Gallery.Count(GalleryPeer.FolderPath("my%20folder")));
    }

    [Fact]
    public void Tags_FolderIdsLosePrefixAndArePercentEncoded_ThenRevalidatedWithTheirETag()
    {
        Gallery.Tags(("animals", "folder_2_wild animals"), ("plain", "no prefix/here"), ("animals", "folder_2_pets"));
        Dictionary<string, string>? tags = null;
        _client.RequestGalleryTags(t => tags = t);
        Until(() => tags is not null, "tags");
        Assert.Equal(new Dictionary<string, string> { ["animals"] = "pets", ["plain"] = "no%20prefix%2Fhere" }, tags);
        Assert.Equal("pets", _client.getFolderId("animals"));

        // A later run over the same cache: the server answers 304 and the cached copy is parsed again.
        var next = new GalleryProvider();
        tags = null;
        next.RequestGalleryTags(t => tags = t);
        Until(() => tags is not null, "tags again");
        var second = Gallery.Requests.Where(r => r.Path == GalleryPeer.TagsPath).Last();
        Assert.NotNull(second.Header("If-None-Match"));
        Assert.Equal(["animals", "plain"], tags!.Keys.Order());
    }

    [Theory]
    [InlineData(500, null)]
    [InlineData(200, "<html>maintenance</html>")]
    [InlineData(200, """{"rows":"none"}""")]
    public void Tags_FailedOrUnusableAnswer_DeliversTheOlderCopyAndKeepsIt(int status, string? body)
    {
        Cache("tags", TagRows, "\"old\"");
        Gallery.Tags(("new", "folder_2_new"));
        if (body is null) Gallery.Fail(GalleryPeer.TagsPath, status);
        else Gallery.Garble(GalleryPeer.TagsPath, body);

        Dictionary<string, string>? tags = null;
        _client.RequestGalleryTags(t => tags = t);
        Until(() => tags is not null, "tags");

        Assert.Equal(new Dictionary<string, string> { ["animals"] = "animals" }, tags);
        Assert.Equal(TagRows, File.ReadAllText(CachedFile("tags")));
        Assert.Equal("\"old\"", File.ReadAllText(CachedFile("tags") + ".etag"));
    }

    [Fact]
    public void Folders_CorruptCachedCopyWithETag_IsDroppedSoTheNextRequestDownloadsUnconditionally()
    {
        Gallery.Folders(("001", "Animals", "folder_2_animals"));
        List<GalleryFolderData>? folders = null;
        _client.RequestGalleryFolders(f => folders = f);
        Until(() => folders is not null, "folders");
        // Damaged on disk behind a still valid ETag: the server will answer 304.
        File.WriteAllText(CachedFile("folders"), "{\"rows\":[");

        var next = new GalleryProvider();
        folders = null;
        next.RequestGalleryFolders(f => folders = f);
        Until(() => folders is not null, "folders revalidated");
        Assert.Empty(folders!);
        Assert.False(File.Exists(CachedFile("folders")));

        next.RequestGalleryFolders(f => folders = f);
        Until(() => folders!.Count > 0, "folders downloaded");
        var requests = Gallery.Requests.Where(r => r.Path == GalleryPeer.FoldersPath).ToList();
        Assert.Equal([false, true, false], requests.Select(r => r.Header("If-None-Match") is not null));
        Assert.Equal(("animals", "001", "Animals"), (folders![0].id, folders[0].sortOrderValue, folders[0].name));
    }

    [Fact]
    public void MediaData_CachedDocument_IsDeliveredAtOnceWithoutNetwork()
    {
        Cache("medium_2_x", GalleryPeer.MediaDocument("medium_2_x", "Cached", "image/png", (2, 2)).ToJsonString());
        MediaItem? item = null;
        _client.RequestMediaData("medium_2_x", m => item = m, null);

        Assert.Equal("Cached", item?.Name);
        Assert.Same(item, _client.getMedia("medium_2_x"));
        Assert.Empty(Gallery.Requests);
    }

    [Fact]
    public void MediaData_WriteError_DeliversNothingAndTheNextRequestDownloadsForBoth()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_w", "Written", "image/png", (4, 4)));
        // A folder where the document's file belongs makes the move fail.
        Directory.CreateDirectory(CachedFile("medium_2_w"));
        var got = new List<string?>();
        _client.RequestMediaData("medium_2_w", m => got.Add("first " + m?.Name), null);
        Until(() => Gallery.Count(GalleryPeer.DocumentPath("medium_2_w")) == 1, "first download");
        Host.RunUntilWithIo(() => !_client.downloadingMediaData.ContainsKey("medium_2_w"), "first download ended");
        Assert.Empty(got);

        Directory.Delete(CachedFile("medium_2_w"));
        _client.RequestMediaData("medium_2_w", m => got.Add("second " + m?.Name), null);
        Until(() => got.Count == 2, "both delivered");
        Assert.Equal(["first Written", "second Written"], got);
        Assert.Equal(2, Gallery.Count(GalleryPeer.DocumentPath("medium_2_w")));
    }

    [Fact]
    public void MediaData_Faults_ErrorCallbackOnFailedDownloadAndNullForAnUnreadableDocument()
    {
        Gallery.Fail(GalleryPeer.DocumentPath("medium_2_gone"), 404);
        Gallery.Garble(GalleryPeer.DocumentPath("medium_2_bad"), """{"_id":"","data":{}}""");
        int errors = 0;
        var delivered = new List<MediaItem?>();
        _client.RequestMediaData("medium_2_gone", delivered.Add, () => errors++);
        _client.RequestMediaData("medium_2_bad", delivered.Add, () => errors++);
        Until(() => errors == 1 && delivered.Count == 1, "both answers");

        Assert.Null(delivered[0]);
        Assert.True(_client.media.ContainsKey("medium_2_bad"));
        Assert.False(_client.media.ContainsKey("medium_2_gone"));
        // The broken copy is not kept for the next run.
        Assert.False(File.Exists(CachedFile("medium_2_bad")));
        Assert.Contains(Host.Log.Entries, e => e.Message.StartsWith("Gallery provider: can't parse media medium_2_bad", StringComparison.Ordinal));
    }

    [Fact]
    public void MediaData_DocumentPastTheCap_IsAFailedDownloadAndNothingIsKept()
    {
        var document = GalleryPeer.MediaDocument("medium_2_big", "Big", "image/png", (2, 2)).ToJsonString();
        Gallery.Garble(GalleryPeer.DocumentPath("medium_2_big"), document + new string(' ', (int)StagedDownload.MaxBytes));
        int errors = 0;
        var delivered = new List<MediaItem?>();

        _client.RequestMediaData("medium_2_big", delivered.Add, () => errors++);
        Until(() => errors == 1, "the error callback");
        Host.RunUntilWithIo(() => !_client.downloadingMediaData.ContainsKey("medium_2_big"), "download ended");

        Assert.Empty(delivered);
        Assert.False(File.Exists(CachedFile("medium_2_big")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public void MediaData_IdThatCannotNameAFile_IsRefusedWithoutRequest(string id)
    {
        var delivered = new List<MediaItem?>();
        _client.RequestMediaData(id, delivered.Add, null);
        Assert.Equal([null], delivered);
        Host.RunFrames(5);
        Assert.Empty(Gallery.Requests);
    }

    [Fact]
    public void MediaData_IdWithSlashes_StaysInsideTheGalleryFolder()
    {
        const string id = "../../escape";
        Gallery.Document(GalleryPeer.MediaDocument(id, "Contained", "image/png", (2, 2)));
        var item = Known(_client, id);

        Assert.Equal("Contained", item.Name);
        Assert.True(File.Exists(CachedFile("..%2F..%2Fescape")));
        Assert.Equal(GalleryDir, Path.GetDirectoryName(_client.ImagePath(id)));
    }

    [Fact]
    public void Attachment_LegacyFileWithoutExtension_IsMovedWithoutDownload()
    {
        Cache("medium_2_l", GalleryPeer.MediaDocument("medium_2_l", "Legacy", "image/png", (8, 8)).ToJsonString());
        Cache("medium_2_l_8x8", "old picture");
        Known(_client, "medium_2_l");

        string? path = null;
        _client.RequestMediaAttachment("medium_2_l", "8x8", p => path = p);

        Assert.Equal(CachedFile("medium_2_l_8x8.png"), path);
        Assert.Equal("old picture", File.ReadAllText(path!));
        Assert.False(File.Exists(CachedFile("medium_2_l_8x8")));
        Assert.Empty(Gallery.Requests);
    }

    [Fact]
    public void Attachment_IsDownloadedOnceAsAnImage_AndAnAnswerThatIsNoImageIsRefused()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_p", "Picture", "image/png", (6, 4), (3, 2)));
        Gallery.Picture("medium_2_p", 6, 4).Picture("medium_2_p", 3, 2).Label(GalleryPeer.AttachmentPath("medium_2_p", "3x2"), "text/html");
        Known(_client, "medium_2_p");

        var paths = new List<string>();
        _client.RequestMediaAttachment("medium_2_p", "6x4", paths.Add);
        _client.RequestMediaAttachment("medium_2_p", "6x4", paths.Add);
        _client.RequestMediaAttachment("medium_2_p", "3x2", paths.Add);
        Until(() => paths.Count == 2 && Gallery.Count(GalleryPeer.AttachmentPath("medium_2_p", "3x2")) == 1, "answers");
        Host.RunUntilWithIo(() => _client.downloadingMediaAttachment.Count == 0, "downloads ended");

        Assert.Equal([CachedFile("medium_2_p_6x4.png"), CachedFile("medium_2_p_6x4.png")], paths);
        Assert.Equal(GalleryPeer.Image(6, 4, jpeg: false), File.ReadAllBytes(paths[0]));
        Assert.Equal(1, Gallery.Count(GalleryPeer.AttachmentPath("medium_2_p", "6x4")));
        Assert.Equal(["medium_2_p", "medium_2_p.etag", "medium_2_p_6x4.png"], Directory.GetFiles(GalleryDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Attachment_WithoutItsDocumentInMemory_DeliversNothing()
    {
        bool called = false;
        _client.RequestMediaAttachment("medium_2_unknown", "4x4", _ => called = true);
        Host.RunFrames(5);
        Assert.False(called);
        Assert.Empty(Gallery.Requests);
    }

    [Fact]
    public void GalleryDir_FirstUseInARun_RemovesFilesOlderThanTheCacheLifetime()
    {
        Cache("medium_2_old", "{}");
        Cache("medium_2_old_4x4.png", "old");
        Cache("medium_2_new", "{}");
        foreach (var name in new[] { "medium_2_old", "medium_2_old_4x4.png" })
            File.SetLastWriteTimeUtc(CachedFile(name), DateTime.UtcNow - GalleryProvider.CacheLifetime - TimeSpan.FromHours(1));

        Assert.Equal(GalleryDir, new GalleryProvider().GalleryDir);
        Assert.Equal(["medium_2_new"], Directory.GetFiles(GalleryDir).Select(Path.GetFileName));
    }
}
