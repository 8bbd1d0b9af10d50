using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Downloads whole bundles, one task per request started in the frame after it was queued; a few fetch at once (see
/// <see cref="WebRequestQueue{TSelf, TRequest}.MaxFetching"/>).
/// </summary>
public sealed class LoadManager : WebRequestQueue<LoadManager, LoadManager.PathObject>
{
    public delegate void CompleteDelegate(AssetBundle? bundle);

    public readonly struct PathObject(string path, CompleteDelegate complete)
    {
        public readonly string path = path;
        public readonly CompleteDelegate complete = complete;
    }

    /// <summary>A local path or URL of a bundle; a missing local file answers null inside the call.</summary>
    public static void LoadAsset(string path, CompleteDelegate complete)
    {
        if (Utils.IsFileExists(path, () => complete(null)) == false) return;
        Instantiate();
        Add(Utils.AddAssetBundlePrefix(path), complete);
    }

    public static void Instantiate() => Ensure("[LoadManager]");
    public static void Add(string path, CompleteDelegate complete) => Enqueue(new PathObject(path, complete));

    protected override void Fail(PathObject request) => request.complete(null);

    protected override IEnumerator Run(PathObject request)
    {
        yield return BeginFetch();
        AssetBundle? bundle = null;
        try
        {
            // A file is read inside the fetch's start: its bytes count against the frame's budget before it.
            if (WebFetch.LocalLength(request.path) is > 0 and var local) yield return TakeDecodeBudget(local);
            // A bundle by URL has no more than this: a longer body is stopped as it streams, not held whole and then refused.
            var fetch = WebFetch.Start(request.path, AssetBundle.MaxDownloadBytes);
            try
            {
                if (fetch.Pending is { } pending) yield return pending;
                yield return fetch.OpenBundle(b => bundle = b);
            }
            finally
            {
                // Also when the task is stopped (the loader goes with its scene, the app quits): no more of the body is read.
                fetch.Abort();
            }
        }
        finally { EndFetch(); }
        Finished(request);
        request.complete(bundle);
    }
}
