namespace Kelm.Interface;

/// <summary>
/// Which link targets may be opened. Labels hand out a clicked link's target as written, and texts can come from
/// servers, so whoever opens one asks here first: only http, https, market and mailto, and the app's own schemes.
/// </summary>
public static class LinkTargets
{
    static readonly HashSet<string> Standard = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "market", "mailto" };
    static readonly HashSet<string> AppSchemes = new(StringComparer.OrdinalIgnoreCase) { "self" };

    /// <summary>Adds a scheme of the app's own (without "://").</summary>
    public static void AllowAppScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        AppSchemes.Add(scheme);
    }

    /// <summary>Whether the target is an absolute URL with an allowed scheme.</summary>
    public static bool IsAllowed(string? href)
    {
        if (string.IsNullOrWhiteSpace(href)) return false;
        int colon = href.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = href[..colon];
        foreach (char c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '+' and not '-' and not '.') return false;
        return Standard.Contains(scheme) || AppSchemes.Contains(scheme);
    }
}
