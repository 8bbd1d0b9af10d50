using System.Globalization;
using Platform.Engine.ResourceFormats;

namespace Platform.Engine;

public sealed partial class AssetBundle
{
    static int openCount;

    static AssetBundle() => EngineHost.RegisterRunReset(() => Interlocked.Exchange(ref openCount, 0));

    /// <summary>How many bundle opens by URL were started in this run (tests watch merging with it).</summary>
    public static int OpenCount => Volatile.Read(ref openCount);

    /// <summary>
    /// The most bytes a bundle fetched by URL may have (a web body once inflated, or a file): the largest shipped bundle
    /// is under 200 KB, inflating to some 300 KB. The web queues take the same.
    /// </summary>
    public const long MaxDownloadBytes = 16L << 20;

    /// <summary>True once <see cref="Unload"/> ran: no asset loads from the bundle any more.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Called once, on the unloading thread, when the bundle is unloaded (its holder lets it go).</summary>
    internal Action<AssetBundle>? Unloaded;

    /// <summary>
    /// Opens the bundle at a "file:" URL (read on a worker thread) or an "http:"/"https:" URL (through a web
    /// request). The request finishes with the bundle, or with none and an error text; it never throws.
    /// </summary>
    public static AssetBundleOpenRequest OpenFromUrl(string url, ResourceResolver? outside = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Interlocked.Increment(ref openCount);
        var request = new AssetBundleOpenRequest(url);
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            ThreadPool.QueueUserWorkItem(_ => request.Finish(() => OpenFile(url, outside)));
        }
        else if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var web = new WebRequest(url, "GET", new DownloadHandlerBuffer { MaxBytes = MaxDownloadBytes });
            var sent = web.SendWebRequest();
            int handled = 0;
            void OnDone(AsyncOperation _)
            {
                // Subscribed after sending, so it may already be done: whichever call comes first handles it.
                if (Interlocked.Exchange(ref handled, 1) != 0) return;
                using (web)
                {
                    if (web.Result != WebRequestResult.Success || web.ResponseCode != 200)
                        request.Fail(web.Error ?? "HTTP " + web.ResponseCode.ToString(CultureInfo.InvariantCulture));
                    else request.Finish(() => Open(((DownloadHandlerBuffer)web.DownloadHandler!).Data, outside));
                }
            }
            sent.Completed += OnDone;
            if (sent.IsDone) OnDone(sent);
        }
        else request.Fail("unsupported URL scheme: " + url);
        return request;
    }

    /// <summary>Opens a bundle from downloaded bytes on a worker thread, so the main thread never waits on an archive.</summary>
    public static AssetBundleOpenRequest OpenAsync(byte[] bytes, ResourceResolver? outside = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var request = new AssetBundleOpenRequest("bytes:" + bytes.Length.ToString(CultureInfo.InvariantCulture));
        ThreadPool.QueueUserWorkItem(_ => request.Finish(() => Open(bytes, outside)));
        return request;
    }

    static AssetBundle OpenFile(string url, ResourceResolver? outside)
    {
        string path;
        try { path = new Uri(url).LocalPath; }
        catch (UriFormatException e) { throw new InvalidDataException("not a file URL: " + e.Message, e); }
        // A file past the cap is refused before a byte of it is read (its stream tells its length).
        return Open(CappedRead.ReadFile(path, MaxDownloadBytes, () => new InvalidDataException($"bundle file is larger than {MaxDownloadBytes} bytes")), outside);
    }

    /// <summary>Loads the named asset on a worker thread; higher priorities are only a hint here.</summary>
    public ResourceRequest LoadAssetAsync(string assetName, Type type, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest(priority);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            EngineObject? asset = null;
            // A worker thread has no caller to throw to: a fault is logged and the load gives nothing.
            try { asset = LoadAsset(assetName, type); }
            catch (Exception e) { Log.Error($"AssetBundle {Name}: cannot load '{assetName}': {e.Message}"); }
            finally { request.Finish(asset); }
        });
        return request;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject[] loaded;
        lock (_lock)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            loaded = _decoded.Values.OfType<EngineObject>().ToArray();
            _decoded.Clear();
            _shares.Clear();
            _zip.Dispose();
        }
        Unloaded?.Invoke(this);
        if (!unloadAllLoadedObjects) return;
        foreach (var asset in loaded)
        {
            if (asset is MeshSet set) foreach (var mesh in set.Meshes) EngineObject.DestroyImmediate(mesh);
            EngineObject.DestroyImmediate(asset);
        }
    }
}

/// <summary>A bundle being opened by URL: finishes with <see cref="Bundle"/>, or with none and <see cref="Error"/>.</summary>
public sealed class AssetBundleOpenRequest : AsyncOperation
{
    internal AssetBundleOpenRequest(string url) { Url = url; }

    public string Url { get; }
    public AssetBundle? Bundle { get; private set; }
    public string? Error { get; private set; }

    internal void Finish(Func<AssetBundle> open)
    {
        try { Bundle = open(); }
        catch (Exception e)
        {
            // Runs on worker threads too, where an escaping exception would end the process.
            Fail(e is FileNotFoundException or DirectoryNotFoundException ? "file not found: " + Url : e.Message);
            return;
        }
        Complete();
    }

    internal void Fail(string error)
    {
        Error = error;
        Complete();
    }
}
