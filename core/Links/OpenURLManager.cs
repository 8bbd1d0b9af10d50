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

    string lastURL = "";
    string _loggedURL = "";
    readonly HashSet<OpenedByURLEventHandler> _openedByURLSubscribers = new();
    readonly HashSet<string> _waitingsURLs = new(StringComparer.Ordinal);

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
        Log.Info("OnOpenedByURL: " + url + " app: " + (sourceApplication ?? ""));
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
            manager.lastURL = url;
            manager.CheckLastURL();
        });
    }

    static bool IsOwnLink(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon];
        var self = AppIds.Instance.SelfApp;
        return self is not null &&
               (string.Equals(scheme, self.Scheme, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(scheme, self.BaseScheme, StringComparison.OrdinalIgnoreCase));
    }

    void CheckLastURL()
    {
        if (lastURL.Length == 0) return;
        // Logged once per arrival, not on every frame it waits for a first subscriber.
        if (_loggedURL != lastURL)
        {
            Log.Info("CheckLastURL: " + lastURL);
            _loggedURL = lastURL;
        }
        if (_openedByURLSubscribers.Count == 0) return;
        var url = lastURL;
        // Cleared before the offer, so a failing subscriber cannot make it come round again every frame.
        lastURL = "";
        _loggedURL = "";
        bool handled = false;
        foreach (var subscriber in _openedByURLSubscribers.ToArray())
            handled |= Offer(subscriber, url);
        if (!handled) _waitingsURLs.Add(url);
    }

    void Subscribe(OpenedByURLEventHandler handler)
    {
        _openedByURLSubscribers.Add(handler);
        var taken = new List<string>();
        foreach (var url in _waitingsURLs.ToArray())
            if (Offer(handler, url)) taken.Add(url);
        foreach (var url in taken) _waitingsURLs.Remove(url);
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
