using Platform.Device.Java;
using Platform.Device.Native;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>The signature of the web view's URL callback: the view id and the URL about to load; true lets it load.</summary>
public delegate bool WebViewUrlCallback(string viewId, string url);

/// <summary>
/// The web-view plugin: one native view per instance, placed by margins from the screen edges. Before every
/// navigation (a loaded URL, or a link the test taps with <see cref="Navigate"/>) it asks the callback registered with
/// the native library "WebViewPluginJNI", from a library thread as the device does; a refused URL is not shown.
/// Scripts ("javascript:" loads) run on the page and are not navigations. Every call is recorded.
/// </summary>
public sealed class WebViewPlugin() : JavaEmulation(ClassName)
{
    public const string ClassName = "net.gree.scenicwebview.WebViewPlugin";
    public const string LibraryName = "WebViewPluginJNI";
    public const string RegisterEntry = "_WebViewPlugin_RegisterCallback";

    // The live views: a destroyed one leaves, as a web page closed and opened again makes a new one each time.
    static readonly LinkedList<WebViewPlugin> All = new();
    // Its place among the live ones, so that leaving costs the same wherever it stands.
    LinkedListNode<WebViewPlugin>? _live;
    static volatile WebViewUrlCallback? _callback;
    static int _registrations;

    readonly object _gate = new();
    int _pending;
    // The last navigation asked, under _gate: the next one is asked after it.
    Task<bool> _asked = Task.FromResult(true);

    public static PluginRecorder Recorder { get; } = new();

    /// <summary>The instances of this run not destroyed, in the order made.</summary>
    public static IReadOnlyList<WebViewPlugin> Instances { get { lock (All) return All.ToArray(); } }

    /// <summary>How often the callback was registered in this run.</summary>
    public static int Registrations => Volatile.Read(ref _registrations);

    public static bool HasCallback => _callback is not null;

    internal static void Install()
    {
        Recorder.Clear();
        lock (All) All.Clear();
        _callback = null;
        _registrations = 0;
        JavaVm.Define(new JavaClassDefinition(ClassName, construct: _ => Make()));
        NativeLibraries.Define(LibraryName, RegisterEntry, new Action<WebViewUrlCallback>(c =>
        {
            _callback = c;
            Interlocked.Increment(ref _registrations);
        }));
    }

    static WebViewPlugin Make()
    {
        var plugin = new WebViewPlugin();
        lock (All) plugin._live = All.AddLast(plugin);
        return plugin;
    }

    public string? Id { get; private set; }
    /// <summary>The page shown: the last navigation the callback allowed.</summary>
    public string? CurrentUrl { get { lock (_gate) return _current; } }
    string? _current;
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public bool Visible { get; private set; }
    public float Alpha { get; private set; } = 1f;
    public bool Destroyed { get; private set; }
    // A page that is driven by scripts gets one for each thing it shows, for as long as the view lives.
    readonly RecentLog<string> _scripts = new();
    /// <summary>Scripts run on the page, in order, the newest <see cref="RecentLog.DefaultKept"/> kept.</summary>
    public IReadOnlyList<string> Scripts => _scripts.ToArray();
    /// <summary>Navigations still waiting for the callback's answer.</summary>
    public int PendingNavigations => Volatile.Read(ref _pending);

    public void Init(string id)
    {
        Recorder.Record(nameof(Init), id);
        Id = id;
    }

    public void LoadURL(string url)
    {
        Recorder.Record(nameof(LoadURL), url);
        if (url.StartsWith("javascript:", StringComparison.Ordinal))
        {
            _scripts.Add(url["javascript:".Length..]);
            return;
        }
        _ = Navigate(url);
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        Recorder.Record(nameof(SetMargins), left, top, right, bottom);
        Margins = (left, top, right, bottom);
    }

    public void SetVisibility(bool visibility)
    {
        Recorder.Record(nameof(SetVisibility), visibility);
        Visible = visibility;
    }

    public void SetAlpha(float alpha)
    {
        Recorder.Record(nameof(SetAlpha), alpha);
        Alpha = alpha;
    }

    public void Destroy()
    {
        Recorder.Record(nameof(Destroy));
        Destroyed = true;
        lock (All)
        {
            // A view of an ended run is no longer among the live ones.
            if (_live?.List == All) All.Remove(_live);
            _live = null;
        }
    }

    /// <summary>
    /// A navigation of the page (as when the user taps a link): asks the callback on a library thread and shows the
    /// URL when it is allowed. Without a registered callback the page loads unchecked. The task gives the answer.
    /// Navigations are asked one after another in the order they came, as the device asks on its one thread, so the
    /// page shown is the last one allowed of those asked, however long each answer took.
    /// </summary>
    public Task<bool> Navigate(string url)
    {
        Interlocked.Increment(ref _pending);
        lock (_gate)
        {
            // After the one before, whatever it ended with (a callback that threw included).
            return _asked = _asked.ContinueWith(_ =>
            {
                try
                {
                    bool allowed = _callback?.Invoke(Id ?? "", url) ?? true;
                    if (allowed && !Destroyed) lock (_gate) _current = url;
                    return allowed;
                }
                finally { Interlocked.Decrement(ref _pending); }
            }, CancellationToken.None, TaskContinuationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default);
        }
    }
}
