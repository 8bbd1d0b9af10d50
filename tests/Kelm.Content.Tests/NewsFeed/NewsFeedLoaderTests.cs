/*
 * Drives the news loader against a loopback gallery peer and a temporary cache folder, checking
 * what each completion receives, which files remain on disk and which requests go out. The usual
 * feed test publishes documents, loads once to fill the cache, changes or breaks the peer, clears
 * the recorded answers and loads again; the first answer then comes from the cached feed and a
 * second one from the refresh. Tests of overlapping loads hold the peer's replies while they start
 * further loads, because the order of those steps decides which load joins which refresh. A second
 * class restarts the host over one cache folder to show that a refresh ends with its run.
 */
using System.Text.Json.Nodes;
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;
using TestKit;

namespace Kelm.Content.Tests.NewsFeed;

/// <summary>The news loader against the loopback news view, on a real temporary cache folder.</summary>
public sealed class NewsFeedLoaderTests : NewsFixture
{
    /// <summary>
    /// Answers in the order they arrive. A null entry is an answer too (no usable cached feed), so
    /// the length of the list is the number of completions. Tests clear it between loads because
    /// LoadAndSettle compares the whole length.
    /// </summary>
    readonly List<NewsFeedItem[]?> _calls = new();

    /// <summary>
    /// Each call builds a new loader, so where two loads from here share one download, the sharing
    /// reaches beyond the instance. Without filters an item tagged only "de" passes as well; the
    /// last argument, 50, comes back as limit=50 in the loader's Url.
    /// </summary>
    NewsFeedLoader CreateSut(params string[] filters) => new("com.kelmsoft.marbloom", Gallery.NewsUrl, filters, 50);

    /// <summary>
    /// Here calls is the total expected in _calls, not the number this load adds. The request count
    /// is read before the load starts, so that FeedSettled can tell this load's request from
    /// earlier ones. The ten frames after the wait give a surplus completion time to arrive, so the
    /// final check catches too many answers as well as too few.
    /// </summary>
    void LoadAndSettle(NewsFeedLoader loader, int calls)
    {
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        loader.Load(items => _calls.Add(items));
        Until(() => _calls.Count >= calls && FeedSettled(requests), "load");
        Host.RunFrames(10);
        Assert.Equal(calls, _calls.Count);
    }

    /// <summary>
    /// Throws on a null answer, so a test that compares ids also proves that the answer was a list.
    /// </summary>
    static string[] Ids(NewsFeedItem[]? items) => items!.Select(i => i.ShortID).ToArray();

    /// <summary>
    /// Two items fail one filter each: "noen" lacks the tag en, "ios" lacks the app android. With
    /// offsets 9 and 7 they would head the list if they got through; what remains is "new" at 5
    /// before "old" at 0. A filtered item must not leave a gallery copy either.
    /// </summary>
    [Fact]
    public void Load_FirstRun_NullThenTheFilteredFeedNewestFirst_WithGalleryCopiesTheClientReads()
    {
        Gallery.News(News("old", 0), News("new", 5, tags: "en de"), News("noen", 9, tags: "de"), News("ios", 7, apps: "ios", tags: "en"));
        LoadAndSettle(CreateSut("en", "android"), calls: 2);

        Assert.Null(_calls[0]);
        Assert.Equal(["new", "old"], Ids(_calls[1]));
        Assert.True(File.Exists(CacheFile("NewsFeed.json")));
        Assert.False(File.Exists(CachedFile(NewsFile("medium_2_noen"))));
        Assert.True(File.Exists(CachedFile(NewsFile("medium_2_new"))));

        // The gallery provider finds the item by its full id while the peer sees no request under
        // /gallery/, so the name can only have come from the copy that the feed load wrote.
        MediaItem? copy = null;
        GalleryProvider.Instance.RequestMediaData("medium_2_new", m => copy = m, null);
        Assert.Equal("News medium_2_new", copy?.Name);
        Assert.DoesNotContain(Gallery.Requests, r => r.Path.StartsWith("/gallery/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second load sends the stored ETag, and an unchanged feed must not be reported again: one
    /// answer, from the cache. LoadAndSettle would fail on a repeat of the same items.
    /// </summary>
    [Fact]
    public void Load_UnchangedFeed_CachedItemsOnceAndNoSecondCall()
    {
        Gallery.News(News("a", 1), News("b", 2));
        LoadAndSettle(CreateSut(), calls: 2);
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 1);
        Assert.Equal(["b", "a"], Ids(_calls[0]));
        Assert.NotNull(Gallery.Requests.Last(r => r.Path == GalleryPeer.ViewPath).Header("If-None-Match"));
    }

    /// <summary>
    /// The cached feed is answered first, without the new item, and the refreshed one follows as a
    /// full list rather than as the difference: "a" appears in both answers.
    /// </summary>
    [Fact]
    public void Load_ChangedFeed_SecondCallHasTheNewItems()
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        Gallery.News(News("a", 1), News("c", 3));
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 2);
        Assert.Equal(["a"], Ids(_calls[0]));
        Assert.Equal(["c", "a"], Ids(_calls[1]));
    }

    /// <summary>
    /// One case for each way an answer can be useless: an error status, a body that is not JSON,
    /// and JSON without rows. None reaches the completion as a null; the caller keeps the cached
    /// answer as its only one.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(200, "<html>proxy login</html>")]
    [InlineData(200, """{"error":"not_found"}""")]
    public void Load_FailedOrForeignAnswer_KeepsTheCachedFeedAndMakesNoSecondCall(int status, string? body)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        // The bytes are compared, not the parsed items, so even a rewrite of the cache with equal
        // content would show.
        var cached = File.ReadAllBytes(CacheFile("NewsFeed.json"));
        if (body is null) Gallery.Fail(GalleryPeer.ViewPath, status);
        else Gallery.Garble(GalleryPeer.ViewPath, body);
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 1);
        Assert.Equal(["a"], Ids(_calls[0]));
        Assert.Equal(cached, File.ReadAllBytes(CacheFile("NewsFeed.json")));
    }

    /// <summary>
    /// An unreadable cached feed must also withhold its ETag. If the request carried it, the server
    /// could answer that nothing changed, and the loader would have neither a cached feed nor a new
    /// one. So the first answer is null, the request has no If-None-Match, and the second answer
    /// brings the downloaded feed.
    /// </summary>
    [Theory]
    [InlineData("cut short")]
    [InlineData("past the cap")]
    public void Load_CorruptOrOversizedCachedFeedBehindAValidETag_IsNotUsedAndDownloadedAgain(string damage)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        // Past the cap the copy is still the feed its ETag names: only its size keeps it from being read.
        if (damage == "cut short") File.WriteAllText(CacheFile("NewsFeed.json"), "{\"rows\":[{\"doc\":");
        else File.AppendAllText(CacheFile("NewsFeed.json"), new string(' ', (int)StagedDownload.MaxBytes));
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 2);
        Assert.Null(_calls[0]);
        Assert.Equal(["a"], Ids(_calls[1]));
        Assert.Null(Gallery.Requests.Last(r => r.Path == GalleryPeer.ViewPath).Header("If-None-Match"));
        Assert.True(Host.Log.Contains("NewsFeedLoader.LoadFromFile: Can't load news feed: "));
        // At least one byte and no more than the cap: the damaged file was replaced by the
        // download, not merely passed over.
        Assert.InRange(new FileInfo(CacheFile("NewsFeed.json")).Length, 1, StagedDownload.MaxBytes);
    }

    /// <summary>View answers whose rows are there but none is a news item.</summary>
    public static TheoryData<string, string> RowsOfNoItem => new()
    {
        { "rows without doc", """{"total_rows":2,"rows":[{"id":"x"},{"id":"y","doc":5}]}""" },
        { "documents cut inside data", """{"rows":[{"doc":{"_id":"medium_2_q","data":{}}}]}""" },
        { "an id with a line break", """{"rows":[{"doc":{"_id":"medium_2_q\nmedium_2_a","_attachments":{},"data":{"timestamp":"2026-05-01T12:00:00Z","apps":"android","tags":"en"}}}]}""" },
    };

    /// <summary>
    /// These bodies are valid JSON with a rows array, so checking the shape alone would accept
    /// them; the refusal has to come from finding no item in any row. Body and ETag are a pair:
    /// storing the refused answer's ETag beside the old feed would let a later request be told that
    /// the old feed is current.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowsOfNoItem))]
    public void Load_AnswerWithRowsOfWhichNoneIsAnItem_IsRefused_AndTheCachedFeedKeepsItsETag(string _, string body)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        var cached = File.ReadAllBytes(CacheFile("NewsFeed.json"));
        var etag = File.ReadAllText(CacheFile("NewsFeed.json.etag"));
        Gallery.Garble(GalleryPeer.ViewPath, body);
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 1);
        Assert.Equal(["a"], Ids(_calls[0]));
        Assert.Equal(cached, File.ReadAllBytes(CacheFile("NewsFeed.json")));
        Assert.Equal(etag, File.ReadAllText(CacheFile("NewsFeed.json.etag")));
    }

    /// <summary>
    /// The same bodies, now planted in the cache behind an ETag that the server still honours. The
    /// id with a line break matters because the read and seen lists hold one id per line: it would
    /// come back as two ids, the second being that of another item.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowsOfNoItem))]
    public void Load_CachedFeedWithRowsOfWhichNoneIsAnItem_IsDroppedWithItsETag(string _, string body)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        File.WriteAllText(CacheFile("NewsFeed.json"), body);
        _calls.Clear();

        LoadAndSettle(CreateSut(), calls: 2);
        Assert.Null(_calls[0]);
        Assert.Equal(["a"], Ids(_calls[1]));
        Assert.Null(Gallery.Requests.Last(r => r.Path == GalleryPeer.ViewPath).Header("If-None-Match"));
    }

    /// <summary>
    /// A missing timestamp, an unreadable timestamp and missing attachments each cost the whole
    /// item, with one log line apiece, hence the count of 3. An unreadable start date costs only
    /// the dates, so "badstart" stays in the list, and at offset 4 it comes before "good" at 0.
    /// </summary>
    [Fact]
    public void Load_BadDocuments_AreSkippedWithTheirLineAndBadOptionalDatesLeaveZero()
    {
        var noTimestamp = News("nots", 1);
        noTimestamp["data"]!.AsObject().Remove("timestamp");
        var badTimestamp = News("badts", 2);
        badTimestamp["data"]!["timestamp"] = "yesterday";
        var noAttachments = News("noatt", 3);
        noAttachments.Remove("_attachments");
        var badStart = News("badstart", 4);
        badStart["data"]!["startDate"] = "soon";
        Gallery.News(noTimestamp, badTimestamp, noAttachments, badStart, News("good", 0));
        LoadAndSettle(CreateSut(), calls: 2);

        var items = _calls[1]!;
        Assert.Equal(["badstart", "good"], Ids(items));
        Assert.Equal((default, default), (items[0].StartDate, items[0].EndDate));
        Assert.Equal(NewsFixture.Noon.UtcDateTime.Date, items[1].StartDate);
        Assert.Equal(3, Host.Log.Count("NewsFeedLoader.ParseItem: "));
    }

    /// <summary>
    /// Callers pass the id without its medium_2_ prefix. Answers are stored under the id asked for,
    /// so a document delivered to the wrong load would show. A document that cannot become an item
    /// still completes its load, with null; otherwise the wait for three answers would never end.
    /// </summary>
    [Fact]
    public void LoadSingle_EachCallGetsItsOwnDocument_AndOneWithoutTimestampGivesNull()
    {
        var broken = News("broken", 1);
        broken["data"]!.AsObject().Remove("timestamp");
        Gallery.News(News("one", 1), News("two", 2), broken);
        var loader = CreateSut();
        var got = new Dictionary<string, NewsFeedItem[]?>();
        foreach (var id in new[] { "one", "two", "broken" }) loader.Load(id, items => got[id] = items);
        Until(() => got.Count == 3, "three single loads");

        Assert.Equal(["one"], Ids(got["one"]));
        Assert.Equal(["two"], Ids(got["two"]));
        Assert.Null(got["broken"]);
    }

    [Theory]
    [InlineData("a server error")]
    [InlineData("an id that names no file")]
    public void LoadSingle_ThatFails_AnswersNullToEachLoadOfTheId(string how)
    {
        // Common file systems allow 255 characters in a file name, so an id of 300 cannot name a
        // file for its download.
        var id = how == "a server error" ? "gone" : new string('x', 300);
        Gallery.News(News("one", 1)).Fail(GalleryPeer.SinglePath("medium_2_" + id), 500);
        var got = new List<NewsFeedItem[]?>();
        // With replies held, the second load starts before the first can be answered by the
        // server. The frames run at the end would reveal a third, duplicate answer.
        Gallery.Hold();
        CreateSut().Load(id, got.Add);
        CreateSut().Load(id, got.Add);
        Gallery.Release();
        Until(() => got.Count == 2, "both loads answered");
        Host.RunFrames(5);

        Assert.Equal([null, null], got);
    }

    /// <summary>
    /// Zero starts both loads in the same frame; 1 and 3 let the first get further before the
    /// second comes. The loads belong to two loaders, and the single request counted at the end
    /// shows that one download served both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void LoadSingle_TheSameIdTwiceInFlight_BothGetTheDocument(int framesApart)
    {
        Gallery.News(News("one", 1));
        var loader = CreateSut();
        var got = new List<NewsFeedItem[]?>();
        // Held, the first download is still in flight when the second load comes, however long the machine takes.
        Gallery.Hold();
        loader.Load("one", got.Add);
        Host.RunFrames(framesApart);
        CreateSut().Load("one", got.Add);
        Host.RunFrames(3);
        Gallery.Release();
        Until(() => got.Count == 2, "two single loads");
        Host.RunFrames(10);

        Assert.All(got, items => Assert.Equal(["one"], Ids(items)));
        Assert.Equal(1, Gallery.Count(GalleryPeer.SinglePath("medium_2_one")));
        Assert.Empty(Host.Log.Lines(Platform.Engine.LogLevel.Error));
    }

    [Fact]
    public void LoadSingle_DocumentPastTheCap_IsStoppedAsItStreams_AndAnsweredWithNoItem()
    {
        // A news item that inflates past the cap from a few kilobytes of gzip.
        Gallery.News(GalleryPeer.NewsDocument("medium_2_huge", Noon, padTo: (int)StagedDownload.MaxBytes + 1))
            .Fault(GalleryPeer.SinglePath("medium_2_huge"), reply => reply with { Gzip = true });
        var got = new List<NewsFeedItem[]?>();
        var folder = Platform.Engine.AppFolders.TemporaryCache;
        // The listing is taken before the load, so comparing it afterwards shows that a stopped
        // download leaves no partial body or other file behind. Sorting removes the arbitrary
        // order in which a folder is listed.
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();

        CreateSut().Load("huge", got.Add);
        // The download has ended once its temporary body is gone and the load is answered.
        Until(() => got.Count == 1 && Gallery.Count(GalleryPeer.SinglePath("medium_2_huge")) == 1 && !Directory.EnumerateFiles(folder)
            .Any(f => Guid.TryParseExact(Path.GetFileName(f), "D", out _)), "download ended");
        Host.RunFrames(10);

        Assert.Equal([null], got);
        Assert.Equal(files, Directory.GetFiles(folder).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// With offsets rising from n0 to n229, the newest item is n229 and the 200th is 229 - 199, so
    /// n30; n29 is the first one dropped and must have no copy on disk. The loader's own limit is
    /// set to 460 so that it cannot be what shortens the list.
    /// </summary>
    [Fact]
    public void Load_FeedPastTheItemCap_TakesTheNewestWithOneLine_AndWritesACopyOfThoseOnly()
    {
        // The cap is 200: ten times what the news screens ask the view for.
        const int rows = 230, cap = 200;
        Gallery.News(Enumerable.Range(0, rows).Select(i => News("n" + i, i)).ToArray());
        LoadAndSettle(new NewsFeedLoader("com.kelmsoft.marbloom", Gallery.NewsUrl, [], rows * 2), calls: 2);

        var items = _calls[1]!;
        Assert.Equal(cap, items.Length);
        Assert.Equal("n" + (rows - 1), items[0].ShortID);
        Assert.Equal("n30", items[^1].ShortID);
        Assert.Equal(cap, Directory.GetFiles(GalleryDir, NewsFile("*")).Length);
        Assert.False(File.Exists(CachedFile(NewsFile("medium_2_n29"))));
        Assert.Equal(1, Host.Log.Count("are taken and the rest dropped"));
    }

    public static TheoryData<string> Throwers => new() { "cached answer", "refreshed answer" };

    /// <summary>
    /// The load whose completion throws starts first and the healthy one joins its refresh. The
    /// exception must neither stop the refresh nor keep the second load from getting both the
    /// cached and the refreshed answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Throwers))]
    public void Load_ACompletionThatThrows_CostsNeitherTheRefreshNorTheLoadsJoinedToIt(string throwsOn)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        Gallery.News(News("a", 1), News("c", 3));
        _calls.Clear();
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        int thrown = 0;

        CreateSut().Load(items =>
        {
            // The first call answers from the cache, the second with the refreshed feed.
            if (++thrown == (throwsOn == "cached answer" ? 1 : 2)) throw new InvalidOperationException("subscriber");
        });
        CreateSut().Load(items => _calls.Add(items));
        Until(() => _calls.Count == 2 && FeedSettled(requests), "joined load");
        Assert.Equal(["a"], Ids(_calls[0]));
        Assert.Equal(["c", "a"], Ids(_calls[1]));
        Assert.True(Host.Log.Contains("NewsFeedLoader: a load's completion failed: subscriber"));

        // Nothing of that refresh is left to join: the next load asks the server again.
        _calls.Clear();
        LoadAndSettle(CreateSut(), calls: 1);
        // One request for the refresh that both loads shared, and one for the load made after it.
        // That last load gets a single answer because the feed it finds cached is already the
        // current one.
        Assert.Equal(requests + 2, Gallery.Count(GalleryPeer.ViewPath));
    }

    /// <summary>
    /// The throwing load is made first, so the other can only be answered if the failure is
    /// contained to the one completion.
    /// </summary>
    [Fact]
    public void LoadSingle_ACompletionThatThrows_CostsTheOtherLoadOfTheIdNothing()
    {
        Gallery.News(News("one", 1));
        var got = new List<NewsFeedItem[]?>();
        Gallery.Hold();
        CreateSut().Load("one", _ => throw new InvalidOperationException("subscriber"));
        CreateSut().Load("one", got.Add);
        Host.RunFrames(3);
        Gallery.Release();
        Until(() => got.Count == 1, "the second load of the id");
        Assert.Equal(["one"], Ids(got[0]));
    }

    /// <summary>
    /// The download is shared but the filtering is not: the loader that joins must get both items,
    /// although the one that started the refresh keeps only "de". One extra request proves that
    /// they did share it.
    /// </summary>
    [Fact]
    public void Load_JoiningTheRefreshOfALoaderWithOtherFilters_GetsItsOwnItems()
    {
        Gallery.News(News("en", 1), News("de", 2, tags: "de"));
        var german = new List<NewsFeedItem[]?>();
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        CreateSut("de").Load(german.Add);
        CreateSut().Load(items => _calls.Add(items));
        Until(() => _calls.Count == 2 && german.Count == 2 && FeedSettled(requests), "both loads");
        Host.RunFrames(10);

        Assert.Equal(["de"], Ids(german[1]));
        Assert.Equal(["de", "en"], Ids(_calls[1]));
        Assert.Equal(requests + 1, Gallery.Count(GalleryPeer.ViewPath));
    }

    /// <summary>
    /// Both loaders write to the same cache folder, so the second server's refresh has to wait for
    /// the first. Its cached answer does not wait: fromOther gets one entry while the first reply
    /// is still held, and only after the release is the other server asked, once.
    /// </summary>
    [Fact]
    public void Load_WhileALoaderOfAnotherServerRefreshes_RefreshesFromItsOwnServer_OnceThatRefreshEnds()
    {
        Gallery.News(News("first", 1));
        using var other = new GalleryPeer();
        other.News(News("second", 2));
        var fromOther = new List<NewsFeedItem[]?>();
        Gallery.Hold();
        CreateSut().Load(items => _calls.Add(items));
        Until(() => Gallery.Count(GalleryPeer.ViewPath) == 1, "the first server asked");

        new NewsFeedLoader("com.kelmsoft.marbloom", other.NewsUrl, [], 50).Load(fromOther.Add);
        Until(() => fromOther.Count == 1, "the other loader's cached answer");
        Host.RunFrames(10);
        // The staged copy is the first refresh's until it ends.
        Assert.Equal(0, other.Count(GalleryPeer.ViewPath));

        Gallery.Release();
        Until(() => _calls.Count == 2 && fromOther.Count == 2, "both servers' feeds");
        Host.RunFrames(10);
        Assert.Equal(["first"], Ids(_calls[1]));
        Assert.Equal(["second"], Ids(fromOther[1]));
        Assert.Equal((1, 1), (Gallery.Count(GalleryPeer.ViewPath), other.Count(GalleryPeer.ViewPath)));
    }

    [Fact]
    public void Load_OfTwoServersWithBothRefreshesInFlight_EachGetsItsOwnFeed_TheCacheTheOneThatEndedLast()
    {
        Gallery.News(News("first", 1));
        using var other = new GalleryPeer();
        other.News(News("second", 2));
        var fromOther = new List<NewsFeedItem[]?>();
        var folder = Platform.Engine.AppFolders.TemporaryCache;
        using var gate = new ManualResetEventSlim();
        // The finally opens the gate even when a wait inside fails; otherwise the queue's work
        // would stay blocked for up to thirty seconds, on an event that is disposed when the test
        // ends.
        try
        {
            Gallery.Hold();
            other.Hold();
            CreateSut().Load(items => _calls.Add(items));
            Until(() => Gallery.Count(GalleryPeer.ViewPath) == 1 && _calls.Count == 1, "the first server asked");
            new NewsFeedLoader("com.kelmsoft.marbloom", other.NewsUrl, [], 50).Load(fromOther.Add);
            Until(() => fromOther.Count == 1, "the other loader's cached answer");
            Host.RunFrames(10);
            // Both bodies land before either is parsed: the parses wait behind the gate.
            Kelm.BackgroundWorkQueue.MainQueue.EnqueueWork(() => gate.Wait(TimeSpan.FromSeconds(30)));
            Gallery.Release();
            other.Release();
            // Temporary bodies are named by a bare GUID, so none left in the folder, together with
            // a staged file, means that the download has ended while its parse is still stuck
            // behind the gate.
            Until(() => File.Exists(CacheFile("NewsFeed.json~new")) && !Directory.EnumerateFiles(folder)
                .Any(f => Guid.TryParseExact(Path.GetFileName(f), "D", out _)), "the downloads under way ended");
        }
        finally { gate.Set(); }
        Until(() => _calls.Count == 2, "the first server's refresh");
        Assert.Equal(["first"], Ids(_calls[1]));
        Until(() => fromOther.Count == 2, "the other server's refresh");
        Host.RunFrames(10);
        Assert.Equal(["second"], Ids(fromOther[1]));
        Assert.Equal((1, 1), (Gallery.Count(GalleryPeer.ViewPath), other.Count(GalleryPeer.ViewPath)));
        // The two servers share one NewsFeed.json. The second server's refresh is the last to end,
        // so its feed is what the file holds.
        Assert.Contains("medium_2_second", File.ReadAllText(CacheFile("NewsFeed.json")));
    }

    /// <summary>
    /// A refresh that ended badly must not stay registered as running, or the next load would join
    /// it and never get a second answer. After Heal, the two answers are the old cached feed and
    /// then the new one.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(200, "<html>proxy login</html>")]
    public void Load_AfterAFailedOrRefusedRefresh_TheNextLoadRefreshesAgain(int status, string? body)
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        if (body is null) Gallery.Fail(GalleryPeer.ViewPath, status);
        else Gallery.Garble(GalleryPeer.ViewPath, body);
        _calls.Clear();
        LoadAndSettle(CreateSut(), calls: 1);

        Gallery.Heal(GalleryPeer.ViewPath).News(News("a", 1), News("c", 3));
        _calls.Clear();
        LoadAndSettle(CreateSut(), calls: 2);
        Assert.Equal(["c", "a"], Ids(_calls[1]));
    }

    /// <summary>
    /// A refresh stages its body in NewsFeed.json~new before parsing it. A load that joins in
    /// between must not clear or overwrite that file, or the refresh would parse nothing and the
    /// new item "c" would be lost to both the answer and the cache.
    /// </summary>
    [Fact]
    public void Load_JoiningARefreshWhoseBodyWaitsToBeParsed_LeavesItsStagedCopyAlone()
    {
        Gallery.News(News("a", 1));
        LoadAndSettle(CreateSut(), calls: 2);
        Gallery.News(News("a", 1), News("c", 3));
        _calls.Clear();
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        var staged = CacheFile("NewsFeed.json~new");
        using var gate = new ManualResetEventSlim();
        // Takes the result of the gate's wait: true if Set opened it, false if the time ran out.
        // It is written on the queue's thread and read on the test's, hence the volatile access.
        bool held = false;
        try
        {
            Gallery.Hold();
            CreateSut().Load(_ => { });
            // The gate is queued only after the refresh has made its request; queued earlier, it
            // could hold up that load's own file work as well.
            Until(() => Gallery.Count(GalleryPeer.ViewPath) > requests, "refresh asked");
            // The joining load's file work waits behind the gate until the refresh's body is staged and its parse queued.
            Kelm.BackgroundWorkQueue.MainQueue.EnqueueWork(() => Volatile.Write(ref held, gate.Wait(TimeSpan.FromSeconds(30))));
            CreateSut().Load(items => _calls.Add(items));
            Host.RunFrames(3);
            Gallery.Release();
            // A file exists as soon as it is created, so the length is checked too: the body must
            // have begun to arrive.
            Until(() => File.Exists(staged) && new FileInfo(staged).Length > 0, "new body staged");
        }
        finally { gate.Set(); }
        Until(() => _calls.Count == 2 && FeedSettled(requests), "joined load");

        // Not let go by its time-out: the race the test sets up was there.
        Assert.True(Volatile.Read(ref held), "the joining load's file work did not wait for the staged body");
        Assert.Equal(["c", "a"], Ids(_calls[1]));
        Assert.Contains("medium_2_c", File.ReadAllText(CacheFile("NewsFeed.json")));
    }

    [Fact]
    public void Load_ServerSettingThatIsNoAddress_LeavesNoRefreshForTheNextLoadToJoin()
    {
        Gallery.News(News("a", 1));
        var broken = new NewsFeedLoader("com.kelmsoft.marbloom", "http://[", [], 50);
        var got = new List<NewsFeedItem[]?>();
        broken.Load(got.Add);
        broken.Load("a", got.Add);
        Until(() => got.Count == 1 && !Kelm.BackgroundWorkQueue.MainQueue.IsProcessing(), "cached answer");
        Host.RunFrames(10);

        LoadAndSettle(CreateSut(), calls: 2);
        Assert.Equal(["a"], Ids(_calls[1]));
        var single = new List<NewsFeedItem[]?>();
        CreateSut().Load("a", single.Add);
        Until(() => single.Count == 1, "single load");
    }

    /// <summary>
    /// Slashes, the question mark and the equals sign are escaped, so an id can neither climb out
    /// of its database path nor add a query. In the feed's address the decoded range runs from
    /// ["news",{}] down to ["news",""], which goes with descending=true.
    /// </summary>
    [Fact]
    public void UrlSingle_EscapesTheIdIntoOneSegment()
    {
        var loader = CreateSut();
        Assert.Equal(Gallery.NewsUrl + "/kelm-gallery-v2/medium_2_x%2F..%2F_all_docs%3Fa%3D1", loader.UrlSingle("x/../_all_docs?a=1"));
        Assert.Equal(Gallery.NewsUrl + "/kelm-gallery-v2/_design/api_v2/_view/media_by_folder_with_timestamp?start_key=%5B\"news\",%7B%7D%5D"
            + "&end_key=%5B\"news\",\"\"%5D&descending=true&include_docs=true&limit=50", loader.Url);
    }

    /// <summary>
    /// A missing file is logged and counts as an empty list. Ids are stored one per line, each with
    /// a closing line break, and a list saved empty reads back empty, not as one blank id.
    /// </summary>
    [Fact]
    public void ItemIds_RoundTripThroughTheirFiles_AndAMissingFileGivesAnEmptyList()
    {
        var loader = CreateSut();
        Assert.Empty(loader.LoadReadItemIDs());
        Assert.True(Host.Log.Contains("NewsFeedLoader.LoadReadItemIDs: Can't load ReadItemIDs: "));

        loader.SaveReadItemIDs(["medium_2_a", "medium_2_b"]);
        loader.SaveSeenItemIDs([]);
        Assert.Equal(["medium_2_a", "medium_2_b"], loader.LoadReadItemIDs());
        Assert.Empty(loader.LoadSeenItemIDs());
        Assert.Equal("medium_2_a\nmedium_2_b\n", File.ReadAllText(CacheFile("NewsFeedReadItems")));

        // Past the cap the list is not read at all.
        File.WriteAllText(loader.SeenItemIDsFilePath, "medium_2_a\n" + new string(' ', (int)StagedDownload.MaxBytes));
        Assert.Empty(loader.LoadSeenItemIDs());
        Assert.True(Host.Log.Contains("NewsFeedLoader.LoadSeenItemIDs: Can't load SeenItemIDs: "));
    }

    /// <summary>
    /// Reading a device that yields zeros never ends, and opening a pipe blocks until a writer
    /// comes. The loader has to turn both away by the kind of file, which is what the logged reason
    /// says.
    /// </summary>
    [Theory]
    [InlineData("zeros")]
    [InlineData("pipe")]
    public void ItemIds_OfADeviceOrAPipe_AreAnEmptyList_WithoutWaitingOrReadingWithoutEnd(string kind)
    {
        var loader = CreateSut();
        Directory.CreateDirectory(Path.GetDirectoryName(loader.ReadItemIDsFilePath)!);
        var path = SpecialFiles.Make(kind, loader.ReadItemIDsFilePath);

        Assert.Empty(SpecialFiles.WithoutWaiting(loader.LoadReadItemIDs, path));
        Assert.True(Host.Log.Contains("NewsFeedLoader.LoadReadItemIDs: Can't load ReadItemIDs: " + path + " is no regular file"));
    }

    [Fact]
    public void ParsingAFeed_ReplacesANewsCopyPastTheCap_WithoutReadingIt()
    {
        var copy = CachedFile(NewsFile("medium_2_a"));
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // Sparse: the file claims its length without taking the disk; read to compare, it would be 128 MB of text.
        using (var f = File.Create(copy)) f.SetLength(64L << 20);
        var text = new JsonObject { ["rows"] = new JsonArray(new JsonObject { ["doc"] = News("a", 1) }) }.ToJsonString();

        // The counter covers only the current thread, which works because ParseData does its
        // parsing on the caller's. The limit of 4 << 20 is 4,194,304 bytes, far below what reading
        // the old copy would allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var items = CreateSut().ParseData(text, freshCopies: true);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "the old copy was read whole");

        Assert.Equal(["a"], Ids(items));
        Assert.Equal("medium_2_a", JsonNode.Parse(File.ReadAllText(copy))!["_id"]!.GetValue<string>());
    }

    /// <summary>
    /// The id is split at underscores and the third part taken; with fewer than three parts, as in
    /// "a_b", the whole id stands. A fourth part is ignored, so medium_2_abc and medium_2_abc_d
    /// have the same short id.
    /// </summary>
    [Theory]
    [InlineData("medium_2_abc", "abc")]
    [InlineData("medium_2_abc_d", "abc")]
    [InlineData("plain", "plain")]
    [InlineData("a_b", "a_b")]
    public void ShortID_IsTheThirdPartOfTheId(string id, string expected)
    {
        var document = GalleryPeer.NewsDocument(id, NewsFixture.Noon);
        Assert.Equal(expected, new NewsFeedItem(Platform.Engine.Json.DeserializeObject(document.ToJsonString())!).ShortID);
    }
}

/// <summary>A refresh cut off by the end of its run, and the next run on the same cache folder.</summary>
public sealed class NewsFeedRunResetTests : IDisposable
{
    /// <summary>
    /// The host can be restarted on the same cache folder, while the peer lives outside it, so its
    /// request counts run on across both runs.
    /// </summary>
    readonly RestartableHost _run = new("news");
    readonly GalleryPeer _gallery = new();

    /// <summary>
    /// Each run needs its own dispatcher before loads can be answered, so this is called again
    /// after every restart. The test of an early load uses _run.Host directly to leave that step
    /// out.
    /// </summary>
    HeadlessHost Started()
    {
        Kelm.Dispatcher.Instance!.Ensure();
        return _run.Host;
    }

    NewsFeedLoader Loader() => new("com.kelmsoft.marbloom", _gallery.NewsUrl, [], 50);

    /// <summary>
    /// The first run ends with its request still held. If its pending refresh outlived the restart,
    /// the next run's load would join it and never get its second answer. Two requests in all, one
    /// for each run, show that it started its own.
    /// </summary>
    [Fact]
    public void ARefreshCutOffByTheEndOfItsRun_LeavesNothingForTheNextRunsLoadsToJoin()
    {
        _gallery.News(NewsFixture.News("a", 1));
        var host = Started();
        _gallery.Hold();
        Loader().Load(_ => { });
        host.RunUntilWithIo(() => _gallery.Count(GalleryPeer.ViewPath) == 1, "refresh asked");

        _run.Restart();
        host = Started();
        _gallery.Release();
        var got = new List<NewsFeedItem[]?>();
        Loader().Load(got.Add);
        host.RunUntilWithIo(() => got.Count == 2, "the next run's refresh");

        Assert.Equal(["a"], got[1]!.Select(i => i.ShortID));
        Assert.Equal(2, _gallery.Count(GalleryPeer.ViewPath));
    }

    /// <summary>
    /// Three frames without a dispatcher must bring no answer, not even the cached one. Once it
    /// exists the early load gets both of its answers, and a later load finds the changed feed by a
    /// refresh of its own.
    /// </summary>
    [Fact]
    public void ALoadMadeBeforeTheDispatcherExists_IsAnsweredOnceItDoes_AndLeavesNoRefreshWaiting()
    {
        _gallery.News(NewsFixture.News("a", 1));
        var host = _run.Host;
        var early = new List<NewsFeedItem[]?>();
        Loader().Load(early.Add);
        host.RunFrames(3);
        Assert.Empty(early);

        Kelm.Dispatcher.Instance!.Ensure();
        host.RunUntilWithIo(() => early.Count == 2, "the early load's refresh");
        Assert.Equal(["a"], early[1]!.Select(i => i.ShortID));
        // A later load of the feed refreshes on its own rather than joining one never made.
        var later = new List<NewsFeedItem[]?>();
        _gallery.News(NewsFixture.News("a", 1), NewsFixture.News("b", 2));
        Loader().Load(later.Add);
        host.RunUntilWithIo(() => later.Count == 2, "the later load's refresh");
        Assert.Equal(["b", "a"], later[1]!.Select(i => i.ShortID));
    }

    public void Dispose()
    {
        _gallery.Dispose();
        _run.Dispose();
    }
}
