using Kelm.Network;
using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    // Built-in resources.

    public ILoadWorkInternal LoadAssetAsScenicResourceAsync<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?>? callback) where T : EngineObject
    {
        var work = CreateLoadWork<T>();
        var delivery = new Delivery<LodResource<T>>(work, callback) { Returned = true };
        int? lod = loadParams.Lod;
        string? name = loadParams.Name;
        var path = loadParams.CustomFullName ?? Helper.GetScenicResourcePath(Helper.CombineNameWithLOD(name!, lod, typeof(T)), typeof(T));
        ScenicResourcesLoader.LoadAsync<T>(path, obj =>
        {
            if (obj is not null and not T)
            {
                ScenicResourcesLoader.Unload(obj);
                obj = null;
            }
            delivery.Deliver(CreateSimpleResourceInternal(obj as T, name, lod, ResourceSourceType.ScenicResource));
        });
        return work;
    }

    // Asset bundles.

    public ILoadWorkInternal LoadAssetAsStreamingAssetsAssetBundleAsync<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?>? callback) where T : EngineObject
    {
        var work = CreateLoadWork<T>();
        var delivery = new Delivery<LodResource<T>>(work, callback) { Returned = true };
        var path = loadParams.CustomFullName ?? Helper.GetAssetBundleStreamingAssetsPath(Helper.CombineNameWithLOD(loadParams.Name!, loadParams.Lod, typeof(T)), typeof(T));
        LoadBundleAsset<T>(path, loadParams.Name, loadParams.Lod, ResourceSourceType.StreamingAssetsAssetBundle, delivery.Deliver);
        return work;
    }

    public ILoadWorkInternal LoadAssetAsDownlodableAssetBundleAsync<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?>? callback) where T : EngineObject
    {
        var work = CreateLoadWork<T>();
        var delivery = new Delivery<LodResource<T>>(work, callback) { Returned = true };
        var named = Helper.CombineNameWithLOD(loadParams.Name!, loadParams.Lod, typeof(T));
        var url = loadParams.CustomFullName ?? Helper.GetAssetBundleServerUri(named, null, typeof(T));
        var path = Helper.GetAssetBundleDownloadPath(named, typeof(T));
        string? name = loadParams.Name;
        int? lod = loadParams.Lod;

        void LoadStored() => LoadBundleAsset<T>(path, name, lod, ResourceSourceType.DownloadableAssetBundle, record =>
        {
            if (record is null) ForgetStoredFile(path);
            delivery.Deliver(record);
        });

        if (Utils.IsFileExists(path)) LoadStored();
        else Download(work, url, path, MaxBundleFileBytes, LoadStored, () => callback?.Invoke(null));
        return work;
    }

    public ILoadWorkInternal LoadAssetAsLocalAssetBundleAsync<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?>? callback) where T : EngineObject
    {
        var path = loadParams.CustomFullName is { } custom
            ? Helper.CombineNameWithLOD(WithoutExtension(custom), loadParams.Lod, typeof(T))
            : Helper.GetAssetBundleLocalPath(Helper.CombineNameWithLOD(loadParams.Name!, loadParams.Lod, typeof(T)), typeof(T));
        var assetName = Path.GetFileNameWithoutExtension(path);
        if (!path.EndsWith("." + LodResourceLoaderHelper.AssetBundleExtension, StringComparison.Ordinal))
            path += "." + LodResourceLoaderHelper.AssetBundleExtension;
        if (!Utils.IsFileExists(path)) return CompletedWork<T>();

        var work = CreateLoadWork<T>();
        var delivery = new Delivery<LodResource<T>>(work, callback) { Returned = true };
        LoadBundleAsset<T>(path, loadParams.Name, loadParams.Lod, ResourceSourceType.LocalAssetBundle, delivery.Deliver, assetName);
        return work;
    }

    /// <summary>The bundle's one asset, named like its file, as a record of <paramref name="sourceType"/>; null when it has none.</summary>
    static void LoadBundleAsset<T>(string path, string? name, int? lod, ResourceSourceType sourceType, Action<LodResource<T>?> arrive, string? assetName = null)
        where T : EngineObject =>
        AssetBundleLoader.LoadAsset<T>(path, assetName ?? Path.GetFileNameWithoutExtension(path),
            asset => arrive(asset is null ? null : CreateSimpleResourceInternal(asset, name, lod, sourceType)));

    /// <summary>
    /// The most bytes a fetched detail-level bundle may have: the largest shipped bundle is under 200 KB, and a bundle of the
    /// largest shipped mesh file (3.4 MB) stored uncompressed fits several times.
    /// </summary>
    public const long MaxBundleFileBytes = 16L << 20;

    /// <summary>
    /// The most bytes a fetched texture file may have: a 2048² level of four bytes a pixel with all its mip levels (21 MB),
    /// far above the shipped pictures (under 25 KB each).
    /// </summary>
    public const long MaxTextureFileBytes = 32L << 20;

    // Downloads on their way, by stored path and address, main thread only: every load of the same file waits on one.
    static readonly Dictionary<(string Path, string Url), FileDownload> downloads = new();

    /// <summary>
    /// Fetches a missing file once into <paramref name="path"/>: a good answer goes on with <paramref name="loadStored"/>, a failed one
    /// (a body past <paramref name="maxBytes"/> too, stopped as it streams and never stored) ends the work without a result and
    /// tells the caller on a later dispatch. A load asking for a file already on its way waits for that download; a cancelled
    /// work leaves it, and the last one to leave withdraws a download not yet begun.
    /// </summary>
    static void Download(ILoadWorkInternal work, string url, string path, long maxBytes, Action loadStored, Action failed)
    {
        // Made here, so an address that is none fails this source at once rather than on the queue's thread.
        var uri = new Uri(url);
        var key = (path, url);
        if (!downloads.TryGetValue(key, out var download))
        {
            download = new FileDownload(key);
            downloads[key] = download;
            var parameters = new DownloadFile.Params { ExistCheck = true, MaxBytes = maxBytes };
            download.Queued = DownloadFile.EnqueueLoad(uri, path, parameters, download.Land);
        }
        download.Wait(work, loadStored, failed);
    }

    sealed class FileDownload((string Path, string Url) key)
    {
        // A node per load, so that each leaving costs the same however many wait.
        readonly LinkedList<(ILoadWorkInternal Work, Action LoadStored, Action Failed)> _waiting = new();

        public BackgroundWork? Queued;

        public void Wait(ILoadWorkInternal work, Action loadStored, Action failed)
        {
            var node = _waiting.AddLast((work, loadStored, failed));
            work.AddDependency(new CallActionCancelable(() =>
            {
                if (node.List is not null) _waiting.Remove(node);
                if (_waiting.Count > 0) return;
                // Only a download not yet begun goes with its last load: one under way stays for a load asked for again.
                if (Queued?.Withdraw() != false) Forget();
            }));
        }

        void Forget()
        {
            if (downloads.TryGetValue(key, out var current) && ReferenceEquals(current, this)) downloads.Remove(key);
        }

        public void Land(DownloadFile.DownloadStatus status)
        {
            Forget();
            // Marked also when every work was cancelled meanwhile: the body is on disk all the same.
            if (status is DownloadFile.DownloadStatus.Complete) MarkStored(key.Path);
            var stored = status is DownloadFile.DownloadStatus.Complete or DownloadFile.DownloadStatus.NotModified;
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            if (!stored && waiting.Any(w => !w.Work.IsCanceled)) NativeLog.LogError("LodResourceLoader.Download: " + key.Url + " " + status);
            foreach (var (work, loadStored, failed) in waiting)
            {
                // Looked at in its turn: the load before it may have cancelled it.
                if (work.IsCanceled) continue;
                if (stored)
                {
                    loadStored();
                    continue;
                }
                work.MarkCompleted();
                Dispatcher.Add(failed);
            }
        }
    }

    /// <summary>
    /// The side file beside every file a download of this loader stored. It outlives the run, so a stored file that stops
    /// loading in a later run is still known as the loader's own.
    /// </summary>
    public const string StoredMarkExtension = ".stored";

    static void MarkStored(string path)
    {
        var mark = path + StoredMarkExtension;
        if (Utils.WriteAllTextSafe(mark, "")) Utils.SetNoBackupFlag(mark);
        else NativeLog.LogError("LodResourceLoader: cannot mark " + path + " as stored");
    }

    /// <summary>Where a file at a download's path that does not load and has no mark is set aside (the last one only).</summary>
    public const string SetAsideExtension = ".unloadable";

    /// <summary>
    /// A file a download stored that does not load is removed, so the next request fetches it again instead of failing on it
    /// for good. One without the loader's mark (stored before marks, or whose mark was lost) may be someone else's: it is
    /// set aside beside its path, whole, and the next request fetches the file again all the same.
    /// </summary>
    static void ForgetStoredFile(string path)
    {
        var mark = path + StoredMarkExtension;
        if (!Utils.IsFileExists(mark))
        {
            NativeLog.LogError("LodResourceLoader: the unmarked file " + path + " does not load; it is set aside");
            if (!Utils.MoveFileSafe(path, path + SetAsideExtension)) NativeLog.LogError("LodResourceLoader: cannot set aside " + path);
            return;
        }
        NativeLog.LogError("LodResourceLoader: the stored file " + path + " does not load; it is removed");
        // The mark goes last: a file that could not be removed is still the loader's to remove next time.
        if (Utils.DeleteFileSafe(path) && Utils.DeleteFileSafe(path + DownloadFile.EtagExtension)) Utils.DeleteFileSafe(mark);
    }

    // Texture files.

    public ILoadWorkInternal LoadTextureAsStreamingAssetsFileAsync(LodTextureLoadParams loadParams, Action<LodResource<Texture2D>?>? callback)
    {
        if (loadParams.Lod is not { } lod) return CompletedWork<Texture2D>();
        var path = loadParams.CustomFullName is { } custom
            ? LodResourceLoaderHelper.JoinBelow(Utils.StreamingAssetBundlePath, custom)
            : Helper.GetFileStreamingAssetsPath(loadParams.Name!, loadParams.TextureFormat, typeof(Texture2D));
        if (!TextureManager.Instance.FileExists(path)) return CompletedWork<Texture2D>();
        var work = CreateLoadWork<Texture2D>();
        var delivery = new Delivery<LodResource<Texture2D>>(work, callback) { Returned = true };
        WaitOn(work, LoadTextureInternal(path, loadParams.Name, lod, ResourceSourceType.StreamingAssetsFile, delivery.Deliver));
        return work;
    }

    public ILoadWorkInternal LoadTextureAsDownloadableFileAsync(LodTextureLoadParams loadParams, Action<LodResource<Texture2D>?>? callback)
    {
        if (loadParams.Lod is not { } lod) return CompletedWork<Texture2D>();
        var url = loadParams.CustomFullName ?? Helper.GetFileServerUri(loadParams.Name!, loadParams.TextureFormat, null, typeof(Texture2D));
        var path = Helper.GetFileInPersistentDataPath(loadParams.Name!, loadParams.TextureFormat, typeof(Texture2D));
        // Files fetched from an address of the caller's are kept apart by that address, so two addresses never share one stored file.
        if (loadParams.CustomFullName is { } custom) path = InsertBeforeExtension(path, "." + custom.Sha256Hash()[..16]);
        var work = CreateLoadWork<Texture2D>();
        var delivery = new Delivery<LodResource<Texture2D>>(work, callback) { Returned = true };
        string? name = loadParams.Name;

        void LoadStored() => WaitOn(work, LoadTextureInternal(path, name, lod, ResourceSourceType.DownloadableFile, record =>
        {
            if (record is null) ForgetStoredFile(path);
            delivery.Deliver(record);
        }));

        if (Utils.IsFileExists(path)) LoadStored();
        else Download(work, url, path, MaxTextureFileBytes, LoadStored, () => callback?.Invoke(null));
        return work;
    }

    public ILoadWorkInternal LoadTextureAsLocalFileAsync(LodTextureLoadParams loadParams, Action<LodResource<Texture2D>?>? callback)
    {
        if (loadParams.Lod is not { } lod) return CompletedWork<Texture2D>();
        var file = loadParams.CustomFullName ?? Helper.GetFileInPersistentDataPath(loadParams.Name!, loadParams.TextureFormat, typeof(Texture2D));
        if (!Utils.IsFileExists(file)) return CompletedWork<Texture2D>();
        var work = CreateLoadWork<Texture2D>();
        var delivery = new Delivery<LodResource<Texture2D>>(work, callback) { Returned = true };
        WaitOn(work, LoadTextureInternal(file, loadParams.Name, lod, ResourceSourceType.LocalFile, delivery.Deliver));
        return work;
    }

    /// <summary>
    /// Asks the texture manager for the file at the size the LOD chooses and makes a record of it, which reaches
    /// <paramref name="callback"/> on a later dispatch, also when the manager answers at once. Gives the manager's handle
    /// of the wait (none when it answered at once), which withdraws the file's read when its last waiter cancels.
    /// </summary>
    public ICancelable? LoadTextureInternal(string path, string? name, int lod, ResourceSourceType sourceType, Action<LodResource<Texture2D>?>? callback)
    {
        var nameAtManager = WithoutExtension(path);
        if (sourceType is ResourceSourceType.LocalFile or ResourceSourceType.DownloadableFile) nameAtManager = Utils.AddFileScheme(nameAtManager);
        int desiredSize = Helper.LODToDesiredSize(lod);
        return TextureManager.Instance.GetTexture(nameAtManager, desiredSize, texture =>
        {
            var record = texture is null ? null : new LodTexture(texture, name, lod, sourceType, nameAtManager, desiredSize);
            if (callback is not null) Dispatcher.Add(() => callback(record));
            else record?.Dispose();
        });
    }

    // Cancelling the work then takes its place at the texture manager back.
    static void WaitOn(ILoadWorkInternal work, ICancelable? wait)
    {
        if (wait is not null && !work.IsCompleted) work.AddDependency(wait);
    }

    /// <summary>The path without the extension of its last segment.</summary>
    static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }

    static string InsertBeforeExtension(string path, string insert)
    {
        var stem = WithoutExtension(path);
        return stem + insert + path[stem.Length..];
    }
}
