/*
 * Adds call shapes to LodResourceLoader without starting loads by any route but the loader's own
 * methods. The WithParams methods forward with null in place of names and LODs, and they pin
 * nothing. The overloads ending in makePersistent wrap the matching loader call in a lambda and
 * hand it to LoadAndMakePersistent, which picks the callback the loader receives and so decides
 * whether the record is pinned. No state is kept here: pins live in the static LodResourceCache
 * and outlast both the call and the returned work.
 */
using Platform.Engine;

namespace Kelm;

/// <summary>Queued loads from parameter objects alone, and every load with a switch that keeps its resource loaded.</summary>
public static class LodResourceLoaderExtensions
{
    /// <summary>
    /// Name and LOD go in as null, which leaves otherParams as the one argument able to say which
    /// mesh is wanted. The callback is passed on unwrapped.
    /// </summary>
    public static LodResourceLoadWork<LodResource<Mesh>> EnqueueLoadMeshAsyncWithParams(this LodResourceLoader loader, ResourceSourceType? sourceType,
        LodMeshLoadParams? otherParams, Action<LodResource<Mesh>?>? callback) =>
        loader.EnqueueLoadMeshAsync(null, null, callback, sourceType, otherParams);

    public static LodResourceLoadWork<LodResource<Texture2D>> EnqueueLoadTextureAsyncWithParams(this LodResourceLoader loader, ResourceSourceType? sourceType,
        LodTextureLoadParams? otherParams, Action<LodResource<Texture2D>?>? callback) =>
        loader.EnqueueLoadTextureAsync(null, null, callback, sourceType, otherParams);

    /// <summary>One source for the mesh and for the material's textures.</summary>
    public static LodResourceLoadWork<LodMeshAndMaterial> EnqueueLoadMeshAndMaterialAsyncWithParams(this LodResourceLoader loader, string? shaderName,
        ResourceSourceType? sourceType, LodMeshLoadParams? otherMeshParams, LodMaterialLoadParams? otherMaterialParams, Action<LodMeshAndMaterial?>? callback) =>
        loader.EnqueueLoadMeshAndMaterialAsync(shaderName, null, null, null, callback, sourceType, sourceType, otherMeshParams, otherMaterialParams);

    /// <summary>
    /// The lambda's call has no trailing bool, and makePersistent has no default here, so that call
    /// cannot bind back to this overload; it reaches the loader's own method. The parameter c is
    /// the caller's callback or the pinning wrapper around it.
    /// </summary>
    public static LodResourceLoadWork<LodResource<Mesh>> LoadMeshAsync(this LodResourceLoader loader, string? name, int? lod, Action<LodResource<Mesh>?>? callback,
        ResourceSourceType? sourceType, LodMeshLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.LoadMeshAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<Texture2D>> LoadTextureAsync(this LodResourceLoader loader, string? name, int? lod, Action<LodResource<Texture2D>?>? callback,
        ResourceSourceType? sourceType, LodTextureLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.LoadTextureAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    /// <summary>
    /// The first argument's type alone separates this overload from the Material one below, so a
    /// bare null literal there is ambiguous to the compiler; pass a typed variable or a cast such
    /// as (string?)null.
    /// </summary>
    public static LodResourceLoadWork<LodResource<Material>> LoadMaterialAsync(this LodResourceLoader loader, string? shaderName, string? name, int? lod,
        Action<LodResource<Material>?>? callback, ResourceSourceType? sourceType, LodMaterialLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.LoadMaterialAsync(shaderName, name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<Material>> LoadMaterialAsync(this LodResourceLoader loader, Material? materialToFill, string? name, int? lod,
        Action<LodResource<Material>?>? callback, ResourceSourceType? sourceType, LodMaterialLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.LoadMaterialAsync(materialToFill, name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<SceneObject>> LoadGameObjectAsync(this LodResourceLoader loader, string? name, int? lod,
        Action<LodResource<SceneObject>?>? callback, ResourceSourceType? sourceType, LodGameObjectLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.LoadGameObjectAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    /// <summary>
    /// Pinning works as for the direct loads. Queued work that is still incomplete when this
    /// returns is pinned later, when its callback runs.
    /// </summary>
    public static LodResourceLoadWork<LodResource<Mesh>> EnqueueLoadMeshAsync(this LodResourceLoader loader, string? name, int? lod, Action<LodResource<Mesh>?>? callback,
        ResourceSourceType? sourceType, LodMeshLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.EnqueueLoadMeshAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<Texture2D>> EnqueueLoadTextureAsync(this LodResourceLoader loader, string? name, int? lod,
        Action<LodResource<Texture2D>?>? callback, ResourceSourceType? sourceType, LodTextureLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.EnqueueLoadTextureAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<Material>> EnqueueLoadMaterialAsync(this LodResourceLoader loader, string? shaderName, string? name, int? lod,
        Action<LodResource<Material>?>? callback, ResourceSourceType? sourceType, LodMaterialLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.EnqueueLoadMaterialAsync(shaderName, name, lod, c, sourceType, otherParams), callback, makePersistent);

    /// <summary>
    /// Only the record handed to the callback is pinned; materialToFill is just passed through to
    /// the loader.
    /// </summary>
    public static LodResourceLoadWork<LodResource<Material>> EnqueueLoadMaterialAsync(this LodResourceLoader loader, Material? materialToFill, string? name, int? lod,
        Action<LodResource<Material>?>? callback, ResourceSourceType? sourceType, LodMaterialLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.EnqueueLoadMaterialAsync(materialToFill, name, lod, c, sourceType, otherParams), callback, makePersistent);

    public static LodResourceLoadWork<LodResource<SceneObject>> EnqueueLoadGameObjectAsync(this LodResourceLoader loader, string? name, int? lod,
        Action<LodResource<SceneObject>?>? callback, ResourceSourceType? sourceType, LodGameObjectLoadParams? otherParams, bool makePersistent) =>
        LoadAndMakePersistent(c => loader.EnqueueLoadGameObjectAsync(name, lod, c, sourceType, otherParams), callback, makePersistent);

    /// <summary>
    /// Runs the load; with <paramref name="makePersistent"/> its record is pinned in the cache before the callback runs,
    /// or at once for a load that completed during the call. The pin is the cache's own holder, so disposing the
    /// caller's record leaves the resource loaded until the pin is removed.
    /// </summary>
    public static LodResourceLoadWork<LodResource<T>> LoadAndMakePersistent<T>(Func<Action<LodResource<T>?>?, LodResourceLoadWork<LodResource<T>>> loadFunction,
        Action<LodResource<T>?>? callback, bool makePersistent) where T : class
    {
        // Without the switch the caller's callback reaches the loader untouched, null included.
        // Either branch calls loadFunction exactly once, so one call starts one load.
        if (!makePersistent) return loadFunction(callback);
        // The wrapper is passed even when callback is null, so a caller who wants no notice still
        // gets the pin.
        var work = loadFunction(record =>
        {
            // Pinning comes first because the callback may dispose its record; by then the cache
            // already has its own holder. A callback that throws cannot prevent the pin either.
            LodResourceCache.AddPersistentResource(record);
            callback?.Invoke(record);
        });
        // Covers work already complete on return, whether or not the wrapper has run. If it has,
        // the resource is handed to the cache a second time.
        if (work.IsCompleted) LodResourceCache.AddPersistentResource(work.LoadedResource);
        return work;
    }
}
