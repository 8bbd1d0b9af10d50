using Kelm.Service.Apps;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Opens links with the platform's URL handler, but only with the schemes an outside link may carry: http,
/// https, market, mailto and the app's own schemes. Anything else (intent:, file:, javascript:, other apps'
/// schemes) is refused with an error line, also when the catalogue names it as the app's own.
/// </summary>
public static class UrlOpener
{
    static readonly string[] Allowed = ["http", "https", "market", "mailto"];

    // Schemes the platform runs, or reads the device's or another app's data through (a packaged file or resource
    // too): never an app's own.
    static readonly string[] Refused = ["javascript", "vbscript", "intent", "android-app", "android.resource", "jar", "file", "content", "data"];

    /// <summary>Whether <see cref="Open"/> would hand the link on.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon];
        return Allowed.Contains(scheme, StringComparer.OrdinalIgnoreCase) || IsOwnScheme(scheme);
    }

    /// <summary>
    /// Whether the scheme is the own catalogue entry's scheme or base scheme: the catalogue is outside text, so only
    /// an <see cref="IsAppScheme"/> one is.
    /// </summary>
    internal static bool IsOwnScheme(string scheme)
    {
        if (!IsAppScheme(scheme)) return false;
        var self = AppIds.Instance.SelfApp;
        return self is not null &&
               (string.Equals(scheme, self.Scheme, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(scheme, self.BaseScheme, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Whether a catalogue's scheme may be an app's, to be opened as that app's link: a scheme name (letters, then
    /// letters, digits, "+", "-" or "."), and none the platform runs or reads data through.
    /// </summary>
    public static bool IsAppScheme(string scheme) => IsSchemeName(scheme) && !Refused.Contains(scheme, StringComparer.OrdinalIgnoreCase);

    static bool IsSchemeName(string scheme)
    {
        if (scheme.Length == 0 || !char.IsAsciiLetter(scheme[0])) return false;
        foreach (char c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Hands an allowed link to the platform; false (and an error line) for any other.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            Log.Error("UrlOpener.Open: refused link " + NativeLog.ForLog(url));
            return false;
        }
        AndroidDevice.OpenURL(url!);
        return true;
    }
}
