/*
 * Checks the news model built on the loader: its merged item list, the read and seen ids it keeps
 * on disk, its events, and the routing of links from news items. A simulated app run is a new
 * provider on the same cache folder, so what one run saves is what the next one starts from. Init
 * brings the cached feed and then the refreshed one; each list is merged and reported, and the
 * first feed ever loaded is marked read and seen as a whole. The last class starts the news twice
 * in quick succession and checks that the refresh is reported once.
 */
using Kelm.Service.NewsFeed;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;

namespace Kelm.Content.Tests.NewsFeed;

/// <summary>The news model over the loopback news view; each "run" is a fresh provider on the same cache folder.</summary>
public sealed class NewsFeedProviderTests : NewsFixture
{
    /// <summary>
    /// Both kinds of event go into one list, so that their order relative to each other can be
    /// asserted. Tests clear it between runs, since Run counts the entries already there.
    /// </summary>
    readonly List<string> _events = new();

    /// <summary>A provider as one app run has it, settled after both of its loads.</summary>
    NewsFeedProvider Run(int expectedLoads)
    {
        // The handlers are attached before Init, which starts the loads; attached later, they
        // could miss the cached feed's event.
        var provider = new SceneObject("news run").AddComponent<NewsFeedProvider>();
        provider.OnItemsLoaded += () => _events.Add("loaded " + provider.Items.Length);
        provider.OnNewItemsCountChanged += count => _events.Add("count " + count);
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        provider.Init(["android"], 20);
        // Only "loaded" entries count towards expectedLoads. A first run has one, because an empty
        // cache reports nothing; a later run has two if the server's feed changed and one if it
        // did not.
        Until(() => _events.Count(e => e.StartsWith("loaded", StringComparison.Ordinal)) >= expectedLoads && FeedSettled(requests), "news loaded");
        Host.RunFrames(10);
        return provider;
    }

    /// <summary>
    /// Read from disk on each use, so it shows what was saved and not what the provider holds in
    /// memory.
    /// </summary>
    string[] ReadFile => File.ReadAllLines(CacheFile("NewsFeedReadItems"));

    /// <summary>
    /// With no feed ever loaded there is nothing to call new, so every item is marked at once and
    /// the count is reported as 0, after the load event. Both files list the ids newest first.
    /// </summary>
    [Fact]
    public void FirstRun_EveryItemIsReadAndSeen_AndTheCountChangeFollowsTheLoad()
    {
        Gallery.News(News("a", 1), News("b", 2));
        var provider = Run(expectedLoads: 1);

        Assert.Equal(["loaded 2", "count 0"], _events);
        Assert.Equal(0, provider.NewItemCount);
        Assert.False(provider.IsAnyUnseen);
        Assert.Equal(["medium_2_b", "medium_2_a"], ReadFile);
        Assert.Equal(["medium_2_b", "medium_2_a"], File.ReadAllLines(CacheFile("NewsFeedSeenItems")));
    }

    /// <summary>
    /// The cached feed gives "loaded 2" and the refresh "loaded 4". Item "d" is the oldest by
    /// timestamp and is still new: what decides is whether its id was saved as read, not its place
    /// or date.
    /// </summary>
    [Fact]
    public void LaterRun_NewItemsAreUnreadAndUnseen_WithoutACountChange()
    {
        Gallery.News(News("a", 1), News("b", 2));
        Run(expectedLoads: 1);
        Gallery.News(News("a", 1), News("b", 2), News("c", 3), News("d", -5));
        _events.Clear();

        var provider = Run(expectedLoads: 2);
        Assert.Equal(["loaded 2", "loaded 4"], _events);
        Assert.Equal(["c", "b", "a", "d"], provider.Items.Select(i => i.ShortID));
        Assert.Equal(2, provider.NewItemCount);
        Assert.Equal(["c", "d"], provider.NewItems.Select(i => i.ShortID));
        Assert.True(provider.IsAnyUnseen);
        Assert.False(provider.IsItemRead(provider.Items[0]));
    }

    /// <summary>
    /// The ids medium_2_a and news_2_a share the short id "a", and the item already known wins
    /// although the other has the later timestamp. The appended id belongs to no item, so it
    /// disappears from the read file.
    /// </summary>
    [Fact]
    public void Merge_SameShortIdIsIgnored_AndReadIdsOfVanishedItemsAreDropped()
    {
        Gallery.News(News("a", 1), News("b", 2));
        Run(expectedLoads: 1);
        File.AppendAllText(CacheFile("NewsFeedReadItems"), "medium_2_gone\n");
        var copy = News("a", 9);
        copy["_id"] = "news_2_a";
        Gallery.News(News("a", 1), copy, News("b", 2));
        _events.Clear();

        var provider = Run(expectedLoads: 2);
        Assert.Equal(["medium_2_b", "medium_2_a"], provider.Items.Select(i => i.ID));
        Assert.Equal(["medium_2_b", "medium_2_a"], ReadFile);
        Assert.Equal(["loaded 2", "loaded 2"], _events);
        Assert.Equal(0, provider.NewItemCount);
    }

    /// <summary>
    /// The throwing handlers are attached first, so the recording ones run only if each subscriber
    /// is called on its own. Two failures are logged, one per event, and the read file shows that
    /// the marking still went through.
    /// </summary>
    [Fact]
    public void SubscribersThatThrow_CostTheOthersAndTheFirstFeedsMarkingNothing()
    {
        Gallery.News(News("a", 1), News("b", 2));
        var provider = new SceneObject("news run").AddComponent<NewsFeedProvider>();
        provider.OnItemsLoaded += () => throw new InvalidOperationException("loaded subscriber");
        provider.OnNewItemsCountChanged += _ => throw new InvalidOperationException("count subscriber");
        provider.OnItemsLoaded += () => _events.Add("loaded " + provider.Items.Length);
        provider.OnNewItemsCountChanged += count => _events.Add("count " + count);
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        provider.Init(["android"], 20);
        Until(() => _events.Count == 2 && FeedSettled(requests), "news loaded");

        Assert.Equal(["loaded 2", "count 0"], _events);
        Assert.Equal(["medium_2_b", "medium_2_a"], ReadFile);
        Assert.Equal(2, Host.Log.Count("subscriber failed: "));
    }

    /// <summary>
    /// The second run starts with "b" and "c" unread, and Items[0] is "c", the newest. The first
    /// call takes the count from 2 to 1 and raises one event; the repeat raises none. Marking all
    /// as seen writes three ids to the seen file and leaves the read file and the count alone.
    /// </summary>
    [Fact]
    public void MarkAsRead_CountsDownOnceAndSaves()
    {
        Gallery.News(News("a", 1));
        Run(expectedLoads: 1);
        Gallery.News(News("a", 1), News("b", 2), News("c", 3));
        var provider = Run(expectedLoads: 2);
        _events.Clear();

        provider.MarkAsRead(provider.Items[0]);
        provider.MarkAsRead(provider.Items[0]);
        provider.MarkAllAsSeen();

        Assert.Equal(["count 1"], _events);
        Assert.Equal(["medium_2_a", "medium_2_c"], ReadFile);
        Assert.False(provider.IsAnyUnseen);
        Assert.Equal(3, File.ReadAllLines(CacheFile("NewsFeedSeenItems")).Length);
    }

    /// <summary>
    /// The read file names two items while none is loaded, so a plain subtraction would give 0 - 2
    /// = -2. The folder is created by hand because no load has written to it yet.
    /// </summary>
    [Fact]
    public void NewItemCount_BeforeAnyFeed_IsZeroWhateverTheReadFileHolds()
    {
        Directory.CreateDirectory(AppFolders.TemporaryCache);
        File.WriteAllText(CacheFile("NewsFeedReadItems"), "medium_2_x\nmedium_2_y\n");
        Gallery.Fail(GalleryPeer.ViewPath, 500);
        var provider = new SceneObject("news").AddComponent<NewsFeedProvider>();
        provider.Init(null, 20);
        Host.RunFrames(3);
        Assert.Equal(0, provider.NewItemCount);
    }

    /// <summary>
    /// Load takes the short id. The feed is not requested again, so "z" can only have come from its
    /// own document; it is placed by its timestamp, ahead of "a", and counts as unread.
    /// </summary>
    [Fact]
    public void LoadById_MergesTheItemAndReportsIt()
    {
        Gallery.News(News("a", 1));
        var provider = Run(expectedLoads: 1);
        Gallery.News(News("a", 1), News("z", 4));
        bool single = false;
        provider.OnSingleItemRequestComplete += () => single = true;

        provider.Load("z");
        Until(() => single, "single item");
        Assert.Equal(["z", "a"], provider.Items.Select(i => i.ShortID));
        Assert.Equal(1, provider.NewItemCount);
    }

    /// <summary>
    /// An answer that is no item still completes the request, but must not be taken for "no feed
    /// was ever loaded". If it were, the next merge would mark everything read. Instead "y" joins
    /// the unread "c" and "z", giving 2 + 1 = 3, and the read file stays as the first run left it.
    /// </summary>
    [Fact]
    public void LoadById_AnAnswerThatIsNoItem_LeavesTheNextMergeCountingNewItems()
    {
        Gallery.News(News("a", 1), News("b", 2));
        Run(expectedLoads: 1);
        Gallery.News(News("a", 1), News("b", 2), News("c", 3), News("z", 4));
        var provider = Run(expectedLoads: 2);
        Assert.Equal(2, provider.NewItemCount);
        int singles = 0;
        provider.OnSingleItemRequestComplete += () => singles++;

        Gallery.Garble(GalleryPeer.SinglePath("medium_2_bad"), """{"error":"not_found"}""");
        provider.Load("bad");
        Until(() => singles == 1, "the failed single item");
        Gallery.News(News("a", 1), News("b", 2), News("c", 3), News("z", 4), News("y", 5));
        provider.Load("y");
        Until(() => singles == 2, "the good single item");

        Assert.Equal(3, provider.NewItemCount);
        Assert.Equal(["medium_2_b", "medium_2_a"], ReadFile);
    }

    /// <summary>
    /// Only the cached feed's answer says whether a feed was ever loaded: a null after it (a failed refresh) leaves the
    /// items of the next merge unread, as on any later run.
    /// </summary>
    [Fact]
    public void ANullAnswerAfterTheCachedFeed_LeavesTheNextMergesNewItemsUnread()
    {
        Gallery.News(News("a", 1), News("b", 2));
        Run(expectedLoads: 1);
        _events.Clear();
        var provider = Run(expectedLoads: 1);
        var later = new NewsFeedItem((IDictionary<string, object?>)Json.Deserialize(News("c", 3).ToJsonString())!);

        // Called directly, in the order that a failed refresh and then a good one would produce,
        // with no server involved.
        provider.OnRefreshItems(null);
        provider.OnRefreshItems([later]);

        Assert.Equal(["c"], provider.NewItems.Select(i => i.ShortID));
        Assert.Equal(["medium_2_b", "medium_2_a"], ReadFile);
    }

    /// <summary>
    /// Newest first, the answer is news_2_a at 9, "b" at 2, then medium_2_a twice at 1. The first
    /// of each short id is kept, so "a" stands before "b" on the strength of the copy's timestamp.
    /// </summary>
    [Fact]
    public void OneAnswerWithTheSameItemTwice_ListsItOnce()
    {
        var copy = News("a", 9);
        copy["_id"] = "news_2_a";
        Gallery.News(News("a", 1), copy, News("a", 1), News("b", 2));
        var provider = Run(expectedLoads: 1);
        Assert.Equal(["a", "b"], provider.Items.Select(i => i.ShortID));
    }

    [Fact]
    public void LoadById_ASubscriberThatThrows_CostsTheOthersNothing()
    {
        Gallery.News(News("a", 1));
        var provider = Run(expectedLoads: 1);
        Gallery.News(News("a", 1), News("z", 4));
        var heard = new List<string>();
        provider.OnSingleItemRequestComplete += () => throw new InvalidOperationException("single subscriber");
        provider.OnSingleItemRequestComplete += () => heard.Add("second");

        provider.Load("z");
        // The wait also ends on the logged failure, so if the second subscriber were skipped, the
        // assertion below would report it rather than a time-out.
        Until(() => heard.Count > 0 || Host.Log.Contains("single subscriber"), "single item");
        Host.RunFrames(5);
        Assert.Equal(["second"], heard);
        Assert.Equal(1, Host.Log.Count("NewsFeedProvider: a OnSingleItemRequestComplete subscriber failed: single subscriber"));
    }

    /// <summary>
    /// Web links open as they are, and a source that is not empty is added to the event's name. The
    /// package added below makes nightpath2 count as installed, so its link opens under the free
    /// edition's scheme. The package for orbitrail2 is not added, so that link becomes a store
    /// address; its referrer is escaped to stay one parameter and ends in the news id, 7.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a", "TextHref", "NewsFeed - OpenExternalURL-TextHref: https://example.org/a", "https://example.org/a")]
    [InlineData("https://example.org/a", "", "NewsFeed - OpenExternalURL: https://example.org/a", "https://example.org/a")]
    [InlineData("nightpath2://level", "Button", "NewsFeed - OpenInternalURL-Button: nightpath2free://level", "nightpath2free://level")]
    [InlineData("orbitrail2://map", null, "NewsFeed - OpenMarket: Orbitrail2Free",
        "market://details?id=com.kelmsoft.obt2free&referrer=utm_source%3Dmarbloom-google%26utm_campaign%3Dnewsfeed-7")]
    public void OpenUrl_TakesTheRouteOfTheLink(string url, string? source, string logged, string opened)
    {
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.np2free");
        NewsFeedProvider.Instance!.Init(null, 1);
        NewsFeedProvider.OpenUrl(url, source, "7");

        Assert.Equal([logged], Events("NewsFeed"));
        Assert.Equal(opened, Assert.Single(AndroidDevice.OpenedUrls));
    }

    [Fact]
    public void OpenUrl_OwnLinkGoesToTheRedirectAndAForeignSchemeIsNotOpened()
    {
        var provider = NewsFeedProvider.Instance!;
        provider.Init(null, 1);
        var redirected = new List<string>();
        provider.OnRedirectInternalURL += url => { redirected.Add(url); return true; };
        AndroidDevice.PackageName = "com.kelmsoft.marbloom";

        NewsFeedProvider.OpenUrl("self://statue/7", "", null);
        NewsFeedProvider.OpenUrl("javascript:alert(1)", "", null);

        Assert.Equal(["marbloom://statue/7"], redirected);
        Assert.Empty(AndroidDevice.OpenedUrls);
    }
}

/// <summary>Two starts of the news close together, over a cached feed the server has since changed.</summary>
public sealed class NewsFeedRefreshTests : NewsFixture
{
    /// <summary>
    /// Zero puts both starts in the same frame; the larger gaps let the first get further along
    /// before the second comes. The outcome must be the same for each.
    /// </summary>
    public static TheoryData<int> FramesApart => new() { 0, 1, 3, 10 };

    [Theory]
    [MemberData(nameof(FramesApart))]
    public void InitTwice_TheSecondRefreshJoinsTheFirst(int framesApart)
    {
        Gallery.News(News("a", 1));
        var provider = new SceneObject("news").AddComponent<NewsFeedProvider>();
        int requests = Gallery.Count(GalleryPeer.ViewPath);
        provider.Init(null, 20);
        Until(() => provider.Items.Length == 1 && FeedSettled(requests), "first feed");
        Gallery.News(News("a", 1), News("b", 2));
        requests = Gallery.Count(GalleryPeer.ViewPath);
        // Capturing starts only after the first feed has settled, so the check for warnings and
        // errors covers just the two overlapping starts.
        using var log = new LogCapture();
        int refreshed = 0;
        // Counts only reports of the two-item list. The cached feed still has one item, so its own
        // reports add nothing.
        provider.OnItemsLoaded += () => refreshed += provider.Items.Length == 2 ? 1 : 0;

        provider.Init(null, 20);
        Host.RunFrames(framesApart);
        provider.Init(null, 20);
        Until(() => provider.Items.Length == 2 && FeedSettled(requests), "refreshed feed");
        Host.RunFrames(10);

        Assert.Equal(["b", "a"], provider.Items.Select(i => i.ShortID));
        // The provider's handler waited twice on the one refresh: it is told once.
        Assert.Equal(1, refreshed);
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
        Assert.Contains("medium_2_b", File.ReadAllText(CacheFile("NewsFeed.json")));
        // The staged copy's ETag file must not outlive the refresh, or it would describe a body
        // that is no longer there.
        Assert.False(File.Exists(CacheFile("NewsFeed.json~new.etag")));
    }
}
