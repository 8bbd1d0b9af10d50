using System.Globalization;
using Kelm.Network;
using Kelm.Service.Gallery;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service.NewsFeed;

/// <summary>
/// Fetches the news feed (a view of the "news" folder of the gallery database), keeps the last answer in the
/// temporary cache folder so the feed shows at once on the next start, filters the items by app and tag words,
/// fetches single items by id, and keeps the lists of read and seen item ids.
/// </summary>
/// <remarks>
/// <see cref="Load(LoadCompletionHandler)"/> and <see cref="Load(string, LoadCompletionHandler)"/> are called on the
/// main thread and call back there. Feeds are read, parsed and their gallery copies written on a pool thread
/// (<see cref="BackgroundWorkQueue.MainQueue"/>); a downloaded answer that is not a view answer never replaces the
/// cached feed, and a cached feed that no longer parses is deleted with its ETag.
/// </remarks>
public class NewsFeedLoader
{
    /// <summary>Receives the items, newest first, or null when the cached feed was missing or unreadable.</summary>
    public delegate void LoadCompletionHandler(NewsFeedItem[]? items);

    readonly string applicationIdentifier;
    readonly string serverURL;
    readonly int newsLimit = int.MaxValue;
    public readonly string FileName = "NewsFeed.json";
    public readonly string FileNameSingle = "NewsFeed_temp.json";
    readonly string urlTemplate = "{0}/kelm-gallery-v2/_design/api_v2/_view/media_by_folder_with_timestamp?start_key=%5B\"news\",%7B%7D%5D&end_key=%5B\"news\",\"\"%5D&descending=true&include_docs=true&limit={1}";
    readonly string singleNewsTemplate = "{0}/kelm-gallery-v2/medium_2_{1}";
    readonly string[] filters;
    public readonly string ReadItemIDsFileName = "NewsFeedReadItems";
    public readonly string SeenItemIDsFileName = "NewsFeedSeenItems";

    /// <summary>
    /// Most items taken from one feed, the newest: the shipped feed has 4 and the news screens ask the view for 20, so
    /// this is far above any real feed, yet keeps one answer from writing a gallery copy per row without bound.
    /// </summary>
    internal const int MaxItems = 200;

    // The loads waiting on the download of each feed or single-item file in flight, by server and file, with the loader
    // each came from; main thread only. A new run drops them with the downloads they waited on.
    static readonly Dictionary<(string Server, string Path), List<Waiting>> refreshing = new();

    readonly record struct Waiting(NewsFeedLoader Loader, LoadCompletionHandler Completion);

    // Each feed file's staged copy is downloaded into by one refresh at a time, of whichever server: the refreshes of
    // other servers wait here, in order, each started as the one before ends. Main thread only.
    static readonly Dictionary<string, Queue<Action>> staging = new();

    static NewsFeedLoader() => EngineHost.RegisterRunReset(() =>
    {
        refreshing.Clear();
        staging.Clear();
    });

    public NewsFeedLoader(string applicationIdentifier, string serverURL, string[]? filters, int newsLimit)
    {
        this.applicationIdentifier = applicationIdentifier;
        this.serverURL = serverURL.TrimEnd('/');
        this.filters = filters ?? [];
        this.newsLimit = newsLimit;
    }

    /// <summary>Kept for the app; the loader does not use it.</summary>
    public string ApplicationIdentifier => applicationIdentifier;

    public string FilePath => Path.Combine(AppFolders.TemporaryCache, FileName);
    public string FilePathSingle => Path.Combine(AppFolders.TemporaryCache, FileNameSingle);
    public string ReadItemIDsFilePath => Path.Combine(AppFolders.TemporaryCache, ReadItemIDsFileName);
    public string SeenItemIDsFilePath => Path.Combine(AppFolders.TemporaryCache, SeenItemIDsFileName);

    public string Url => string.Format(CultureInfo.InvariantCulture, urlTemplate, serverURL, newsLimit);

    /// <summary>The address of one news document; the id is escaped so it stays one path segment.</summary>
    public string UrlSingle(string id) => string.Format(CultureInfo.InvariantCulture, singleNewsTemplate, serverURL, Uri.EscapeDataString(id));

    /// <summary>
    /// Calls back with the cached feed (null on the first run or when it is unreadable), then refreshes it from the
    /// server and calls back a second time only when a new feed arrived.
    /// </summary>
    public void Load(LoadCompletionHandler completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var path = FilePath;
        // A refresh of the same feed in flight (from any loader of this server) owns its staged copy: this load joins it
        // instead. One from another server brings another feed, which this load would get in place of its own.
        var joined = refreshing.TryGetValue(Key(path), out var waiting);
        if (joined) waiting!.Add(new(this, completion));
        else refreshing[Key(path)] = [new(this, completion)];
        // A refresh of another server holding the staged copy would answer this one's download with its own feed: this
        // refresh starts once that one ends.
        bool stages = !joined && !staging.ContainsKey(path);
        if (stages) staging[path] = new();
        else if (!joined) staging[path].Enqueue(() => Refresh(path));
        Dispatcher.Add(() => BackgroundWorkQueue.MainQueue.EnqueueWork(() =>
        {
            NewsFeedItem[]? items = null;
            try
            {
                // The gallery copies of a cached feed were written when it arrived; only missing ones are written again.
                items = LoadFromFile(path, freshCopies: false);
                // Staging the cached feed for the refresh is file work too: done here, not on the main thread.
                if (stages) StagedDownload.Stage(path);
            }
            finally
            {
                // Whatever the read did, the refresh this load owns is started, before anyone is called back: a
                // completion that throws must not leave every later load of the feed waiting on a refresh never made.
                Dispatcher.Add(() =>
                {
                    if (stages) Dispatcher.Add(() => Request(path));
                    Answer(completion, items);
                });
            }
        }));
    }

    /// <summary>Fetches the one document "medium_2_" + <paramref name="id"/> and calls back with it alone (or null when it is no news item).</summary>
    public void Load(string id, LoadCompletionHandler completion)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(completion);
        // One file per id: two single loads in flight must not read each other's document.
        var path = CacheFileName.PathIn(AppFolders.TemporaryCache, Path.GetFileNameWithoutExtension(FileNameSingle) + "_" + id, ".json");
        if (path is null)
        {
            // The id may come from a push: cut in the line, and the load is answered, as one of a failed download is.
            Log.Error("NewsFeedLoader.Load: refused id " + NativeLog.ForLog(id));
            Answer(completion, null);
            return;
        }
        // The same id in flight shares its file: this load joins that download.
        if (refreshing.TryGetValue(Key(path), out var waiting))
        {
            waiting.Add(new(this, completion));
            return;
        }
        refreshing[Key(path)] = [new(this, completion)];
        var parameters = new Params { MaxBytes = StagedDownload.MaxBytes };
        Dispatcher.Add(() => Started(path, () => DownloadFile.Load(new Uri(UrlSingle(id), UriKind.RelativeOrAbsolute), path, parameters, status =>
        {
            refreshing.Remove(Key(path), out var joined);
            NewsFeedItem[]? items = null;
            if (status == DownloadStatus.Complete)
            {
                try { items = [new NewsFeedItem(ReadDocument(path))]; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Log.Error("NewsFeedLoader.LoadFromFile: Can't load news feed: " + e.Message);
                }
            }
            Utils.DeleteFileSafe(path);
            // A single item is not filtered: every load of the id takes the document as it is. A failed download
            // answers null, as a document that is no item does: each load is answered once.
            foreach (var each in joined ?? []) Answer(each.Completion, items);
        }), failed: joined => { foreach (var each in joined) Answer(each.Completion, null); }));
    }

    (string Server, string Path) Key(string path) => (serverURL, path);

    /// <summary>
    /// Starts the download <paramref name="path"/>'s loads wait on; one that cannot start (a server setting that is no
    /// address) ends them, each told through <paramref name="failed"/> when given.
    /// </summary>
    void Started(string path, Action start, Action<List<Waiting>>? failed = null)
    {
        try { start(); }
        catch
        {
            if (refreshing.Remove(Key(path), out var waiting)) failed?.Invoke(waiting);
            throw;
        }
    }

    public List<string> LoadReadItemIDs() => LoadIDs(ReadItemIDsFilePath, "NewsFeedLoader.LoadReadItemIDs: Can't load ReadItemIDs: ");

    public void SaveReadItemIDs(IReadOnlyList<string> ids) => SaveIDs(ReadItemIDsFilePath, ids, "NewsFeedLoader.SaveReadItemIDs: Can't save ReadItemIDs: ");

    public List<string> LoadSeenItemIDs() => LoadIDs(SeenItemIDsFilePath, "NewsFeedLoader.LoadSeenItemIDs: Can't load SeenItemIDs: ");

    public void SaveSeenItemIDs(IReadOnlyList<string> ids) => SaveIDs(SeenItemIDsFilePath, ids, "NewsFeedLoader.SaveSeenItemIDs: Can't save SeenItemIDs: ");

    /// <summary>A refresh that waited for the staged copy: staged on a pool thread, then requested.</summary>
    void Refresh(string path) => BackgroundWorkQueue.MainQueue.EnqueueWork(() =>
    {
        try { StagedDownload.Stage(path); }
        finally { Dispatcher.Add(() => Request(path)); }
    });

    /// <summary>The refresh holding <paramref name="path"/>'s staged copy ended: the next one waiting starts, holding it in turn.</summary>
    static void StagingEnded(string path)
    {
        if (!staging.TryGetValue(path, out var next)) return;
        if (next.TryDequeue(out var start)) start();
        else staging.Remove(path);
    }

    /// <summary>Downloads the view beside the cached feed; a new answer is parsed off the main thread and kept only when it is a view answer.</summary>
    void Request(string path)
    {
        try { StartRequest(path); }
        catch
        {
            StagingEnded(path);
            throw;
        }
    }

    void StartRequest(string path) => Started(path, () => StagedDownload.Start(new Uri(Url, UriKind.RelativeOrAbsolute), path, staged: true, complete: status =>
    {
        if (status != DownloadStatus.Complete)
        {
            StagedDownload.Discard(path);
            // An unchanged feed is no failure; any other end keeps the cached feed, and says so.
            if (status != DownloadStatus.NotModified) Log.Warning("NewsFeedLoader.Request: the feed download failed (" + status + "); the cached feed stays");
            EndRefresh(path, null);
            return;
        }
        BackgroundWorkQueue.MainQueue.EnqueueWork(() =>
        {
            NewsFeedItem[]? items = null;
            try
            {
                var text = DownloadFile.ReadDocument(StagedDownload.StagingPath(path), StagedDownload.MaxBytes);
                items = text is null ? null : ParseData(text, freshCopies: true);
                if (items is null || !StagedDownload.Commit(path))
                {
                    StagedDownload.Discard(path);
                    Log.Error("NewsFeedLoader.Request: the downloaded feed is no news view; the cached feed stays");
                    items = null;
                }
            }
            finally
            {
                var answer = items;
                Dispatcher.Add(() => EndRefresh(path, answer));
            }
        });
    }));

    /// <summary>
    /// Ends the refresh of <paramref name="path"/> this loader made; its loads are called back once each when a new
    /// feed arrived. A load that joined from a loader with other filter words reads the new feed back with its own.
    /// </summary>
    void EndRefresh(string path, NewsFeedItem[]? items)
    {
        StagingEnded(path);
        if (!refreshing.Remove(Key(path), out var waiting) || items is null) return;
        foreach (var (loader, completion) in waiting.DistinctBy(w => w.Completion))
        {
            if (loader.filters.SequenceEqual(filters, StringComparer.Ordinal)) Answer(completion, items);
            else loader.Reread(path, completion);
        }
    }

    /// <summary>Reads the feed just committed at <paramref name="path"/> with this loader's filters, and calls back with it.</summary>
    void Reread(string path, LoadCompletionHandler completion) => BackgroundWorkQueue.MainQueue.EnqueueWork(() =>
    {
        NewsFeedItem[]? items = null;
        try { items = LoadFromFile(path, freshCopies: false); }
        finally { Dispatcher.Add(() => Answer(completion, items)); }
    });

    /// <summary>Calls a load back in its own guard: a completion that throws is logged and costs no other load its answer.</summary>
    static void Answer(LoadCompletionHandler completion, NewsFeedItem[]? items) =>
        completion.RaiseEach(each => each(items), e =>
        {
            Log.Error("NewsFeedLoader: a load's completion failed: " + e.Message);
            Log.Exception(e);
        });

    /// <summary>The items of a cached feed file, or null (logged) when it is missing or unreadable; a feed that is not a view answer is deleted.</summary>
    NewsFeedItem[]? LoadFromFile(string path, bool freshCopies)
    {
        // A feed past the cap, or one that is no news view, is not read: kept, its ETag would make every refresh answer
        // 304 and the feed would stay empty, so it goes with its ETag.
        var items = StoredCopy.Read(path, StagedDownload.MaxBytes, text => ParseData(text, freshCopies));
        if (items is null) Log.Error("NewsFeedLoader.LoadFromFile: Can't load news feed: " + path + " is missing, unreadable, past the size cap or no news view");
        return items;
    }

    /// <summary>
    /// The accepted items of a view answer, newest first and at most <see cref="MaxItems"/> (the rest dropped with one
    /// log line), each one's document written to the gallery cache; null (logged) when the text is not a view answer,
    /// or has rows of which none is a news item (a damaged answer). A row that is no news item is logged and skipped.
    /// </summary>
    internal NewsFeedItem[]? ParseData(string text, bool freshCopies)
    {
        IList<object?>? rows;
        try
        {
            rows = ViewAnswer.RowsOf(Json.Deserialize(text)) ?? throw new FormatException("the answer has no \"rows\" array");
        }
        catch (FormatException e)
        {
            Log.Error("NewsFeedLoader.ParseData: " + e.Message);
            return null;
        }

        var accepted = new List<(NewsFeedItem Item, IDictionary<string, object?> Document)>();
        int items = 0;
        foreach (var row in rows)
        {
            try
            {
                if (row is not IDictionary<string, object?> fields || !fields.TryGetValue("doc", out var d) || d is not IDictionary<string, object?> document)
                    throw new FormatException("a row has no \"doc\" object");
                var item = new NewsFeedItem(document);
                items++;
                if (Filter(item)) accepted.Add((item, document));
            }
            catch (FormatException e) { Log.Error("NewsFeedLoader.ParseItem: " + e.Message); }
        }
        if (rows.Count > 0 && items == 0)
        {
            Log.Error("NewsFeedLoader.ParseData: none of the answer's " + rows.Count.ToString(CultureInfo.InvariantCulture) + " rows is a news item");
            return null;
        }
        // Stable, so equal timestamps keep the view's order.
        var newest = accepted.OrderByDescending(a => a.Item.Timestamp).ToList();
        if (newest.Count > MaxItems)
        {
            Log.Warning("NewsFeedLoader.ParseData: the feed has " + newest.Count.ToString(CultureInfo.InvariantCulture) + " items; the newest "
                + MaxItems.ToString(CultureInfo.InvariantCulture) + " are taken and the rest dropped");
            newest.RemoveRange(MaxItems, newest.Count - MaxItems);
        }
        // Only the items taken get a copy; those of items no longer taken age out with the gallery cache's pruning.
        var gallery = GalleryFolder();
        foreach (var (item, document) in newest) CreateNewsFeedItemFile(gallery, document, item, freshCopies);
        return newest.Select(a => a.Item).ToArray();
    }

    /// <summary>Every filter word is among the item's apps or tags.</summary>
    bool Filter(NewsFeedItem item)
    {
        foreach (var word in filters)
            if (Array.IndexOf(item.Apps, word) < 0 && Array.IndexOf(item.Tags, word) < 0) return false;
        return true;
    }

    /// <summary>The document as the news copy of that medium in the gallery cache, which the gallery client reads first; written atomically under its safe name.</summary>
    static void CreateNewsFeedItemFile(string? gallery, IDictionary<string, object?> document, NewsFeedItem item, bool fresh)
    {
        if (gallery is null) return;
        var path = GalleryProvider.NewsCopyPath(gallery, item.ID);
        if (path is null)
        {
            Log.Error("NewsFeedLoader.CreateNewsFeedItemFile: refused id " + NativeLog.ForLog(item.ID));
            return;
        }
        if (!fresh && File.Exists(path)) return;
        var text = Json.Serialize(document);
        try
        {
            // Most documents of a refreshed feed are unchanged: rewriting (and syncing) each one would dominate the
            // parse, so such a copy is only marked as current for the gallery cache's pruning.
            if (GalleryProvider.ReadCopy(path) == text) File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            else Utils.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
    }

    static string? GalleryFolder()
    {
        try
        {
            return GalleryProvider.MakeCacheFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    static IDictionary<string, object?> ReadDocument(string path) =>
        Json.DeserializeObject(GalleryProvider.ReadCopy(path) ?? throw new IOException("the document is missing, unreadable or past the size cap"))
            ?? throw new FormatException("the document is not a JSON object");

    static List<string> LoadIDs(string path, string failure)
    {
        try
        {
            // Some item ids a line: a longer file is no list of ours, and is not read whole.
            return CappedRead.ReadFileLines(path, StagedDownload.MaxBytes, () => new IOException("larger than " + StagedDownload.MaxBytes + " bytes")).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(failure + e.Message);
            return new List<string>();
        }
    }

    static void SaveIDs(string path, IReadOnlyList<string> ids, string failure)
    {
        try { Utils.WriteAllText(path, string.Concat(ids.Select(id => id + "\n"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(failure + e.Message); }
    }
}
