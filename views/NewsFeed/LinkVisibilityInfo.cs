/*
 * Works out in the constructor, from a link's address and flags, everything needed to show it; the
 * properties can be changed afterwards, and Title picks between the two titles when read.
 */
using Kelm.Service.Gallery;
using Kelm.Service.NewsFeed;

namespace Kelm.Interface.NewsFeed;

/// <summary>How a news link is shown: its kind, icon and titles, and whether it is offered at all.</summary>
public class LinkVisibilityInfo
{
    public bool useSecondaryTitle;

    public LinkVisibilityInfo(MediaLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var url = link.Url ?? "";
        type = NewsFeedFormatter.IsNP2Scheme(url) ? LinkType.Nightpath2
            : NewsFeedFormatter.IsOBT2Scheme(url) ? LinkType.Orbitrail2
            : IsStoreUrl(url) ? LinkType.Store
            : link.IsAuthor ? LinkType.Copyright
            : LinkType.External;
        iconName = type switch { LinkType.Nightpath2 => "Nightpath2", LinkType.Orbitrail2 => "Orbitrail2", LinkType.Store => "GooglePlay", _ => "Web" };
        localizedTitle = Localization.Localize(type switch
        {
            LinkType.Nightpath2 => "NewsFeedOpenNightpath2",
            LinkType.Orbitrail2 => "NewsFeedOpenOrbitrail2",
            LinkType.Store => "NewsFeedInstall",
            LinkType.Copyright => "NewsFeedSource",
            _ => "NewsFeedWeb",
        }, "newsfeed");
        secondaryTitle = link.Title;
        // A non-empty name found for an in-app address replaces the link's own title.
        if (type is LinkType.Nightpath2 or LinkType.Orbitrail2 && NewsFeedFormatter.GetObjectNameByURL?.Invoke(url) is { Length: > 0 } name)
            secondaryTitle = name;
        // A link to an iOS store host still gets the type Store, but is not visible.
        visible = link.IsRelated && !IosStoreHosts.Any(h => url.Contains(h, StringComparison.OrdinalIgnoreCase));
    }

    public string? localizedTitle { get; set; }
    public string? secondaryTitle { get; set; }
    public string? iconName { get; set; }
    public LinkType type { get; set; }
    public bool visible { get; set; }

    public string? Title => useSecondaryTitle && !string.IsNullOrEmpty(secondaryTitle) ? secondaryTitle : localizedTitle;

    /// <summary>
    /// A missing setting gives an empty array, which matches no address; "a, ,b" gives "a" and "b".
    /// </summary>
    static string[] IosStoreHosts => (Platform.Device.Package.BuildSettings.Get("iosStoreHosts") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static bool IsStoreUrl(string url)
    {
        // The length check matters because Contains with an empty string is true for every
        // address.
        var android = Platform.Device.Package.BuildSettings.Get("androidStoreHost") ?? "";
        return (android.Length > 0 && url.Contains(android, StringComparison.OrdinalIgnoreCase))
            || IosStoreHosts.Any(h => url.Contains(h, StringComparison.OrdinalIgnoreCase));
    }
}
