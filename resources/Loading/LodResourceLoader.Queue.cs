using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    // Queue slots not yet started, in queue order, so that clearing the queue can tell their callers; a slot leaves
    // when it starts or is cancelled, each at once.
    readonly LinkedList<ILoadWorkInternal> _waitingSlots = new();

    public LodResourceLoadWork<LodResource<Mesh>> EnqueueLoadMeshAsync(string? name, int? lod = null, Action<LodResource<Mesh>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMeshLoadParams? otherParams = null) =>
        Typed<Mesh>(EnqueueLoadSimpleResource<Mesh>(TuneLoadMeshParamsInternal(name, lod, sourceType, otherParams), LoadSimpleResourceAsync, callback));

    public LodResourceLoadWork<LodResource<Texture2D>> EnqueueLoadTextureAsync(string? name, int? lod = null, Action<LodResource<Texture2D>?>? callback = null,
        ResourceSourceType? sourceType = null, LodTextureLoadParams? otherParams = null) =>
        Typed<Texture2D>(EnqueueLoadSimpleResource<Texture2D>(TuneLoadTextureParamsInternal(name, lod, sourceType, otherParams), LoadSimpleResourceAsync, callback));

    public LodResourceLoadWork<LodResource<SceneObject>> EnqueueLoadGameObjectAsync(string? name, int? lod = null, Action<LodResource<SceneObject>?>? callback = null,
        ResourceSourceType? sourceType = null, LodGameObjectLoadParams? otherParams = null) =>
        Typed<SceneObject>(EnqueueLoadSimpleResource<SceneObject>(TuneLoadGameObjectParamsInternal(name, lod, sourceType, otherParams), LoadSimpleResourceAsync, callback));

    public LodResourceLoadWork<LodResource<Material>> EnqueueLoadMaterialAsync(string? shaderName, string? name, int? lod = null, Action<LodResource<Material>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMaterialLoadParams? otherParams = null)
    {
        var p = TuneLoadMaterialParamsInternal(name, lod, sourceType, shaderName, null, otherParams);
        return Typed<Material>(EnqueueLoadMaterial(p, c => LoadMaterialAsync(p, c), callback));
    }

    public LodResourceLoadWork<LodResource<Material>> EnqueueLoadMaterialAsync(Material? materialToFill, string? name, int? lod = null, Action<LodResource<Material>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMaterialLoadParams? otherParams = null)
    {
        var p = TuneLoadMaterialParamsInternal(name, lod, sourceType, null, materialToFill, otherParams);
        return Typed<Material>(EnqueueLoadMaterial(p, c => LoadMaterialAsync(p, c), callback));
    }

    public LodResourceLoadWork<LodMeshAndMaterial> EnqueueLoadMeshAndMaterialAsync(string? shaderName, string? name, string? optionalMeshName, int? lod,
        Action<LodMeshAndMaterial?>? callback, ResourceSourceType? meshSourceType = null, ResourceSourceType? materialTextureSourceType = null,
        LodMeshLoadParams? otherMeshParams = null, LodMaterialLoadParams? otherMaterialParams = null)
    {
        var (meshParams, materialParams) = TunePairParams(shaderName, name, optionalMeshName, lod, meshSourceType, materialTextureSourceType, otherMeshParams, otherMaterialParams);
        return (LodResourceLoadWork<LodMeshAndMaterial>)EnqueueLoadMeshAndMaterial(c => LoadMeshAndMaterialAsync(meshParams, materialParams, c), callback);
    }

    /// <summary>
    /// Drops every queued load that has not started; each is cancelled, so a caller holding its work can tell it
    /// will never complete. A running load goes on.
    /// </summary>
    public void ClearLoadQueue()
    {
        loadQueue.Clear();
        var waiting = _waitingSlots.ToArray();
        _waitingSlots.Clear();
        foreach (var slot in waiting) slot.Cancel();
    }

    public bool IsProcessingEnqueuedLoads() => loadQueue.IsProcessing();

    public ILoadWorkInternal EnqueueLoadSimpleResource<T>(LodSimpleResourceLoadParams loadParams,
        Func<LodSimpleResourceLoadParams, Action<LodResource<T>?>?, ILoadWorkInternal> loadFunction, Action<LodResource<T>?>? callback) where T : EngineObject =>
        LoadSimpleResourceAsyncCacheLookup<T>(loadParams, (p, arrive) => EnqueueLoadResource<T, LodResource<T>>(c => loadFunction(p, c), arrive), callback);

    /// <summary>Runs the material load at once when every texture it needs is cached, else queues it.</summary>
    public ILoadWorkInternal EnqueueLoadMaterial(LodMaterialLoadParams loadParams, Func<Action<LodResource<Material>?>?, ILoadWorkInternal> loadFunction,
        Action<LodResource<Material>?>? callback)
    {
        Func<string, bool> hasProperty;
        if (loadParams.MaterialToFill is { } material && EngineObject.Exists(material)) hasProperty = material.HasProperty;
        else if (loadParams.ShaderName is not null && Shaders.Find(loadParams.ShaderName) is { } shader)
            // The properties a material made from the shader would have, without making one only to look.
            hasProperty = shader.Properties.Contains;
        else return CompletedWork<Material>();
        bool allCached = true;
        foreach (var slot in FilledSlots(hasProperty, loadParams.MaterialTextureNames))
        {
            var textureName = loadParams.MaterialTextureNameToParams?.GetValueOrDefault(slot)?.Name
                ?? Helper.CombineMaterialTextureName(loadParams.Name ?? "", slot);
            if (LodResourceCache.HasResource<Texture2D>(textureName, loadParams.Lod)) continue;
            allCached = false;
            break;
        }
        return allCached ? loadFunction(callback) : EnqueueLoadResource<Material, LodResource<Material>>(loadFunction, callback);
    }

    public ILoadWorkInternal EnqueueLoadMeshAndMaterial(Func<Action<LodMeshAndMaterial?>?, ILoadWorkInternal> loadFunction, Action<LodMeshAndMaterial?>? callback) =>
        EnqueueLoadResource<MeshAndMaterial, LodMeshAndMaterial>(loadFunction, callback);

    /// <summary>
    /// One slot of the serial queue: the load starts when the queue reaches it, and the queue moves on a dispatch
    /// after the callback has run. Cancelling the slot skips it while it waits, or cancels its load and frees the queue.
    /// </summary>
    public ILoadWorkInternal EnqueueLoadResource<TResource, TLodResource>(Func<Action<TLodResource?>?, ILoadWorkInternal> loadFunction, Action<TLodResource?>? callback)
        where TResource : class where TLodResource : class
    {
        var work = CreateLoadWork<TResource>();
        bool returned = false;

        void Arrive(TLodResource? result, Action completion)
        {
            if (work.IsCanceled)
            {
                (result as IDisposable)?.Dispose();
                return;
            }
            work.SetLoadedResource(result);
            work.MarkCompleted();
            if (returned && callback is not null)
            {
                try { callback(result); }
                catch (Exception e)
                {
                    NativeLog.LogError("LodResourceLoader.EnqueueLoadResource: callback crash: " + e.Message + "\n" + e.StackTrace);
                }
            }
            Dispatcher.Add(completion);
        }

        // A node leaves its list once: cleared with the queue, or here when the slot starts or is cancelled.
        var waiting = _waitingSlots.AddLast(work);
        void LeaveWaiting() { if (waiting.List is not null) _waitingSlots.Remove(waiting); }
        work.AddDependency(new CallActionCancelable(LeaveWaiting));
        var queued = loadQueue.EnqueueWork(completion =>
        {
            LeaveWaiting();
            var load = loadFunction(r => Arrive(r, completion));
            if (load.IsCompleted)
            {
                Arrive(ResultOf<TLodResource>(load), completion);
                return;
            }
            work.AddDependency(load);
            work.AddDependency(new CallActionCancelable(completion));
        });
        returned = true;
        if (queued is not null && !work.IsCompleted) work.AddDependency(queued);
        return work;
    }
}
