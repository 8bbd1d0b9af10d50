using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Native;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Places the platform's native web view over this control's rectangle and drives it through the web-view plugin.
/// Before every navigation the plugin asks <see cref="OnLoadingMessage"/>, possibly from a thread of its own: only
/// http, https, "about:blank" and the local pages folder are ever allowed, and within those the app decides through
/// <see cref="OnUrlLoading"/>. Messages from page scripts reach <see cref="OnScriptMessage"/>, and only from local pages.
/// </summary>
public class WebView : Control
{
    /// <summary>True lets the load go ahead. May be called outside the main thread: answer at once, touch no engine object.</summary>
    public delegate bool OnUrlLoadingDelegate(WebView who, string url);
    public delegate bool OnLoadingMessageDelegate(string webViewId, string url);
    public delegate void OnScriptMessageDelegate(WebView who, string message);

    public const string BlankUrl = "about:blank";

    static readonly object ListGate = new();
    // Copy-on-write: the plugin's thread reads the array without a lock while the main thread replaces it.
    static volatile WebView[] instanceList = [];

    string? webViewId;
    Action<string>? callback;
    public OnUrlLoadingDelegate? OnUrlLoading;
    public OnScriptMessageDelegate? OnScriptMessage;
    bool initDone;
    string loadedURL = "";
    int pLeft, pTop, pWidth, pHeight;
    JavaObject? webView;
    bool isTMP;
    volatile string? _shownUrl;
    // The visibility the owner last set (the native view starts hidden), and whether an open alert shuts the view
    // out: then the native view is hidden, as it would cover the alert and take its touches and keys.
    bool _visible;
    bool _shutOut;

    static WebView() => EngineHost.RegisterRunReset(() => { lock (ListGate) instanceList = []; });

    public string? WebViewId => webViewId;
    /// <summary>The last URL loaded other than "about:blank"; "" at first.</summary>
    public string LoadedUrl => loadedURL;

    /// <summary>
    /// Once per view: makes the native view, registers the URL callback and joins the views the callback routes to.
    /// Throws <see cref="NotSupportedException"/> when the plugin's native library or its entry is missing.
    /// </summary>
    public void Init()
    {
        if (initDone) return;
        initDone = true;
        webViewId = InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("WebView init " + webViewId);
        callback = message => OnScriptMessage?.Invoke(this, message);
        webView = new JavaObject(WebViewPlugin.ClassName);
        webView.Call("Init", webViewId);
        try
        {
            NativeLibraries.GetExport<Action<WebViewUrlCallback>>(WebViewPlugin.LibraryName, WebViewPlugin.RegisterEntry)(OnLoadingMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new NotSupportedException(e.Message, e);
        }
        lock (ListGate) instanceList = [.. instanceList, this];
    }

    public override void OnStart() => Init();

    /// <summary>The native callback: whether the view with that id may load the URL. Any thread.</summary>
    public static bool OnLoadingMessage(string webViewId, string message)
    {
        WebView? view = null;
        foreach (var v in instanceList)
            if (Exists(v) && v.webViewId == webViewId) { view = v; break; }
        if (view is null || !IsAllowedNavigation(message)) return false;
        bool allowed = view.OnUrlLoading?.Invoke(view, message) ?? true;
        if (allowed) view._shownUrl = message;
        return allowed;
    }

    /// <summary>http and https pages, the blank page, and files of the local pages folder.</summary>
    public static bool IsAllowedNavigation(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (url == BlankUrl) return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme is "http" or "https") return true;
        return uri.IsFile && LocalHtmlWebViewExtensions.IsInsideLocalFolder(uri.LocalPath);
    }

    /// <summary>Loads a URL; false for an empty one or one no navigation may reach (logged) and before <see cref="Init"/>.</summary>
    public bool LoadURL(string? url) => Load(url, temporary: false);

    internal bool Load(string? url, bool temporary)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("WebView loadURL url is empty or null");
            return false;
        }
        // A script or another scheme would run on the page shown, or leave it, with no navigation asked.
        if (!IsAllowedNavigation(url))
        {
            Log.Warning("WebView: refused a load of an address that is no web or local page");
            return false;
        }
        if (url != BlankUrl)
        {
            if (url != loadedURL) DeleteTemporaryPage();
            loadedURL = url;
            isTMP = temporary;
        }
        if (webView is null) return false;
        webView.Call("LoadURL", url);
        return true;
    }

    /// <summary>Deletes the page last loaded when it was a temporary file.</summary>
    void DeleteTemporaryPage()
    {
        if (isTMP && Uri.TryCreate(loadedURL, UriKind.Absolute, out var uri) && uri.IsFile) Utils.DeleteFileSafe(uri.LocalPath);
    }

    public void EvaluateJS(string js) => webView?.Call("LoadURL", "javascript:" + js);

    /// <summary>
    /// Writes the page to "tmp.html" of the local pages folder (the app's data folder is read-only on a device) and
    /// loads it; false when it cannot be written.
    /// </summary>
    public bool LoadHTMLstring(string htmlString)
    {
        var path = Path.Combine(LocalHtmlWebViewExtensions.LocalFolder, "tmp.html");
        try { AppFolders.CreateFolder(LocalHtmlWebViewExtensions.LocalFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!Utils.WriteAllTextSafe(path, htmlString)) return false;
        return LoadURL(new Uri(path).AbsoluteUri);
    }

    /// <summary>A message from a page script; heard only while a local page is shown, never as a navigation.</summary>
    public void CallFromJS(string message)
    {
        Log.Info("WebView CallFromJS: " + message);
        var shown = _shownUrl;
        if (shown is null || !Uri.TryCreate(shown, UriKind.Absolute, out var uri) || !uri.IsFile) return;
        callback?.Invoke(message);
    }

    /// <summary>Shows or hides the native view; while an open alert shuts the view out, showing waits for its close.</summary>
    public void SetVisibility(bool v)
    {
        _visible = v;
        _shutOut = MouseManager.OutsideModals(this);
        webView?.Call("SetVisibility", v && !_shutOut);
    }

    /// <summary>Hides the native view while an open alert shuts it out, and gives it back as its owner left it after.</summary>
    void FollowModals()
    {
        bool shut = MouseManager.OutsideModals(this);
        if (shut == _shutOut) return;
        _shutOut = shut;
        if (_visible) webView?.Call("SetVisibility", !shut);
    }

    public override void OnUpdate() => FollowModals();

    public void SetAlpha(float alpha) => webView?.Call("SetAlpha", alpha);

    /// <summary>Sends the rectangle (screen pixels, top measured downwards) as margins, only when it changed.</summary>
    public void SetRect(int left, int top, int width, int height)
    {
        if (left == pLeft && top == pTop && width == pWidth && height == pHeight) return;
        pLeft = left; pTop = top; pWidth = width; pHeight = height;
        webView?.Call("SetMargins", left, top, Screen.Width - left - width, Screen.Height - top - height);
    }

    public override void OnLayout()
    {
        FollowModals();
        float left = position.X - size.X / 2f + Screen.Width * 0.5f;
        float top = Screen.Height * 0.5f - (position.Y + size.Y / 2f);
        // A rectangle that is not finite has no margins: the native view keeps the last it was given.
        if (!float.IsFinite(left) || !float.IsFinite(top) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;
        SetRect((int)left, (int)top, (int)MathF.Max(1f, size.X), (int)MathF.Max(1f, size.Y));
    }

    public override bool IsScrollable() => true;

    public override void OnDisabled()
    {
        base.OnDisabled();
        SetVisibility(false);
    }

    public override void OnDestroyed()
    {
        // A temporary page of a view that goes first would otherwise stay in the cache.
        DeleteTemporaryPage();
        if (webView is not null)
        {
            webView.Call("Destroy");
            webView.Dispose();
            webView = null;
        }
        lock (ListGate) instanceList = Array.FindAll(instanceList, v => !ReferenceEquals(v, this));
        base.OnDestroyed();
    }
}
