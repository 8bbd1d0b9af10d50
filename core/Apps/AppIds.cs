using Kelm.Network;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Service.Apps;

/// <summary>
/// The catalogue of the maker's apps: read from the cached download, else from the first-run copy in the
/// streaming assets, and refreshed from the configuration server once per run. Lookups and collections look at
/// Android entries only, in document order, matching exactly.
/// </summary>
/// <remarks>
/// Used on the main thread; the first access creates the catalogue (once, even when threads race) and must come
/// from the main thread, which then owns the refresh. The entry array is replaced whole when a refreshed document
/// loads, so arrays and entries handed out before stay as they were.
/// </remarks>
public sealed class AppIds
{
    const string ConfigFileName = "apps";
    const string LogPrefix = "AppCenter.LoadConfig: ";

    /// <summary>Largest catalogue taken, downloaded or cached: the shipped one is about 2 kB.</summary>
    public const long MaxBytes = 1 << 20;

    static Lazy<AppIds> instance = new(() => new AppIds(), LazyThreadSafetyMode.ExecutionAndPublication);

    static AppIds() => EngineHost.RegisterRunReset(() => instance = new Lazy<AppIds>(() => new AppIds(), LazyThreadSafetyMode.ExecutionAndPublication));

    AppInfo[] _apps = [];

    /// <summary>The entries as loaded: a new array whenever a document replaces them.</summary>
    internal AppInfo[] Entries => _apps;

    public static AppIds Instance => instance.Value;

    /// <summary>Raised after a downloaded catalogue was loaded.</summary>
    public event Action? AppListUpdated;

    /// <summary>The catalogue's address on the configuration database server (the setting "configServerURL").</summary>
    public static string ConfigURL => BuildSetting.Get("configServerURL").TrimEnd('/') + "/kelm-config/apps";

    public static string ConfigPath => Path.Combine(AppFolders.TemporaryCache, ConfigFileName);

    public static string LocalConfigPath => AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + ConfigFileName;

    /// <summary>The Android store's web host, for store pages and for recognising store links.</summary>
    internal static string AndroidStoreHost => BuildSetting.Get("androidStoreHost");

    /// <summary>The iOS store's web hosts, comma-separated in the settings.</summary>
    internal static string[] IosStoreHosts =>
        BuildSetting.Get("iosStoreHosts").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    AppIds()
    {
        // A cached copy that is no catalogue goes with its ETag, so the refresh asks for the whole document.
        if (Kelm.Network.StoredCopy.Read(ConfigPath, MaxBytes, ReadConfig) is { } cached) _apps = cached;
        else LoadConfig(Utils.LoadTextFromStreamingAssets(LocalConfigPath));
        Dispatcher.Instance?.Ensure();
        Dispatcher.Add(Refresh);
    }

    void Refresh()
    {
        // The document steers store links and scheme rewrites, so it never comes over plain HTTP from afar.
        if (!Uri.TryCreate(ConfigURL, UriKind.Absolute, out var url) || !IsTrustedTransport(url))
        {
            Log.Error("AppCenter.Refresh: refused catalogue address " + ConfigURL);
            return;
        }
        // Only a document that reads replaces the cached copy and its ETag; the entries it gave are the ones kept.
        AppInfo[]? fresh = null;
        var parameters = Kelm.Network.StoredCopy.Download(MaxBytes, text => (fresh = ReadConfig(text)) is not null);
        DownloadFile.Load(url, ConfigPath, parameters, status =>
        {
            if (status != DownloadFile.DownloadStatus.Complete || fresh is null) return;
            _apps = fresh;
            AppListUpdated.RaiseEach(listener => listener(), "AppIds");
        });
    }

    internal static bool IsTrustedTransport(Uri url) =>
        url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp && url.IsLoopback;

    /// <summary>Replaces the entries with those of the document text; false (entries kept) when there is none or it is unreadable.</summary>
    bool LoadConfig(string? text)
    {
        if (text is null || ReadConfig(text) is not { } apps) return false;
        _apps = apps;
        return true;
    }

    /// <summary>The entries of a catalogue document, bad entries skipped with their log lines; null when it is no catalogue.</summary>
    static AppInfo[]? ReadConfig(string text)
    {
        try
        {
            if (JSONNode.Parse(text)["apps"] is not JSONArray list) return null;
            var apps = new List<AppInfo>(list.Count);
            foreach (var element in list)
            {
                try { apps.Add(AppInfo.FromJson(element)); }
                catch (FormatException e) { Log.Error(LogPrefix + "can't parse app: " + e.Message); }
            }
            return apps.ToArray();
        }
        catch (FormatException e)
        {
            Log.Error(LogPrefix + "can't load json: " + e.Message);
            return null;
        }
    }

    IEnumerable<AppInfo> AndroidApps
    {
        get
        {
            foreach (var app in _apps)
                if (app.Platform == AppInfo.PlatformType.Android) yield return app;
        }
    }

    AppInfo? FirstAndroid(Func<AppInfo, bool> match) => AndroidApps.FirstOrDefault(match);

    public AppInfo? AppByName(string appName) => FirstAndroid(a => a.Name == appName);
    public AppInfo? AppByTitle(string appTitle) => FirstAndroid(a => a.Title == appTitle);
    public AppInfo? AppByBundleIdentifier(string bundleIdentifier) => FirstAndroid(a => a.BundleIdentifier == bundleIdentifier);
    public AppInfo? AppByURLScheme(string scheme) => FirstAndroid(a => a.Scheme == scheme);
    public AppInfo? AppByMarketIdentifier(string marketIdentifier) => FirstAndroid(a => a.MarketIdentifier == marketIdentifier);

    /// <summary>Installed Android entries, in document order; a new array at every access.</summary>
    public AppInfo[] InstalledApps => AndroidApps.Where(a => a.IsInstalled).ToArray();

    /// <summary>Android entries with a scheme that are not installed, in document order; a new array at every access.</summary>
    public AppInfo[] CanBeInstalledApps => AndroidApps.Where(a => !string.IsNullOrEmpty(a.Scheme) && !a.IsInstalled).ToArray();

    /// <summary>The distinct schemes of Android entries, in order of first appearance.</summary>
    public string[] SupportedSchemes => AndroidApps.Select(a => a.Scheme).Where(s => !string.IsNullOrEmpty(s)).Distinct().ToArray()!;

    /// <summary>The Android entry with the app's own bundle id, or null.</summary>
    public AppInfo? SelfApp => AppByBundleIdentifier(Versions.BundleId);

    public string? SelfScheme => SelfApp?.Scheme;

    /// <summary>
    /// For a URL that begins with "self://", every "self://" in it becomes the own entry's formatted scheme;
    /// any other URL, or one without an own scheme, comes back unchanged.
    /// </summary>
    public string? ReplaceSelfScheme(string? url)
    {
        const string Self = "self://";
        if (string.IsNullOrEmpty(url) || !url.StartsWith(Self, StringComparison.Ordinal)) return url;
        var formatted = SelfApp?.FormattedScheme;
        return formatted is null ? url : url.Replace(Self, formatted, StringComparison.Ordinal);
    }

    /// <summary>
    /// Resolves a link to one of the maker's apps: a store link naming an app's store id, the own "self:" scheme,
    /// or an app's scheme (rewritten to the app's scheme when it is installed, else to its store page, which
    /// <paramref name="isMarketLink"/> then marks). Null when the link names none of them, or has no scheme.
    /// </summary>
    public AppInfo? AnalyzeURL(string? url, out string? updatedURL, out bool isMarketLink)
    {
        isMarketLink = false;
        updatedURL = url;
        if (string.IsNullOrEmpty(url)) return null;

        if (IsStoreLink(url) && StoreLinkTarget(url) is { } listed)
        {
            isMarketLink = true;
            return listed;
        }

        int colon = url.IndexOf(':');
        if (colon < 0) return null;
        var scheme = url[..colon];
        var rest = url[colon..];

        if (scheme == "self" && SelfApp is { } self)
        {
            updatedURL = self.Scheme + rest;
            return self;
        }

        if (!_apps.Any(a => a.Scheme == scheme)) return null;
        var app = _apps.First(a => a.Scheme == scheme || a.BaseScheme == scheme);
        if (app.IsInstalled)
        {
            updatedURL = app.Scheme + rest;
            return app;
        }
        updatedURL = app.MarketURL;
        isMarketLink = true;
        return app;
    }

    /// <summary>A web or store link whose host is one of the stores' hosts; a host named elsewhere in a link makes no store link.</summary>
    static bool IsStoreLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != "market") return false;
        var host = uri.Host;
        if (host.Length == 0) return false;
        var android = AndroidStoreHost;
        if (android.Length > 0 && string.Equals(host, android, StringComparison.OrdinalIgnoreCase)) return true;
        return IosStoreHosts.Any(h => string.Equals(host, h, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The entry, of any platform, whose store id is a whole token of the link (the iOS store writes it after
    /// "id"); the longest id wins, the earlier entry on a tie. Ids are never matched inside longer ids.
    /// </summary>
    AppInfo? StoreLinkTarget(string url)
    {
        var tokens = url.Split(NonIdCharacters, StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        AppInfo? best = null;
        foreach (var app in _apps)
        {
            var id = app.MarketIdentifier;
            if (string.IsNullOrEmpty(id) || !(tokens.Contains(id) || tokens.Contains("id" + id))) continue;
            if (best is null || id.Length > best.MarketIdentifier!.Length) best = app;
        }
        return best;
    }

    static readonly char[] NonIdCharacters = [':', '/', '?', '&', '=', '#', '%', '+', ';', ',', ' '];
}
