using Kelm;
using Kelm.Metrics;
using Kelm.Service.Apps;

/// <summary>
/// Turns a short store reference into a store link and opens it: the details page of one of the maker's apps
/// (found by name or bundle id in the catalogue), with an optional install referrer, a web link as it is, or a
/// publisher search. Each call logs one analytics event with the final link.
/// </summary>
public static class Market
{
    const string BundleIdPlaceholder = "%BUNDLE_ID%";
    const string KelmAppsPlaceholder = "%KELM_APPS%";

    /// <summary>The publisher's name, URL-encoded.</summary>
    public static string KelmApps => "Kelm%20Works";

    /// <summary>
    /// Opens the link for <paramref name="path"/>, which may hold "%BUNDLE_ID%" (the own bundle id) and
    /// "%KELM_APPS%" (<see cref="KelmApps"/>). The referrer is added only when both <paramref name="source"/> and
    /// <paramref name="campaign"/> are non-empty. <paramref name="showInsideApp"/> and <paramref name="openToRate"/>
    /// have no effect here. A null path throws before anything is logged or opened.
    /// </summary>
    public static void OpenMarket(string path, bool showInsideApp, string? source, string? campaign, bool openToRate)
    {
        ArgumentNullException.ThrowIfNull(path);
        var reference = path.Replace(BundleIdPlaceholder, Versions.BundleId, StringComparison.Ordinal)
                            .Replace(KelmAppsPlaceholder, KelmApps, StringComparison.Ordinal);
        var link = LinkFor(reference, source, campaign);
        Analytics.LogEvent("Market", "OpenURL", link);
        UrlOpener.Open(link);
    }

    public static void OpenMarketToRate(string path, bool showInsideApp, string? source, string? campaign) =>
        OpenMarket(path, false, source, campaign, false);

    /// <summary>
    /// This app's store page: through the catalogue's own entry when it has one; otherwise the details page of the
    /// package itself, not a publisher search for the bundle id's text.
    /// </summary>
    public static void OpenOwnStorePage()
    {
        var bundleId = Versions.BundleId;
        if (AppByIndentifier(bundleId) is not null)
        {
            OpenMarketToRate(bundleId, false, null, null);
            return;
        }
        string package;
        using (var activity = JavaHelper.CurrentActivity) package = activity.Call<string>("getPackageName");
        var link = "market://details?id=" + Uri.EscapeDataString(package);
        Platform.Engine.Log.Warning("Market: no catalogue entry for " + bundleId + ", opening " + link);
        Analytics.LogEvent("Market", "OpenURL", link);
        UrlOpener.Open(link);
    }

    static string LinkFor(string reference, string? source, string? campaign)
    {
        if (AppByIndentifier(reference) is { } app)
        {
            // The id is the catalogue's text: escaped, it can add no parameter to the link.
            var link = "market://details?id=" + Uri.EscapeDataString(app.MarketIdentifier ?? "");
            if (!string.IsNullOrEmpty(source) && !string.IsNullOrEmpty(campaign))
                link += "&referrer=utm_source%3D" + ReferrerValue(source) + "%26utm_campaign%3D" + ReferrerValue(campaign);
            return link;
        }
        return IsWebLink(reference) ? reference : "market://search?q=pub:" + reference;
    }

    // The referrer is a query inside the link's query, so a value is escaped for both levels: an "&" or "="
    // in a campaign id can then add no parameter to either.
    static string ReferrerValue(string value) => Uri.EscapeDataString(Uri.EscapeDataString(value));

    static bool IsWebLink(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    static AppInfo? AppByIndentifier(string identifier)
    {
        var catalogue = AppIds.Instance;
        return catalogue.AppByName(identifier) ?? catalogue.AppByBundleIdentifier(identifier);
    }
}
