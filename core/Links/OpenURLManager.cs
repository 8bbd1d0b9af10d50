using Kelm.Service.Apps;
using Platform.Device.Java;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Receives the URLs the app is opened with (the launch intent's data, read at creation and at every resume,
/// then cleared so each is delivered once) and offers each to the subscribers; a URL nobody handled waits for
/// later subscribers. Only links in the app's own schemes are taken: any app or web page can send a launch URL.
/// </summary>
/// <remarks>
/// Subscriptions and received URLs take effect at the next dispatcher drain, in call order, from any thread;
/// subscribers are called on the main thread. A subscriber that throws is logged and counts as not handling.
/// </remarks>
public sealed class OpenURLManager : Singleton<OpenURLManager>
{
    public delegate bool OpenedByURLEventHandler(string url);

    /// <summary>The platform's open-URL callback form; nothing calls it on this platform.</summary>
    public delegate void OnOpenURL(string url, string sourceApplication);

    const string SettingsAction = "android.settings.APPLICATION_DETAILS_SETTINGS";
    const int NewTaskFlag = 0x10000000;

    /// <summary>Most links kept waiting, of those not yet offered and of those nobody took each; the oldest goes first.</summary>
    public const int MaxWaitingLinks = 64;

    readonly HashSet<OpenedByURLEventHandler> _openedByURLSubscribers = new();
    // Links not yet offered (none is, before the first subscriber), and links nobody took: each in the order it came.
    readonly List<string> _arrived = new();
    readonly List<string> _waitingsURLs = new();

    /// <summary>A handler added here is offered every waiting URL once the add takes effect.</summary>
    public event OpenedByURLEventHandler OpenedByURL
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Dispatcher.Add(() => Subscribe(value));
        }
        remove
        {
            ArgumentNullException.ThrowIfNull(value);
            Dispatcher.Add(() => _openedByURLSubscribers.Remove(value));
        }
    }

    public override void OnCreate()
    {
        Log.Info(nameof(OpenURLManager) + "." + nameof(OnCreate));
        Dispatcher.Instance?.Ensure();
        CheckIntent();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckIntent();
    }

    public override void OnUpdate() => CheckLastURL();

    static void CheckIntent()
    {
        try
        {
            using var intent = JavaHelper.CurrentIntent;
            var url = intent.Call<string>("getDataString");
            if (string.IsNullOrEmpty(url)) return;
            OnOpenedByURL(url, null);
            using var _ = intent.Call<JavaObject>("setData", new object?[] { null });
        }
        catch (Exception e)
        {
            Log.Error("OpenURLScript.__CheckURL: " + e.Message);
        }
    }

    /// <summary>The entry for a URL that opened the app; any thread.</summary>
    public static void OnOpenedByURL(string? url, string? sourceApplication)
    {
        Log.Info("OnOpenedByURL: " + NativeLog.ForLog(url) + " app: " + NativeLog.ForLog(sourceApplication ?? ""));
        if (string.IsNullOrEmpty(url)) return;
        Dispatcher.Add(() =>
        {
            if (!IsOwnLink(url))
            {
                Log.Warning("OnOpenedByURL: ignored a link outside the app's schemes");
                return;
            }
            var manager = Instance;
            if (manager is null) return;
            Log.Info("CheckLastURL: " + NativeLog.ForLog(url));
            Keep(manager._arrived, url);
            manager.CheckLastURL();
        });
    }

    // Once each; any app or web page can send links, so only the newest are kept.
    static void Keep(List<string> links, string url)
    {
        if (links.Contains(url)) return;
        if (links.Count == MaxWaitingLinks)
        {
            links.RemoveAt(0);
            Log.Warning("OpenURLManager: the oldest waiting link dropped: more than " + MaxWaitingLinks.ToString(System.Globalization.CultureInfo.InvariantCulture) + " wait");
        }
        links.Add(url);
    }

    static bool IsOwnLink(string url)
    {
        int colon = url.IndexOf(':');
        return colon > 0 && UrlOpener.IsOwnScheme(url[..colon]);
    }

    void CheckLastURL()
    {
        if (_arrived.Count == 0 || _openedByURLSubscribers.Count == 0) return;
        // Taken before the offers, so a failing subscriber cannot make a link come round again every frame, and a
        // link that comes during them waits for the next.
        var arrived = _arrived.ToArray();
        _arrived.Clear();
        foreach (var url in arrived)
        {
            bool handled = false;
            foreach (var subscriber in _openedByURLSubscribers.ToArray())
                handled |= Offer(subscriber, url);
            if (!handled) Keep(_waitingsURLs, url);
        }
    }

    void Subscribe(OpenedByURLEventHandler handler)
    {
        _openedByURLSubscribers.Add(handler);
        foreach (var url in _waitingsURLs.ToArray())
            if (Offer(handler, url)) _waitingsURLs.Remove(url);
    }

    static bool Offer(OpenedByURLEventHandler handler, string url)
    {
        try { return handler(url); }
        catch (Exception e)
        {
            Log.Error("OpenURLManager: a subscriber failed on a link: " + e.Message);
            return false;
        }
    }

    /// <summary>Whether the URL (scheme before "://") names an installed sibling app.</summary>
    public bool CanOpenURL(string scheme)
    {
        int end = scheme.IndexOf("://", StringComparison.Ordinal);
        if (end < 0) return false;
        try
        {
            return AppIds.Instance.AppByURLScheme(scheme[..end]) is { } app && app.IsInstalled;
        }
        catch (Exception e)
        {
            Log.Error("OpenURLScript.__CanOpenURL: " + e.Message);
            return false;
        }
    }

    public bool CanOpenSettings() => true;

    /// <summary>Opens the system's app-details settings page of this app; Java failures reach the caller.</summary>
    public void OpenSettings()
    {
        using var activity = JavaHelper.CurrentActivity;
        using var context = JavaHelper.ApplicationContent;
        using var intent = new JavaObject("android.content.Intent", SettingsAction);
        using (intent.Call<JavaObject>("addFlags", NewTaskFlag)) { }
        using var uriClass = new JavaClass("android.net.Uri");
        using var uri = uriClass.CallStatic<JavaObject>("fromParts", "package", activity.Call<string>("getPackageName"), null);
        using (intent.Call<JavaObject>("setData", uri)) { }
        context.Call("startActivity", intent);
    }
}
