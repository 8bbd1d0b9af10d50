using Platform.Engine;

namespace Kelm;

/// <summary>
/// Decides when a scene object's level-of-detail resources load: when the LOD its owner needs differs from the
/// one loaded or loading. With <see cref="isAutoLoad"/> the need is checked every frame, which costs one call.
/// </summary>
public class BaseResourceLoaderObject : Component
{
    [Authored] public bool isAutoLoad;

    public bool IsLoading { get; protected set; }

    /// <summary>Called with the target LOD once its resources are in place.</summary>
    public Action<int>? LoadingComplete;

    /// <summary>The LOD the object needs now; without it the object loads LOD 0.</summary>
    public Func<int>? NeededLOD;

    /// <summary>The LOD loaded or being loaded; -1 for none.</summary>
    public int targetLOD = -1;

    [Authored] protected bool _cacheZeroLodIsEnabled;

    public override void OnStart() => IsLoading = false;

    public override void OnUpdate()
    {
        if (isAutoLoad) LoadResources();
    }

    /// <summary>Starts loading the needed LOD when it differs from the target.</summary>
    public void LoadResources()
    {
        int target = NeededLOD?.Invoke() ?? 0;
        if (target == targetLOD) return;
        targetLOD = target;
        IsLoading = true;
        LoadTargetLOD();
    }

    /// <summary>The LOD the loads ask for: the target, also when no owner says which LOD it needs.</summary>
    public int? Lod => NeededLOD is not null || targetLOD >= 0 ? targetLOD : null;

    public bool CacheZeroLodIsEnabled
    {
        get => _cacheZeroLodIsEnabled;
        set
        {
            _cacheZeroLodIsEnabled = value;
            if (!value) ClearLodCache();
        }
    }

    protected virtual void LoadTargetLOD() { }

    public virtual void UnloadResources() => targetLOD = -1;

    public virtual bool IsReady => true;

    protected virtual void ClearLodCache() { }
}
