using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Engine;

namespace Kelm.Service;

public sealed partial class RemoteConfig
{
    // The whole link, key up to "=", index digits only: "marbloom://abtest/ads_enabled=1".
    static readonly Regex AbTestLink = new(@"^[A-Za-z][A-Za-z0-9+.\-]*://abtest/([^=\s/?&#]+)=(\d{1,5})\z", RegexOptions.CultureInvariant);

    public override void OnCreate()
    {
        if (OpenURLManager.Instance is { } links) links.OpenedByURL += HandleOpenedByURL;
    }

    public override void OnDestroyed()
    {
        if (OpenURLManager.HasInstance && OpenURLManager.Instance is { } links) links.OpenedByURL -= HandleOpenedByURL;
        base.OnDestroyed();
    }

    /// <summary>The most links kept for the first question; a link of the same key and index counts once.</summary>
    internal const int MaxWaitingLinks = 64;

    // Links that came before the first question, in order of arrival; checked against the document when it is read.
    readonly List<(string Key, string Index)> waitingLinks = new();

    /// <summary>
    /// Forces a variant of a key for the rest of the run from a link of the app's own scheme (the link manager lets
    /// no other through). Only a key of the document with an index among its variants is taken; the first forced
    /// index of a key stays. Before the first question the link waits for it, so that a link neither reads nor
    /// downloads the document.
    /// </summary>
    bool HandleOpenedByURL(string url)
    {
        var match = AbTestLink.Match(url);
        if (!match.Success) return false;
        var key = match.Groups[1].Value;
        var index = match.Groups[2].Value;
        if (!isInit)
        {
            // Links come from outside, as many as are sent: each is kept once, and only so many.
            if (waitingLinks.Contains((key, index))) return true;
            if (waitingLinks.Count >= MaxWaitingLinks)
            {
                Log.Warning("RemoteConfig: link dropped: " + MaxWaitingLinks.ToString(CultureInfo.InvariantCulture) + " links wait for the first question already");
                return false;
            }
            waitingLinks.Add((key, index));
            return true;
        }
        return Force(key, index);
    }

    void ForceWaitingLinks()
    {
        if (waitingLinks.Count == 0) return;
        var links = waitingLinks.ToArray();
        waitingLinks.Clear();
        foreach (var (key, index) in links) Force(key, index);
    }

    bool Force(string key, string index)
    {
        var variants = Variants(key, out _);
        if (variants is null || !short.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= variants.Count)
        {
            Log.Warning("RemoteConfig: no variant " + index + " of [" + NativeLog.ForLog(key) + "] to force");
            return false;
        }
        urlKeysObject.TryAdd(key, index);
        return true;
    }
}
