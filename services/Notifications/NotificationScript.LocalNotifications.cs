/*
 * Keeps the scheduled local notifications in a dictionary by id, backed by a JSON file in the
 * persistent folder. The file is read once per instance: the members that use the store call
 * InitLocalNotificationsData first, and RegisterForNotifications does so early. Loading turns
 * entries into objects through FromJson and Put; SaveLocalNotifications goes the other way with
 * ToJson and drops what has already fired. The counter for new ids lives apart from the file, in
 * the preferences, with a static copy that the run reset clears. No lock guards this state.
 */
using System.Globalization;
using Platform.Engine;

namespace Kelm;

public partial class NotificationScript
{
    public const string LocalNotificationsFileName = "local_notifications.json";
    public static string LocalNotificationIdKey = "NotificationScript.LocalNotificationId";
    /// <summary>
    /// Ids from the counter stay in 0 to 999999999, well inside an int.
    /// </summary>
    const int LocalIdModulus = 1000000000;

    /// <summary>
    /// Null until read from the preferences. Being static, it outlives an instance, so a new one
    /// goes on counting from memory.
    /// </summary>
    static int? _localNotificationId;
    /// <summary>
    /// Null means not loaded yet; InitLocalNotificationsData uses that as its run-once test.
    /// </summary>
    Dictionary<int, LocalNotification>? _idToLocalNotification;
    List<LocalNotification> _localNotifications = new();
    /// <summary>
    /// Set whenever the dictionary gains or loses an entry; otherwise ScheduledLocalNotifications
    /// would go on returning the old list.
    /// </summary>
    bool _localNotificationsListNeedsUpdate = true;

    /// <summary>Converts the "jd" form of a fire date; nothing sets it.</summary>
    public static Func<double, DateTime>? ConvertJDToUTC;

    public sealed class LocalNotification
    {
        public LocalNotification(int id, DateTime fireDate, string? alertBody, string? title, Dictionary<string, string>? userInfo)
        {
            Id = id;
            FireDate = fireDate;
            AlertBody = alertBody;
            Title = title;
            UserInfo = userInfo ?? new Dictionary<string, string>();
        }

        /// <summary>
        /// Id 0 stands for "none given yet"; ScheduleLocalNotifications replaces it with one from
        /// the counter.
        /// </summary>
        public LocalNotification(DateTime fireDate, string? alertBody, string? title, Dictionary<string, string>? userInfo)
            : this(0, fireDate, alertBody, title, userInfo) { }

        public int Id { get; set; }
        public DateTime FireDate { get; set; }
        public string? AlertBody { get; set; }
        public string? Title { get; set; }
        public Dictionary<string, string>? UserInfo { get; set; }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "LocalNotification: {0}\nDate: {1}\n", Id, FireDate) +
            "title: " + Title + "\nbody: " + AlertBody + "\nuserInfo: " + Json.Serialize(UserInfo);

        /// <summary>
        /// Only the ticks of the date are written, not its kind, and FromJson reads them back as
        /// UTC, so FireDate has to be UTC. The user info is nested as JSON text inside a string,
        /// which FromJson parses a second time.
        /// </summary>
        internal Dictionary<string, object?> ToJson()
        {
            var o = new Dictionary<string, object?>
            {
                ["id"] = Id,
                ["fireDateTicks"] = FireDate.Ticks,
                ["alertBody"] = AlertBody ?? "",
                ["title"] = Title ?? "",
            };
            if (UserInfo is not null) o["userInfoJson"] = Json.Serialize(UserInfo);
            return o;
        }

        /// <summary>An entry of the store, or null when it lacks an id, a body or a fire date.</summary>
        internal static LocalNotification? FromJson(object? element)
        {
            if (element is not Dictionary<string, object?> o) return null;
            // The range test protects the cast to int below: unchecked, 4294967297 would turn into
            // id 1 and replace another entry.
            if (o.GetValueOrDefault("id") is not long id || id is < int.MinValue or > int.MaxValue) return null;
            if (o.GetValueOrDefault("alertBody") is not string { Length: > 0 } body) return null;
            DateTime? date = o.GetValueOrDefault("fireDateTicks") is long ticks ? FromTicks(ticks) : null;
            // A "jd" value wins over the ticks when a converter is set, even if the ticks were
            // valid.
            if (o.GetValueOrDefault("jd") is double jd)
            {
                if (ConvertJDToUTC is { } convert) date = convert(jd);
                // Without a converter the ticks, when valid, still give the date.
                else Log.Error("NotificationScript.LocalNotification.FireDateFromJd: ConvertJDToUTC is null");
            }
            if (date is null) return null;
            var title = o.GetValueOrDefault("title") as string;
            Dictionary<string, string>? info = null;
            // Values become text whatever their JSON type: null gives "", true gives "true"
            // (Convert.ToString would give "True"), 1.5 gives "1.5" in any culture, and nested
            // objects or lists are written back as JSON. Text that is no JSON object leaves the
            // info null, which the constructor turns into an empty dictionary.
            if (o.GetValueOrDefault("userInfoJson") is string infoText && Json.TryDeserialize(infoText, out var parsed) && parsed is Dictionary<string, object?> members)
                info = members.ToDictionary(m => m.Key, m => m.Value switch
                {
                    null => "",
                    string s => s,
                    IDictionary<string, object?> or IList<object?> => Json.Serialize(m.Value),
                    bool b => b ? "true" : "false",
                    _ => Convert.ToString(m.Value, CultureInfo.InvariantCulture) ?? "",
                });
            return new LocalNotification((int)id, date.Value, body, title, info);
        }

        static DateTime? FromTicks(long ticks)
        {
            // The constructor throws for negative ticks or ticks past DateTime.MaxValue; null then
            // makes FromJson refuse the entry unless "jd" supplies a date.
            try { return new DateTime(ticks, DateTimeKind.Utc); }
            catch (ArgumentOutOfRangeException e)
            {
                Log.Error("NotificationScript.UtcDateTimeFromTicks: error: " + ticks.ToString(CultureInfo.InvariantCulture) + " " + e.Message + " " + e.StackTrace);
                return null;
            }
        }
    }

    static string LocalNotificationsPath => Path.Combine(AppFolders.PersistentData, LocalNotificationsFileName);

    /// <summary>Largest store of scheduled notifications read: a few entries of some hundred bytes each.</summary>
    internal const long MaxLocalNotificationsBytes = 1 << 20;

    void InitLocalNotificationsData()
    {
        if (_idToLocalNotification is not null) return;
        // Assigned before the file is read, because Put needs it; a missing or unreadable file
        // therefore leaves an empty store, and the read is not tried again.
        _idToLocalNotification = new Dictionary<int, LocalNotification>();
        bool exists;
        try { exists = File.Exists(LocalNotificationsPath); }
        catch (Exception e)
        {
            Log.Error("NotificationScript.FileExists: error: " + e.Message + " " + e.StackTrace);
            exists = false;
        }
        if (exists && Kelm.Network.DownloadFile.ReadDocument(LocalNotificationsPath, MaxLocalNotificationsBytes) is { Length: > 0 } text
            && Json.TryDeserialize(text, out var parsed) && parsed is List<object?> items)
        {
            foreach (var item in items)
                if (LocalNotification.FromJson(item) is { } n) Put(n);
        }
        if (_localNotificationId is null)
        {
            // Without a stored value the counter starts at 0, so the first id handed out is 1.
            int id = Preferences.GetInt(LocalNotificationIdKey, 0);
            Preferences.SetInt(LocalNotificationIdKey, id);
            Preferences.Save();
            _localNotificationId = id;
        }
        Log.Info("NotificationScript.InitLocalNotificationsData: " + _idToLocalNotification.Count.ToString(CultureInfo.InvariantCulture) + " " +
                 _localNotificationId.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Needs the dictionary to exist. When two entries share an id, the later one replaces the
    /// earlier.
    /// </summary>
    void Put(LocalNotification n)
    {
        _idToLocalNotification![n.Id] = n;
        _localNotificationsListNeedsUpdate = true;
    }

    /// <summary>
    /// Returns the cached list itself, not a copy: adding to it changes no stored entry and is lost
    /// at the next rebuild, while its items are the stored objects. A rebuild makes a new list, so
    /// one fetched earlier keeps its old contents.
    /// </summary>
    public List<LocalNotification> ScheduledLocalNotifications
    {
        get
        {
            InitLocalNotificationsData();
            if (_localNotificationsListNeedsUpdate)
            {
                _localNotifications = _idToLocalNotification!.Values.ToList();
                _localNotificationsListNeedsUpdate = false;
            }
            return _localNotifications;
        }
    }

    public LocalNotification? GetScheduledLocalNotification(int id)
    {
        InitLocalNotificationsData();
        return _idToLocalNotification!.GetValueOrDefault(id);
    }

    /// <summary>Gives new items an id; nothing schedules or shows local notifications on this platform.</summary>
    public void ScheduleLocalNotifications(List<LocalNotification> notifications)
    {
        InitLocalNotificationsData();
        // Items are changed in place and not put into the store. A positive id is kept, as is one
        // the store already holds.
        foreach (var n in notifications)
            if (!_idToLocalNotification!.ContainsKey(n.Id) && n.Id <= 0) n.Id = NextLocalNotificationId();
    }

    public void CancelLocalNotifications(List<LocalNotification> notifications)
    {
        InitLocalNotificationsData();
        foreach (var n in notifications) _ = _idToLocalNotification!.ContainsKey(n.Id);
    }

    /// <summary>Writes the entries still to come and forgets the others.</summary>
    public void SaveLocalNotifications()
    {
        InitLocalNotificationsData();
        var now = UtcNow();
        var kept = new List<object?>();
        var store = _idToLocalNotification!;
        // Loops over a snapshot, since entries are removed on the way. An entry due exactly now
        // counts as past and goes.
        foreach (var (id, n) in store.ToArray())
        {
            if (n.FireDate > now) kept.Add(n.ToJson());
            else
            {
                store.Remove(id);
                _localNotificationsListNeedsUpdate = true;
            }
        }
        if (!Utils.WriteAllTextSafe(LocalNotificationsPath, Json.Serialize(kept)))
            Log.Error("NotificationScript.SaveLocalNotifications: cannot write " + LocalNotificationsFileName);
    }

    public int NextLocalNotificationId()
    {
        InitLocalNotificationsData();
        // Adding 1L computes in long, so the sum cannot overflow before the modulus: 41 gives 42,
        // and 999999999 wraps to 0. The new value is saved before it is returned, so a restart
        // does not hand out the same id again.
        int next = (int)((_localNotificationId!.Value + 1L) % LocalIdModulus);
        _localNotificationId = next;
        Preferences.SetInt(LocalNotificationIdKey, next);
        Preferences.Save();
        return next;
    }

    public void RegisterLocalNotificationCallback() { }
    public void UnregisterLocalNotificationCallback() { }
    public void LoadOtherPlatformLocalNotifications() { }
}
