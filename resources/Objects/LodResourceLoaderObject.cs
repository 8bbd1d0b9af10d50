/*
 * Loads a mesh and a material for the LOD set by the base class and puts them on the filter and
 * renderer. LoadTargetLOD asks for them as one pair or as two separate works, and each answer
 * passes through LoadMaterialCompletion or LoadMeshCompletion before FinishLoad ends the load.
 * Works in flight sit in one list, so a new load, an unload or destruction can cancel them. The
 * release methods dispose a record only when neither the current field nor the cache of its kind
 * holds it, so fields and caches must be updated before a release.
 */
using Platform.Engine;

namespace Kelm;

/// <summary>
/// Shows a mesh with its material, loaded for the LOD its owner needs, on the object's mesh filter and renderer.
/// A mesh is never shown before a material. Records this component stops holding (replaced, refused, unloaded)
/// are disposed at once, unless one of its LOD caches keeps them.
/// </summary>
public class LodResourceLoaderObject : BaseResourceLoaderObject
{
    [Authored] public MeshFilter? meshFilter;
    [Authored] public MeshRenderer? meshRenderer;
    [Authored] public string?[] shaders = Array.Empty<string?>();
    [Authored] public string? meshPath;
    [Authored] public ResourceSourceType meshType;
    [Authored] public string? texturesPath;
    [Authored] public ResourceSourceType texturesType;

    public Action<int>? MeshLoaded;
    public Action<int>? MaterialLoaded;
    public Func<int, Dictionary<string, LodMaterialTextureLoadParams>>? materialTextureNameParams;

    public LodResource<Mesh>? lodMesh;
    public LodResource<Material>? lodMaterial;
    /// <summary>
    /// Filled only while CacheZeroLodIsEnabled is on. Meshes are kept for any LOD they report,
    /// materials only for LOD 0.
    /// </summary>
    readonly Dictionary<int, LodResource<Mesh>> _meshLodCache = new();
    readonly Dictionary<int, LodResource<Material>> _materialLodCache = new();

    [Authored] public bool meshAndMaterialAreNotSynced;

    /// <summary>
    /// True once a mesh has been put on the filter since the last unload; while false, an arriving
    /// material also shows the mesh that waited for it.
    /// </summary>
    bool _meshIsSet;
    readonly List<ICancelable> _loadWorks = new();

    public override bool IsReady => lodMesh is not null && lodMaterial is not null;

    /// <summary>The shader of the LOD: the entry at the LOD (held to the list), or the first non-empty one below it.</summary>
    public string? ShaderByLOD(int lod)
    {
        if (shaders.Length == 0) return null;
        // With shaders "A", null, "B", LOD 5 is held to index 2 and gives "B", LOD 1 falls to "A",
        // and LOD -1 starts at index 0.
        for (int i = Math.Clamp(lod, 0, shaders.Length - 1); i >= 0; i--)
            if (!string.IsNullOrEmpty(shaders[i])) return shaders[i];
        return shaders[0];
    }

    protected override void LoadTargetLOD()
    {
        CancelLoads();
        int? lod = Lod;
        var loader = LodResourceLoader.MainLoader;
        string? shader = ShaderByLOD(lod ?? 0);
        LodMaterialLoadParams? TextureParams() =>
            materialTextureNameParams is null ? null : new LodMaterialLoadParams { MaterialTextureNameToParams = materialTextureNameParams(lod ?? 0) };

        if (meshAndMaterialAreNotSynced)
        {
            // Shows the cached LOD 0 material in the meantime, so that a mesh arriving first need
            // not wait. MaterialLoaded therefore reports 0 here, not the target.
            if (lodMaterial is null && _materialLodCache.TryGetValue(0, out var kept))
            {
                lodMaterial = kept;
                if (meshRenderer is not null) meshRenderer.SharedMaterial = kept.Asset;
                MaterialLoaded?.Invoke(0);
            }
            // Null means not answered yet, false means answered without a usable record. Finish
            // acts only when both have answered, whichever comes last.
            bool? meshOk = null, materialOk = null;
            void Finish()
            {
                if (meshOk is { } mesh && materialOk is { } material) FinishLoad(material, mesh);
            }

            if (lod is { } l && _meshLodCache.TryGetValue(l, out var keptMesh)) meshOk = LoadMeshCompletion(keptMesh);
            else
            {
                LodResourceLoadWork<LodResource<Mesh>>? meshWork = null;
                meshWork = loader.LoadMeshAsync(meshPath, lod, r =>
                {
                    _loadWorks.Remove(meshWork!);
                    meshOk = LoadMeshCompletion(r);
                    Finish();
                }, meshType);
                // A work already complete on return is consumed here and never enters the list of
                // works to cancel.
                if (meshWork.IsCompleted) meshOk = LoadMeshCompletion(meshWork.LoadedResource);
                else _loadWorks.Add(meshWork);
            }

            LodResourceLoadWork<LodResource<Material>>? materialWork = null;
            materialWork = loader.EnqueueLoadMaterialAsync(shader, texturesPath, lod, r =>
            {
                _loadWorks.Remove(materialWork!);
                materialOk = LoadMaterialCompletion(r);
                Finish();
            }, texturesType, TextureParams());
            if (materialWork.IsCompleted) materialOk = LoadMaterialCompletion(materialWork.LoadedResource);
            else _loadWorks.Add(materialWork);
            Finish();
            return;
        }

        // Both halves must be cached. As materials are kept only for LOD 0, a target of 1 loads
        // the pair again even when mesh 1 is cached.
        if (lod is { } at && _meshLodCache.TryGetValue(at, out var cachedMesh) && _materialLodCache.TryGetValue(at, out var cachedMaterial))
        {
            LoadCompletion(cachedMesh, cachedMaterial);
            return;
        }
        LodResourceLoadWork<LodMeshAndMaterial>? work = null;
        work = loader.EnqueueLoadMeshAndMaterialAsync(shader, texturesPath, meshPath, lod, pair =>
        {
            _loadWorks.Remove(work!);
            LoadCompletion(pair?.LodMesh, pair?.LodMaterial);
        }, meshType, texturesType, null, TextureParams());
        if (!work.IsCompleted) _loadWorks.Add(work);
        else LoadCompletion(work.LoadedResource?.LodMesh, work.LoadedResource?.LodMaterial);
    }

    public void LoadCompletion(LodResource<Mesh>? mesh, LodResource<Material>? material)
    {
        // Material first, so that the mesh completion finds a material held and can put the mesh
        // on the filter.
        bool materialOk = LoadMaterialCompletion(material);
        bool meshOk = LoadMeshCompletion(mesh);
        FinishLoad(materialOk, meshOk);
    }

    public void FinishLoad(bool matIsOk, bool meshIsOk)
    {
        IsLoading = false;
        // Last: the callback may load again, and that load's state must stand.
        if (matIsOk && meshIsOk) LoadingComplete?.Invoke(targetLOD);
    }

    public bool LoadMeshCompletion(LodResource<Mesh>? r)
    {
        if (r is null) return false;
        // Destroyed by a callback of what arrived with it (the material shown first): nothing holds it any more.
        if (!Exists(this))
        {
            r.Dispose();
            return false;
        }
        // Drops a late answer that would step back from what is held: with target 2 and LOD 1
        // held, an arriving LOD 0 is released. It still counts as success. With nothing held, the
        // null comparison is false and the record is taken.
        if (r.Lod < targetLOD && lodMesh?.Lod > r.Lod)
        {
            ReleaseMesh(r);
            return true;
        }
        var previous = lodMesh;
        lodMesh = r;
        if (CacheZeroLodIsEnabled && r.Lod is { } lod)
        {
            _meshLodCache.TryGetValue(lod, out var replaced);
            _meshLodCache[lod] = r;
            if (!ReferenceEquals(replaced, r)) ReleaseMesh(replaced);
        }
        if (!ReferenceEquals(previous, r)) ReleaseMesh(previous);
        // Without a material the mesh is only held; LoadMaterialCompletion shows it later.
        if (lodMaterial is not null && meshFilter is not null)
        {
            meshFilter.SharedMesh = r.Asset;
            _meshIsSet = true;
        }
        MeshLoaded?.Invoke(targetLOD);
        return true;
    }

    public bool LoadMaterialCompletion(LodResource<Material>? r)
    {
        if (r is null) return false;
        if (!Exists(this))
        {
            r.Dispose();
            return false;
        }
        // Caching comes before the refusal test below, so a LOD 0 material that is not shown is
        // still kept, and the release there leaves it undisposed.
        if (CacheZeroLodIsEnabled && r.Lod == 0)
        {
            _materialLodCache.TryGetValue(0, out var replaced);
            _materialLodCache[0] = r;
            if (!ReferenceEquals(replaced, r)) ReleaseMaterial(replaced);
        }
        // A negative target means nothing is wanted, as after an unload.
        if (targetLOD < 0 || (r.Lod < targetLOD && lodMaterial?.Lod > r.Lod))
        {
            ReleaseMaterial(r);
            return true;
        }
        var previous = lodMaterial;
        lodMaterial = r;
        if (meshRenderer is not null) meshRenderer.SharedMaterial = r.Asset;
        if (!ReferenceEquals(previous, r)) ReleaseMaterial(previous);
        if (meshFilter is not null && !_meshIsSet && lodMesh is not null)
        {
            meshFilter.SharedMesh = lodMesh.Asset;
            _meshIsSet = true;
        }
        MaterialLoaded?.Invoke(targetLOD);
        return true;
    }

    /// <summary>Takes the mesh and material off the object and gives them back; loads in flight stop.</summary>
    public override void UnloadResources()
    {
        CancelLoads();
        if (meshRenderer is not null) meshRenderer.SharedMaterials = Array.Empty<Material>();
        if (meshFilter is not null) meshFilter.SharedMesh = null;
        // The fields are emptied before the release calls, which would otherwise see the records
        // as still held. Cached records survive the unload.
        var mesh = lodMesh;
        var material = lodMaterial;
        lodMesh = null;
        lodMaterial = null;
        _meshIsSet = false;
        ReleaseMesh(mesh);
        ReleaseMaterial(material);
        IsLoading = false;
        // Resets the target to -1, so the next LoadResources for LOD 0 or above sees a difference
        // and loads again.
        base.UnloadResources();
    }

    protected override void ClearLodCache()
    {
        base.ClearLodCache();
        // Copied and cleared first, because a release skips records still in a cache. Those
        // currently held stay undisposed.
        var meshes = _meshLodCache.Values.ToArray();
        var materials = _materialLodCache.Values.ToArray();
        _meshLodCache.Clear();
        _materialLodCache.Clear();
        foreach (var mesh in meshes) ReleaseMesh(mesh);
        foreach (var material in materials) ReleaseMaterial(material);
    }

    public override void OnDestroyed()
    {
        CancelLoads();
        var held = new List<IDisposable?> { lodMesh, lodMaterial };
        held.AddRange(_meshLodCache.Values);
        held.AddRange(_materialLodCache.Values);
        lodMesh = null;
        lodMaterial = null;
        _meshLodCache.Clear();
        _materialLodCache.Clear();
        // One record can be both current and cached; Distinct disposes it once.
        foreach (var record in held.Distinct()) record?.Dispose();
    }

    void CancelLoads()
    {
        // Works on a copy of the emptied list, so a handler run by Cancel can change the list
        // without disturbing this loop.
        var works = _loadWorks.ToArray();
        _loadWorks.Clear();
        foreach (var work in works) work.Cancel();
    }

    void ReleaseMesh(LodResource<Mesh>? record)
    {
        if (record is null || ReferenceEquals(record, lodMesh) || _meshLodCache.ContainsValue(record)) return;
        record.Dispose();
    }

    void ReleaseMaterial(LodResource<Material>? record)
    {
        if (record is null || ReferenceEquals(record, lodMaterial) || _materialLodCache.ContainsValue(record)) return;
        record.Dispose();
    }
}
