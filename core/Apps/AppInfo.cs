using Platform.Device.Java;
using Platform.Engine;

namespace Kelm.Service.Apps;

/// <summary>One entry of the sibling-app catalogue: one app on one platform.</summary>
public sealed class AppInfo
{
    public enum PlatformType
    {
        iOS = 0,
        Android = 1,
        WSA = 2,
        Editor = 3,
    }

    public string? Name { get; set; }
    public string? Title { get; set; }
    public string? Identifier { get; set; }
    public PlatformType Platform { get; set; }
    public string? BundleIdentifier { get; set; }
    /// <summary>The app's URL scheme, without "://".</summary>
    public string? Scheme { get; set; }
    /// <summary>The scheme shared by every version of the app; the <see cref="Scheme"/> when the document names none.</summary>
    public string? BaseScheme { get; set; }
    /// <summary>The app's store id; on Android its package name.</summary>
    public string? MarketIdentifier { get; set; }
    public string? IconName { get; set; }
    public string? AdCoreIdentifier { get; set; }
    public AppPurchases[] InApps { get; set; } = [];

    /// <summary><see cref="Scheme"/> followed by "://"; null without a scheme.</summary>
    public string? FormattedScheme => string.IsNullOrEmpty(Scheme) ? null : Scheme + "://";

    /// <summary>The Android store's web page of the app; null for other platforms.</summary>
    public string? MarketURL => Platform == PlatformType.Android
        ? "https://" + AppIds.AndroidStoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(MarketIdentifier ?? "")
        : null;

    public bool IsCurrentPlatform => Platform == PlatformType.Android;

    /// <summary>
    /// Whether the device has a package named as the market id (compared lower-cased). The first query of the run
    /// lists the installed packages; see <see cref="InstalledPackages"/>.
    /// </summary>
    public bool IsInstalled => !string.IsNullOrEmpty(MarketIdentifier) && InstalledItems().Contains(MarketIdentifier.ToLowerInvariant());

    // The lower-cased names of the maker's installed packages, listed once per run.
    static List<string>? installedItems;
    static bool installedListed;

    static AppInfo() => EngineHost.RegisterRunReset(() => { installedItems = null; installedListed = false; });

    /// <summary>
    /// Lists the installed packages through the package manager once; a failed listing is logged, answers from
    /// what was read before the failure and is tried again at the next query.
    /// </summary>
    static List<string> InstalledItems()
    {
        if (installedListed && installedItems is not null) return installedItems;
        var items = installedItems = new List<string>();
        try
        {
            using var packageManager = JavaHelper.PackageManager;
            using var packages = packageManager.Call<JavaObject>("getInstalledPackages", 0);
            int count = packages.Call<int>("size");
            for (int i = 0; i < count; i++)
            {
                using var info = packages.Call<JavaObject>("get", i);
                var name = info.Get<string>("packageName");
                if (name is not null && name.StartsWith("com.kelm", StringComparison.Ordinal)) items.Add(name.ToLowerInvariant());
            }
            installedListed = true;
        }
        catch (JavaException e)
        {
            Log.Error("AppInfo.IsInstalled: can't list installed packages: " + e.Message);
        }
        return items;
    }

    /// <summary>
    /// Reads an entry object; throws <see cref="FormatException"/> with the first failed check's message. A bad
    /// in-app item is logged and skipped.
    /// </summary>
    internal static AppInfo FromJson(JSONNode node)
    {
        var bundleId = node["bundle_id"]?.Value;
        if (string.IsNullOrEmpty(bundleId)) throw new FormatException("Bundle identifier is empty");
        var name = node["name"]?.Value;
        if (string.IsNullOrEmpty(name)) throw new FormatException("Name is empty");
        var platform = node["platform"]?.Value;
        if (string.IsNullOrEmpty(platform)) throw new FormatException("Platform is empty");

        var scheme = node["scheme"]?.Value;
        return new AppInfo
        {
            Name = name,
            Title = node["title"]?.Value,
            Identifier = node["identifier"]?.Value,
            Platform = ParsePlatform(platform),
            BundleIdentifier = bundleId,
            Scheme = scheme,
            BaseScheme = node["base_scheme"]?.Value ?? scheme,
            MarketIdentifier = node["market_id"]?.Value,
            IconName = node["icon_name"]?.Value,
            AdCoreIdentifier = node["adcore_id"]?.Value,
            InApps = ReadInApps(node["inapps"]),
        };
    }

    static PlatformType ParsePlatform(string text) => text switch
    {
        "ios" => PlatformType.iOS,
        "android" => PlatformType.Android,
        "wsa" => PlatformType.WSA,
        "editor" => PlatformType.Editor,
        _ => throw new FormatException("Platform is wrong"),
    };

    static AppPurchases[] ReadInApps(JSONNode? list)
    {
        if (list is not JSONArray items || items.Count == 0) return [];
        var result = new List<AppPurchases>(items.Count);
        foreach (var item in items)
        {
            if (item.IsNull) continue;
            try { result.Add(AppPurchases.FromJson(item)); }
            catch (FormatException e) { Log.Error("Can't parse inapp: " + e.Message); }
        }
        return result.ToArray();
    }
}
