/*
 * Drives the gallery client end to end against the fixture's peer and a real cache folder. A test
 * stages answers on the peer or plants files under the cache names, makes its requests, then runs
 * frames through Until or Host.RunUntilWithIo while downloads finish and callbacks are delivered.
 * It then compares the answers, the peer's request log, the files on disk and the client's own
 * tables, where the "Downloaded" members hold waiting callbacks and the "downloading" ones mark
 * downloads in flight. A new GalleryProvider over the same folder plays a later run, with nothing
 * in memory. Gallery.Hold has to come before the request it should keep waiting.
 */
using Platform.Engine;
using Kelm.Service.Gallery;
using TestKit;

namespace Kelm.Content.Tests.Gallery;

/// <summary>The gallery client against the loopback database and CDN, on a real cache folder.</summary>
public sealed class GalleryProviderTests : GalleryFixture
{
    /// <summary>
    /// An older tag list as the cache would hold it. Parsed, its one row gives "animals" mapped to
    /// "animals", because the "folder_2_" prefix is dropped from the id. Tests compare the file
    /// with this exact text to prove that the copy was left untouched.
    /// </summary>
    const string TagRows = """{"rows":[{"key":"animals","value":null,"id":"folder_2_animals"}]}""";

    readonly GalleryProvider _client;

    /// <summary>
    /// Taken in the constructor body because the base constructor has overridden the server
    /// addresses by then; a field initializer would run before it.
    /// </summary>
    public GalleryProviderTests() => _client = GalleryProvider.Instance;

    /// <summary>
    /// The second request arrives while the first is held at the peer, so it has to join that
    /// download. The count of one request proves the joining, and the order of the calls proves
    /// that waiters are answered first come, first served.
    /// </summary>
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
        // Both waiters get the very same list object, so a caller that changed its list would
        // change the other's too.
        Assert.Same(calls[0].Ids, calls[1].Ids);
        Assert.Equal(["medium_2_a", "medium_2_b"], calls[0].Ids);
        Assert.Equal(1, Gallery.Count(GalleryPeer.FolderPath("my%20folder")));

        // No frames are run between this request and the check, so a list already in memory has to
        // be answered inside the call.
        _client.RequestGalleryFolderMedia("my%20folder", ids => calls.Add(("from memory", ids)));
        Assert.Equal("from memory", calls[^1].Who);
        Assert.Equal(1, Gallery.Count(GalleryPeer.FolderPath("my%20folder")));
    }

    /// <summary>
    /// A list request throws when the cache folder can't be made. If it had marked its download as
    /// running before throwing, the second request would join a download that never ends, and Until
    /// would wait in vain.
    /// </summary>
    [Theory]
    [InlineData("tags")]
    [InlineData("folders")]
    public void List_ACacheFolderThatCannotBeMade_LeavesNoDownloadMarkedInFlight(string kind)
    {
        Gallery.Tags(("animals", "folder_2_animals")).Folders(("001", "Animals", "folder_2_animals"));
        // A file where the cache folder belongs.
        File.WriteAllText(GalleryDir, "");
        string? got = null;
        void Request()
        {
            // Both kinds are boiled down to the text "animals": the tags by their key, the folders
            // by their id with "folder_2_" dropped. One expected value then serves both cases.
            if (kind == "tags") _client.RequestGalleryTags(t => got = string.Join(",", t.Keys));
            else _client.RequestGalleryFolders(f => got = string.Join(",", f.Select(x => x.id)));
        }
        Assert.ThrowsAny<IOException>(Request);

        File.Delete(GalleryDir);
        Request();
        Until(() => got is not null, kind);
        Assert.Equal("animals", got);
    }

    public static TheoryData<string> Kinds => new() { "tags", "folders", "folder media", "document", "attachment" };

    /// <summary>
    /// Asks twenty times per kind while a plain file blocks the cache folder's name. Whatever one
    /// failed request left behind would pile up in the client's tables, so all of them have to be
    /// empty at the end, and no answer may come later from a forgotten callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARequestWhileTheCacheFolderCannotBeMade_KeepsNoCallback(string kind)
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_a", "A", "image/png", (2, 2)));
        // The attachment's name needs the document in memory: read while the folder could still be made.
        if (kind == "attachment") Known(_client, "medium_2_a");
        // Reading the document for the attachment case has already made the folder, and a file
        // can't be written at a name a folder holds.
        if (Directory.Exists(GalleryDir)) Directory.Delete(GalleryDir, true);
        File.WriteAllText(GalleryDir, "");

        var answers = new List<object?>();
        for (int i = 0; i < 20; i++)
        {
            switch (kind)
            {
                case "tags": Assert.ThrowsAny<IOException>(() => _client.RequestGalleryTags(answers.Add)); break;
                case "folders": Assert.ThrowsAny<IOException>(() => _client.RequestGalleryFolders(answers.Add)); break;
                case "folder media": Assert.ThrowsAny<IOException>(() => _client.RequestGalleryFolderMedia("animals", answers.Add)); break;
                case "document": _client.RequestMediaData("medium_2_b", answers.Add, null); break;
                default: _client.RequestMediaAttachment("medium_2_a", "2x2", answers.Add); break;
            }
        }
        // Extra frames give a wrongly kept callback the chance to show itself before the answers
        // are counted.
        Host.RunFrames(5);

        // The documents and pictures answer null inside the call; the lists throw as before, having kept nothing.
        Assert.Equal(kind is "document" or "attachment" ? Enumerable.Repeat<object?>(null, 20) : [], answers);
        Assert.Null(_client.tagsDownloaded);
        Assert.Null(_client.foldersDownloaded);
        Assert.Empty(_client.folderMediaDownloaded);
        Assert.Empty(_client.mediaDataDownloaded);
        Assert.Empty(_client.mediaAttachmentDownloaded);
        Assert.Equal((false, false), (_client.downloadingTags, _client.downloadingFolders));
        Assert.Empty(_client.downloadingMediaData);
        Assert.Empty(_client.downloadingMediaAttachment);
        // A cancel over the missing folder neither throws nor makes it.
        _client.CancelMediaAttachment("medium_2_a", "2x2", answers.Add);
        // The blocking file is still there, so the cancel did not clear the way for a folder as a
        // request might.
        Assert.True(File.Exists(GalleryDir));
    }

    /// <summary>
    /// Covers the gap between storing a document and answering for it. The folder is lost in that
    /// gap, so the stored copy can't be read back, and both waiters must still be answered with
    /// null and then forgotten.
    /// </summary>
    [Fact]
    public void ADocumentWrittenBeforeTheCacheFolderCouldNoLongerBeMade_AnswersItsWaitersNullAndKeepsNone()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_a", "A", "image/png", (2, 2)));
        var answers = new List<MediaItem?>();
        bool blocked = false;
        // Queued each drain ahead of the download's answer: once the body is stored, the folder goes before it is answered.
        void BlockOnceStored()
        {
            // Looks for the id anywhere in a file name, since the name on disk carries a kind
            // prefix. Until such a file appears, the function queues itself again for the next
            // drain.
            if (Directory.Exists(GalleryDir) && Directory.EnumerateFiles(GalleryDir).Any(f => f.Contains("medium_2_a", StringComparison.Ordinal)))
            {
                // Shows that the folder is taken away before either waiter was answered; otherwise
                // the test would prove nothing about the gap.
                Assert.Empty(answers);
                Directory.Delete(GalleryDir, true);
                File.WriteAllText(GalleryDir, "");
                blocked = true;
            }
            else Kelm.Dispatcher.Add(BlockOnceStored);
        }
        for (int i = 0; i < 2; i++) _client.RequestMediaData("medium_2_a", answers.Add, null);
        Kelm.Dispatcher.Add(BlockOnceStored);
        Until(() => answers.Count == 2, "both answers");

        // Null answers alone could come from a plain failed download, so the test also demands
        // that the swap took place.
        Assert.True(blocked);
        Assert.Equal([null, null], answers);
        Assert.Empty(_client.mediaDataDownloaded);
        Assert.Empty(_client.downloadingMediaData);
    }

    /// <summary>
    /// Follows a tag list through parsing and then through a second run. The ids are stripped of
    /// their prefix and escaped, and the second run must send the stored ETag, so that an unchanged
    /// list costs no new body.
    /// </summary>
    [Fact]
    public void Tags_FolderIdsLosePrefixAndArePercentEncoded_ThenRevalidatedWithTheirETag()
    {
        // The key "animals" comes twice and the later row wins, so "pets" is expected and "wild
        // animals" is gone. The id without the prefix is kept whole and only escaped: "no
        // prefix/here" becomes "no%20prefix%2Fhere".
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

    /// <summary>
    /// Four ways for a download to bring nothing usable: an error status, a body that is no JSON,
    /// JSON of the wrong shape, and a body too large once inflated. In each the older copy is
    /// delivered and stays on disk.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(200, "<html>maintenance</html>")]
    [InlineData(200, """{"rows":"none"}""")]
    [InlineData(200, "inflates past the cap")]
    public void Tags_FailedOrUnusableAnswer_DeliversTheOlderCopyAndKeepsIt(int status, string? body)
    {
        Cache(ListFile("tags"), TagRows, "\"old\"");
        Gallery.Tags(("new", "folder_2_new"));
        if (body is null) Gallery.Fail(GalleryPeer.TagsPath, status);
        // Good rows padded with blanks: some kilobytes on the wire, past the cap once inflated.
        else if (body == "inflates past the cap")
            Gallery.Fault(GalleryPeer.TagsPath, _ => Reply.GzipBomb(TagRows.Replace("animals", "new"), StagedDownload.MaxBytes) with { ETag = "\"bomb\"" });
        else Gallery.Garble(GalleryPeer.TagsPath, body);

        Dictionary<string, string>? tags = null;
        _client.RequestGalleryTags(t => tags = t);
        Until(() => tags is not null, "tags");

        // The staged rows are named "new", so finding "animals" here shows that no part of the
        // unusable answer was taken.
        Assert.Equal(new Dictionary<string, string> { ["animals"] = "animals" }, tags);
        Assert.Equal(TagRows, File.ReadAllText(CachedFile(ListFile("tags"))));
        // The copy and its ETag must stay a pair. A newer tag beside the older text would make the
        // server answer 304 for content the cache doesn't hold.
        Assert.Equal("\"old\"", File.ReadAllText(CachedFile(ListFile("tags")) + ".etag"));
    }

    /// <summary>
    /// A folder at one of a list download's own names (its copy, the copy's tag, the staged copy or the staged tag) is
    /// someone's: left as it is with all it holds, said once, and the download fails before it is asked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".etag")]
    [InlineData("~new")]
    [InlineData("~new.etag")]
    public void Tags_AFolderAtOneOfTheDownloadsNames_IsLeftWhole_AndSaidOnce(string suffix)
    {
        Cache(ListFile("tags"), TagRows, "\"old\"");
        var blocked = CachedFile(ListFile("tags")) + suffix;
        // Cache has just written files at the first two of these names, and a folder can't be made
        // where a file stands.
        if (File.Exists(blocked)) File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "theirs"), "kept");
        Gallery.Tags(("new", "folder_2_new"));

        // A name made from no copy's name is the working folder's: a file there is no one's to delete.
        var outside = Path.Combine(Environment.CurrentDirectory, ".etag");
        // The working folder is shared with whatever else runs there, so the test removes this
        // file afterwards only if it wrote it itself.
        bool planted = !File.Exists(outside);
        if (planted) File.WriteAllText(outside, "not the cache's");

        Dictionary<string, string>? tags = null;
        bool answered = false;
        try
        {
            _client.RequestGalleryTags(t => { tags = t; answered = true; });
            Until(() => answered, "tags");
            // The clean-up of the failed download may come after the answer, so a few more frames
            // run before the outside files are checked.
            Host.RunFrames(5);
            Assert.True(File.Exists(outside));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "~new")));
        }
        finally { if (planted) File.Delete(outside); }

        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "theirs")));
        var said = Host.Log.Lines(Platform.Engine.LogLevel.Warning).Where(l => l.Contains(blocked, StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1, string.Join("\n", said));
        // Failed before it is asked; the copy in use, where there is one, still answers.
        Assert.Equal(0, Gallery.Count(GalleryPeer.TagsPath));
        // With the empty suffix the folder stands where the copy itself belongs, so there is
        // nothing to answer from and the list is empty. With the other three suffixes the copy is
        // still a readable file and delivers "animals".
        Assert.Equal(suffix.Length == 0 ? [] : new Dictionary<string, string> { ["animals"] = "animals" }, tags);
    }

    /// <summary>
    /// A damaged copy with a valid ETag would be a trap: each run would be told 304 and parse the
    /// same broken text again. The client has to drop the copy after the failed parse, so that the
    /// next request goes out without the ETag and brings a full body.
    /// </summary>
    [Fact]
    public void Folders_CorruptCachedCopyWithETag_IsDroppedSoTheNextRequestDownloadsUnconditionally()
    {
        Gallery.Folders(("001", "Animals", "folder_2_animals"));
        List<GalleryFolderData>? folders = null;
        _client.RequestGalleryFolders(f => folders = f);
        Until(() => folders is not null, "folders");
        // Damaged on disk behind a still valid ETag: the server will answer 304.
        File.WriteAllText(CachedFile(ListFile("folders")), "{\"rows\":[");

        var next = new GalleryProvider();
        folders = null;
        next.RequestGalleryFolders(f => folders = f);
        Until(() => folders is not null, "folders revalidated");
        // The run that finds the damage answers with an empty list rather than staying silent.
        Assert.Empty(folders!);
        Assert.False(File.Exists(CachedFile(ListFile("folders"))));

        // The same client is asked again, so this also shows that the empty list was not kept in
        // memory as the answer.
        next.RequestGalleryFolders(f => folders = f);
        // The variable still holds the empty list from before, so waiting for a non-null value
        // would end at once.
        Until(() => folders!.Count > 0, "folders downloaded");
        var requests = Gallery.Requests.Where(r => r.Path == GalleryPeer.FoldersPath).ToList();
        // One entry per request: the first has no copy yet, the second sends the ETag of the
        // damaged copy, and the third sends none because the copy was dropped.
        Assert.Equal([false, true, false], requests.Select(r => r.Header("If-None-Match") is not null));
        Assert.Equal(("animals", "001", "Animals"), (folders![0].id, folders[0].sortOrderValue, folders[0].name));
    }

    /// <summary>
    /// Here "tags" is the name of a list, the id of a folder and the id of a document all at once,
    /// and "shared" is both a folder and a document. Only the kind prefix in the file names keeps
    /// them apart, as in "list~tags", "folder~tags" and "media~tags".
    /// </summary>
    [Fact]
    public void Ids_OfOneKind_NeverNameTheFilesOfAnother()
    {
        Gallery.Tags(("animals", "folder_2_animals"));
        Gallery.Folders(("001", "Animals", "folder_2_animals"));
        Gallery.Folder("tags", "medium_2_in_tags");
        Gallery.Folder("shared", "medium_2_a");
        Gallery.Document(GalleryPeer.MediaDocument("tags", "Named tags", "image/png", (2, 2)));
        Gallery.Document(GalleryPeer.MediaDocument("shared", "Shared name", "image/png", (2, 2)));
        Dictionary<string, string>? tags = null;
        List<GalleryFolderData>? folders = null;
        _client.RequestGalleryTags(t => tags = t);
        _client.RequestGalleryFolders(f => folders = f);
        Until(() => tags is not null && folders is not null, "lists");

        var lists = new Dictionary<string, List<string>>();
        foreach (var id in new[] { "tags", "shared" }) _client.RequestGalleryFolderMedia(id, ids => lists[id] = ids);
        Until(() => lists.Count == 2, "folder lists");
        Assert.Equal(["Named tags", "Shared name"], new[] { "tags", "shared" }.Select(id => Known(_client, id).Name));

        // A later run whose list downloads fail reads every list from its own copy.
        Gallery.Fail(GalleryPeer.TagsPath, 500).Fail(GalleryPeer.FoldersPath, 500).Fail(GalleryPeer.FolderPath("tags"), 500).Fail(GalleryPeer.FolderPath("shared"), 500);
        // This client starts with empty tables and its downloads fail, so what it delivers can
        // only have been read from the files.
        var next = new GalleryProvider();
        tags = null;
        folders = null;
        lists.Clear();
        next.RequestGalleryTags(t => tags = t);
        next.RequestGalleryFolders(f => folders = f);
        foreach (var id in new[] { "tags", "shared" }) next.RequestGalleryFolderMedia(id, ids => lists[id] = ids);
        Until(() => tags is not null && folders is not null && lists.Count == 2, "lists from the cache");

        Assert.Equal(new Dictionary<string, string> { ["animals"] = "animals" }, tags);
        Assert.Equal(["animals"], folders!.Select(f => f.id));
        Assert.Equal(["medium_2_in_tags"], lists["tags"]);
        Assert.Equal(["medium_2_a"], lists["shared"]);
        // Reads the document's copy straight from disk, which shows that neither list named "tags"
        // was written over it.
        Assert.Equal("Named tags", next.ParseMediaJSON("tags")?.Name);
        Assert.True(File.Exists(CachedFile(ListFile("tags")) + ".etag"));
    }

    /// <summary>
    /// Files of an older cache layout, which had bare names for all kinds, are renamed to the
    /// prefixed name of the kind that asks for them and fits their content. The list routes fail on
    /// purpose, so that the answers must come from the files taken over.
    /// </summary>
    [Fact]
    public void OldBareCopies_AreTakenOverOnceByTheirOwnKind_WithTheirETags()
    {
        Cache("tags", TagRows, "\"old\"");
        Cache("myfolder", """{"rows":[{"key":null,"value":null,"id":"medium_2_m"}]}""");
        Cache("medium_2_x", GalleryPeer.MediaDocument("medium_2_x", "Old copy", "image/png", (2, 2)).ToJsonString());
        Cache("medium_2_x_2x2.png", "old picture");
        Gallery.Fail(GalleryPeer.TagsPath, 500).Fail(GalleryPeer.FolderPath("medium_2_x"), 500).Fail(GalleryPeer.FolderPath("myfolder"), 500);

        Dictionary<string, string>? tags = null;
        var lists = new Dictionary<string, List<string>>();
        _client.RequestGalleryTags(t => tags = t);
        // A document with the id "medium_2_x" is lying there under its bare name, so asking for a
        // folder of that name tests whether the content is checked before the file is taken.
        foreach (var id in new[] { "myfolder", "medium_2_x" }) _client.RequestGalleryFolderMedia(id, ids => lists[id] = ids);
        Until(() => tags is not null && lists.Count == 2 && Gallery.Count(GalleryPeer.FolderPath("medium_2_x")) == 1, "lists");
        // The answer can come before the download is finished with, and the file checks below need
        // the folder requests to be over.
        Host.RunUntilWithIo(() => _client.downloadingFolderMedia.Count == 0, "folder downloads ended");
        // A folder of the document's name does not take the document: it is no list answer, so that folder has none.
        Assert.Empty(lists["medium_2_x"]);
        Assert.True(File.Exists(CachedFile("medium_2_x")));
        var item = Known(_client, "medium_2_x");
        string? picture = null;
        _client.RequestMediaAttachment("medium_2_x", "2x2", p => picture = p);

        Assert.Equal(new Dictionary<string, string> { ["animals"] = "animals" }, tags);
        Assert.Equal(["medium_2_m"], lists["myfolder"]);
        Assert.Equal("Old copy", item.Name);
        // The picture is compared without running a frame: the old file was renamed and answered
        // inside the request.
        Assert.Equal(CachedFile(AttachmentFile("medium_2_x_2x2.png")), picture);
        Assert.Equal("\"old\"", File.ReadAllText(CachedFile(ListFile("tags")) + ".etag"));
        // The exact listing, in ordinal order, shows that each bare file was moved rather than
        // copied and that the ETag of the tags moved along with it.
        Assert.Equal(
            [AttachmentFile("medium_2_x_2x2.png"), FolderFile("myfolder"), ListFile("tags"), ListFile("tags") + ".etag", DocumentFile("medium_2_x")],
            Directory.GetFiles(GalleryDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Gallery.Requests, r => r.Path == GalleryPeer.DocumentPath("medium_2_x") || r.Path.StartsWith("/cdn/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Telling an old bare file's kind means reading it, so its size has to be checked first. A
    /// file past the cap is neither read nor renamed, and the request goes out as if there were no
    /// copy.
    /// </summary>
    [Theory]
    [InlineData("tags")]
    [InlineData("folder")]
    [InlineData("document")]
    public void OldBareCopyPastTheCap_IsNotReadToBeTakenOver_AndStaysForThePruning(string kind)
    {
        var (name, route, body) = kind switch
        {
            "tags" => ("tags", GalleryPeer.TagsPath, TagRows),
            "folder" => ("myfolder", GalleryPeer.FolderPath("myfolder"), """{"rows":[{"key":null,"value":null,"id":"medium_2_m"}]}"""),
            _ => ("medium_2_x", GalleryPeer.DocumentPath("medium_2_x"), GalleryPeer.MediaDocument("medium_2_x", "Old copy", "image/png", (2, 2)).ToJsonString()),
        };
        // Of its kind, padded past the cap: read whole to tell its kind, it would be taken over (and then dropped).
        Cache(name, body + new string(' ', (int)StagedDownload.MaxBytes), "\"old\"");
        Gallery.Fail(route, 500);

        // Counts only what this thread allocates, so it measures the part of the request that runs
        // inside the call. Memory used by other threads does not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        switch (kind)
        {
            case "tags": _client.RequestGalleryTags(_ => { }); break;
            case "folder": _client.RequestGalleryFolderMedia("myfolder", _ => { }); break;
            default: _client.RequestMediaData("medium_2_x", _ => { }, null); break;
        }
        // The shift binds tighter than the comparison, so the limit is 4 << 20, which is 4,194,304
        // bytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "the old copy was read whole");
        Until(() => Gallery.Count(route) == 1, kind);
        Host.RunFrames(5);

        Assert.True(File.Exists(CachedFile(name)));
        // An ETag was planted beside the old copy. It must not be sent, because a 304 would point
        // the client at a copy it refuses to read.
        Assert.Null(Assert.Single(Gallery.Requests, r => r.Path == route).Header("If-None-Match"));
    }

    // Media ids hold "_" too: an older bare document may carry the very name of another medium's picture.
    [Theory]
    [InlineData("medium_2_y_2x2")]
    [InlineData("medium_2_y_2x2.png")]
    public void OldBareDocument_UnderAPicturesOldName_StaysADocument_AndThePictureIsDownloaded(string name)
    {
        // The document's id is spelled exactly like the old file name of the 2x2 picture of
        // medium_2_y, once without and once with its extension.
        var document = GalleryPeer.MediaDocument(name, "Other medium", "image/png", (2, 2)).ToJsonString();
        Cache(name, document);
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_y", "Y", "image/png", (2, 2))).Picture("medium_2_y", 2, 2);
        Known(_client, "medium_2_y");

        string? picture = null;
        _client.RequestMediaAttachment("medium_2_y", "2x2", p => picture = p);
        Until(() => picture is not null, "picture");

        // The bytes must be the peer's picture. Had the client taken the bare file for the
        // picture, it would hand out the other medium's JSON.
        Assert.Equal(GalleryPeer.Image(2, 2, jpeg: false), File.ReadAllBytes(picture!));
        Assert.Equal("Other medium", Known(_client, name).Name);
        // The bare file was left for its true owner, which reads it without asking the server.
        Assert.Equal(0, Gallery.Count(GalleryPeer.DocumentPath(name)));
    }

    /// <summary>
    /// The first waiter's callback cancels the second while the answers are being handed out. The
    /// client therefore has to look at who is still waiting before each call; going through a list
    /// copied beforehand would still call the second.
    /// </summary>
    [Fact]
    public void MediaData_AWaiterCancelledByAnEarlierOnesAnswer_IsNotCalled()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_d", "D", "image/png", (2, 2)));
        Gallery.Hold();
        var answers = new List<string?>();
        // Kept in a variable because the cancel has to be given the same delegate that was
        // registered.
        Action<MediaItem?> second = m => answers.Add("second " + m?.Name);
        _client.RequestMediaData("medium_2_d", m =>
        {
            answers.Add("first " + m?.Name);
            _client.CancelMediaData("medium_2_d", second);
        }, null);
        _client.RequestMediaData("medium_2_d", second, null);
        Until(() => Gallery.Count(GalleryPeer.DocumentPath("medium_2_d")) == 1, "the request");
        Gallery.Release();
        Until(() => answers.Count >= 1, "the answer");
        // The answers may be spread over several frames, so a few more run before the absence of a
        // second answer counts.
        Host.RunFrames(3);

        Assert.Equal(["first D"], answers);
        Assert.Empty(_client.mediaDataDownloaded);
    }

    /// <summary>
    /// Like the test before it, but the cancel comes from deeper down. The failed answer makes the
    /// first waiter ask again, that request is answered at once from a new copy, and the cancel
    /// happens inside that nested answer. The outer round of answers must still notice that its
    /// second waiter has left.
    /// </summary>
    [Fact]
    public void MediaData_AWaiterOfAFailedAnswerCancelledInsideANestedAnswerOfItsId_IsNotCalled()
    {
        // Not at the peer: the download fails and its waiters are answered null.
        var document = GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2));
        var answers = new List<string>();
        Action<MediaItem?> second = _ => answers.Add("second");
        Gallery.Hold();
        _client.RequestMediaData("medium_2_c", m =>
        {
            answers.Add("first " + m?.Name);
            // A copy came meanwhile: asked again, the document is answered inside this answer.
            Cache(DocumentFile("medium_2_c"), document.ToJsonString());
            // Answered inside this call from the copy just written, so the nested callback runs
            // before the first waiter's own callback returns.
            _client.RequestMediaData("medium_2_c", n =>
            {
                answers.Add("nested " + n?.Name);
                _client.CancelMediaData("medium_2_c", second);
            }, null);
        }, null);
        _client.RequestMediaData("medium_2_c", second, null);
        Gallery.Release();
        Until(() => answers.Count >= 2, "the answers");
        Host.RunFrames(3);

        // The first entry ends in a blank because the failed download delivered null, and a null
        // name adds nothing to the text.
        Assert.Equal(["first ", "nested C"], answers);
        Assert.Empty(_client.mediaDataDownloaded);
    }

    /// <summary>
    /// What stands at a copy's name that is no plain file is never read: a pipe or a link gives way and the document is
    /// downloaded there; a folder is someone's, left as it is with all it holds, and the document is not had.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("link to a document elsewhere")]
    public void MediaData_WhatStandsAtItsCopysName_IsNotRead_AndGivesWayUnlessItIsAFolder(string kind)
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2)));
        // The client has not been used yet, so the folder must be made here before anything can be
        // planted in it.
        Directory.CreateDirectory(GalleryDir);
        var name = CachedFile(DocumentFile("medium_2_c"));
        switch (kind)
        {
            case "pipe": SpecialFiles.Pipe(name); break;
            case "folder": Directory.CreateDirectory(name); File.WriteAllText(Path.Combine(name, "theirs"), "kept"); break;
            default:
                // The target lies beside the gallery folder and carries another name in its
                // document, so reading through the link would show up as "Elsewhere".
                var elsewhere = Path.Combine(Path.GetDirectoryName(GalleryDir)!, "elsewhere.json");
                File.WriteAllText(elsewhere, GalleryPeer.MediaDocument("medium_2_c", "Elsewhere", "image/png", (2, 2)).ToJsonString());
                File.CreateSymbolicLink(name, elsewhere);
                break;
        }
        var answers = new List<string?>();
        _client.RequestMediaData("medium_2_c", m => answers.Add(m?.Name), null);
        Until(() => answers.Count == 1, "the answer");

        bool folder = kind == "folder";
        Assert.Equal([folder ? null : "C"], answers);
        // A folder in the way means the document could not be stored, so the client does not even
        // ask for it. A pipe or a link is removed first and costs one request.
        Assert.Equal(folder ? 0 : 1, Gallery.Count(GalleryPeer.DocumentPath("medium_2_c")));
        // The entry itself must now be a plain file; a download written through the link would
        // leave the link standing.
        Assert.Equal(folder ? Platform.Engine.EntryKind.Folder : Platform.Engine.EntryKind.File, Platform.Engine.FileEntry.KindAt(name));
        if (folder) Assert.Equal("kept", File.ReadAllText(Path.Combine(name, "theirs")));
        if (folder) Assert.Single(Host.Log.Lines(Platform.Engine.LogLevel.Warning), l => l.Contains(name, StringComparison.Ordinal));
    }

    /// <summary>A link put at a copy's name after the way was made for the copy is not read through.</summary>
    [Fact]
    public void Document_ALinkComingAtItsCopysNameAfterTheWayWasMade_IsNotReadThrough()
    {
        Cache(DocumentFile("medium_2_c"), GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2)).ToJsonString());
        var elsewhere = Path.Combine(Path.GetDirectoryName(GalleryDir)!, "elsewhere.json");
        File.WriteAllText(elsewhere, GalleryPeer.MediaDocument("medium_2_c", "Elsewhere", "image/png", (2, 2)).ToJsonString());
        var name = CachedFile(DocumentFile("medium_2_c"));
        // Reading this property does work: its first use in a run prepares and prunes the folder.
        // Doing that now leaves only the reading of the document for the swap to meet.
        _ = _client.GalleryDir;

        // The action replaces the plain file with a link while ParseMediaJSON is at work, so a
        // check made on the name alone no longer describes what is opened.
        var item = SwapAfterStat.Run(name, () =>
        {
            File.Delete(name);
            File.CreateSymbolicLink(name, elsewhere);
        }, () => _client.ParseMediaJSON("medium_2_c"));

        // Both null and the original "C" are acceptable, depending on what had been opened by
        // then. Only the content behind the link is wrong.
        Assert.NotEqual("Elsewhere", item?.Name);
    }

    /// <summary>A link standing for the cache folder itself: its folder is someone else's, so neither pruned nor made way in.</summary>
    [Fact]
    public void ALinkAtTheCacheFoldersName_IsReplacedByAFolder_AndWhatItLeadsToIsLeftAlone()
    {
        var elsewhere = Path.Combine(Path.GetDirectoryName(GalleryDir)!, "elsewhere");
        // A folder at a document's cache name, placed inside the link's target. If the client
        // worked through the link, it would come upon this entry when it makes way for the
        // document.
        Directory.CreateDirectory(Path.Combine(elsewhere, DocumentFile("medium_2_c")));
        var old = Path.Combine(elsewhere, "old.txt");
        File.WriteAllText(old, "a file of someone else's");
        // Twice the cache lifetime in the past, so pruning would certainly delete this file if it
        // followed the link.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - GalleryProvider.CacheLifetime * 2);
        File.CreateSymbolicLink(GalleryDir, elsewhere);

        // Asking for a path is enough to make the client prepare its folder; nothing is
        // downloaded.
        Assert.NotNull(_client.ImagePath("medium_2_c"));

        Assert.True(File.Exists(old));
        Assert.True(Directory.Exists(Path.Combine(elsewhere, DocumentFile("medium_2_c"))));
        Assert.Equal(EntryKind.Folder, FileEntry.KindAt(GalleryDir));
    }

    /// <summary>A link that comes at the cache folder's name after it was looked at, before the folder is made, is no folder either.</summary>
    [Fact]
    public void ALinkThatComesAtTheCacheFoldersNameAsItIsMade_IsNotTakenForTheFolder()
    {
        var elsewhere = Path.Combine(Path.GetDirectoryName(GalleryDir)!, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var old = Path.Combine(elsewhere, "old.txt");
        File.WriteAllText(old, "a file of someone else's");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - GalleryProvider.CacheLifetime * 2);
        bool linked = false;
        Action<string> linkIt = folder =>
        {
            // Links only once. The event may be raised again when the client makes another
            // attempt, and creating a link where something already stands would throw.
            if (linked) return;
            linked = true;
            File.CreateSymbolicLink(folder, elsewhere);
        };
        // The event is static and outlives the test, so the handler is taken off in a finally
        // block; otherwise it would plant links in later tests.
        GalleryProvider.MakingFolder += linkIt;
        try { Assert.NotNull(_client.ImagePath("medium_2_c")); }
        finally { GalleryProvider.MakingFolder -= linkIt; }

        // Without this check the test would also pass if the event had never been raised and no
        // link had ever come.
        Assert.True(linked);
        Assert.True(File.Exists(old));
        Assert.Equal(EntryKind.Folder, FileEntry.KindAt(GalleryDir));
    }

    /// <summary>A pipe that comes at the cache folder's name after it was looked at fails no download: it goes and the folder is made.</summary>
    [Fact]
    public void APipeThatComesAtTheCacheFoldersNameAsItIsMade_GoesAndTheFolderIsMade()
    {
        bool made = false;
        // Runs at the last moment before the folder is made, after the client has looked at the
        // name. Only the first attempt meets a pipe, so the client can succeed on a later one.
        Action<string> pipeIt = folder =>
        {
            if (made) return;
            made = true;
            SpecialFiles.Make("pipe", folder);
        };
        GalleryProvider.MakingFolder += pipeIt;
        try { Assert.NotNull(_client.ImagePath("medium_2_c")); }
        finally { GalleryProvider.MakingFolder -= pipeIt; }

        Assert.True(made);
        Assert.Equal(EntryKind.Folder, FileEntry.KindAt(GalleryDir));
    }

    [Fact]
    public void Attachment_ALinkAtItsCopysName_IsNotAnsweredAndThePictureIsDownloaded()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2)));
        Gallery.Picture("medium_2_c", 2, 2);
        // Needed twice over: the attachment's file name depends on the document in memory, and
        // storing the document makes the folder in which the link is planted.
        Known(_client, "medium_2_c");
        var elsewhere = Path.Combine(Path.GetDirectoryName(GalleryDir)!, "elsewhere.png");
        File.WriteAllText(elsewhere, "a file of someone else's");
        var name = CachedFile(AttachmentFile("medium_2_c_2x2.png"));
        File.CreateSymbolicLink(name, elsewhere);

        string? picture = null;
        // Turns a null answer into text, so that a refused picture ends the wait and fails the
        // comparison below instead of running into the time limit.
        _client.RequestMediaAttachment("medium_2_c", "2x2", p => picture = p ?? "none");
        Until(() => picture is not null, "the picture");

        Assert.Equal(name, picture);
        Assert.Equal(Platform.Engine.EntryKind.File, Platform.Engine.FileEntry.KindAt(name));
        Assert.Equal(GalleryPeer.Image(2, 2, jpeg: false), File.ReadAllBytes(name));
        // The download replaced the link and did not write through it, so the file it led to is
        // unchanged.
        Assert.Equal("a file of someone else's", File.ReadAllText(elsewhere));
    }

    /// <summary>
    /// The id of 100,009 characters comes from a server, so it must neither go unanswered nor fill
    /// the log. It is far beyond the 200 characters a cache name may have.
    /// </summary>
    [Theory]
    [InlineData("folder media")]
    [InlineData("document")]
    public void ARefusedIdFromAServer_IsAnsweredAndReachesTheLogCut(string kind)
    {
        // Too long to name a file: refused, and logged.
        var id = "medium_2_" + new string('x', 100_000);
        var answers = new List<object?>();
        if (kind == "document") _client.RequestMediaData(id, answers.Add, null);
        else _client.RequestGalleryFolderMedia(id, answers.Add);
        Until(() => answers.Count == 1, "the answer");

        var line = Assert.Single(Host.Log.Lines(Platform.Engine.LogLevel.Error), l => l.Contains("refused", StringComparison.Ordinal));
        // The bound leaves room for the message around the id, while a line holding the whole id
        // would be caught.
        Assert.True(line.Length < 2 * Kelm.NativeLog.MaxLoggedChars, line.Length + " characters");
    }

    /// <summary>
    /// Cancelling removes the waiter but leaves the download running. A caller that comes back
    /// before it ends is added to the same download, so the peer sees one request and the cancelled
    /// callback stays silent.
    /// </summary>
    [Fact]
    public void MediaData_AskedAgainAfterItsOnlyWaiterCancelled_JoinsTheDownloadInFlight()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2)));
        Gallery.Hold();
        var answers = new List<string?>();
        Action<MediaItem?> first = m => answers.Add("first " + m?.Name);
        _client.RequestMediaData("medium_2_c", first, null);
        Until(() => Gallery.Count(GalleryPeer.DocumentPath("medium_2_c")) == 1, "the request");
        _client.CancelMediaData("medium_2_c", first);
        _client.RequestMediaData("medium_2_c", m => answers.Add("again " + m?.Name), null);
        Gallery.Release();
        Until(() => answers.Count == 1, "the answer");

        Assert.Equal(["again C"], answers);
        Assert.Equal(1, Gallery.Count(GalleryPeer.DocumentPath("medium_2_c")));
        Assert.Empty(_client.mediaDataDownloaded);
    }

    /// <summary>
    /// Three waiters, of whom the first cancels the second while being answered. Removing an entry
    /// in the middle of the round must neither call the second nor make the client skip the third.
    /// </summary>
    [Theory]
    [InlineData("document")]
    [InlineData("attachment")]
    public void AWaiterCancelledByTheCallbackOfOneBeforeIt_IsNotCalled(string kind)
    {
        var document = GalleryPeer.MediaDocument("medium_2_c", "C", "image/png", (2, 2));
        Gallery.Document(document);
        var answers = new List<string>();
        if (kind == "attachment")
        {
            // An attachment request needs its document in memory. The cached copy is loaded inside
            // the next call, before the peer is held, so no download is needed for it.
            Cache(DocumentFile("medium_2_c"), document.ToJsonString());
            _client.RequestMediaData("medium_2_c", _ => { }, null);
            Gallery.Picture("medium_2_c", 2, 2);
        }
        // Documents and pictures have callbacks of different types, so there is one cancellable
        // delegate for each, and both write the same word.
        Action<string?> second = _ => answers.Add("second");
        Action<MediaItem?> secondMedium = _ => answers.Add("second");
        void Cancel()
        {
            if (kind == "document") _client.CancelMediaData("medium_2_c", secondMedium);
            else _client.CancelMediaAttachment("medium_2_c", "2x2", second);
        }
        Gallery.Hold();
        if (kind == "document")
        {
            _client.RequestMediaData("medium_2_c", _ => { answers.Add("first"); Cancel(); }, null);
            _client.RequestMediaData("medium_2_c", secondMedium, null);
            _client.RequestMediaData("medium_2_c", _ => answers.Add("third"), null);
        }
        else
        {
            _client.RequestMediaAttachment("medium_2_c", "2x2", _ => { answers.Add("first"); Cancel(); });
            _client.RequestMediaAttachment("medium_2_c", "2x2", second);
            _client.RequestMediaAttachment("medium_2_c", "2x2", _ => answers.Add("third"));
        }
        Gallery.Release();
        Until(() => answers.Count >= 2, "the waiters still there");
        Host.RunFrames(3);

        Assert.Equal(["first", "third"], answers);
    }

    /// <summary>
    /// A document on disk is delivered inside the call, without a frame being run, and is not
    /// checked against the server again. The instance handed out is the one kept in memory.
    /// </summary>
    [Fact]
    public void MediaData_CachedDocument_IsDeliveredAtOnceWithoutNetwork()
    {
        Cache(DocumentFile("medium_2_x"), GalleryPeer.MediaDocument("medium_2_x", "Cached", "image/png", (2, 2)).ToJsonString());
        MediaItem? item = null;
        _client.RequestMediaData("medium_2_x", m => item = m, null);

        Assert.Equal("Cached", item?.Name);
        Assert.Same(item, _client.getMedia("medium_2_x"));
        Assert.Empty(Gallery.Requests);
    }

    /// <summary>
    /// Memory is limited by a count of documents. Ten more than the limit are asked for, and the
    /// first is touched after each request, so the ten that go are the least recently used, n1 to
    /// n10, while n0 stays.
    /// </summary>
    [Fact]
    public void MediaData_DocumentsLetGo_AreKeptUpToACount_TheLeastRecentlyAskedGoingFirst()
    {
        int documents = GalleryProvider.max_documents_kept + 10;
        for (int i = 0; i < documents; i++)
            Cache(DocumentFile("medium_2_n" + i), GalleryPeer.MediaDocument("medium_2_n" + i, "N" + i, "image/png", (2, 2)).ToJsonString());
        for (int i = 0; i < documents; i++)
        {
            _client.RequestMediaData("medium_2_n" + i, _ => { }, null);
            // The first stays in use: asked for again all along, it is never the least recent.
            Assert.NotNull(_client.getMedia("medium_2_n0"));
        }

        Assert.Equal(GalleryProvider.max_documents_kept, _client.media.Count);
        Assert.True(_client.media.ContainsKey("medium_2_n0"));
        Assert.False(_client.media.ContainsKey("medium_2_n1"));
        Assert.True(_client.media.ContainsKey("medium_2_n" + (documents - 1)));
        // A document let go from memory still has its file, so asking again reads it from disk and
        // sends no request.
        MediaItem? again = null;
        _client.RequestMediaData("medium_2_n1", m => again = m, null);
        Assert.Equal("N1", again?.Name);
        Assert.Empty(Gallery.Requests);
    }

    /// <summary>
    /// The count alone would not limit memory when documents are large, so the text they hold is
    /// limited too. The eight names here have 3 &lt;&lt; 20 characters each, 25,165,824 in all.
    /// </summary>
    [Fact]
    public void MediaData_LargeDocumentsLetGo_AreKeptUpToTheTextTheyHold_AndTheOthersAreCollected()
    {
        const int documents = 8, chars = 3 << 20;
        for (int i = 0; i < documents; i++)
            Cache(DocumentFile("medium_2_l" + i), GalleryPeer.MediaDocument("medium_2_l" + i, new string((char)('a' + i), chars), "image/png", (2, 2)).ToJsonString());
        // Only a weak reference is kept, so the test itself does not hold the first document in
        // memory.
        var first = AskAndLetGo("medium_2_l0");
        for (int i = 1; i < documents; i++) AskAndLetGo("medium_2_l" + i);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Collected, which shows that the client let go of the document everywhere and not just in
        // the table counted below.
        Assert.False(first.IsAlive);
        Assert.True(_client.media.Values.Sum(m => (long)m!.Name!.Length) <= GalleryProvider.max_document_chars_kept);
        Assert.True(_client.media.ContainsKey("medium_2_l" + (documents - 1)));
        Assert.Empty(Gallery.Requests);
    }

    /// <summary>
    /// Must stay a call of its own. If it were inlined, the local holding the document could live
    /// on in the caller's frame, and the collection there would not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference AskAndLetGo(string id)
    {
        MediaItem? item = null;
        _client.RequestMediaData(id, m => item = m, null);
        Assert.NotNull(item);
        return new WeakReference(item);
    }

    /// <summary>
    /// The body arrives but can't be stored. The waiter gets null, no file is left behind, and the
    /// in-flight mark is cleared, so that the next request starts a new download instead of joining
    /// a dead one.
    /// </summary>
    [Fact]
    public void MediaData_WriteError_AnswersNullAndTheNextRequestDownloadsAgain()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_w", "Written", "image/png", (4, 4)));
        // Once the request is out, the folders refuse every write, as they do for a run that lost its data folder.
        bool refusing = true;
        // Refuses only after the request has reached the peer; refusing from the start would fail
        // the request before any download began.
        AppFolders.Hold = () => refusing && Gallery.Count(GalleryPeer.DocumentPath("medium_2_w")) > 0 ? "the folders refuse writes" : null;
        var got = new List<string?>();
        try
        {
            _client.RequestMediaData("medium_2_w", m => got.Add("first " + m?.Name), null);
            Until(() => Gallery.Count(GalleryPeer.DocumentPath("medium_2_w")) == 1, "first download");
            Host.RunUntilWithIo(() => !_client.downloadingMediaData.ContainsKey("medium_2_w"), "first download ended");
        }
        finally
        {
            // The hook is static, so it is removed even when the wait fails, and later tests can
            // write again.
            refusing = false;
            AppFolders.Hold = null;
        }
        Assert.Equal(["first "], got);
        Assert.Empty(_client.mediaDataDownloaded);
        Assert.False(File.Exists(CachedFile(DocumentFile("medium_2_w"))));

        _client.RequestMediaData("medium_2_w", m => got.Add("second " + m?.Name), null);
        Until(() => got.Count == 2, "both delivered");
        Assert.Equal(["first ", "second Written"], got);
        Assert.Equal(2, Gallery.Count(GalleryPeer.DocumentPath("medium_2_w")));
    }

    /// <summary>
    /// Two kinds of failure are told apart. A failed download calls the error callback and also
    /// delivers null; a document that arrives but can't be read delivers null without the error
    /// callback. That makes two deliveries but one error.
    /// </summary>
    [Fact]
    public void MediaData_Faults_ErrorCallbackOnFailedDownloadAndNullForAnUnreadableDocument()
    {
        Gallery.Fail(GalleryPeer.DocumentPath("medium_2_gone"), 404);
        Gallery.Garble(GalleryPeer.DocumentPath("medium_2_bad"), """{"_id":"","data":{}}""");
        int errors = 0;
        var delivered = new List<MediaItem?>();
        _client.RequestMediaData("medium_2_gone", delivered.Add, () => errors++);
        _client.RequestMediaData("medium_2_bad", delivered.Add, () => errors++);
        Until(() => errors == 1 && delivered.Count == 2, "both answers");

        Assert.Equal([null, null], delivered);
        Assert.Empty(_client.mediaDataDownloaded);
        // The unreadable document keeps an entry under its id, while the failed download leaves
        // none.
        Assert.True(_client.media.ContainsKey("medium_2_bad"));
        Assert.False(_client.media.ContainsKey("medium_2_gone"));
        // The broken copy is not kept for the next run.
        Assert.False(File.Exists(CachedFile(DocumentFile("medium_2_bad"))));
        Assert.Contains(Host.Log.Entries, e => e.Message.StartsWith("Gallery provider: can't parse media medium_2_bad", StringComparison.Ordinal));
    }

    /// <summary>
    /// One caller's error callback throws before the waiters are answered. The exception must not
    /// cut the round short: that caller's own null answer and the second caller's both still come.
    /// </summary>
    [Fact]
    public void MediaData_AnErrorCallbackThatThrows_StillAnswersEveryWaitingCaller()
    {
        Gallery.Fail(GalleryPeer.DocumentPath("medium_2_gone"), 404);
        var delivered = new List<string>();
        _client.RequestMediaData("medium_2_gone", m => delivered.Add("first " + (m is null)), () => throw new InvalidOperationException("error callback"));
        _client.RequestMediaData("medium_2_gone", m => delivered.Add("second " + (m is null)), null);
        Until(() => delivered.Count == 2, "both answers");

        Assert.Equal(["first True", "second True"], delivered);
        Assert.Empty(_client.mediaDataDownloaded);
    }

    /// <summary>
    /// The padding is blanks after complete JSON, so the document would parse if it were read. Only
    /// its size makes the download fail, and it is reported like any other failed one.
    /// </summary>
    [Fact]
    public void MediaData_DocumentPastTheCap_IsAFailedDownloadAndNothingIsKept()
    {
        var document = GalleryPeer.MediaDocument("medium_2_big", "Big", "image/png", (2, 2)).ToJsonString();
        Gallery.Garble(GalleryPeer.DocumentPath("medium_2_big"), document + new string(' ', (int)StagedDownload.MaxBytes));
        int errors = 0;
        var delivered = new List<MediaItem?>();

        _client.RequestMediaData("medium_2_big", delivered.Add, () => errors++);
        Until(() => errors == 1, "the error callback");
        // The error callback can come before the download is taken off the in-flight table, so the
        // checks wait for that as well.
        Host.RunUntilWithIo(() => !_client.downloadingMediaData.ContainsKey("medium_2_big"), "download ended");

        Assert.Null(Assert.Single(delivered));
        Assert.False(_client.media.ContainsKey("medium_2_big"));
        Assert.False(File.Exists(CachedFile("medium_2_big")));
    }

    /// <summary>
    /// An oversized copy counts as no copy at all. It is not parsed, its ETag is not sent, and a
    /// full download replaces it. The planted ETag matches the fresh body, so sending it would
    /// bring a 304 and leave the stale copy in place.
    /// </summary>
    [Theory]
    [InlineData("tags")]
    [InlineData("folders")]
    [InlineData("folder")]
    [InlineData("document")]
    public void CopyPastTheCap_IsNotRead_AndIsDownloadedAsAMissingOneIs(string kind)
    {
        static string Rows(string word) => "{\"rows\":[{\"key\":\"" + word + "\",\"value\":\"" + word + "\",\"id\":\"folder_2_" + word + "\"}]}";
        static string Document(string word) => GalleryPeer.MediaDocument("medium_2_d", word, "image/png", (2, 2)).ToJsonString();
        var (route, file, body) = kind switch
        {
            "tags" => (GalleryPeer.TagsPath, ListFile("tags"), (Func<string, string>)Rows),
            "folders" => (GalleryPeer.FoldersPath, ListFile("folders"), Rows),
            "folder" => (GalleryPeer.FolderPath("f"), FolderFile("f"), Rows),
            _ => (GalleryPeer.DocumentPath("medium_2_d"), DocumentFile("medium_2_d"), Document),
        };
        Gallery.Json(route, body("fresh"));
        // Still JSON of its kind, behind the ETag of what the server holds: only its size keeps it from being used.
        Cache(file, body("stale") + new string(' ', (int)StagedDownload.MaxBytes), GalleryPeer.Tag(body("fresh")));
        // Asks the parsers directly, before any request, to show that they refuse the copy by
        // themselves. The lists come out empty and the document null, so both pass the check that
        // follows.
        var parsed = kind switch
        {
            "tags" => string.Join(",", _client.ParseTagsJSON().Keys),
            "folders" => string.Join(",", _client.ParseFoldersJSON().Select(x => x.name)),
            "folder" => string.Join(",", _client.ParseFolderJSON("f")),
            _ => _client.ParseMediaJSON("medium_2_d")?.Name,
        };
        Assert.True(string.IsNullOrEmpty(parsed), parsed);

        string? got = null;
        switch (kind)
        {
            case "tags": _client.RequestGalleryTags(t => got = string.Join(",", t.Keys)); break;
            case "folders": _client.RequestGalleryFolders(f => got = string.Join(",", f.Select(x => x.name))); break;
            case "folder": _client.RequestGalleryFolderMedia("f", ids => got = string.Join(",", ids)); break;
            default: _client.RequestMediaData("medium_2_d", m => got = m?.Name, null); break;
        }
        Until(() => got is not null, kind);

        // The ids in a folder's media list are delivered as the server wrote them, so the prefix
        // stays here, while tags and folders are compared by key and by name.
        Assert.Equal(kind == "folder" ? "folder_2_fresh" : "fresh", got);
        Assert.Null(Assert.Single(Gallery.Requests, r => r.Path == route).Header("If-None-Match"));
        Assert.Equal(body("fresh"), File.ReadAllText(CachedFile(file)));
    }

    /// <summary>
    /// These ids have no file name, so the null answer comes inside the call, before any frame, and
    /// nothing is sent even after several frames.
    /// </summary>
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

    /// <summary>
    /// The slashes are escaped and not cut out, so the document keeps its full id and can still be
    /// asked for under it, while its file lies directly in the gallery folder as
    /// "media~..%2F..%2Fescape".
    /// </summary>
    [Fact]
    public void MediaData_IdWithSlashes_StaysInsideTheGalleryFolder()
    {
        const string id = "../../escape";
        Gallery.Document(GalleryPeer.MediaDocument(id, "Contained", "image/png", (2, 2)));
        var item = Known(_client, id);

        Assert.Equal("Contained", item.Name);
        Assert.True(File.Exists(CachedFile(DocumentFile("..%2F..%2Fescape"))));
        Assert.Equal(GalleryDir, Path.GetDirectoryName(_client.ImagePath(id)));
    }

    /// <summary>An attachment whose id is too long for a file name is answered with none, once, at once, and logged cut.</summary>
    [Fact]
    public void Attachment_WhoseIdNamesNoFile_IsAnsweredWithNone_AndLoggedCut()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_n", "Named", "image/png", (2, 2)));
        Known(_client, "medium_2_n");
        // Loading the document has already cost a request, so the check below compares against
        // this count and not against zero.
        int requests = Gallery.Requests.Count;

        var answers = new List<string?>();
        _client.RequestMediaAttachment("medium_2_n", new string('x', 4 * NativeLog.MaxLoggedChars), answers.Add);
        Host.RunFrames(2);

        // One null and no more: the extra frames would have shown a second answer from a later
        // step.
        Assert.Equal([null], answers);
        Assert.Equal(requests, Gallery.Requests.Count);
        Assert.Empty(_client.mediaAttachmentDownloaded);
        var line = Assert.Single(Host.Log.Lines(LogLevel.Error), l => l.StartsWith("RequestMediaAttachment: no file name", StringComparison.Ordinal));
        Assert.True(line.Length < 2 * NativeLog.MaxLoggedChars, line.Length + " characters");
    }

    /// <summary>
    /// Older pictures were stored without an extension. The client now adds one from the content
    /// type in the document, here ".png" for "image/png", and renames the old file instead of
    /// downloading the picture again.
    /// </summary>
    [Fact]
    public void Attachment_LegacyFileWithoutExtension_IsMovedWithoutDownload()
    {
        Cache(DocumentFile("medium_2_l"), GalleryPeer.MediaDocument("medium_2_l", "Legacy", "image/png", (8, 8)).ToJsonString());
        Cache(AttachmentFile("medium_2_l_8x8"), "old picture");
        Known(_client, "medium_2_l");

        string? path = null;
        _client.RequestMediaAttachment("medium_2_l", "8x8", p => path = p);

        Assert.Equal(CachedFile(AttachmentFile("medium_2_l_8x8.png")), path);
        Assert.Equal("old picture", File.ReadAllText(path!));
        Assert.False(File.Exists(CachedFile(AttachmentFile("medium_2_l_8x8"))));
        Assert.Empty(Gallery.Requests);
    }

    [Fact]
    public void Attachment_IsDownloadedOnceAsAnImage_AndAnAnswerThatIsNoImageIsRefused()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_p", "Picture", "image/png", (6, 4), (3, 2)));
        // The small picture is sent labelled as a web page, so the peer delivers it but the client
        // has to refuse it by its type.
        Gallery.Picture("medium_2_p", 6, 4).Picture("medium_2_p", 3, 2).Label(GalleryPeer.AttachmentPath("medium_2_p", "3x2"), "text/html");
        Known(_client, "medium_2_p");

        var paths = new List<string?>();
        _client.RequestMediaAttachment("medium_2_p", "6x4", paths.Add);
        _client.RequestMediaAttachment("medium_2_p", "6x4", paths.Add);
        _client.RequestMediaAttachment("medium_2_p", "3x2", paths.Add);
        Until(() => paths.Count == 3, "answers");
        Host.RunUntilWithIo(() => _client.downloadingMediaAttachment.Count == 0, "downloads ended");

        // The refused answer is answered too, with no picture, and nothing waits on it any more.
        Assert.Equal([null, CachedFile(AttachmentFile("medium_2_p_6x4.png")), CachedFile(AttachmentFile("medium_2_p_6x4.png"))], paths.Order(StringComparer.Ordinal));
        Assert.Empty(_client.mediaAttachmentDownloaded);
        Assert.Equal(GalleryPeer.Image(6, 4, jpeg: false), File.ReadAllBytes(paths.First(p => p is not null)!));
        Assert.Equal(1, Gallery.Count(GalleryPeer.AttachmentPath("medium_2_p", "6x4")));
        // The exact listing shows that the refused answer left nothing behind, neither a staged
        // copy nor an ETag, and that the picture was stored without an ETag.
        Assert.Equal([AttachmentFile("medium_2_p_6x4.png"), DocumentFile("medium_2_p"), DocumentFile("medium_2_p.etag")], Directory.GetFiles(GalleryDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Attachment_PastTheCap_IsStoppedAsItStreams_AndNothingIsKept()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_huge", "Huge", "image/png", (4, 4)));
        // A picture that inflates past the cap from a few kilobytes of gzip.
        var huge = new byte[GalleryProvider.attachment_max_bytes + 1];
        // The buffer starts as a real picture and goes on with zeros, so its beginning and its
        // type are acceptable and only the size is not.
        GalleryPeer.Image(4, 4, jpeg: false).CopyTo(huge, 0);
        Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_huge", "4x4"), () => Reply.Bytes(huge, "image/png") with { Gzip = true });
        Known(_client, "medium_2_huge");
        // Taken after the document was stored, so any difference at the end comes from the
        // picture's download.
        var files = Directory.GetFiles(GalleryDir).Order(StringComparer.Ordinal).ToArray();

        var paths = new List<string?>();
        _client.RequestMediaAttachment("medium_2_huge", "4x4", paths.Add);
        Until(() => Gallery.Count(GalleryPeer.AttachmentPath("medium_2_huge", "4x4")) == 1, "request");
        Host.RunUntilWithIo(() => _client.downloadingMediaAttachment.Count == 0, "download ended");
        Host.RunFrames(5);

        Assert.Null(Assert.Single(paths));
        Assert.Equal(files, Directory.GetFiles(GalleryDir).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A picture's file name is worked out from its document, which may have been dropped from
    /// memory by the time the caller cancels. The cancel must find the waiter without it, at once,
    /// and not only when the download ends.
    /// </summary>
    [Fact]
    public void Attachment_CancelledAfterItsDocumentWasLetGo_DropsItsCallbackAtOnce()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_e", "E", "image/png", (4, 4)));
        Gallery.Picture("medium_2_e", 4, 4);
        Known(_client, "medium_2_e");
        Gallery.Hold();
        var paths = new List<string?>();
        Action<string?> callback = paths.Add;
        _client.RequestMediaAttachment("medium_2_e", "4x4", callback);
        // These documents come from disk, so they are answered although the peer is held, and
        // there are just enough of them to push medium_2_e out of memory.
        for (int i = 0; i < GalleryProvider.max_documents_kept; i++)
        {
            Cache(DocumentFile("medium_2_n" + i), GalleryPeer.MediaDocument("medium_2_n" + i, "N" + i, "image/png", (2, 2)).ToJsonString());
            _client.RequestMediaData("medium_2_n" + i, _ => { }, null);
        }
        Assert.Null(_client.getMedia("medium_2_e"));

        _client.CancelMediaAttachment("medium_2_e", "4x4", callback);
        Assert.Empty(_client.mediaAttachmentDownloaded);
        // The download itself was not stopped by the cancel. It is allowed to finish here to show
        // that its end calls nobody.
        Gallery.Release();
        Host.RunUntilWithIo(() => _client.downloadingMediaAttachment.Count == 0, "download ended");
        Host.RunFrames(5);
        Assert.Empty(paths);
    }

    [Fact]
    public void Attachments_WhoseIdsJoinToOneName_AreKeptApart_AndACancelOfEitherFindsItsWaiter()
    {
        // ("medium_2_e", "4x4") and ("medium_2", "e_4x4"): joined with "_" they spell one name.
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_e", "E", "image/png", (4, 4)));
        // Made without picture sizes, since the attachment needed here has an id that is no plain
        // size and is added by hand.
        var other = GalleryPeer.MediaDocument("medium_2", "M", "image/png");
        other["_attachments"]!["e_4x4"] = new System.Text.Json.Nodes.JsonObject { ["content_type"] = "image/png" };
        Gallery.Document(other);
        Gallery.Picture("medium_2_e", 4, 4);
        var small = GalleryPeer.Image(2, 2, jpeg: false);
        Gallery.Serve(GalleryPeer.AttachmentPath("medium_2", "e_4x4"), () => Reply.Bytes(small, "image/png"));
        Known(_client, "medium_2_e");
        Known(_client, "medium_2");
        Gallery.Hold();
        var first = new List<string?>();
        var cancelled = new List<string?>();
        var kept = new List<string?>();
        _client.RequestMediaAttachment("medium_2_e", "4x4", first.Add);
        Action<string?> gone = cancelled.Add;
        _client.RequestMediaAttachment("medium_2", "e_4x4", gone);
        _client.RequestMediaAttachment("medium_2", "e_4x4", kept.Add);
        // Cancels one of two waiters on the same pair, while the first pair, whose joined name is
        // the same, waits as well. The other two must keep their places.
        _client.CancelMediaAttachment("medium_2", "e_4x4", gone);
        Gallery.Release();
        Host.RunUntilWithIo(() => first.Count == 1 && kept.Count == 1, "both answers");
        Host.RunFrames(3);

        Assert.Empty(cancelled);
        Assert.NotEqual(first[0], kept[0]);
        Assert.Equal(small, File.ReadAllBytes(kept[0]!));
        // Both waiters of the second pair shared one download, and cancelling one of them did not
        // start another.
        Assert.Equal(1, Gallery.Count(GalleryPeer.AttachmentPath("medium_2", "e_4x4")));
    }

    /// <summary>
    /// Attachment ids that differ only by a character the name escapes ("a_b", "a%5Fb") keep a file each, and an escaped
    /// id takes no older name as its own: "medium_2_x_a_b" without extension is the pair ("medium_2_x_a", "b")'s too.
    /// </summary>
    [Fact]
    public void Attachments_WhoseIdsDifferByAnEscapedCharacter_KeepAFileEach_AndTakeNoOlderNameAnotherPairShares()
    {
        var document = GalleryPeer.MediaDocument("medium_2_x", "X", "image/png");
        // The two pictures differ in size and so in their bytes, which lets the checks tell
        // whether one file was written over the other.
        var pictures = new Dictionary<string, byte[]> { ["a_b"] = GalleryPeer.Image(2, 2, jpeg: false), ["a%5Fb"] = GalleryPeer.Image(4, 4, jpeg: false) };
        foreach (var (id, bytes) in pictures)
        {
            document["_attachments"]![id] = new System.Text.Json.Nodes.JsonObject { ["content_type"] = "image/png" };
            Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_x", id), () => Reply.Bytes(bytes, "image/png"));
        }
        Gallery.Document(document);
        Cache(AttachmentFile("medium_2_x_a_b"), "another pair's older picture");
        Known(_client, "medium_2_x");

        var paths = new Dictionary<string, string?>();
        foreach (var id in pictures.Keys) _client.RequestMediaAttachment("medium_2_x", id, p => paths[id] = p);
        Until(() => paths.Count == 2, "both answers");

        Assert.NotEqual(paths["a_b"], paths["a%5Fb"]);
        foreach (var (id, bytes) in pictures) Assert.Equal(bytes, File.ReadAllBytes(paths[id]!));
        // The older file could belong to either of two pairs, so it is neither renamed nor
        // overwritten, and both pictures are downloaded.
        Assert.Equal("another pair's older picture", File.ReadAllText(CachedFile(AttachmentFile("medium_2_x_a_b"))));
    }

    /// <summary>
    /// Two downloads of one attachment run at once because the document's type changed between the
    /// requests and each type has its own file name. When the first ends, it must clear only its
    /// own record, so that a cancel still finds the second one's waiter.
    /// </summary>
    [Fact]
    public void Attachment_AskedAgainWithAnotherTypeWhileItsFirstDownloadRuns_KeepsItsCancelPastTheFirstsEnd()
    {
        var png = GalleryPeer.MediaDocument("medium_2_f", "F", "image/png", (4, 4));
        Gallery.Document(png);
        var bytes = GalleryPeer.Image(4, 4, jpeg: false);
        int asked = 0;
        // Continuations run asynchronously, so completing the task below doesn't run the peer's
        // waiting code on the test's own thread.
        var firstGoes = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var stall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The first request is answered as PNG and later ones as JPEG. Each waits on a task of its
        // own before any of the body is sent, so the test decides when each download ends.
        Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_f", "4x4"), () => Interlocked.Increment(ref asked) == 1
            ? Reply.Bytes(bytes, "image/png") with { StallAfter = 0, StallEnds = firstGoes.Task }
            : Reply.Bytes(bytes, "image/jpeg") with { StallAfter = 0, StallEnds = stall.Task });
        Known(_client, "medium_2_f");
        var first = new List<string?>();
        var second = new List<string?>();
        _client.RequestMediaAttachment("medium_2_f", "4x4", first.Add);
        // The answers go by arrival: the second is asked only once the first has its answer, whatever the machine's pace.
        Host.RunUntilWithIo(() => Volatile.Read(ref asked) == 1, "the first request at the peer");
        // The document read again names another type: the picture's file gets another name.
        var jpeg = GalleryPeer.MediaDocument("medium_2_f", "F", "image/jpeg", (4, 4));
        // Puts a changed document straight into the client's memory, as if it had been read again,
        // and so gives the picture the file name of a JPEG.
        _client.media["medium_2_f"] = new MediaItem(Json.DeserializeObject(jpeg.ToJsonString())!);
        Action<string?> cancelled = second.Add;
        _client.RequestMediaAttachment("medium_2_f", "4x4", cancelled);
        // Confirms that the second request did not join the first; with one shared download there
        // would be no overlap to test.
        Assert.Equal(2, _client.downloadingMediaAttachment.Count);
        firstGoes.SetResult();
        Host.RunUntilWithIo(() => first.Count == 1 && _client.downloadingMediaAttachment.Count == 1, "the first download's end");

        _client.CancelMediaAttachment("medium_2_f", "4x4", cancelled);
        stall.SetResult();
        Host.RunUntilWithIo(() => _client.downloadingMediaAttachment.Count == 0, "the second download's end");
        Host.RunFrames(3);
        Assert.Empty(second);
    }

    /// <summary>
    /// The mirror image of the previous test: here the cancel is meant for the older of the two
    /// downloads. Looking only at the newest download for the pair would miss the waiter and call
    /// it later.
    /// </summary>
    [Fact]
    public void Attachment_AskedAgainWithAnotherTypeWhileItsFirstDownloadRuns_KeepsTheFirstsCancel()
    {
        Gallery.Document(GalleryPeer.MediaDocument("medium_2_g", "G", "image/png", (4, 4)));
        var bytes = GalleryPeer.Image(4, 4, jpeg: false);
        int asked = 0;
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both answers wait on the same task, so neither download can end before the cancel has
        // been made.
        Gallery.Serve(GalleryPeer.AttachmentPath("medium_2_g", "4x4"), () =>
            Reply.Bytes(bytes, Interlocked.Increment(ref asked) == 1 ? "image/png" : "image/jpeg") with { StallAfter = 0, StallEnds = answer.Task });
        Known(_client, "medium_2_g");
        var first = new List<string?>();
        var second = new List<string?>();
        Action<string?> cancelled = first.Add;
        _client.RequestMediaAttachment("medium_2_g", "4x4", cancelled);
        // The answers go by arrival: the second is asked only once the first has its answer, whatever the machine's pace.
        Host.RunUntilWithIo(() => Volatile.Read(ref asked) == 1, "the first request at the peer");
        var jpeg = GalleryPeer.MediaDocument("medium_2_g", "G", "image/jpeg", (4, 4));
        _client.media["medium_2_g"] = new MediaItem(Json.DeserializeObject(jpeg.ToJsonString())!);
        _client.RequestMediaAttachment("medium_2_g", "4x4", second.Add);

        // The first request's waiter goes, though the pair's newest download is the second's.
        _client.CancelMediaAttachment("medium_2_g", "4x4", cancelled);
        answer.SetResult();
        Host.RunUntilWithIo(() => second.Count == 1 && _client.downloadingMediaAttachment.Count == 0, "both downloads' end");
        Host.RunFrames(3);
        Assert.Empty(first);
        Assert.Empty(_client.mediaAttachmentDownloaded);
    }

    /// <summary>
    /// Without the document the client knows neither the picture's type nor its file name. It
    /// answers null and does not fetch the document by itself, so callers have to request the
    /// document first.
    /// </summary>
    [Fact]
    public void Attachment_WithoutItsDocumentInMemory_IsAnsweredWithNoneOnce_WithoutARequest()
    {
        var answers = new List<string?>();
        _client.RequestMediaAttachment("medium_2_unknown", "4x4", answers.Add);
        Host.RunFrames(5);
        Assert.Equal([null], answers);
        Assert.Empty(Gallery.Requests);
    }

    /// <summary>
    /// Two files are dated one hour past the cache lifetime and one is new. Age alone decides, so
    /// an old picture goes as well as an old document.
    /// </summary>
    [Fact]
    public void GalleryDir_FirstUseInARun_RemovesFilesOlderThanTheCacheLifetime()
    {
        Cache("medium_2_old", "{}");
        Cache("medium_2_old_4x4.png", "old");
        Cache("medium_2_new", "{}");
        foreach (var name in new[] { "medium_2_old", "medium_2_old_4x4.png" })
            File.SetLastWriteTimeUtc(CachedFile(name), DateTime.UtcNow - GalleryProvider.CacheLifetime - TimeSpan.FromHours(1));

        // Reading the property on a new client counts as the first use in a run, and the pruning
        // happens inside it, before the path is returned.
        Assert.Equal(GalleryDir, new GalleryProvider().GalleryDir);
        Assert.Equal(["medium_2_new"], Directory.GetFiles(GalleryDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The addresses can't be parsed as URLs, so the requests fail while being set up and not on
    /// the network. Each caller must still be answered, the lists with nothing in them and the
    /// others with null.
    /// </summary>
    [Fact]
    public void ServerSettingsThatAreNoAddress_FailTheDownloads_AndAnswerEveryCaller()
    {
        Platform.Device.Package.BuildSettings.Override("galleryServerURL", "http://[");
        Platform.Device.Package.BuildSettings.Override("galleryCdnURL", "http://[");
        // Made after the settings were overridden, so it works with the broken addresses.
        var client = new GalleryProvider();
        Cache(DocumentFile("medium_2_c"), GalleryPeer.MediaDocument("medium_2_c", "Cached", "image/png", (2, 2)).ToJsonString());
        // Comes from the cached copy, as no server can be reached; without it the picture request
        // would fail for lack of a document and never try its address.
        Known(client, "medium_2_c");
        var heard = new List<string>();

        client.RequestGalleryTags(t => heard.Add("tags " + t.Count));
        client.RequestGalleryFolderMedia("f", ids => heard.Add("folder " + ids.Count));
        client.RequestMediaData("medium_2_x", m => heard.Add("document " + (m is null)), null);
        client.RequestMediaAttachment("medium_2_c", "2x2", p => heard.Add("picture " + (p is null)));
        Until(() => heard.Count == 4, "every answer");

        Assert.Equal(["document True", "folder 0", "picture True", "tags 0"], heard.Order(StringComparer.Ordinal));
        // A mark left behind would make each later request wait for a download that was never
        // started.
        Assert.False(client.downloadingTags);
        Assert.Empty(client.downloadingFolderMedia);
        Assert.Empty(client.downloadingMediaData);
        Assert.Empty(client.downloadingMediaAttachment);
    }
}
