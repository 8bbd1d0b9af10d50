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

    /// <summary>A bundle request, equal when both fields are, and hashed by both (the picture requests say why).</summary>
    public readonly struct PathObject(string path, CompleteDelegate complete) : IEquatable<PathObject>
    {
        public readonly string path = path;
        public readonly CompleteDelegate complete = complete;

        public bool Equals(PathObject other) => path == other.path && Equals(complete, other.complete);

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
