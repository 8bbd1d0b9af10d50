/*
 * Loads and saves two JSON documents as files: the notices with their trigger progress, and the
 * identifiers already seen. LoadAlreadySeen must run before LoadNotifications, because
 * ParseNotification drops a notice by looking its identifier up in the seen set. Reading may fall
 * back to the cache folder while writing goes to the persistent folder, so after a successful save
 * the kept copy is the one read. A failed read or parse is logged and leaves the lists in memory
 * as they were; a failed write is logged too.
 */
using System.Globalization;
using Kelm.Service.Apps;
using Platform.Engine;

namespace Kelm.Service;

public sealed partial class ServerNotificationCenter
{
    /// <summary>
    /// The kept copy, or the one an older version left in the cache folder; only a plain file is a copy, so one standing
    /// for the kept copy (a link, a pipe) leaves the older one read.
    /// </summary>
    static string ReadPath(string fileName)
    {
        var kept = Path.Combine(Utils.persistentDataPath, fileName);
        var old = Path.Combine(AppFolders.TemporaryCache, fileName);
        // With no plain file at either place the kept path is returned, and the reader then
        // reports the missing text.
        return FileEntry.KindAt(kept) is not EntryKind.File && FileEntry.KindAt(old) is EntryKind.File ? old : kept;
    }

    /// <summary>
    /// The text comes out as well, so that the caller can log it when the object parses but holds
    /// no notice list.
    /// </summary>
    static Dictionary<string, object?>? ReadNotices(string path, out string text) =>
        ReadObject(path, "can't load notifications", "can't parse notifications json", out text);

    /// <summary>
    /// The file's JSON object, or null after the log line for an empty or unreadable file, or for other text (with the
    /// text); a link at its name is unreadable, so no other file's text reaches the log.
    /// </summary>
    static Dictionary<string, object?>? ReadObject(string path, string noText, string notAnObject, out string text)
    {
        text = Kelm.Network.DownloadFile.ReadDocument(path, CheckedDownload.DefaultMaxBytes, throughLink: false) ?? "";
        if (text.Length == 0)
        {
            Log.Info(Prefix + noText);
            return null;
        }
        // Valid JSON with another root, such as a bare list, is refused here like broken text.
        if (Json.TryDeserialize(text, out var parsed) && parsed is Dictionary<string, object?> doc) return doc;
        Log.Info(Prefix + notAnObject + "\n" + NativeLog.ForLog(text));
        return null;
    }

    static string WritePath(string fileName) => Path.Combine(Utils.persistentDataPath, fileName);

    void LoadAlreadySeen()
    {
        try
        {
            var text = Kelm.Network.DownloadFile.ReadDocument(ReadPath(alreadySeenNotificationsFileName), CheckedDownload.DefaultMaxBytes, throughLink: false);
            if (text is null)
            {
                Log.Info(Prefix + "can't load already seen notifications");
                return;
            }
            if (!Json.TryDeserialize(text, out var parsed) || parsed is not List<object?> list)
            {
                Log.Info(Prefix + "can't parse already seen notifications");
                return;
            }
            // The list keeps the file's order and is what SaveAlreadySeen writes; the set answers
            // the lookups. Both must be filled together. A second call would append the same
            // identifiers to the list again, while the set would not grow.
            alreadySeenNotifications.AddRange(list.OfType<string>());
            _seen.UnionWith(list.OfType<string>());
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "can't parse already seen notifications: " + e.Message);
        }
    }

    void LoadNotifications()
    {
        if (ReadNotices(ReadPath(notificationsFileName), out var text) is not { } doc) return;
        if (!doc.TryGetValue("notifications", out var items) || items is not List<object?> list)
        {
            Log.Info(Prefix + "can't parse notification " + "no notification list" + "\n" + NativeLog.ForLog(text));
            return;
        }
        // One notice at a time: a bad one is skipped and the rest still load.
        foreach (var item in list)
        {
            try
            {
                if (item is not Dictionary<string, object?> json || ParseNotification(json) is not { } notice) continue;
                // The first notice of an identifier wins, so a repeated entry cannot replace its
                // counts. The identifier is taken only after parsing succeeds: if the first entry
                // lacks a title, a complete second one with the same "_id" still loads.
                if (!_known.Add(notice.identifier)) continue;
                notifications.Add(notice);
                Log.Info("ServerNotificationCenter:LoadNotifications\n" + notice);
            }
            catch (Exception e)
            {
                Log.Info(Prefix + "can't parse notification " + e + "\n" + NativeLog.ForLog(text));
            }
        }
    }

    /// <summary>The notice of a server or saved document; null when it was seen, has no trigger, or lacks a required part.</summary>
    Notification? ParseNotification(Dictionary<string, object?> json)
    {
        if (json.GetValueOrDefault("_id") is not string id || _seen.Contains(id)) return null;

        var actions = new List<ClientAction>();
        // Triggers come in two forms: strings under "appear_after", or the objects
        // SaveNotifications writes under "actions". The mere presence of "appear_after" rules out
        // the second form, so a value there that is not a list leaves no trigger and the notice is
        // refused.
        if (json.TryGetValue("appear_after", out var appearAfter))
        {
            foreach (var spot in appearAfter as List<object?> ?? [])
            {
                if (spot is not string trigger) continue;
                // Only a number after the last underscore is a count: "main_menu_3" gives name
                // "main_menu" and count 3, while "level_up" stays whole with count 0.
                int cut = trigger.LastIndexOf('_');
                if (cut >= 0 && int.TryParse(trigger.AsSpan(cut + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var due))
                    actions.Add(new ClientAction { name = trigger[..cut], attemptCount = due });
                else
                    actions.Add(new ClientAction { name = trigger });
            }
        }
        else
        {
            foreach (var entry in (json.GetValueOrDefault("actions") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
            {
                var action = new ClientAction { name = entry.GetValueOrDefault("name") as string ?? "" };
                // Progress is read only beside a usable "launchCount"; without one both counts
                // stay 0.
                if (TryInt(entry.GetValueOrDefault("launchCount"), out var due))
                {
                    action.attemptCount = due;
                    if (TryInt(entry.GetValueOrDefault("currentLaunchCount"), out var reached)) action.currentAttemptCount = reached;
                }
                actions.Add(action);
            }
        }
        if (actions.Count == 0) return null;

        // The "action" member must be present but may be null or not a string; the notice then has
        // no link. The title must be a string.
        if (json.GetValueOrDefault("ok_button") is not Dictionary<string, object?> ok ||
            ok.GetValueOrDefault("title") is not string okTitle || !ok.TryGetValue("action", out var okAction)) return null;
        if (json.GetValueOrDefault("cancel_button") is not Dictionary<string, object?> cancel ||
            cancel.GetValueOrDefault("title") is not string cancelTitle) return null;
        if (!json.TryGetValue("title", out var title) || !json.TryGetValue("text", out var text)) return null;

        var notice = new Notification
        {
            identifier = id,
            okTitle = okTitle,
            okAction = okAction as string,
            cancelTitle = cancelTitle,
            title = title as string ?? "",
            text = text as string ?? "",
            actions = actions,
        };

        var app = AppIds.Instance.AnalyzeURL(notice.okAction, out var resolved, out var isMarketLink);
        if (app is not null && isMarketLink)
        {
            // A store link to an app already on the device leaves nothing to offer, so the notice
            // is dropped, also when a saved one is loaded again.
            if (app.IsInstalled) return null;
            notice.appTitle = app.Title;
            notice.appName = app.Name;
        }
        else if (app is not null) notice.appName = app.Name;
        notice.okAction = resolved;
        return notice;
    }

    /// <summary>
    /// An absent or null value counts as no number. Exceptions other than a failed cast pass
    /// through to the caller.
    /// </summary>
    static bool TryInt(object? value, out int number)
    {
        try
        {
            number = ConfigValue.Convert<int>(value);
            return value is not null;
        }
        catch (InvalidCastException)
        {
            number = 0;
            return false;
        }
    }

    /// <summary>
    /// The keys must match those ParseNotification reads. A trigger "shop_3" reached once is saved
    /// as name "shop", launchCount 3, currentLaunchCount 1. The app's title and name are not saved,
    /// since parsing derives them again from the link.
    /// </summary>
    void SaveNotifications()
    {
        // Counts calls, including those whose packing or writing then fails.
        NoticeSaves++;
        var list = notifications.Select(n => new Dictionary<string, object?>
        {
            ["_id"] = n.identifier,
            ["title"] = n.title,
            ["text"] = n.text,
            ["actions"] = n.actions.Select(a => new Dictionary<string, object?>
            {
                ["name"] = a.name,
                ["launchCount"] = a.attemptCount,
                ["currentLaunchCount"] = a.currentAttemptCount,
            }).ToList(),
            ["ok_button"] = new Dictionary<string, object?> { ["title"] = n.okTitle, ["action"] = n.okAction },
            ["cancel_button"] = new Dictionary<string, object?> { ["title"] = n.cancelTitle },
        }).ToList();
        var text = Json.Serialize(new Dictionary<string, object?> { ["notifications"] = list });
        if (string.IsNullOrEmpty(text)) Log.Info(Prefix + "can't pack notifications");
        else if (!Utils.WriteAllTextSafe(WritePath(notificationsFileName), text)) Log.Error(Prefix + "can't save notifications");
    }

    void SaveAlreadySeen()
    {
        // The root is a bare list, the shape LoadAlreadySeen requires.
        var text = Json.Serialize(alreadySeenNotifications);
        if (string.IsNullOrEmpty(text)) Log.Info(Prefix + "can't pack already seen notifications");
        // A shown notice the next run would not find seen comes back: the failure is said.
        else if (!Utils.WriteAllTextSafe(WritePath(alreadySeenNotificationsFileName), text)) Log.Error(Prefix + "can't save already seen notifications");
    }
}
