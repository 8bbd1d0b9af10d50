using System.Collections;
using System.Globalization;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// The push-notification service: registers with the push SDKs, keeps the messaging topics (the build's topics
/// and one per whole hour of UTC offset), merges each received push into one payload and hands it once to the
/// subscribers of <see cref="OnRemoteNotificationReceived"/>, pooling payloads until someone listens.
/// SDK callbacks arrive on SDK threads and are carried to the main thread before they touch any state.
/// </summary>
public partial class NotificationScript : Singleton<NotificationScript>
{
    public const string TokenKey = "Kelm.Firebase.Messaging.Token";
    public const string TimeZoneHourKey = "Kelm.Firebase.Messaging.LastTimeZoneHour.V1";
    public const string AskedKey = "IsAskedForRegistration";
    const int NoHour = int.MaxValue;
    /// <summary>Ids remembered for the duplicate test: one push may come through both SDKs, in any order.</summary>
    const int RecentIdCount = 64;
    /// <summary>Payloads larger than this (as JSON text) are no notification the app could show; they are dropped.</summary>
    public const int MaxPayloadChars = 64 * 1024;
    /// <summary>Payloads kept while nobody listens: the newest, each older one dropped with a line.</summary>
    public const int MaxPooledPayloads = 64;

    public event Action? OnRegisterNotificationStateChanged;
    EventHandler<NotificationEventArgs>? RemoteNotificationReceived;
    EventHandler<NotificationEventArgs>? LocalNotificationReceived;

    bool isRegisterFunctionCalled;
    string? _lastNotificationID;
    readonly Queue<string> _recentIds = new();
    static readonly Queue<NotificationEventArgs> _remoteNotificationPool = new();
    static readonly Queue<NotificationEventArgs> _localNotificationPool = new();
    bool? isRegisteredNotifications;

    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;
    internal static TimeZoneInfo LocalZone = TimeZoneInfo.Local;

    /// <summary>Remote payloads waiting for a subscriber.</summary>
    public static int RemotePayloadsWaiting => _remoteNotificationPool.Count;

    /// <summary>Local payloads waiting for a subscriber.</summary>
    public static int LocalPayloadsWaiting => _localNotificationPool.Count;

    static NotificationScript()
    {
        EngineHost.RegisterRunReset(() =>
        {
            _remoteNotificationPool.Clear();
            _localNotificationPool.Clear();
            _localNotificationId = null;
            ConvertJDToUTC = null;
            UtcNow = () => DateTime.UtcNow;
            LocalZone = TimeZoneInfo.Local;
        });
    }

    public event EventHandler<NotificationEventArgs>? OnRemoteNotificationReceived
    {
        add
        {
            Log.Info("NotificationScript.OnRemoteNotificationReceived.Add");
            RemoteNotificationReceived += value;
            ResendRemoteNotifications();
        }
        remove => RemoteNotificationReceived -= value;
    }

    public event EventHandler<NotificationEventArgs>? OnLocalNotificationReceived
    {
        add
        {
            Log.Info("NotificationScript.OnLocalNotificationReceived.Add");
            LocalNotificationReceived += value;
            ResendLocalNotifications();
        }
        remove => LocalNotificationReceived -= value;
    }

    /// <summary>Always true on this platform; setting it stores the value and raises the state change.</summary>
    public bool IsAskedForRegistration
    {
        get => true;
        set
        {
            PlayerPrefsEx.SetBool(AskedKey, value);
            OnRegisterNotificationStateChanged.RaiseEach(listener => listener(), "NotificationScript");
        }
    }

    public bool IsRegisteredNotifications
    {
        get
        {
            isRegisteredNotifications ??= __IsRegisteredForRemoteNotifications();
            return isRegisteredNotifications.Value;
        }
    }

    public override void OnCreate()
    {
        if (IsRegisteredNotifications) RegisterForNotifications();
    }

    static bool __IsRegisteredForRemoteNotifications()
    {
        var sdk = Device.GetAndroidSDKInt();
        if (sdk is null || sdk <= 18) return true;
        using var context = JavaHelper.ApplicationContent;
        using var managers = new JavaClass(AndroidDevice.NotificationManagerClass);
        using var manager = managers.CallStatic<JavaObject>("from", context);
        return manager.Call<bool>("areNotificationsEnabled");
    }

    public void RegisterForNotifications()
    {
        if (isRegisterFunctionCalled) return;
        isRegisterFunctionCalled = true;
        // The SDK callbacks come back through the dispatcher, which must exist before they arrive.
        Dispatcher.Instance?.Ensure();
        InitLocalNotificationsData();
        OneSignal.StartInit(OneSignalIdentifier.AppID).HandleNotificationOpened(HandleNotificationOpened).EndInit();
        OneSignal.inFocusDisplayType = OSInFocusDisplayOption.Notification;
        try
        {
            FirebaseMessaging.TokenReceived += FirebaseMessaging_TokenReceived;
            FirebaseMessaging.MessageReceived += FirebaseMessaging_MessageReceived;
        }
        catch (Exception e)
        {
            Log.Error("NotificationScript.FirebaseException: " + e.Message);
        }
        IsAskedForRegistration = true;
    }

    /// <summary>The build's messaging topics, "All" and "Android" unless the build names others.</summary>
    public static IReadOnlyList<string> Topics =>
        (BuildSettings.Get("pushTopics") ?? "All,Android").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static void FirebaseMessaging_TokenReceived(object? sender, TokenReceivedEventArgs e) => Dispatcher.Add(() => OnTokenReceived(e.Token));

    static void OnTokenReceived(string token)
    {
        Log.Info("NotificationScript.FirebaseMessaging_TokenReceived: " + ForLog(token));
        Preferences.SetString(TokenKey, token);
        Preferences.Save();
        foreach (var topic in Topics) FirebaseMessaging.Subscribe(topic);
        RefreshTimeZoneTopic();
        Service?.UpdateRegisterNotifications();
    }

    /// <summary>"TZ" and the whole hours of the UTC offset now, truncated toward zero: TZ0, TZ5 for +5:30, TZ-3 for -3:30.</summary>
    public static string TimeZoneTopic(int hour) => "TZ" + hour.ToString("0;-#", CultureInfo.InvariantCulture);

    static void RefreshTimeZoneTopic()
    {
        int stored = Preferences.GetInt(TimeZoneHourKey, NoHour);
        int hour = LocalZone.GetUtcOffset(UtcNow()).Hours;
        if (stored == hour) return;
        if (stored != NoHour) FirebaseMessaging.Unsubscribe(TimeZoneTopic(stored));
        FirebaseMessaging.Subscribe(TimeZoneTopic(hour));
        Preferences.SetInt(TimeZoneHourKey, hour);
        Preferences.Save();
    }

    static void FirebaseMessaging_MessageReceived(object? sender, MessageReceivedEventArgs e) => Dispatcher.Add(() => OnMessageReceived(e.Message));

    static void OnMessageReceived(FirebaseMessage message)
    {
        const string Prefix = "NotificationScript.FirebaseMessaging_MessageReceived: ";
        var data = message.Data ?? Array.Empty<KeyValuePair<string, string>>();
        // Measured before a line is logged: a push may carry megabytes.
        long size = (message.MessageId?.Length ?? 0) + data.Sum(pair => (long)(pair.Key?.Length ?? 0) + (pair.Value?.Length ?? 0));
        if (size > MaxPayloadChars)
        {
            Log.Error(Prefix + "payload dropped: " + size.ToString(CultureInfo.InvariantCulture) + " characters");
            return;
        }
        Log.Info(Prefix + ForLog(message.MessageId));
        var payload = new Dictionary<string, object?>(StringComparer.Ordinal);
        string? id = message.MessageId;
        bool customIdIsNoText = false;
        foreach (var (key, value) in data)
        {
            Log.Info(Prefix + "Data: " + ForLog(key) + " : " + ForLog(value));
            if (key != "JSON" && key != "custom")
            {
                payload[key] = value;
                continue;
            }
            if (!Json.TryDeserialize(value, out var parsed) || parsed is not Dictionary<string, object?> obj) continue;
            var merge = obj;
            if (key == "custom" && obj.TryGetValue("a", out var inner))
            {
                if (obj.TryGetValue("i", out var customId))
                {
                    id = customId as string;
                    customIdIsNoText = customId is not string;
                }
                if (inner is not Dictionary<string, object?> innerObj) continue;
                merge = innerObj;
            }
            foreach (var (k, v) in merge)
            {
                Log.Info(Prefix + "JSON Data: " + ForLog(k) + " : " + ForLog(Convert.ToString(v, CultureInfo.InvariantCulture)));
                payload[k] = v;
            }
        }
        if (message.Notification is { } n)
        {
            if (!string.IsNullOrEmpty(n.Title)) payload["NotificationTitle"] = n.Title;
            if (!string.IsNullOrEmpty(n.Body)) payload["NotificationBody"] = n.Body;
            if (!string.IsNullOrEmpty(n.Badge)) payload["NotificationBadge"] = n.Badge;
        }
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning(Prefix + (customIdIsNoText ? "push dropped: its custom id is not a text" : "push dropped: it has no id"));
            return;
        }
        if (Service is { } service && !service.Accept(id)) return;
        OnRemotePushAccepted(payload);
    }

    static string? ForLog(string? text) => NativeLog.ForLog(text);

    static void HandleNotificationOpened(OSNotificationOpenedResult result)
    {
        var payload = result?.notification?.payload;
        Dispatcher.Add(() =>
        {
            Log.Info("NotificationScript:HandleNotificationOpened: " + ForLog(payload?.title));
            var id = payload?.notificationID;
            var service = Service;
            if (id is null)
            {
                // An opened notification without an id matches a last id that is also missing.
                if (service is not null && service._lastNotificationID is null) return;
                if (service is not null) service._lastNotificationID = null;
            }
            else if (service is not null && !service.Accept(id)) return;
            OnRemotePushAccepted(payload?.additionalData ?? new Dictionary<string, object?>());
        });
    }

    /// <summary>True the first time an id is seen among the recent ones; it then becomes the last id.</summary>
    bool Accept(string id)
    {
        if (_recentIds.Contains(id)) return false;
        _lastNotificationID = id;
        _recentIds.Enqueue(id);
        if (_recentIds.Count > RecentIdCount) _recentIds.Dequeue();
        return true;
    }

    static NotificationScript? Service => HasInstance ? Instance : null;

    /// <summary>Pools a received push and delivers it when the service exists; a payload that is no valid notification is dropped.</summary>
    public static void OnRemotePushAccepted(Dictionary<string, object?> payload)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "NotificationScript.OnRemotePushAccepted: {0}", HasInstance));
        NotificationEventArgs args;
        try { args = new NotificationEventArgs(payload); }
        catch (Exception e)
        {
            Log.Error("NotificationScript.OnRemotePushAccepted: payload dropped: " + e.Message);
            return;
        }
        if (args.Json.Length > MaxPayloadChars)
        {
            Log.Error("NotificationScript.OnRemotePushAccepted: payload dropped: " + args.Json.Length.ToString(CultureInfo.InvariantCulture) + " characters");
            return;
        }
        Pool("OnRemotePushAccepted", _remoteNotificationPool, args);
        Service?.ResendRemoteNotifications();
    }

    public static void OnLocalPushAccepted(string userInfo)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "NotificationScript.OnLocalPushAccepted: {0}", ForLog(userInfo)));
        userInfo ??= "";
        if (userInfo.Length > MaxPayloadChars)
        {
            Log.Error("NotificationScript.OnLocalPushAccepted: payload dropped: " + userInfo.Length.ToString(CultureInfo.InvariantCulture) + " characters");
            return;
        }
        Pool("OnLocalPushAccepted", _localNotificationPool, new NotificationEventArgs(userInfo));
        Service?.ResendLocalNotifications();
    }

    // Nobody may ever listen: the pool keeps the newest payloads only.
    static void Pool(string step, Queue<NotificationEventArgs> pool, NotificationEventArgs args)
    {
        if (pool.Count >= MaxPooledPayloads)
        {
            pool.Dequeue();
            Log.Warning("NotificationScript." + step + ": the oldest waiting payload dropped: more than "
                + MaxPooledPayloads.ToString(CultureInfo.InvariantCulture) + " wait for a subscriber");
        }
        pool.Enqueue(args);
    }

    void ResendRemoteNotifications() => Resend("Remote", _remoteNotificationPool, () => RemoteNotificationReceived);
    void ResendLocalNotifications() => Resend("Local", _localNotificationPool, () => LocalNotificationReceived);

    /// <summary>Delivers pooled payloads, oldest first, for as long as someone listens; none is left waiting for a later push.</summary>
    void Resend(string kind, Queue<NotificationEventArgs> pool, Func<EventHandler<NotificationEventArgs>?> handlers)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "NotificationScript.Resend{0}Notifications: {1} count: {2}", kind, handlers() is null, pool.Count));
        // A push (or a subscriber) added from inside a subscriber waits in the pool for the delivery under way, so
        // every subscriber hears the pushes in the order they came.
        if (!_resending.Add(pool)) return;
        try
        {
            while (handlers() is { } h && pool.Count > 0)
            {
                Log.Info("NotificationScript.Resend" + kind + "Notifications.Send");
                var next = pool.Dequeue();
                h.RaiseEach(listener => listener(this, next), "NotificationScript");
            }
        }
        finally { _resending.Remove(pool); }
    }

    // The pools whose delivery is under way.
    readonly HashSet<Queue<NotificationEventArgs>> _resending = new();

    void UpdateRegisterNotifications()
    {
        var cached = isRegisteredNotifications;
        var now = __IsRegisteredForRemoteNotifications();
        isRegisteredNotifications = now;
        if (cached.HasValue && cached.Value == now) return;
        if (now) IsAskedForRegistration = true;
        OnRegisterNotificationStateChanged.RaiseEach(listener => listener(), "NotificationScript");
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) StartTask(WaitForResponse());
        UpdateRegisterNotifications();
    }

    IEnumerator WaitForResponse()
    {
        const float Step = 0.1f;
        float counter = 0f;
        while (true)
        {
            counter += Step;
            if (__IsRegisteredForRemoteNotifications())
            {
                Log.Info("WaitForResponse.UpdateRegisterNotifications");
                UpdateRegisterNotifications();
                yield break;
            }
            yield return new WaitSeconds(Step);
            if (!(counter < 2f))
            {
                UpdateRegisterNotifications();
                yield break;
            }
        }
    }

    public static string TopicName(string name) => name;

    public override void OnDestroyed()
    {
        OnRegisterNotificationStateChanged = null;
        base.OnDestroyed();
    }
}
