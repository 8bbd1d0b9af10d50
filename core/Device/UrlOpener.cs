using Kelm.Service.Apps;
using Platform.Device.Android;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Opens links with the platform's URL handler, but only with the schemes an outside link may carry: http,
/// https, market, mailto and the app's own schemes. Anything else (intent:, file:, javascript:, other apps'
/// schemes) is refused with an error line.
/// </summary>
public static class UrlOpener
{
    static readonly string[] Allowed = ["http", "https", "market", "mailto"];

    /// <summary>Whether <see cref="Open"/> would hand the link on.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon];
        if (Allowed.Contains(scheme, StringComparer.OrdinalIgnoreCase)) return true;
        var self = AppIds.Instance.SelfApp;
        return self is not null &&
               (string.Equals(scheme, self.Scheme, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(scheme, self.BaseScheme, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Hands an allowed link to the platform; false (and an error line) for any other.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            Log.Error("UrlOpener.Open: refused link " + url);
            return false;
        }
        AndroidDevice.OpenURL(url!);
        return true;
    }
}
