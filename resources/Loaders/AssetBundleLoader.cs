using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Counted access to named assets of bundle files. Overlapping requests for one asset, or for one bundle, share
/// a single load; a bundle closes, with everything loaded from it, when the last asset taken from it is released.
/// Main thread only: every completion runs in a later dispatcher step.
/// </summary>
public static class AssetBundleLoader
{
    public sealed class CompletionMap : CompletionList<EngineObject> { }

    static IdentifiedRefCounting<string, EngineObject> _assetRefCounting = new();
    static CompletionMap _completionMap = new();
    static Dictionary<EngineObject, AssetBundle> _assetToBundle = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Log lines go to the engine's log; off, they are appended to "scenic_log.txt" beside the app's data folder, and
    /// dropped while something other than a plain file is at that name.
    /// </summary>
    public static bool scenicLog = true;

    static AssetBundleLoader() => EngineHost.RegisterRunReset(() =>
    {
        _assetRefCounting = new();
        _completionMap = new();
        _assetToBundle = new(ReferenceEqualityComparer.Instance);
        scenicLog = true;
    });

    public static string CombineAssetId(string? bundle, string? asset) => bundle + ":" + asset;

    /// <summary>
    /// The key loads join and are counted under: one asset of a bundle as one type. Lengths lead, so no two
    /// (path, name, type) share a key whatever characters they hold.
    /// </summary>
    internal static string AssetKey<T>(string? path, string? name) where T : EngineObject
    {
        var type = typeof(T).AssemblyQualifiedName!;
        return string.Concat((path?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), ":", path,
            type.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), ":", type, name);
    }

    /// <summary>Loads <paramref name="name"/> from the bundle file at <paramref name="path"/>; <paramref name="complete"/> gets the asset or null in a later step.</summary>
    public static void LoadAsset<T>(string path, string? name, Action<T?>? complete) where T : EngineObject
    {
        var id = AssetKey<T>(path, name);
        void Completion(EngineObject? obj)
        {
            if (complete is null) return;
            try { complete(obj as T); }
            catch (Exception e)
            {
                LogError("AssetBundleLoader.LoadAssetCoroutine: " + path + " Exception: " + e.Message + "\nStackTrace: " + e.StackTrace);
            }
        }
        if (_assetRefCounting.GetCachedObj(id) is T loaded)
        {
            // The reference is taken now: a release already posted for this frame must not close the bundle, and
            // destroy the asset, before the delivery runs.
            _assetRefCounting.IncrementRefCount(id, loaded);
            Dispatcher.Add(() => Completion(loaded));
            return;
        }
        bool alreadyLoading = _completionMap.HasCompletions(id);
        _completionMap.AddCompletion(id, Completion);
        if (alreadyLoading) return;
        if (string.IsNullOrEmpty(name))
        {
            // No asset can answer to no name: deliver null rather than open the bundle and strand the completions.
            Dispatcher.Add(() => CallCompletions(id, null, null));
            return;
        }
        BundleLoader.LoadBundle(path, bundle =>
        {
            if (bundle is null)
            {
                Dispatcher.Add(() => CallCompletions(id, null, null));
                return;
            }
            Dispatcher.Add(LoadAssetCoroutine<T>(bundle, name, asset =>
            {
                if (asset is null) BundleLoader.UnloadBundle(bundle);
                CallCompletions(id, asset, bundle);
            }));
        });
    }

    static IEnumerator LoadAssetCoroutine<T>(AssetBundle? bundle, string? name, Action<T?>? complete) where T : EngineObject
    {
        if (complete is null || bundle is null || name is null) yield break;
        var request = bundle.LoadAssetAsync(name, typeof(T), 1);
        yield return request;
        complete(request.Asset as T);
    }

    /// <summary>Delivers a finished load to every completion waiting on the id, one asset reference each.</summary>
    internal static void CallCompletions(string assetId, EngineObject? asset, AssetBundle? bundle)
    {
        var completions = _completionMap.GetAndClearCompletions(assetId);
        if (completions is null) return;
        // Every reference is taken before the first delivery: one released inside its completion must not close the
        // bundle, and destroy the asset, under the completions after it.
        if (asset is not null)
        {
            // The object held already under another type's key (a base type answers with it too) is counted there, as
            // a release finds it by the object; its bundle is held once, so this load's hold is given back.
            if (_assetRefCounting.IdOf(asset) is { } held && held != assetId)
            {
                assetId = held;
                if (bundle is not null) BundleLoader.UnloadBundle(bundle);
                bundle = null;
            }
            foreach (var _ in completions) _assetRefCounting.IncrementRefCount(assetId, asset);
            if (bundle is not null) _assetToBundle[asset] = bundle;
        }
        foreach (var completion in completions) completion(asset);
    }

    /// <summary>Releases one reference taken by a completed load; the last one also releases the bundle.</summary>
    public static void UnloadAsset<T>(T? asset) where T : EngineObject
    {
        if (asset is null) return;
        if (_assetRefCounting.DecrementRefCount(asset) != 0) return;
        if (_assetToBundle.Remove(asset, out var bundle)) BundleLoader.UnloadBundle(bundle);
    }

    internal static int AssetCount<T>(string path, string name) where T : EngineObject => _assetRefCounting.CountOf(AssetKey<T>(path, name));

    internal static void Log(string message)
    {
        if (scenicLog) NativeLog.Log(message);
        else AppendToLogFile(message);
    }

    internal static void LogError(string message)
    {
        if (scenicLog) NativeLog.LogError(message);
        else AppendToLogFile(message);
    }

    /// <summary>The most the log file grows to; past it the file is kept as "scenic_log.old.txt" and a new one begun.</summary>
    public const long MaxLogFileBytes = 1 << 20;

    /// <summary>The longest message written whole; longer ones (a URL from outside, say) are cut.</summary>
    public const int MaxLogLineChars = 4096;

    static readonly object LogFileGate = new();

    internal static string LogFilePath => Path.Combine(Path.GetDirectoryName(AppFolders.DataPath.TrimEnd('/', '\\')) ?? AppFolders.DataPath, "scenic_log.txt");

    static void AppendToLogFile(string message)
    {
        if (message.Length > MaxLogLineChars)
            message = message[..(char.IsHighSurrogate(message[MaxLogLineChars - 1]) ? MaxLogLineChars - 1 : MaxLogLineChars)];
        var line = System.Text.Encoding.UTF8.GetBytes(message + "\n");
        var path = LogFilePath;
        try
        {
            lock (LogFileGate)
            {
                // Only a plain file of its own: a pipe there would hold the thread, a link would take the line elsewhere.
                var stream = OwnedFile.Open(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                if (stream.Length > 0 && stream.Length + line.Length > MaxLogFileBytes)
                {
                    stream.Dispose();
                    // Something not ours at the old log's name (a folder) refuses the move: the log begins afresh
                    // rather than dropping every line from here on.
                    bool kept;
                    try { File.Move(path, Path.ChangeExtension(path, ".old.txt"), overwrite: true); kept = true; }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = false; }
                    stream = OwnedFile.Open(path, kept ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
                }
                using (stream) stream.Write(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Counted bundles by the URL actually opened.</summary>
    public static class BundleLoader
    {
        public sealed class CompletionMap : CompletionList<AssetBundle> { }

        static IdentifiedRefCounting<string, AssetBundle> _bundleRefCounting = new();
        static CompletionMap completionMap = new();

        static BundleLoader() => EngineHost.RegisterRunReset(() =>
        {
            _bundleRefCounting = new();
            completionMap = new();
        });

        /// <summary>Opens the bundle file or URL; <paramref name="complete"/> gets it or null (at once when a plain file path is missing).</summary>
        public static void LoadBundle(string path, Action<AssetBundle?>? complete)
        {
            if (Utils.IsFileExists(path, () => complete?.Invoke(null)) == false) return;
            Dispatcher.Add(LoadBundleCoroutine(Utils.AddAssetBundlePrefix(path), complete));
        }

        static IEnumerator LoadBundleCoroutine(string url, Action<AssetBundle?>? complete)
        {
            bool alreadyLoading = completionMap.HasCompletions(url);
            completionMap.AddCompletion(url, bundle => complete?.Invoke(bundle));
            var bundle = _bundleRefCounting.GetCachedObj(url);
            if (bundle is null)
            {
                if (alreadyLoading) yield break;
                var request = AssetBundle.OpenFromUrl(url);
                yield return request;
                if (request.Error is not null) LogError("BundleLoader.LoadBundleCoroutine: " + url + " ERROR: " + request.Error);
                else bundle = request.Bundle;
            }
            var completions = completionMap.GetAndClearCompletions(url) ?? new();
            // Every reference first: one released inside its completion must not close the bundle under the next.
            if (bundle is not null) foreach (var _ in completions) _bundleRefCounting.IncrementRefCount(url, bundle);
            foreach (var completion in completions)
            {
                // One caller's fault must not cost the others their bundle.
                try { completion(bundle); }
                catch (Exception e)
                {
                    LogError("BundleLoader.LoadBundleCoroutine: " + url + " Exception: " + e.Message + "\nStackTrace: " + e.StackTrace);
                }
            }
        }

        /// <summary>Releases one reference; the last closes the bundle together with every object loaded from it.</summary>
        public static void UnloadBundle(AssetBundle? bundle)
        {
            if (bundle is null) return;
            if (_bundleRefCounting.DecrementRefCount(bundle) == 0) bundle.Unload(true);
        }

        internal static int BundleCount(string url) => _bundleRefCounting.CountOf(url);
    }
}
