using System.Collections;
using System.Globalization;
using Platform.Engine.ResourceFormats;

namespace Platform.Engine;

/// <summary>
/// Downloads and opens asset bundles. A bundle's address is <see cref="BaseDownloadingURL"/> + "/" +
/// <see cref="PlatformFolder"/> + "/" + its name. Before a download is opened its size and SHA-256 must equal
/// the manifest's record, so the manifest comes from streaming assets, never from the server the bundles come
/// from. One download of a bundle serves every caller; a failed one is recorded until <see cref="ForgetError"/>.
/// Bundles stay loaded for the run, unless their holder unloads one: it leaves at once, and the next load downloads it again.
/// </summary>
/// <remarks>Main thread only. Downloads run in the background and finish in the tasks of a hidden object.</remarks>
public static class AssetBundleManager
{
    sealed class Download
    {
        public bool Done;
    }

    // Read by decodes on worker threads (a dependency's assets) and left by bundles unloaded on any thread: under Gate.
    static readonly object Gate = new();
    static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> Errors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Download> Running = new(StringComparer.Ordinal);
    static BundleManifest? _manifest;
    static string? _manifestError;
    static Driver? _driver;

    static AssetBundleManager() => EngineHost.RegisterRunReset(Reset);

    /// <summary>Read the manifest from streaming assets. Off, no manifest is trusted and every load fails.</summary>
    public static bool UseLocalManifest { get; set; } = true;

    /// <summary>Where bundles are downloaded from; null until set.</summary>
    public static string? BaseDownloadingURL { get; set; }

    /// <summary>The folder under the base address, and the manifest's name in streaming assets.</summary>
    public static string PlatformFolder { get; set; } = "Android";

    /// <summary>
    /// Reads a text from streaming assets by relative path ('/'), or null when it is not there. By default the
    /// plain folder; a device whose streaming assets sit in its package sets its own reader.
    /// </summary>
    public static Func<string, string?> StreamingAssetsReader { get; set; } = ReadPlainFolder;

    /// <summary>The largest manifest read: it is read whole, and one line per bundle is some 150 bytes.</summary>
    public const long MaxManifestBytes = 4L << 20;

    static string? ReadPlainFolder(string relative)
    {
        var path = Path.Combine(AppFolders.StreamingAssets, relative);
        if (!File.Exists(path)) return null;
        return CappedRead.ReadFileText(path, MaxManifestBytes, () => new InvalidDataException($"the file is larger than {MaxManifestBytes} bytes"));
    }

    /// <summary>The manifest once read; null before, or when it could not be read.</summary>
    public static BundleManifest? Manifest => _manifest;

    /// <summary>Whether the manifest (read now when it was not yet) lists a bundle of that name; never without a manifest.</summary>
    public static bool IsListed(string bundleName)
    {
        EnsureManifest();
        return bundleName is not null && _manifest?.Find(bundleName) is not null;
    }

    /// <summary>Starts reading the manifest: a task to run, or null when there is no manifest to read.</summary>
    public static IEnumerator? LoadManifest()
    {
        if (!UseLocalManifest)
        {
            Log.Error("AssetBundleManager: bundles are checked only against the manifest in streaming assets");
            return null;
        }
        return ManifestTask();
    }

    static IEnumerator ManifestTask()
    {
        EnsureManifest();
        yield break;
    }

    static void EnsureManifest()
    {
        if (_manifest is not null || _manifestError is not null) return;
        if (!UseLocalManifest) { _manifestError = "no manifest"; return; }
        var relative = BundleManifest.FileName(PlatformFolder).Replace('\\', '/');
        try
        {
            var text = StreamingAssetsReader(relative);
            if (text is null) _manifestError = "no manifest " + relative;
            else _manifest = BundleManifest.Read(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _manifestError = e is InvalidDataException ? "malformed manifest: " + e.Message : "no manifest: " + e.Message;
        }
        if (_manifestError is not null) Log.Error("AssetBundleManager: " + _manifestError);
    }

    /// <summary>
    /// Starts loading an asset of <paramref name="type"/> from a bundle, downloading the bundle and its
    /// dependencies when needed. The operation finishes with the asset or with nothing; null when the names
    /// cannot be loaded at all.
    /// </summary>
    public static AssetBundleLoadOperation? LoadAssetAsync(string bundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!BundleManifest.IsValidName(bundleName) || string.IsNullOrEmpty(assetName))
        {
            Log.Warning($"AssetBundleManager: refused bundle name '{bundleName}'");
            return null;
        }
        var operation = new AssetBundleLoadOperation();
        Host().StartTask(LoadAssetTask(bundleName, assetName, type, operation));
        return operation;
    }

    /// <summary>The loaded bundle, or null with the recorded error (or why there is none yet).</summary>
    public static AssetBundle? GetLoadedAssetBundle(string bundleName, out string? error)
    {
        if (LoadedBundle(bundleName) is { } bundle) { error = null; return bundle; }
        error = Errors.TryGetValue(bundleName, out var e) ? e : Running.ContainsKey(bundleName) ? "still downloading" : "not loaded";
        return null;
    }

    /// <summary>Forgets the recorded failure of a bundle, so that the next load downloads it again.</summary>
    public static void ForgetError(string bundleName) => Errors.Remove(bundleName);

    static IEnumerator LoadAssetTask(string bundleName, string assetName, Type type, AssetBundleLoadOperation operation)
    {
        try
        {
            EnsureManifest();
            var names = new List<string>();
            if (_manifest is not null) names.AddRange(_manifest.DependenciesOf(bundleName));
            names.Add(bundleName);
            AssetBundle? bundle;
            for (int round = 0; ; round++)
            {
                var downloads = names.Select(Start).ToArray();
                while (downloads.Any(d => !d.Done)) yield return null;
                bundle = LoadedBundle(bundleName);
                // Neither loaded nor failed: its holder unloaded it before this load took it (the answer of another load
                // of it may), so it is downloaded again, as for a load asked after; once only, for a holder that unloads
                // it every time would have it downloaded frame after frame for ever.
                if (bundle is not null || Errors.ContainsKey(bundleName) || round == 1) break;
            }
            operation.Finish(bundle?.LoadAsset(assetName, type),
                bundle is null ? Errors.GetValueOrDefault(bundleName) ?? "unloaded by its holder before the load took it" : null);
        }
        // Stopped with the object that runs it: the load ends empty, so no one waits on it for ever.
        finally { if (!operation.IsDone) operation.Finish(null, "the load was stopped"); }
    }

    static Download Start(string name)
    {
        if (LoadedBundle(name) is not null || Errors.ContainsKey(name)) return new Download { Done = true };
        if (Running.TryGetValue(name, out var running)) return running;
        var download = new Download();
        Running[name] = download;
        Host().StartTask(DownloadTask(name, download));
        return download;
    }

    static IEnumerator DownloadTask(string name, Download download)
    {
        try
        {
            var info = _manifest?.Find(name);
            string? error = null;
            byte[]? body = null;
            if (info is null) error = _manifestError ?? "not in the manifest";
            else if (string.IsNullOrEmpty(BaseDownloadingURL)) error = "no download address";
            // The listed size caps the download: one past what a bundle open takes is refused before it is asked for.
            else if (info.Size > AssetBundle.MaxTotalBytes)
                error = $"listed at {info.Size} bytes, past the {AssetBundle.MaxTotalBytes} bytes a bundle may have";
            else
            {
                // Capped as it streams: a gzip answer could inflate far past the listed size between two frames.
                var handler = new DownloadHandlerBuffer { MaxBytes = info.Size };
                using var request = new WebRequest(BaseDownloadingURL.TrimEnd('/') + "/" + PlatformFolder + "/" + name, "GET", handler);
                var sent = request.SendWebRequest();
                while (!sent.IsDone) yield return null;
                if (handler.PassedCap) error = $"larger than the manifest's {info.Size} bytes";
                else if (request.Result != WebRequestResult.Success || request.ResponseCode != 200)
                    error = request.Error ?? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
                else body = handler.Data;
            }
            if (body is not null && info is not null) error = Check(body, info);

            AssetBundle? bundle = null;
            if (error is null && body is not null)
            {
                var open = AssetBundle.OpenAsync(body, DependencyResolver(name));
                while (!open.IsDone) yield return null;
                bundle = open.Bundle;
                if (bundle is null) error = "refused: " + open.Error;
            }
            if (bundle is not null)
            {
                bundle.Unloaded = Leave(name);
                lock (Gate) Loaded[name] = bundle;
            }
            else
            {
                Errors[name] = error ?? "not loaded";
                Log.Warning($"AssetBundleManager: bundle {name}: {Errors[name]}");
            }
            Running.Remove(name);
            download.Done = true;
        }
        // Stopped part way (its runner destroyed): no failure is kept, and the next load downloads again.
        finally
        {
            if (!download.Done)
            {
                if (Running.TryGetValue(name, out var running) && running == download) Running.Remove(name);
                download.Done = true;
            }
        }
    }

    // What a bundle does not hold comes from the bundles it depends on, in the manifest's order, then the built-in resources.
    static ResourceResolver DependencyResolver(string name)
    {
        var dependencies = _manifest?.DependenciesOf(name) ?? Array.Empty<string>();
        return path =>
        {
            foreach (var d in dependencies)
                if (LoadedBundle(d) is { } b && b.LoadPath(path) is { } found) return found;
            return Resources.Load(path);
        };
    }

    static AssetBundle? LoadedBundle(string name)
    {
        lock (Gate) return Loaded.GetValueOrDefault(name);
    }

    // An unloaded bundle holds its archive's bytes and answers no load: its name is loaded afresh next time.
    static Action<AssetBundle> Leave(string name) => bundle =>
    {
        lock (Gate)
            if (Loaded.TryGetValue(name, out var kept) && ReferenceEquals(kept, bundle)) Loaded.Remove(name);
    };

    static string? Check(byte[] body, BundleInfo info)
    {
        if (body.LongLength != info.Size) return $"{body.LongLength} bytes where the manifest says {info.Size}";
        if (!string.Equals(BundleInfo.HashOf(body), info.Sha256, StringComparison.Ordinal)) return "its SHA-256 differs from the manifest's";
        return null;
    }

    static Driver Host()
    {
        if (EngineObject.Exists(_driver)) return _driver!;
        var holder = new SceneObject("(asset bundles)");
        SceneObject.KeepAcrossLoads(holder);
        return _driver = holder.AddComponent<Driver>();
    }

    static void Reset()
    {
        lock (Gate) Loaded.Clear();
        Errors.Clear(); Running.Clear();
        _manifest = null; _manifestError = null; _driver = null;
        UseLocalManifest = true; BaseDownloadingURL = null; PlatformFolder = "Android"; StreamingAssetsReader = ReadPlainFolder;
    }

    /// <summary>Carries the manager's downloads from frame to frame.</summary>
    sealed class Driver : Component { }
}

/// <summary>An asset load from a bundle: finishes with the asset, or with nothing and the bundle's error.</summary>
public sealed class AssetBundleLoadOperation : AsyncOperation
{
    public EngineObject? Asset { get; private set; }
    public string? Error { get; private set; }

    public T? GetAsset<T>() where T : EngineObject => Asset as T;

    internal void Finish(EngineObject? asset, string? error)
    {
        Asset = asset;
        Error = error;
        Complete();
    }
}
