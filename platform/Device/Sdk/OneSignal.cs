using Platform.Engine;

namespace Platform.Device.Sdk;

public enum OSInFocusDisplayOption { None = 0, InAppAlert = 1, Notification = 2 }

public sealed class OSNotificationPayload
{
    public string? title { get; init; }
    public string? notificationID { get; init; }
    public Dictionary<string, object?>? additionalData { get; init; }
}

public sealed class OSNotification { public OSNotificationPayload payload { get; init; } = new(); }

public sealed class OSNotificationOpenedResult { public OSNotification notification { get; init; } = new(); }

/// <summary>
/// The push service's SDK: initialisation through a builder, the in-focus display option, and opened
/// notifications raised from an SDK thread when a test opens one. State lasts one run.
/// </summary>
public static class OneSignal
{
    public delegate void NotificationOpened(OSNotificationOpenedResult result);

    static volatile NotificationOpened? _opened;

    static readonly SdkThread Raising = new();

    static OneSignal() => EngineHost.RegisterRunReset(() =>
    {
        _opened = null; AppId = null; _initCount = 0; inFocusDisplayType = OSInFocusDisplayOption.InAppAlert;
        Raising.Reset();
    });

    public static string? AppId { get; private set; }
    public static int InitCount => Volatile.Read(ref _initCount);
    static int _initCount;
    public static OSInFocusDisplayOption inFocusDisplayType { get; set; } = OSInFocusDisplayOption.InAppAlert;

    public static Builder StartInit(string appId, string? googleProjectNumber = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        return new Builder(appId);
    }

    /// <summary>The user opens a notification: the opened handler runs on the SDK's thread, after those opened before.</summary>
    public static Task Open(OSNotificationOpenedResult result)
    {
        var h = _opened;
        return Raising.Post(() => h?.Invoke(result));
    }

    public sealed class Builder
    {
        readonly string _appId;
        NotificationOpened? _handler;

        internal Builder(string appId) { _appId = appId; }

        public Builder HandleNotificationOpened(NotificationOpened handler) { _handler = handler; return this; }

        public void EndInit()
        {
            AppId = _appId;
            Interlocked.Increment(ref _initCount);
            _opened = _handler;
        }
    }
}
