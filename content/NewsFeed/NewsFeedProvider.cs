using Kelm.Metrics;
using Kelm.Service.Apps;
using Kelm.Service.Gallery;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Service.NewsFeed;

/// <summary>
/// The news model of the app: the current items (newest first), which of them the user has read and has seen
/// listed, the picture providers for full pictures and thumbnails, the events the news screens follow, and the
/// opening of news links. It holds nothing until the app calls <see cref="Init"/>.
/// </summary>
/// <remarks>
/// Main thread only; the loader's completions arrive through the dispatcher. Items are told apart by
/// <see cref="NewsFeedItem.ShortID"/>; an item once merged stays for the run. The read and seen files follow every change.
/// </remarks>
public class NewsFeedProvider : Singleton<NewsFeedProvider>
{
    const string analytics_category = "NewsFeed";

    /// <summary>The current items, newest first; empty after <see cref="Init"/>.</summary>
    public NewsFeedItem[] Items { get; private set; } = [];
    public GalleryImageProvider? ImageProvider { get; private set; }
    public GalleryImageProvider? ThumbnailProvider { get; private set; }
    List<string> readItemIDs = new();
    List<string> seenItemIDs = new();
    NewsFeedLoader? loader;

    /// <summary>Raised after every merge of loaded items.</summary>
    public event Action? OnItemsLoaded;
    /// <summary>Raised after a single item loaded by id was merged.</summary>
    public event Action? OnSingleItemRequestComplete;
    /// <summary>Raised with <see cref="NewItemCount"/> when the unread count may have changed.</summary>
    public event Action<int>? OnNewItemsCountChanged;
    /// <summary>When set, receives the app's own internal links instead of the system.</summary>
    public event OpenURLManager.OpenedByURLEventHandler? OnRedirectInternalURL;

    /// <summary>The cached feed was missing, so the next loaded feed is the first one ever.</summary>
    bool doInit;
    /// <summary>The feed load has not answered yet: its first answer is the cached feed's.</summary>
    bool awaitingCached;

    /// <summary>The read ids, in <see cref="Items"/> order after each merge.</summary>
    public IReadOnlyList<string> ReadItemIDs => readItemIDs;
    public IReadOnlyList<string> SeenItemIDs => seenItemIDs;

    /// <summary>Starts the news: the cached feed arrives first (none on the first run), then the server's when it is newer.</summary>
    public void Init(string[]? filters, int newsLimit)
    {
        // Without an own entry there is no own scheme: "://" alone would make "self://" links internal.
        var own = AppIds.Instance.SelfScheme;
        NewsFeedFormatter.selfScheme = string.IsNullOrEmpty(own) ? "" : own + "://";
        ImageProvider = new GalleryImageProvider(GalleryProvider.Instance);
        ThumbnailProvider = new GalleryImageProvider(GalleryProvider.Instance);
        Items = [];
        loader = new NewsFeedLoader(AppIdentifier.ApplicationIdentifier, Paths.CouchServerURL, filters, newsLimit);
        readItemIDs = loader.LoadReadItemIDs();
        seenItemIDs = loader.LoadSeenItemIDs();
        awaitingCached = true;
        loader.Load(OnRefreshItems);
    }

    /// <summary>Fetches one news document by its short id and merges it.</summary>
    public void Load(string id)
    {
        if (loader is null) throw new InvalidOperationException("NewsFeedProvider.Init has not run");
        loader.Load(id, OnRefreshItemsSingle);
    }

    /// <summary>The number of items the user has not read.</summary>
    /// <remarks>Counted over the items, so read ids of items not (or not yet) loaded never make it negative.</remarks>
    public int NewItemCount => NewItems.Count;

    /// <summary>The items whose id is not in the read list, in <see cref="Items"/> order.</summary>
    public List<NewsFeedItem> NewItems
    {
        get
        {
            var read = new HashSet<string>(readItemIDs, StringComparer.Ordinal);
            return Items.Where(i => !read.Contains(i.ID)).ToList();
        }
    }

    public void MarkAsRead(NewsFeedItem item)
    {
        if (readItemIDs.Contains(item.ID)) return;
        readItemIDs.Add(item.ID);
        loader?.SaveReadItemIDs(readItemIDs);
        RaiseCountChanged();
    }

    /// <summary>Marks every item read and raises <see cref="OnNewItemsCountChanged"/>, also when nothing was added.</summary>
    public void MarkAllAsRead()
    {
        if (AddMissing(readItemIDs)) loader?.SaveReadItemIDs(readItemIDs);
        RaiseCountChanged();
    }

    public void MarkAsSeen(NewsFeedItem item)
    {
        if (seenItemIDs.Contains(item.ID)) return;
        seenItemIDs.Add(item.ID);
        loader?.SaveSeenItemIDs(seenItemIDs);
    }

    /// <summary>Marks every item seen; the list is saved once.</summary>
    public void MarkAllAsSeen()
    {
        if (AddMissing(seenItemIDs)) loader?.SaveSeenItemIDs(seenItemIDs);
    }

    public bool IsItemRead(NewsFeedItem item) => readItemIDs.Contains(item.ID);

    public bool IsAnyUnseen
    {
        get
        {
            var seen = new HashSet<string>(seenItemIDs, StringComparer.Ordinal);
            return Items.Any(i => !seen.Contains(i.ID));
        }
    }

    /// <summary>
    /// Opens a news link: an external one with the system, a sibling-app one with the installed edition (or the free
    /// edition's store page), each logged to analytics with the source as the action's suffix. Nothing happens when
    /// no target is found.
    /// </summary>
    public static void OpenUrl(string url, string? source, string? linkId)
    {
        ArgumentNullException.ThrowIfNull(url);
        var suffix = string.IsNullOrEmpty(source) ? "" : "-" + source;
        if (!NewsFeedFormatter.IsInternalUrl(url))
        {
            Analytics.LogEvent(analytics_category, "OpenExternalURL" + suffix, url);
            OpenExternalURL(url);
            return;
        }
        if (NewsFeedFormatter.FormatInternalUrl(url) is { } internalUrl)
        {
            Analytics.LogEvent(analytics_category, "OpenInternalURL" + suffix, internalUrl);
            Instance?.OpenInternalURL(internalUrl);
            return;
        }
        if (NewsFeedFormatter.FormatInternalStoreParam(url) is { } identifier)
        {
            Analytics.LogEvent(analytics_category, "OpenMarket" + suffix, identifier);
            var campaign = "newsfeed" + (string.IsNullOrEmpty(linkId) ? "" : "-" + linkId);
            Market.OpenMarket(identifier, true, AppIdentifier.ApplicationIdentifier, campaign, false);
        }
    }

    /// <summary>Hands an own link to <see cref="OnRedirectInternalURL"/> when it has a handler; anything else goes to the system.</summary>
    public void OpenInternalURL(string url)
    {
        var scheme = NewsFeedFormatter.selfScheme;
        if (OnRedirectInternalURL is { } redirect && scheme.Length > 0 && url.StartsWith(scheme, StringComparison.Ordinal))
        {
            redirect(url);
            return;
        }
        // A link an installed sibling app takes keeps its scheme; any other goes through the allowed schemes.
        if (OpenURLManager.Instance?.CanOpenURL(url) == true) AndroidDevice.OpenURL(url);
        else UrlOpener.Open(url);
    }

    /// <summary>Opens the link with the system when its scheme is one an outside link may carry (a refused one is logged).</summary>
    public static void OpenExternalURL(string url) => UrlOpener.Open(url);

    /// <summary>The loader's completion: merges the items; after the first feed ever, marks them all read and seen.</summary>
    internal void OnRefreshItems(NewsFeedItem[]? newItems)
    {
        bool cached = awaitingCached;
        awaitingCached = false;
        if (newItems is null)
        {
            // Only the cached feed's answer says whether a feed was ever loaded; any other null is a failed load.
            if (cached) doInit = true;
            return;
        }
        Merge(newItems);
        if (!doInit) return;
        // The news present at the first load ever never count as new.
        MarkAllAsRead();
        MarkAllAsSeen();
        doInit = false;
    }

    void OnRefreshItemsSingle(NewsFeedItem[]? newItems)
    {
        // A single item is merged alone: it neither says the feed was missing nor ends the first feed's marking.
        if (newItems is not null) Merge(newItems);
        OnSingleItemRequestComplete.RaiseEach(handler => handler(), Failed(nameof(OnSingleItemRequestComplete)));
    }

    void Merge(NewsFeedItem[] newItems)
    {
        var present = new HashSet<string>(Items.Select(i => i.ShortID), StringComparer.Ordinal);
        // Stable: among equal timestamps the current items come first, then the new ones in their order. One short id
        // is one item, also twice in one answer (or as "medium_2_a" and "news_2_a"): the first of them is taken.
        Items = Items.Concat(newItems.Where(i => present.Add(i.ShortID))).OrderByDescending(i => i.Timestamp).ToArray();
        // A list that lost no id is already on disk as it is.
        if (Reduce(ref readItemIDs)) loader?.SaveReadItemIDs(readItemIDs);
        if (Reduce(ref seenItemIDs)) loader?.SaveSeenItemIDs(seenItemIDs);
        // Only ids of absent items are dropped, and the unread count is taken over the items: a merge never changes
        // it by itself, so listeners learn of new items through this event alone.
        OnItemsLoaded.RaiseEach(handler => handler(), Failed(nameof(OnItemsLoaded)));
    }

    // The news screens and the app each subscribe: one that throws is logged and costs the others nothing.
    void RaiseCountChanged()
    {
        int count = NewItemCount;
        OnNewItemsCountChanged.RaiseEach(handler => handler(count), Failed(nameof(OnNewItemsCountChanged)));
    }

    static Action<Exception> Failed(string name) => e =>
    {
        Log.Error("NewsFeedProvider: a " + name + " subscriber failed: " + e.Message);
        Log.Exception(e);
    };

    /// <summary>Keeps the ids of the list that belong to current items, in <see cref="Items"/> order; true when that changed the list.</summary>
    bool Reduce(ref List<string> ids)
    {
        var kept = new HashSet<string>(ids, StringComparer.Ordinal);
        var reduced = Items.Select(i => i.ID).Where(kept.Remove).ToList();
        bool changed = !reduced.SequenceEqual(ids, StringComparer.Ordinal);
        ids = reduced;
        return changed;
    }

    bool AddMissing(List<string> ids)
    {
        var present = new HashSet<string>(ids, StringComparer.Ordinal);
        int before = ids.Count;
        foreach (var item in Items)
            if (present.Add(item.ID)) ids.Add(item.ID);
        return ids.Count != before;
    }
}
