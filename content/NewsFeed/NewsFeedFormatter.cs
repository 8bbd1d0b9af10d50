using Kelm.Service.Gallery;

namespace Kelm.Service.NewsFeed;

/// <summary>
/// Display texts of news items and their links, and the URL schemes of the two sibling apps: a sibling link is
/// rewritten to whichever edition (full, free, education) is installed, or to the store page of the free edition.
/// </summary>
/// <remarks>A URL starts with a scheme when its text begins with the scheme text (ordinal comparison). Main thread only.</remarks>
public static class NewsFeedFormatter
{
    public static string np2Scheme = "nightpath2://";
    public static string np2freeScheme = "nightpath2free://";
    public static string obt2Scheme = "orbitrail2://";
    public static string obt2freeScheme = "orbitrail2free://";
    public static string obt2eduScheme = "orbitrail2edu://";
    public static string selfSchemeTemplate = "self://";
    /// <summary>The app's own scheme and "://"; empty until the news feed provider's <c>Init</c> sets it.</summary>
    public static string selfScheme = "";
    /// <summary>An optional display name for a URL, read by the news detail text; nothing here sets it.</summary>
    public static Func<string, string?>? GetObjectNameByURL;

    const string table = "newsfeed";
    const string english = "en";

    public static string? FormatName(NewsFeedItem item) => item.Name;

    public static string? FormatOriginalName(NewsFeedItem item) => item.Names.GetValueOrDefault(english);

    public static bool IsTranslated(NewsFeedItem item)
    {
        var language = Localization.activeLanguageShort;
        return language != english && item.Names.ContainsKey(language);
    }

    public static bool IsAutoTranslated(NewsFeedItem item) => item.AutoLocalization.GetValueOrDefault(Localization.activeLanguageShort);

    /// <summary>The start date in local time as "MMM d, yyyy" in the region's culture.</summary>
    public static string FormatDate(NewsFeedItem item) => item.StartDate.ToLocalTime().ToString("MMM d, yyyy", Localization.RegionCultureInfo);

    public static string? FormatDescription(NewsFeedItem item) => item.Description;

    public static string? FormatOriginalDescription(NewsFeedItem item) => item.Descriptions.GetValueOrDefault(english);

    public static string? FormatLinkTitle(MediaLink link) => !string.IsNullOrEmpty(link.Title) ? link.Title : FormatLinkTitleSimple(link);

    public static string? FormatLinkTitleSimple(MediaLink link)
    {
        var key = IsNP2Scheme(link.Url) ? "NewsFeedOpenNightpath2" : IsOBT2Scheme(link.Url) ? "NewsFeedOpenOrbitrail2" : "NewsFeedOpenExternal";
        return Localization.Localize(key, table);
    }

    public static string? FormatIcon(MediaLink link) => IsNP2Scheme(link.Url) ? "Nightpath2" : IsOBT2Scheme(link.Url) ? "Orbitrail2" : null;

    public static string? FormatUrl(MediaLink link) => IsInternalUrl(link.Url) ? FormatInternalUrl(link.Url!) : link.Url;

    public static bool IsNP2Scheme(string? url) =>
        Starts(url, np2Scheme) || Starts(url, np2freeScheme) || IsSelfScheme(url, np2Scheme) || IsSelfScheme(url, np2freeScheme);

    public static bool IsOBT2Scheme(string? url) =>
        Starts(url, obt2Scheme) || Starts(url, obt2freeScheme) || Starts(url, obt2eduScheme)
        || IsSelfScheme(url, obt2Scheme) || IsSelfScheme(url, obt2freeScheme) || IsSelfScheme(url, obt2eduScheme);

    static bool IsSelfScheme(string? url, string scheme) => Starts(url, selfSchemeTemplate) && selfScheme == scheme;

    public static bool IsInternalUrl(string? url) =>
        Starts(url, np2Scheme) || Starts(url, np2freeScheme) || Starts(url, obt2Scheme) || Starts(url, obt2freeScheme)
        || Starts(url, obt2eduScheme) || IsOwnLink(url);

    public static bool IsAllowedInternalUrl(string? url) => Starts(url, np2Scheme) || Starts(url, obt2Scheme) || IsOwnLink(url);

    /// <summary>The URL that an installed sibling app opens for the link, or null when none can.</summary>
    public static string? FormatInternalUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (selfScheme.Length > 0 && !Starts(url, selfSchemeTemplate))
        {
            if (selfScheme == np2freeScheme) url = url.Replace(np2Scheme, np2freeScheme, StringComparison.Ordinal);
            else if (selfScheme == obt2freeScheme) url = url.Replace(obt2Scheme, obt2freeScheme, StringComparison.Ordinal);
            else if (selfScheme == obt2eduScheme) url = url.Replace(obt2Scheme, obt2eduScheme, StringComparison.Ordinal);
        }
        if (CanOpen(url)) return url;
        if (IsOwnLink(url))
        {
            var own = selfScheme + url[selfSchemeTemplate.Length..];
            if (CanOpen(own)) return own;
        }
        string? tried = Starts(url, np2Scheme) ? np2freeScheme + url[np2Scheme.Length..]
            : Starts(url, obt2Scheme) ? obt2freeScheme + url[obt2Scheme.Length..] : null;
        if (tried is not null && CanOpen(tried)) return tried;
        if (!Starts(url, obt2Scheme)) return null;
        var edu = obt2eduScheme + url[obt2Scheme.Length..];
        return CanOpen(edu) ? edu : null;
    }

    /// <summary>The catalogue identifier of the free edition whose store page opens a link no installed app takes.</summary>
    public static string? FormatInternalStoreParam(string? url) =>
        Starts(url, np2Scheme) ? "Nightpath2Free" : Starts(url, obt2Scheme) ? "Orbitrail2Free" : null;

    static bool IsOwnLink(string? url) => selfScheme.Length > 0 && Starts(url, selfSchemeTemplate);

    static bool Starts(string? url, string scheme) => url is not null && url.StartsWith(scheme, StringComparison.Ordinal);

    static bool CanOpen(string url) => OpenURLManager.Instance?.CanOpenURL(url) == true;
}
