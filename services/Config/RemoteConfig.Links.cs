using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Engine;

namespace Kelm.Service;

public sealed partial class RemoteConfig
{
    // The whole link, key up to "=", index digits only: "marbloom://abtest/ads_enabled=1".
    static readonly Regex AbTestLink = new(@"^[A-Za-z][A-Za-z0-9+.\-]*://abtest/([^=\s/?&#]+)=(\d{1,5})$", RegexOptions.CultureInvariant);

    public override void OnCreate()
    {
        if (OpenURLManager.Instance is { } links) links.OpenedByURL += HandleOpenedByURL;
    }

    public override void OnDestroyed()
    {
        if (OpenURLManager.HasInstance && OpenURLManager.Instance is { } links) links.OpenedByURL -= HandleOpenedByURL;
        base.OnDestroyed();
    }

    /// <summary>
    /// Forces a variant of a key for the rest of the run from a link of the app's own scheme (the link manager lets
    /// no other through). Only a key of the document with an index among its variants is taken; the first forced
    /// index of a key stays.
    /// </summary>
    bool HandleOpenedByURL(string url)
    {
        var match = AbTestLink.Match(url);
        if (!match.Success) return false;
        var key = match.Groups[1].Value;
        var index = match.Groups[2].Value;
        if (!isInit) Init();
        var variants = Variants(key, out _);
        if (variants is null || !short.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= variants.Count)
        {
            Log.Warning("RemoteConfig: no variant " + index + " of [" + key + "] to force");
            return false;
        }
        urlKeysObject.TryAdd(key, index);
        return true;
    }
}
