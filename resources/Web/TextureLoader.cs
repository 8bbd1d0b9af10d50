using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Downloads pictures, and textures inside bundles, one task per request, started from the frame after it was queued
/// once a place to fetch is free.
/// Any thread may queue; completions run on the main thread.
/// </summary>
public sealed class TextureLoader : WebRequestQueue<TextureLoader, TextureLoader.PathObject>
{
    public delegate void CompleteDelegate(Texture2D? texture);
    public delegate void CompleteBundleDelegate(Texture2D? texture, AssetBundle? bundle);

    /// <remarks>
    /// Equal when every field is: the queue finds each running request by it, and a struct's own equality may hash all
    /// requests for one path alike and compares them field by field through reflection.
    /// </remarks>
    public readonly struct PathObject : IEquatable<PathObject>
    {
        public readonly string path;
        public readonly string? name;
        public readonly CompleteDelegate? complete;
        public readonly CompleteBundleDelegate? completeBundle;
        /// <summary>Set by the caller's handle: the picture is no longer wanted, so it is neither read nor decoded.</summary>
        internal readonly Withdrawal? withdrawal;

        public PathObject(string path, CompleteDelegate complete) { this.path = path; name = null; this.complete = complete; completeBundle = null; withdrawal = null; }
        internal PathObject(string path, CompleteDelegate complete, Withdrawal withdrawal) : this(path, complete) => this.withdrawal = withdrawal;
        public PathObject(string path, string name, CompleteBundleDelegate complete) { this.path = path; this.name = name; this.complete = null; completeBundle = complete; withdrawal = null; }

        internal bool Withdrawn => withdrawal is { IsCanceled: true };

        public bool Equals(PathObject other) =>
            string.Equals(path, other.path, StringComparison.Ordinal) && string.Equals(name, other.name, StringComparison.Ordinal) &&
            Equals(complete, other.complete) && Equals(completeBundle, other.completeBundle) && ReferenceEquals(withdrawal, other.withdrawal);
        public override bool Equals(object? obj) => obj is PathObject other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(path, name, complete, completeBundle, withdrawal);
    }

    /// <summary>A caller's handle of a picture request: cancelled, the request ends unanswered, its file unread or undecoded.</summary>
    internal sealed class Withdrawal : ICancelable
    {
        public bool IsCanceled { get; private set; }
        public void Cancel() => IsCanceled = true;
    }

    /// <summary>Largest side of a downloaded picture; a header claiming more is no picture of ours.</summary>
    const int max_picture_side = 8192;

    /// <summary>Largest picture body taken, decompressed: the body is buffered whole before it is decoded.</summary>
    internal const int max_picture_bytes = 16 << 20;

    /// <summary>Queues a picture URL as given; only http and https are fetched, since the URLs come from server documents.</summary>
    public static void LoadTextureDirect(string path, CompleteDelegate complete)
    {
        if (!WebFetch.IsWebUrl(path))
        {
            Log.Error("TextureLoader: not a web address: " + NativeLog.ForLog(path));
            complete(null);
            return;
        }
        Instantiate();
        Add(path, complete);
    }

    /// <summary>
    /// A local path or URL; a missing local file answers null inside the call (and gives no handle). Cancelling the
    /// handle withdraws the request: it is not answered, and a picture not yet read or decoded no longer is.
    /// </summary>
    public static ICancelable? LoadTexture(string path, CompleteDelegate complete)
    {
        if (Utils.IsFileExists(path, () => complete(null)) == false) return null;
        Instantiate();
        var withdrawal = new Withdrawal();
        Enqueue(new PathObject(Utils.AddAssetBundlePrefix(path), complete, withdrawal));
        return withdrawal;
    }

    public static void LoadTextureFromBundle(string path, string name, CompleteBundleDelegate complete)
    {
        if (Utils.IsFileExists(path, () => complete(null, null)) == false) return;
        Instantiate();
        Add(Utils.AddAssetBundlePrefix(path), name, complete);
    }

    public static void Instantiate() => Ensure("[TextureLoader]");
    public static void Add(string path, CompleteDelegate complete) => Enqueue(new PathObject(path, complete));
    public static void Add(string path, string name, CompleteBundleDelegate complete) => Enqueue(new PathObject(path, name, complete));

    /// <summary>
    /// A texture with mip levels from built-in textures named <paramref name="pathPrefix"/> 0, 1, ...; the highest
    /// number is the top level. Pixels are kept for the top level only, as for every texture here.
    /// </summary>
    public static Texture2D LoadMipMapedTexture(string pathPrefix)
    {
        var levels = new List<Texture2D>();
        while (Resources.Load(pathPrefix + levels.Count) is Texture2D level) levels.Add(level);
        if (levels.Count == 0) throw new ArgumentOutOfRangeException(nameof(pathPrefix), "no texture named " + pathPrefix + "0");
        var top = levels[^1];
        var texture = new Texture2D(top.Width, top.Height, TextureFormat.RGBA32, true) { FilterMode = TextureFilterMode.Bilinear };
        texture.SetPixels32(top.Pixels);
        texture.Apply(false);
        foreach (var level in levels) Resources.Unload(level);
        return texture;
    }

    protected override IEnumerator Run(PathObject request) => request.name is null ? Load(request) : LoadFromBundle(request);

    protected override void Fail(PathObject request)
    {
        if (request.Withdrawn) return;
        request.complete?.Invoke(null);
        request.completeBundle?.Invoke(null, null);
    }

    IEnumerator Load(PathObject request)
    {
        yield return BeginFetch();
        Texture2D? texture = null;
        try
        {
            // A file is read inside the fetch's start: its bytes count against the frame's budget before it.
            var local = WebFetch.LocalLength(request.path);
            if (local > 0 && !request.Withdrawn) yield return TakeDecodeBudget(local);
            var fetch = request.Withdrawn ? null : WebFetch.Start(request.path, max_picture_bytes);
            if (fetch is not null && request.Withdrawn) FetchedForNobody++;
            try
            {
                if (fetch?.Pending is { } pending) yield return pending;
            }
            finally
            {
                // Also when the task is stopped (the loader goes with its scene, the app quits): no more of the body is read.
                fetch?.Abort();
            }
            if (fetch is { Error.Length: 0 } && !request.Withdrawn)
            {
                if (local == 0) yield return TakeDecodeBudget(fetch.Bytes.Length);
                if (!request.Withdrawn) texture = Decode(request.path, fetch.Bytes);
            }
        }
        finally { EndFetch(); }
        Finished(request);
        // Withdrawn: nobody waits for the answer.
        if (request.Withdrawn)
        {
            if (texture is not null)
            {
                DecodedForNobody++;
                DestroyImmediate(texture);
            }
            yield break;
        }
        request.complete?.Invoke(texture);
    }

    /// <summary>
    /// Pictures decoded for a request withdrawn by then: work for nobody, which the checks before each decode keep at
    /// none (no step of a task lies between them and this count); main thread only.
    /// </summary>
    internal static int DecodedForNobody { get; private set; }

    /// <summary>Fetches made for a request withdrawn by then, which the check before the fetch keeps at none; main thread only.</summary>
    internal static int FetchedForNobody { get; private set; }

    static Texture2D? Decode(string path, byte[] bytes)
    {
        var texture = new Texture2D(4, 4, TextureFormat.RGB24, false);
        // A body that is no picture (an error page sent with 200) is a failed download, not a texture.
        if (texture.LoadPicture(bytes, max_picture_side, max_picture_side)) return texture;
        Log.Error("TextureLoader: not a picture: " + NativeLog.ForLog(path));
        DestroyImmediate(texture);
        return null;
    }

    IEnumerator LoadFromBundle(PathObject request)
    {
        AssetBundle? bundle = null;
        yield return FetchBundle(request.path, b => bundle = b);
        if (bundle is null)
        {
            Finished(request);
            request.completeBundle?.Invoke(null, null);
            yield break;
        }
        var load = bundle.LoadAssetAsync(request.name!, typeof(Texture2D));
        yield return load;
        Finished(request);
        request.completeBundle?.Invoke(load.Asset as Texture2D, bundle);
    }
}
