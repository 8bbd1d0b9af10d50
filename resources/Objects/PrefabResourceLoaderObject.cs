using System.Numerics;
using Platform.Engine;

namespace Kelm;

/// <summary>Shows an instance of a template object, loaded for the LOD its owner needs, as a child of its object.</summary>
public class PrefabResourceLoaderObject : BaseResourceLoaderObject
{
    [Authored] public ResourceSourceType sourceType;
    [Authored] public string? sourcePath;

    public LodResource<SceneObject>? lodObject;
    readonly Dictionary<int, LodResource<SceneObject>> _lodCache = new();

    /// <summary>An unload came while a load was running: the record that load delivers is not shown.</summary>
    public bool cancelLoading;

    public SceneObject? lodGameObject;
    ICancelable? _loadWork;

    public override bool IsReady => lodObject is not null && EngineObject.Exists(lodGameObject);

    protected override void LoadTargetLOD()
    {
        _loadWork?.Cancel();
        _loadWork = null;
        // The load an unload refused is gone with its work; the new one starts unrefused.
        cancelLoading = false;
        int? lod = Lod;
        if (lod is { } l && _lodCache.TryGetValue(l, out var kept))
        {
            LoadCompletion(kept);
            return;
        }
        LodResourceLoadWork<LodResource<SceneObject>>? work = null;
        work = LodResourceLoader.MainLoader.EnqueueLoadGameObjectAsync(sourcePath, lod, r =>
        {
            if (ReferenceEquals(_loadWork, work)) _loadWork = null;
            LoadCompletion(r);
        }, sourceType);
        if (!work.IsCompleted) _loadWork = work;
        else LoadCompletion(work.LoadedResource);
    }

    public void LoadCompletion(LodResource<SceneObject>? r)
    {
        bool shown = r?.Asset is not null && !IsDestroyed && !cancelLoading;
        if (shown)
        {
            var previous = lodObject;
            lodObject = r;
            if (lodGameObject is not null) EngineObject.Destroy(lodGameObject);
            lodGameObject = EngineObject.Instantiate(r!.Asset!, Transform);
            lodGameObject.Transform.LocalPosition = Vector3.Zero;
            lodGameObject.Transform.LocalRotation = Quaternion.Identity;
            lodGameObject.Transform.LocalScale = Vector3.One;
            if (CacheZeroLodIsEnabled && r.Lod == 0)
            {
                _lodCache.TryGetValue(0, out var replaced);
                _lodCache[0] = r;
                Release(replaced);
            }
            Release(previous);
        }
        else
        {
            targetLOD = -1;
            Release(r);
        }
        cancelLoading = false;
        IsLoading = false;
        // Last, with the books closed: the callback may unload, load again or destroy the object.
        if (shown) LoadingComplete?.Invoke(targetLOD);
    }

    /// <summary>While a load runs, only marks it refused and keeps the instance shown; otherwise removes the instance.</summary>
    public override void UnloadResources()
    {
        if (_loadWork is not null) cancelLoading = true;
        else
        {
            if (lodGameObject is not null) EngineObject.Destroy(lodGameObject);
            lodGameObject = null;
            var previous = lodObject;
            lodObject = null;
            Release(previous);
        }
        base.UnloadResources();
    }

    protected override void ClearLodCache()
    {
        base.ClearLodCache();
        var kept = _lodCache.Values.ToArray();
        _lodCache.Clear();
        foreach (var record in kept) Release(record);
    }

    public override void OnDestroyed()
    {
        _loadWork?.Cancel();
        _loadWork = null;
        var held = _lodCache.Values.Append(lodObject).Distinct().ToArray();
        lodObject = null;
        _lodCache.Clear();
        foreach (var record in held) record?.Dispose();
    }

    void Release(LodResource<SceneObject>? record)
    {
        if (record is null || ReferenceEquals(record, lodObject) || _lodCache.ContainsValue(record)) return;
        record.Dispose();
    }
}
