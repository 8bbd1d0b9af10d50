using Kelm.Network;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service.Gallery;

/// <summary>
/// The client of the media gallery: tag, folder and folder-media lists and media documents from the gallery
/// database, attachments from the content-delivery server. Each is downloaded once into the cache folder "Gallery"
/// of the temporary cache folder, parsed, and answered from memory afterwards; requests for a key that is being
/// downloaded only add their callbacks, and all of them are answered together.
/// </summary>
/// <remarks>
/// Main thread only. Callbacks run inside the call (from memory or a cached file) or from a later dispatcher drain,
/// each in its own guard. Every download ends its waiting callbacks: a failure answers them with nothing (an empty
/// list, a null document or path) and drops them, so a caller that went is not kept reachable from here.
/// Identifiers become file names through <see cref="CacheFileName"/>; one it refuses is never fetched. Each kind of
/// file (lists, folder media lists, documents, attachments, the news loader's copies) has its own name prefix, so an
/// id of one kind never names a file of another; a copy an older version kept under the bare name is taken over once
/// when it is of the kind asking. A list answer that is not a view answer never replaces the cached copy, and a
/// cached copy that no longer parses is deleted with its ETag so the next request downloads it afresh.
/// Without a cache folder (one that cannot be made), a document or attachment request answers null and a list
/// request throws; neither keeps its callback.
/// </remarks>
public class GalleryProvider
{
    const string folder_prefix = "folder_2_";
    const string tags_file = "tags";
    const string folders_file = "folders";
    // The kinds' name prefixes; "~" is in no name CacheFileName gives, so neither an id nor an older bare name reaches them.
    const string list_prefix = "list~";
    const string folder_media_prefix = "folder~";
    const string document_prefix = "media~";
    const string attachment_prefix = "attachment~";
    internal const string news_prefix = "news~";
    const string temporary_suffix = "_tmp";
    const string attachment_content_type = "image/*";
    /// <summary>Largest attachment taken: a picture, as big as the texture loader takes.</summary>
    internal const long attachment_max_bytes = 16 << 20;
    const string tags_failure = "Gallery provider: can't parse tags";
    const string folders_failure = "Gallery provider: can't parse folders";
    const string folder_failure = "Gallery provider: can't parse folder json";

    /// <summary>Media documents kept in memory at most; past it the least recently asked for goes (its file stays).</summary>
    internal const int max_documents_kept = 256;
    /// <summary>Text of the kept documents' files at most, in UTF-16 units: two of the largest a document may be.</summary>
    internal const long max_document_chars_kept = 16 << 20;

    /// <summary>Cache files not written for this long are removed when a run first uses the folder.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromDays(30);

    /// <summary>Base URL of the database's documents and views: the gallery server setting and "/-/".</summary>
    public string newServerUrl;
    /// <summary>Base URL of the attachments: the content-delivery server setting and "/kelm-gallery-v2/".</summary>
    public string cdnUrl;

    static GalleryProvider? instance;

    /// <summary>Tag name to folder id (percent-encoded).</summary>
    public Dictionary<string, string> galleryTags;
    public List<GalleryFolderData> galleryFolders;
    /// <summary>Folder id to the media ids of that folder.</summary>
    public Dictionary<string, List<string>> galleryFolderMedia;
    /// <summary>
    /// Media id to its document; null where the document could not be read. Bounded by count and by text (see
    /// <see cref="max_documents_kept"/>): a document dropped is read from its cached file again when next asked for.
    /// </summary>
    public Dictionary<string, MediaItem?> media;
    // The kept documents, least recently asked for first, with the text each was read from.
    readonly LinkedList<(string Id, long Chars)> _mediaOrder = new();
    readonly Dictionary<string, LinkedListNode<(string Id, long Chars)>> _mediaNodes = new(StringComparer.Ordinal);
    long _mediaChars;
    public bool downloadingTags;
    public Action<Dictionary<string, string>>? tagsDownloaded;
    public bool downloadingFolders;
    public Action<List<GalleryFolderData>>? foldersDownloaded;
    public Dictionary<string, bool> downloadingFolderMedia;
    public Dictionary<string, WaiterList<Action<List<string>>>?> folderMediaDownloaded;
    public Dictionary<string, bool> downloadingMediaData;
    public Dictionary<string, WaiterList<Action<MediaItem?>>?> mediaDataDownloaded;
    /// <summary>Keyed by the attachment's file path.</summary>
    public Dictionary<string, bool> downloadingMediaAttachment;
    public Dictionary<string, WaiterList<Action<string?>>?> mediaAttachmentDownloaded;
    // The file paths of each attachment being downloaded (one per type its document named when asked), so a cancel
    // finds its callbacks without the document.
    readonly Dictionary<(string ImageId, string AttachmentId), List<string>> _attachmentPaths = new();
    string? _galleryDir;

    static GalleryProvider() => EngineHost.RegisterRunReset(() => instance = null);

    public GalleryProvider()
    {
        newServerUrl = Paths.GalleryServerURL.TrimEnd('/') + "/-/";
        cdnUrl = Paths.GalleryCdnURL.TrimEnd('/') + "/kelm-gallery-v2/";
        galleryTags = new(StringComparer.Ordinal);
        galleryFolders = new();
        galleryFolderMedia = new(StringComparer.Ordinal);
        media = new(StringComparer.Ordinal);
        downloadingFolderMedia = new(StringComparer.Ordinal);
        folderMediaDownloaded = new(StringComparer.Ordinal);
        downloadingMediaData = new(StringComparer.Ordinal);
        mediaDataDownloaded = new(StringComparer.Ordinal);
        downloadingMediaAttachment = new(StringComparer.Ordinal);
        mediaAttachmentDownloaded = new(StringComparer.Ordinal);
    }

    /// <summary>The shared client, created by the first access (and afresh in each engine run).</summary>
    public static GalleryProvider Instance => instance ??= new GalleryProvider();

    public string? getFolderId(string tag) => galleryTags.GetValueOrDefault(tag);

    public bool hasTags => galleryTags.Count > 0;

    public List<string>? getFolderMedia(string folderId) => galleryFolderMedia.GetValueOrDefault(folderId);

    public MediaItem? getMedia(string mediaId)
    {
        if (!media.TryGetValue(mediaId, out var item)) return null;
        Touch(mediaId);
        return item;
    }

    /// <summary>The cache folder "Gallery" of the temporary cache folder; the news loader writes its documents there too.</summary>
    internal static string CacheFolder => Path.Combine(AppFolders.TemporaryCache, "Gallery");

    /// <summary>
    /// <see cref="CacheFolder"/>, created on first use; the first use also removes files
    /// older than <see cref="CacheLifetime"/>, so pictures and documents nobody asks for again do not pile up.
    /// </summary>
    public string GalleryDir
    {
        get
        {
            if (_galleryDir is not null && FileEntry.KindAt(_galleryDir) is EntryKind.Folder) return _galleryDir;
            _galleryDir = MakeCacheFolder();
            Prune(_galleryDir, DateTime.UtcNow - CacheLifetime);
            return _galleryDir;
        }
    }

    /// <summary>
    /// <see cref="CacheFolder"/> made, its full path: a link at its name (never what it leads to) or a pipe is removed
    /// first, so no folder elsewhere is pruned or has its names made way for; a plain file there stays, and the make fails.
    /// </summary>
    internal static string MakeCacheFolder()
    {
        // Looked at again once made: a link that came there in between is no folder of the cache's either, and goes.
        for (int attempt = 0; ; attempt++)
        {
            var kind = FileEntry.KindAt(CacheFolder);
            if (kind is EntryKind.Folder && attempt > 0) return Path.GetFullPath(CacheFolder);
            if (attempt == 2) throw new IOException("the cache folder's name holds " + FileEntry.Describe(kind) + " each time it is made");
            if (kind is EntryKind.Link or EntryKind.Other && !Utils.MakeWayForFile(CacheFolder))
                throw new IOException("the cache folder's name holds " + FileEntry.Describe(kind) + " that cannot be removed");
            MakingFolder?.Invoke(CacheFolder);
            // A pipe or a link to no folder that came there fails the make: it is looked at again, as the link is.
            try { AppFolders.CreateFolder(CacheFolder); }
            catch (IOException) when (FileEntry.KindAt(CacheFolder) is EntryKind.Link or EntryKind.Other) { }
        }
    }

    /// <summary>Called with the cache folder's name once it was looked at, before it is made: a test's moment to stand something there.</summary>
    internal static event Action<string>? MakingFolder;

    /// <summary>The attachment's file path (with the extension of its content type); null when its document is not in memory or the name is refused.</summary>
    public string? ImagePath(string imageId, string attachmentId) =>
        getMedia(imageId) is { } item ? KindPath(attachment_prefix, imageId + "_" + EscapedAttachment(attachmentId) + item.Extension(attachmentId)) : null;

    // "%", "_" and "." escaped, so the name's last "_" parts the two ids and the first "." after it begins the extension:
    // no two pairs share a file. The usual ids hold none of them and keep the names older versions gave.
    static string EscapedAttachment(string attachmentId) =>
        attachmentId.Replace("%", "%25", StringComparison.Ordinal).Replace("_", "%5F", StringComparison.Ordinal).Replace(".", "%2E", StringComparison.Ordinal);

    /// <summary>The cache file of the media document; null when the id cannot name a file.</summary>
    public string? ImagePath(string imageId) => KindPath(document_prefix, imageId);

    /// <summary>The attachment's file path as older versions stored it, without extension.</summary>
    public string? ImagePathLegacy(string imageId, string attachmentId) => KindPath(attachment_prefix, imageId + "_" + attachmentId);

    /// <summary>The news loader's copy of a news item's document in <paramref name="folder"/>; null when the id cannot name a file.</summary>
    internal static string? NewsCopyPath(string folder, string? itemId) => Own(CacheFileName.PathIn(folder, itemId, prefix: news_prefix));

    /// <summary>The attachment's URL; both parts are escaped, since they come from server documents.</summary>
    public string ImageUrl(string imageId, string attachmentId) =>
        cdnUrl + Uri.EscapeDataString(imageId) + "/" + Uri.EscapeDataString(attachmentId);

    /// <summary>The cache file of a folder's media list; null when the id cannot name a file.</summary>
    public string? FolderPath(string id) => KindPath(folder_media_prefix, id);

    // Null while a folder stands at the list's name.
    string? TagsPath => KindPath(list_prefix, tags_file) is { } own ? Adopted(own, tags_file, IsViewAnswer) : null;
    string? FoldersPath => KindPath(list_prefix, folders_file) is { } own ? Adopted(own, folders_file, IsViewAnswer) : null;

    string? KindPath(string prefix, string id) => Own(CacheFileName.PathIn(GalleryDir, id, prefix: prefix));

    /// <summary>
    /// A name of the cache as the provider reads and writes it: a link or a pipe there is removed first, so no copy is
    /// read through a link or waited on, and the download writes a copy there again; null while a folder stands there
    /// (left as it is, all it holds too) or what stands there cannot be removed.
    /// </summary>
    static string? Own(string? path) => path is not null && Utils.MakeWayForFile(path) ? path : null;

    /// <summary>
    /// <paramref name="path"/>, after taking over the copy an older version kept under the bare name of
    /// <paramref name="id"/> (with its ETag), when there is no copy at the path yet and the old one is of this kind.
    /// One that is not stays for the kind it belongs to, or for the cache's pruning.
    /// </summary>
    string Adopted(string path, string id, Func<string, bool> ofThisKind)
    {
        if (File.Exists(path)) return path;
        var old = Own(CacheFileName.PathIn(GalleryDir, id));
        if (old is null || !File.Exists(old) || !ofThisKind(old)) return path;
        if (Utils.MoveFileSafe(old, path) && File.Exists(old + EtagExtension)) Utils.MoveFileSafe(old + EtagExtension, path + EtagExtension);
        return path;
    }

    /// <summary>A copy of the cache, read as it stands at its name: a link that came there since the way was made is no copy.</summary>
    internal static string? ReadCopy(string path) => ReadDocument(path, StagedDownload.MaxBytes, throughLink: false);

    static bool IsViewAnswer(string path) => ViewAnswer.Rows(ReadCopy(path)) is not null;

    // The bare names "tags" and "folders" were the two lists'; a folder's media list is a view answer, a document is not.
    static bool IsFolderList(string id, string path) => id is not tags_file and not folders_file && IsViewAnswer(path);

    static bool IsDocument(string id, string path) =>
        id is not tags_file and not folders_file && Json.TryDeserialize(ReadCopy(path) ?? "", out var parsed) &&
        parsed is Dictionary<string, object?> && ViewAnswer.RowsOf(parsed) is null;

    // Pictures, not documents: a JSON object's first mark is "{".
    static bool IsPicture(string path)
    {
        try
        {
            using var file = OwnedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int b;
            do b = file.ReadByte(); while (b is ' ' or '\t' or '\r' or '\n' or 0xEF or 0xBB or 0xBF);
            return b != '{';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The file a media document is read from: the news loader's copy (written with every feed), else the client's
    /// own, taking over an older version's copy once; null when the id cannot name a file.
    /// </summary>
    string? DocumentPath(string mediaId)
    {
        var own = ImagePath(mediaId);
        if (own is null) return null;
        var news = NewsCopyPath(GalleryDir, mediaId);
        if (news is not null && File.Exists(news)) return news;
        return Adopted(own, mediaId, path => IsDocument(mediaId, path));
    }

    /// <summary>Calls back with the tag map.</summary>
    public void RequestGalleryTags(Action<Dictionary<string, string>> tagsUpdated)
    {
        ArgumentNullException.ThrowIfNull(tagsUpdated);
        if (galleryTags.Count > 0)
        {
            tagsUpdated(galleryTags);
            return;
        }
        if (downloadingTags)
        {
            tagsDownloaded += tagsUpdated;
            return;
        }
        // The path first: a cache folder that cannot be made throws here, before the callback is kept or a download
        // is marked as in flight.
        var path = TagsPath;
        tagsDownloaded += tagsUpdated;
        downloadingTags = true;
        DownloadList("tags/", path, tags_failure, () => downloadingTags = false, rows =>
        {
            galleryTags = ParseTags(rows);
            var callbacks = tagsDownloaded;
            tagsDownloaded = null;
            Answer(callbacks, galleryTags);
        });
    }

    /// <summary>Calls back with the folder list.</summary>
    public void RequestGalleryFolders(Action<List<GalleryFolderData>> foldersUpdated)
    {
        ArgumentNullException.ThrowIfNull(foldersUpdated);
        if (galleryFolders.Count > 0)
        {
            foldersUpdated(galleryFolders);
            return;
        }
        if (downloadingFolders)
        {
            foldersDownloaded += foldersUpdated;
            return;
        }
        var path = FoldersPath;
        foldersDownloaded += foldersUpdated;
        downloadingFolders = true;
        DownloadList("folders", path, folders_failure, () => downloadingFolders = false, rows =>
        {
            galleryFolders = ParseFolders(rows);
            var callbacks = foldersDownloaded;
            foldersDownloaded = null;
            Answer(callbacks, galleryFolders);
        });
    }

    /// <summary>Calls back with the media ids of a folder (a folder id as the tag map holds it, percent-encoded).</summary>
    public void RequestGalleryFolderMedia(string folderId, Action<List<string>> folderUpdated)
    {
        ArgumentNullException.ThrowIfNull(folderId);
        ArgumentNullException.ThrowIfNull(folderUpdated);
        if (galleryFolderMedia.TryGetValue(folderId, out var known) && known.Count > 0)
        {
            folderUpdated(known);
            return;
        }
        var path = FolderPath(folderId);
        if (path is null)
        {
            Log.Error("Gallery provider: refused folder id " + NativeLog.ForLog(folderId));
            folderUpdated(new List<string>());
            return;
        }
        path = Adopted(path, folderId, p => IsFolderList(folderId, p));
        Wait(folderMediaDownloaded, folderId, folderUpdated);
        if (downloadingFolderMedia.GetValueOrDefault(folderId)) return;
        downloadingFolderMedia[folderId] = true;
        DownloadList("folders/" + folderId, path, folder_failure, () => downloadingFolderMedia.Remove(folderId), rows =>
        {
            var list = ParseFolder(rows);
            galleryFolderMedia[folderId] = list;
            AnswerWaiting(folderMediaDownloaded, folderId, list);
        });
    }

    /// <summary>
    /// Calls back with the media document (null when it could not be read or downloaded). A cached document is used
    /// without any request; <paramref name="errorLoading"/> is called when the download this request started fails.
    /// Only a document read is kept in memory: after a failed download the next request downloads again.
    /// </summary>
    public void RequestMediaData(string mediaId, Action<MediaItem?> mediaDataUpdated, Action? errorLoading)
    {
        ArgumentNullException.ThrowIfNull(mediaId);
        ArgumentNullException.ThrowIfNull(mediaDataUpdated);
        if (media.TryGetValue(mediaId, out var known))
        {
            Touch(mediaId);
            mediaDataUpdated(known);
            return;
        }
        if (downloadingMediaData.GetValueOrDefault(mediaId))
        {
            Wait(mediaDataDownloaded, mediaId, mediaDataUpdated);
            return;
        }
        // The path before the callback is kept: without a cache folder the request answers null and keeps nothing.
        if (!TryPath(() => ImagePath(mediaId), out var path))
        {
            Answer(mediaDataUpdated, null);
            return;
        }
        Wait(mediaDataDownloaded, mediaId, mediaDataUpdated);
        if (path is null)
        {
            Log.Error("Gallery provider: refused media id " + NativeLog.ForLog(mediaId));
            Keep(mediaId, null, 0);
            AnswerWaiting(mediaDataDownloaded, mediaId, null);
            return;
        }
        // A copy past the cap is never read: dropped, the document is downloaded as a missing one is.
        StagedDownload.DropOversized(NewsCopyPath(GalleryDir, mediaId));
        StagedDownload.DropOversized(path);
        if (File.Exists(DocumentPath(mediaId)))
        {
            DeliverMedia(mediaId);
            return;
        }
        downloadingMediaData[mediaId] = true;
        // No reader check: an unreadable document is dropped by its parse, and answers null like one from the cache.
        var parameters = new Params { EtagCheck = true, MaxBytes = StagedDownload.MaxBytes };
        DownloadFile.Load(Address(newServerUrl + Uri.EscapeDataString(mediaId)), path, parameters, status =>
        {
            downloadingMediaData.Remove(mediaId);
            switch (status)
            {
                case DownloadStatus.Complete:
                case DownloadStatus.NotModified:
                    DeliverMedia(mediaId);
                    break;
                case DownloadStatus.LoadingError:
                    // The waiting callbacks are answered whatever the requester's own error callback does.
                    try { errorLoading?.Invoke(); }
                    finally
                    {
                        if (File.Exists(path)) DeliverMedia(mediaId);
                        else FailMedia(mediaId);
                    }
                    break;
                default:
                    FailMedia(mediaId);
                    break;
            }
        });
    }

    /// <summary>
    /// Calls back with the local path of an attachment, downloading it once (only an image answer is kept), or with
    /// null when the download failed. The document of <paramref name="imageId"/> must be in memory, since the file
    /// name needs its extension; without it, or with ids that name no file, null is delivered at once.
    /// </summary>
    public void RequestMediaAttachment(string imageId, string attachmentId, Action<string?> mediaAttachmentUpdated)
    {
        ArgumentNullException.ThrowIfNull(mediaAttachmentUpdated);
        // Without a cache folder there is nowhere to keep the picture: answered null, nothing kept.
        if (!TryPath(() => ImagePath(imageId, attachmentId), out var path))
        {
            Answer(mediaAttachmentUpdated, null);
            return;
        }
        var legacy = ImagePathLegacy(imageId, attachmentId);
        if (path is null || legacy is null)
        {
            // Ids from server documents: cut, and the caller is answered, or it would wait for good.
            Log.Error("RequestMediaAttachment: no file name for " + NativeLog.ForLog(imageId) + " " + NativeLog.ForLog(attachmentId));
            Answer(mediaAttachmentUpdated, null);
            return;
        }
        var temporary = path + temporary_suffix;

        // Older names of the picture: without extension, and both as older versions kept them, without the prefix.
        // An attachment without extension is its own legacy name: nothing to migrate. An id whose name is escaped had
        // older names another pair shares: none of them is taken as its own.
        var name = imageId + "_" + attachmentId;
        foreach (var old in new[] { legacy, Own(CacheFileName.PathIn(GalleryDir, name + getMedia(imageId)!.Extension(attachmentId))), Own(CacheFileName.PathIn(GalleryDir, name)) })
        {
            if (EscapedAttachment(attachmentId) != attachmentId) break;
            if (old is null || old == path || !File.Exists(old) || !IsPicture(old)) continue;
            if (File.Exists(path)) Utils.DeleteFileSafe(old);
            else Utils.MoveFileSafe(old, path);
        }
        if (File.Exists(path))
        {
            mediaAttachmentUpdated(path);
            return;
        }

        Wait(mediaAttachmentDownloaded, path, mediaAttachmentUpdated);
        // Recorded by every request, one that joins too: its cancel looks here.
        if (!_attachmentPaths.TryGetValue((imageId, attachmentId), out var paths)) _attachmentPaths[(imageId, attachmentId)] = paths = new(1);
        if (!paths.Contains(path)) paths.Add(path);
        if (downloadingMediaAttachment.GetValueOrDefault(path)) return;
        downloadingMediaAttachment[path] = true;
        var parameters = new Params { ContentType = attachment_content_type, MaxBytes = attachment_max_bytes };
        DownloadFile.Load(Address(ImageUrl(imageId, attachmentId)), temporary, parameters, status =>
        {
            downloadingMediaAttachment.Remove(path);
            bool stored = status == DownloadStatus.Complete && File.Exists(temporary) && Utils.MoveFileSafe(temporary, path);
            if (status == DownloadStatus.Complete && !stored) Log.Error("RequestMediaAttachment: " + temporary);
            // A failure answers with no picture: kept, its callbacks (and the views they hold) would wait for good.
            AnswerWaiting(mediaAttachmentDownloaded, path, stored ? path : null);
            // Kept through the answer, so a cancel from a callback finds its waiters; a download asked again from one keeps it.
            // Only this path goes: the pair asked again under another type keeps its own download's.
            if (!downloadingMediaAttachment.GetValueOrDefault(path) && _attachmentPaths.TryGetValue((imageId, attachmentId), out var left)
                && left.Remove(path) && left.Count == 0)
                _attachmentPaths.Remove((imageId, attachmentId));
        });
    }

    /// <summary>Drops a callback still waiting for a media document: a caller that went is not kept reachable from here.</summary>
    public void CancelMediaData(string mediaId, Action<MediaItem?> callback) => Drop(mediaDataDownloaded, mediaId, callback);

    /// <summary>Drops a callback still waiting for an attachment: a caller that went is not kept reachable from here.</summary>
    public void CancelMediaAttachment(string imageId, string attachmentId, Action<string?> callback)
    {
        // The paths of the downloads in flight, not one formed again: the document that names it may have been let go.
        if (_attachmentPaths.TryGetValue((imageId, attachmentId), out var paths))
            foreach (var path in paths) Drop(mediaAttachmentDownloaded, path, callback);
    }

    /// <summary>
    /// A cache path from <paramref name="of"/>; false (logged) when the cache folder cannot be made, so a request
    /// answers nothing rather than throwing out to its caller.
    /// </summary>
    static bool TryPath(Func<string?> of, out string? path)
    {
        try
        {
            path = of();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Gallery provider: no cache folder: " + e.Message);
            path = null;
            return false;
        }
    }

    /// <summary>Adds a waiting callback; the key may have gone with a cancel while its download stays in flight.</summary>
    static void Wait<T>(Dictionary<string, WaiterList<T>?> waiting, string key, T callback) where T : Delegate
    {
        if (waiting.GetValueOrDefault(key) is not { } list) waiting[key] = list = new();
        list.Add(callback);
    }

    void Drop<T>(Dictionary<string, WaiterList<T>?> waiting, string key, T callback) where T : Delegate
    {
        // A waiter of an answer under way, cancelled from the callback of one before it, is not called: the answers of
        // the key nested in each other are asked from the innermost out.
        if (_answering.TryGetValue((waiting, key), out var turns))
            for (int i = turns.Count - 1; i >= 0; i--)
                if (((WaiterList<T>)turns[i]).Remove(callback)) return;
        if (waiting.GetValueOrDefault(key) is not { } list) return;
        // The download in flight stays: it answers whoever asks again before it ends.
        list.Remove(callback);
        if (list.Count == 0) waiting.Remove(key);
    }

    // The waiters not yet called of each answer under way, by the table and key they waited under; an answer of the
    // same key given from inside a callback stands on top of the one it is nested in.
    readonly Dictionary<(object Table, string Key), List<object>> _answering = new();

    /// <summary>Takes the key's waiters out and answers each in turn; one cancelled meanwhile is passed over.</summary>
    void AnswerWaiting<T>(Dictionary<string, WaiterList<Action<T>>?> waiting, string key, T value)
    {
        if (!waiting.Remove(key, out var turn) || turn is null) return;
        var id = ((object)waiting, key);
        if (!_answering.TryGetValue(id, out var turns)) _answering[id] = turns = new List<object>(1);
        turns.Add(turn);
        try
        {
            while (turn.TakeFirst() is { } next) Answer(next, value);
        }
        finally
        {
            turns.RemoveAt(turns.Count - 1);
            if (turns.Count == 0) _answering.Remove(id);
        }
    }

    /// <summary>Calls each waiting caller in its own guard: one that throws costs the others nothing.</summary>
    static void Answer<T>(Action<T>? callbacks, T value) =>
        callbacks.RaiseEach(callback => callback(value), e =>
        {
            Log.Error("Gallery provider: a callback failed: " + e.Message);
            Log.Exception(e);
        });

    /// <summary>The tag map of the cached tag list; a bad row ends the parse, keeping the tags read before it.</summary>
    public Dictionary<string, string> ParseTagsJSON() => ParseTags(ReadRows(TagsPath, tags_failure));

    static Dictionary<string, string> ParseTags(IList<object?> rows)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row is not IDictionary<string, object?> r || Member(r, "key") is not string name || Member(r, "id") is not string id)
            {
                Log.Error(tags_failure);
                break;
            }
            tags[name] = FolderId(id);
        }
        return tags;
    }

    /// <summary>The folder list of the cached folder list, in row order.</summary>
    public List<GalleryFolderData> ParseFoldersJSON() => ParseFolders(ReadRows(FoldersPath, folders_failure));

    static List<GalleryFolderData> ParseFolders(IList<object?> rows)
    {
        var folders = new List<GalleryFolderData>();
        foreach (var row in rows)
        {
            if (row is not IDictionary<string, object?> r || Member(r, "id") is not string id)
            {
                Log.Error(folders_failure);
                break;
            }
            folders.Add(new GalleryFolderData(FolderId(id), (Member(r, "key") as string)!, (Member(r, "value") as string)!));
        }
        return folders;
    }

    /// <summary>The media ids of the cached media list of a folder; a row whose "id" is not a text is left out.</summary>
    public List<string> ParseFolderJSON(string folderID) =>
        FolderPath(folderID) is { } path ? ParseFolder(ReadRows(path, folder_failure)) : new List<string>();

    static List<string> ParseFolder(IList<object?> rows)
    {
        var ids = new List<string>();
        foreach (var row in rows)
        {
            if (row is not IDictionary<string, object?> r)
            {
                Log.Error(folder_failure);
                break;
            }
            // A null id would reach every caller as a media id; such a row names no medium.
            if (Member(r, "id") is string id) ids.Add(id);
        }
        return ids;
    }

    /// <summary>The cached media document, or null (logged, and the unreadable file deleted) when it cannot be read.</summary>
    public MediaItem? ParseMediaJSON(string mediaId) => ParseMediaJSON(mediaId, out _);

    MediaItem? ParseMediaJSON(string mediaId, out long chars)
    {
        chars = 0;
        string? path = null;
        try
        {
            // The path too: a cache folder that can no longer be made is an unreadable document, so its waiters are answered.
            path = DocumentPath(mediaId);
            if (path is null) return null;
            var text = ReadCopy(path) ?? throw new IOException("missing, unreadable or past the size cap");
            chars = text.Length;
            var document = Json.DeserializeObject(text) ?? throw new FormatException("not a JSON object");
            return new MediaItem(document);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("Gallery provider: can't parse media " + NativeLog.ForLog(mediaId) + ": " + e.Message);
            // Kept, the broken copy would stand for this medium in every later run.
            if (e is FormatException && path is not null) StagedDownload.Drop(path);
            return null;
        }
    }

    /// <summary>Deletes the files of <paramref name="folder"/> last written before <paramref name="before"/> (UTC); one that cannot be deleted stays.</summary>
    internal static void Prune(string folder, DateTime before)
    {
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
                if (file.LastWriteTimeUtc < before) Utils.DeleteFileSafe(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Gallery provider: can't prune the cache: " + e.Message);
        }
    }

    void DeliverMedia(string mediaId)
    {
        var item = ParseMediaJSON(mediaId, out var chars);
        Keep(mediaId, item, item is null ? 0 : chars);
        AnswerWaiting(mediaDataDownloaded, mediaId, item);
    }

    void Keep(string mediaId, MediaItem? item, long chars)
    {
        Forget(mediaId);
        media[mediaId] = item;
        _mediaNodes[mediaId] = _mediaOrder.AddLast((mediaId, chars));
        _mediaChars += chars;
        // The document just read always stays, whatever it holds.
        while (_mediaOrder.Count > 1 && (_mediaOrder.Count > max_documents_kept || _mediaChars > max_document_chars_kept))
            Forget(_mediaOrder.First!.Value.Id);
    }

    void Forget(string mediaId)
    {
        media.Remove(mediaId);
        if (!_mediaNodes.Remove(mediaId, out var node)) return;
        _mediaOrder.Remove(node);
        _mediaChars -= node.Value.Chars;
    }

    void Touch(string mediaId)
    {
        if (!_mediaNodes.TryGetValue(mediaId, out var node) || node.Next is null) return;
        _mediaOrder.Remove(node);
        _mediaOrder.AddLast(node);
    }

    /// <summary>Answers the waiting callbacks of a failed download with null; nothing is kept, so the next request downloads again.</summary>
    void FailMedia(string mediaId)
    {
        AnswerWaiting(mediaDataDownloaded, mediaId, null);
    }

    /// <summary>The rows of a cached view answer; none (logged) when the file is missing or not JSON, and a copy that is not a view answer is deleted.</summary>
    static IList<object?> ReadRows(string? path, string failure)
    {
        var text = path is null ? null : ReadCopy(path);
        if (path is null || text is null)
        {
            Log.Error(failure);
            return [];
        }
        if (!Json.TryDeserialize(text, out var answer)) Log.Error(failure);
        else if (ViewAnswer.RowsOf(answer) is { } rows) return rows;
        StagedDownload.Drop(path);
        return [];
    }

    static object? Member(IDictionary<string, object?> row, string key) => row.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Downloads a view of the database to its cache file (a body that is not a view answer is refused); then
    /// <paramref name="ended"/>, and <paramref name="usable"/> with the rows: of a new or current copy, of an older
    /// copy after a failure, or none when there is nothing to parse, so the waiting callbacks are answered either way.
    /// </summary>
    void DownloadList(string resource, string? path, string failure, Action ended, Action<IList<object?>> usable)
    {
        // No name for the copy (a folder there, said as the way was made): the download fails before it is asked.
        if (path is null)
        {
            Dispatcher.Add(() =>
            {
                ended();
                usable([]);
            });
            return;
        }
        IList<object?>? accepted = null;
        StagedDownload.Start(Address(newServerUrl + resource), path, text => (accepted = ViewAnswer.Rows(text)) is not null, status =>
        {
            ended();
            // A new body was parsed when it was accepted; only a kept copy is read back from its file.
            if (status == DownloadStatus.Complete) usable(accepted!);
            else if (status == DownloadStatus.NotModified || File.Exists(path)) usable(ReadRows(path, failure));
            else usable([]);
        });
    }

    /// <summary>The folder id of a folder document id: the "folder_2_" prefix removed, the rest percent-encoded.</summary>
    static string FolderId(string documentId) =>
        Uri.EscapeDataString(documentId.StartsWith(folder_prefix, StringComparison.Ordinal) ? documentId[folder_prefix.Length..] : documentId);

    // A malformed setting gives a relative address, which the download reports as a failure; one that is no address at
    // all is escaped into such a relative one, so it fails the same way instead of throwing past the bookkeeping.
    static Uri Address(string url) =>
        Uri.TryCreate(url, UriKind.RelativeOrAbsolute, out var address) ? address : new Uri(Uri.EscapeDataString(url), UriKind.Relative);
}
