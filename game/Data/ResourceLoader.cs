using System.Collections;
using Kelm;
using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>
/// Delivers statue model templates: from the built-in model list, or from the statue's asset bundle on the
/// content server (named by the lower-cased identifier). An identifier becomes usable only once one bundle
/// request of the run has finished for it; after that the built-in model wins over the bundle.
/// </summary>
/// <remarks>Main thread only; completions run on the main thread.</remarks>
public sealed class ResourceLoader
{
    public delegate void CompletionHandler(string identifier, SceneObject? model);

    readonly HashSet<string> _loadedItems = new(StringComparer.Ordinal);
    readonly ModelContainer? _modelContainer;

    /// <summary>The bundles' base address: the content host followed by "/assets/10200".</summary>
    public static string ServerURL => Paths.ServerURL.TrimEnd('/') + "/assets/10200";

    public ResourceLoader()
    {
        Dispatcher.Instance?.Ensure();
        _modelContainer = Resources.Load<ModelContainer>(ModelContainer.ResourcePath);
        AssetBundleManager.UseLocalManifest = true;
        // From the device's streaming assets: the app package when there is one, else the plain folder.
        AssetBundleManager.StreamingAssetsReader = relative =>
            Utils.LoadTextFromStreamingAssets(Platform.Device.Android.AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + relative, AssetBundleManager.MaxManifestBytes);
        AssetBundleManager.BaseDownloadingURL = ServerURL;
        var manifest = AssetBundleManager.LoadManifest();
        if (manifest is not null) Dispatcher.Add(manifest);
    }

    // The same name under every culture: a culture's own rules ("I" to dotless "ı") would name no bundle.
    static string Key(string identifier) => identifier.ToLowerInvariant();

    /// <summary>
    /// Whether a model of that identifier can be had at all: built in, or in a bundle the manifest lists (no other
    /// bundle is opened).
    /// </summary>
    public bool CanLoad(string identifier) =>
        identifier is not null && (_modelContainer?.Model(identifier) is not null || AssetBundleManager.IsListed(Key(identifier)));

    public bool IsLoaded(string identifier) => identifier is not null && _loadedItems.Contains(Key(identifier));

    /// <summary>The model of an identifier whose bundle request has finished, or nothing.</summary>
    public SceneObject? LoadResource(string identifier)
    {
        if (!IsLoaded(identifier)) return null;
        var key = Key(identifier);
        var builtIn = _modelContainer?.Model(identifier);
        if (builtIn is not null) return builtIn;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(key, out var error);
        if (bundle is null)
        {
            Log.Warning("ResourceLoader.LoadResource: " + key + " " + error);
            _loadedItems.Remove(key);
            AssetBundleManager.ForgetError(key);
            return null;
        }
        return bundle.LoadAsset<SceneObject>(key);
    }

    /// <summary>
    /// Delivers the model through <paramref name="completion"/>: inside the call when it is usable already,
    /// otherwise in a later frame after the bundle request. A load for an <paramref name="owner"/> that is destroyed
    /// while it waits answers nobody, and lets go of the completion (and all it holds) at once.
    /// </summary>
    public void Load(string identifier, CompletionHandler completion, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        ArgumentNullException.ThrowIfNull(completion);
        var model = LoadResource(identifier);
        if (model is not null)
        {
            completion(identifier, model);
            return;
        }
        Dispatcher.Add(LoadTask(identifier, completion, owner));
    }

    IEnumerator LoadTask(string identifier, CompletionHandler completion, EngineObject? owner)
    {
        if (IsLoaded(identifier))
        {
            completion(identifier, LoadResource(identifier));
            yield break;
        }
        var key = Key(identifier);
        // The manager refuses a name that is no bundle name, so a server identifier never shapes an address.
        var operation = AssetBundleManager.LoadAssetAsync(key, key, typeof(SceneObject));
        if (operation is null)
        {
            completion(identifier, null);
            yield break;
        }
        while (!operation.IsDone)
        {
            // The bundle request goes on; only the answer to a view that is gone is dropped.
            if (owner is not null && !EngineObject.Exists(owner)) yield break;
            yield return null;
        }
        _loadedItems.Add(key);
        completion(identifier, LoadResource(identifier));
    }
}
