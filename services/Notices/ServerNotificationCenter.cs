using System.Text.RegularExpressions;
using Kelm.Metrics;
using Kelm.Network;
using Kelm.Service.Apps;
using Platform.Device.Android;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service;

/// <summary>
/// Notices the maker publishes for the app: the active list and each new notice are downloaded (ETag) into the
/// temporary cache, the known notices are counted at their trigger spots, and a due notice is presented once
/// through the caller's presenter. Its OK link opens the sibling app's store page or the link itself.
/// </summary>
/// <remarks>
/// Main thread. The known notices and the list of shown ones are kept in <see cref="Utils.persistentDataPath"/>
/// (older copies in the cache folder are still read), so a cache purge never brings a shown notice back. Notice
/// identifiers from the server become file names only when they are safe names.
/// </remarks>
public sealed partial class ServerNotificationCenter
{
    const string Prefix = "ServerNotificationCenter: ";
    static readonly Regex SafeName = new(@"^[A-Za-z0-9_.-]{1,64}\z", RegexOptions.CultureInvariant);

    readonly string applicationIdentifier;
    readonly string serverURL;
    readonly List<string> alreadySeenNotifications = new();
    readonly List<Notification> notifications = new();
    // The ids of the two lists, so that a list of many ids read against many shown costs their count, not its square.
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly HashSet<string> _known = new(StringComparer.Ordinal);
    readonly HashSet<string> _requested = new(StringComparer.Ordinal);
    bool alreadyShow;
    /// <summary>The files of the notices and of those already seen, in the framework's persistent folder.</summary>
    public const string NotificationsFileName = "notifications.json", AlreadySeenFileName = "notifications_already_seen.json";
    readonly string notificationsFileName = NotificationsFileName;
    readonly string alreadySeenNotificationsFileName = AlreadySeenFileName;
    int _pending;

    public ServerNotificationCenter(string applicationIdentifier, string serverURL)
    {
        this.applicationIdentifier = applicationIdentifier ?? "";
        this.serverURL = serverURL ?? "";
        LoadAlreadySeen();
        LoadNotifications();
        RequestActiveList();
    }

    /// <summary>True while a download of the active list or of a notice has not reported yet.</summary>
    internal bool IsRequesting => _pending > 0;

    /// <summary>The known notices, in load order.</summary>
    internal IReadOnlyList<Notification> Known => notifications;

    // A name ending as an ETag side file does, in any case, would name another notice's side file.
    static bool IsSafeName(string id) =>
        SafeName.IsMatch(id) && !id.Contains("..", StringComparison.Ordinal) && !id.EndsWith(EtagExtension, StringComparison.OrdinalIgnoreCase);

    string ActiveListPath => Path.Combine(AppFolders.TemporaryCache, "active-message-" + applicationIdentifier);

    Uri Address(string name) => CheckedDownload.Address(serverURL + "/" + Uri.EscapeDataString(name));

    /// <summary>
    /// Counts <paramref name="identifier"/> on every known notice and, when one is due, presents the first due one
    /// through <paramref name="handler"/> and answers true. False without a handler, and after an answer.
    /// </summary>
    public bool TryShowAlert(string identifier, NotificationAction? handler)
    {
        if (handler is null || alreadyShow) return false;
        Notification? chosen = null;
        bool counted = false;
        foreach (var notice in notifications)
        {
            var trigger = notice.actions.FirstOrDefault(a => a.name == identifier);
            if (trigger is null) continue;
            trigger.currentAttemptCount++;
            counted = true;
            if (chosen is null && trigger.currentAttemptCount >= trigger.attemptCount) chosen = notice;
        }
        if (counted) SaveNotifications();
        if (chosen is null) return false;

        var shown = chosen;
        handler(identifier, Localization.Localize(shown.title, "") ?? shown.title, Localization.Localize(shown.text, "") ?? shown.text,
            shown.okTitle, shown.cancelTitle, who => Answer(shown, who));
        if (_seen.Add(shown.identifier)) alreadySeenNotifications.Add(shown.identifier);
        SaveAlreadySeen();
        return true;
    }

    void Answer(Notification notice, string who)
    {
        // A presenter that reports twice must not open the link twice.
        if (notice.answered) return;
        notice.answered = true;
        if (who == "ButtonOk") OpenLink(notice);
        alreadyShow = true;
        if (notifications.Remove(notice)) _known.Remove(notice.identifier);
        SaveNotifications();
    }

    void OpenLink(Notification notice)
    {
        Analytics.LogEvent("ServerNotification", "OpenURL", notice.okAction, false);
        var app = string.IsNullOrEmpty(notice.appName) ? null : AppIds.Instance.AppByName(notice.appName);
        if (!string.IsNullOrEmpty(notice.appTitle) && app is not null && !string.IsNullOrEmpty(app.BundleIdentifier))
        {
            Market.OpenMarket(app.BundleIdentifier, true, AppIdentifier.ApplicationIdentifier, "sn-" + notice.identifier, false);
            return;
        }
        // The link of an installed sibling app keeps that app's own scheme; anything else goes through the allowed schemes.
        var scheme = notice.okAction is { } link && link.IndexOf(':') > 0 ? link[..link.IndexOf(':')] : null;
        if (scheme is not null && app is not null && scheme == app.Scheme && UrlOpener.IsAppScheme(scheme)) AndroidDevice.OpenURL(notice.okAction!);
        else UrlOpener.Open(notice.okAction);
    }

    /// <summary>
    /// An ETag download of the copy at <paramref name="path"/> whose body replaces it (and its ETag) only when it is a
    /// JSON object that <paramref name="reads"/> takes; a copy on disk that is no such object goes first with its ETag:
    /// a broken copy would be revalidated with 304 and never read.
    /// </summary>
    static Params Document(string path, Func<Dictionary<string, object?>, bool> reads)
    {
        Dictionary<string, object?>? Read(string text) => Json.TryDeserialize(text, out var parsed) && parsed is Dictionary<string, object?> doc && reads(doc) ? doc : null;
        StoredCopy.Read(path, CheckedDownload.DefaultMaxBytes, Read);
        return StoredCopy.Download(CheckedDownload.DefaultMaxBytes, text => Read(text) is not null);
    }

    static bool IsActiveList(Dictionary<string, object?> doc) => doc.GetValueOrDefault("current_ids") is List<object?>;

    /// <summary>Most notices one active list has fetched: the maker lists a few at a time.</summary>
    internal const int MaxNoticesPerList = 64;

    /// <summary>Saves of the known notices, for the tests: one per pass of the active list.</summary>
    internal int NoticeSaves { get; private set; }

    /// <summary>Notices taken in since the last save, saved once the pass of the active list ends.</summary>
    bool _unsaved;

    void RequestActiveList()
    {
        var url = Address("active-message-" + applicationIdentifier);
        var path = ActiveListPath;
        _pending++;
        DownloadFile.Load(url, path, Document(path, IsActiveList), status =>
        {
            if (status is DownloadStatus.LoadingError or DownloadStatus.WriteError)
                Log.Info(Prefix + "can't load active notification identifier from server " + status + "\n" + CheckedDownload.Text(url) + "\n" + path);
            else ActiveListArrived(path);
            Reported();
        });
    }

    /// <summary>A download of the pass reported: once the last has, the notices it took in are saved, once.</summary>
    void Reported()
    {
        if (--_pending > 0 || !_unsaved) return;
        _unsaved = false;
        SaveNotifications();
    }

    internal void ActiveListArrived(string path)
    {
        if (ReadObject(path, "can't load active notification identifier", "can't parse active notification identifier", out var text) is not { } doc) return;
        if (!doc.TryGetValue("current_ids", out var ids) || ids is not List<object?> list)
        {
            Log.Info(Prefix + "wrong active notification identifier\n" + NativeLog.ForLog(text));
            return;
        }
        int taken = 0;
        foreach (var id in list.OfType<string>())
        {
            if (id.Length == 0 || IsKnownOrSeen(id) || _requested.Contains(id)) continue;
            if (taken == MaxNoticesPerList)
            {
                Log.Info(Prefix + "the active list names more than " + MaxNoticesPerList + " new notices; the rest wait for a later list");
                break;
            }
            taken++;
            _requested.Add(id);
            if (!IsSafeName(id))
            {
                Log.Info(Prefix + "unsafe notification identifier " + NativeLog.ForLog(id));
                continue;
            }
            RequestNotice(id);
        }
    }

    bool IsKnownOrSeen(string id) => _seen.Contains(id) || _known.Contains(id);

    void RequestNotice(string id)
    {
        var url = Address(id);
        var path = Path.Combine(AppFolders.TemporaryCache, "action-" + id);
        _pending++;
        DownloadFile.Load(url, path, Document(path, _ => true), status =>
        {
            switch (status)
            {
                case DownloadStatus.Complete:
                    NoticeArrived(path);
                    break;
                // The copy on disk is current, but it may never have been taken in (the known notices were lost).
                case DownloadStatus.NotModified:
                    if (!IsKnownOrSeen(id)) NoticeArrived(path);
                    break;
                default:
                    Log.Info(Prefix + "can't load notification from server " + status + "\n" + CheckedDownload.Text(url) + "\n" + path);
                    break;
            }
            Reported();
        });
    }

    internal void NoticeArrived(string path)
    {
        if (ReadNotices(path, out var text) is not { } doc) return;
        try
        {
            var notice = ParseNotification(doc);
            if (notice is null || !_known.Add(notice.identifier)) return;
            notifications.Add(notice);
            // Within a pass of the active list the whole file is written once, at its end.
            if (_pending > 0) _unsaved = true;
            else SaveNotifications();
        }
        catch (Exception e)
        {
            Log.Info(Prefix + "can't parse notification " + e + "\n" + NativeLog.ForLog(text));
        }
    }
}
