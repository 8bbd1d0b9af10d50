using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// An embedded web page ("Prefabs/Interface/WebView") that takes the list's full height: a local page from the copied
/// pages folder, or an address the controller gives under the row's name. With "request", the controller decides
/// on every navigation; a refused navigation reloads the row's own page, unless that page is the one refused.
/// </summary>
public sealed class WebItem(string? url, string? name, bool isLocal, bool needRequest) : IMenuItem
{
    public const string TemplatePath = "WebView";

    readonly string _url = url ?? "";
    readonly string _name = name ?? "";
    readonly bool _isLocal = isLocal;
    readonly bool _needRequest = needRequest;
    Control? _control;
    WebView? _webView;
    IMenuController? _controller;
    volatile bool _isVisible = true;
    // The address the row last loaded, read by the web view's thread.
    volatile string? _pageUrl;

    internal WebView? View => _webView;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _control = builder.CreateWithFullPath<Control>(MenuBuilder.Folder + TemplatePath, parent, true);
        if (_control is null) return;
        _webView = _control.SceneObject.GetComponentInChildren<WebView>(includeInactive: true);
        if (_webView is null) return;
        _webView.Init();
        _webView.SetVisibility(false);
        _webView.OnUrlLoading = OnUrlLoading;
        _webView.MouseControl = true;
        _control.SetActive(false);
    }

    public void Open()
    {
        _webView?.SetVisibility(_isVisible);
        if (_isVisible) OpenUrl(_url);
    }

    public void Close() => _webView?.SetVisibility(false);

    void OpenUrl(string url)
    {
        if (_webView is null) return;
        try
        {
            var address = _needRequest ? _controller!.GetString(_name) ?? "" : url;
            if (_isLocal)
            {
                if (!LocalHtmlWebViewExtensions.IsSafeRelativePath(address)) throw new FormatException("not a local page path: '" + address + "'");
                address = _webView.LocalHtmlUrl() + "/" + address;
                // Escapes such as "%2e%2e" pass the path check and are decoded only in the URI.
                if (!LocalHtmlWebViewExtensions.IsLocalPageUrl(address)) throw new FormatException("not a local page: '" + address + "'");
                _pageUrl = address;
                _webView.LoadLocalURL(address);
            }
            else
            {
                _pageUrl = address;
                _webView.LoadURL(address);
            }
        }
        catch (Exception e)
        {
            Log.Error("WebMenuItem: Can't parse url: " + e.Message);
        }
    }

    /// <summary>Runs on the web view's thread: the decision is the controller's, and a failure refuses the load.</summary>
    bool OnUrlLoading(WebView who, string url)
    {
        if (!_needRequest) return true;
        bool allowed;
        try { allowed = _controller!.PerformResultAction(_name, url); }
        catch (Exception e)
        {
            Log.Error("MenuItem.OnUrlLoading: can't PerformResultAction: " + url + " (" + e.Message + ")");
            return false;
        }
        // Reloading the very page that was refused would loop for ever.
        if (!allowed && url != _pageUrl) Dispatcher.Add(() => OpenUrl(_url));
        return allowed;
    }

    public void Update(IMenuController controller, Transform parent) { }

    public Control? Control => _control;

    /// <summary>The list's full height: the screen height in points less the list's borders.</summary>
    public float Space
    {
        get
        {
            if (_control is null) return 0f;
            var list = _control.Transform.Parent?.SceneObject.GetComponent<Control>();
            float borders = list is null ? 0f : list.BorderMin.Y + list.BorderMax.Y;
            return Screen.Height / _control.PixelScale - borders;
        }
    }

    public string Name => "Web";

    public bool IsEnabled { set { } }

    public bool IsVisible
    {
        set
        {
            _isVisible = value;
            if (!value) _webView?.SetVisibility(false);
        }
    }
}
