using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Downloads whole bundles, one task per request, started from the frame after it was queued once a place is free; a
/// few fetch at once (see <see cref="WebRequestQueue{TSelf, TRequest}.MaxFetching"/>).
/// </summary>
public sealed class LoadManager : WebRequestQueue<LoadManager, LoadManager.PathObject>
{
    public delegate void CompleteDelegate(AssetBundle? bundle);

    /// <remarks>
    /// Equal when path and answer are: the queue finds each running request by it, and a struct's own equality may
    /// hash all requests for one path alike and compares them field by field through reflection.
    /// </remarks>
    public readonly struct PathObject(string path, CompleteDelegate complete) : IEquatable<PathObject>
    {
        public readonly string path = path;
        public readonly CompleteDelegate complete = complete;

        public bool Equals(PathObject other) => string.Equals(path, other.path, StringComparison.Ordinal) && Equals(complete, other.complete);
        public override bool Equals(object? obj) => obj is PathObject other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(path, complete);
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
        AssetBundle? bundle = null;
        yield return FetchBundle(request.path, b => bundle = b);
        Finished(request);
        request.complete(bundle);
    }
}
