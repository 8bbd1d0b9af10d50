using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    static LodResourceLoader? mainLoader;

    // Each run starts with a loader of default settings, made when first asked for.
    static LodResourceLoader() => EngineHost.RegisterRunReset(() =>
    {
        mainLoader = null;
        downloads.Clear();
    });

    /// <summary>The shared loader, with default settings.</summary>
    public static LodResourceLoader MainLoader => mainLoader ??= new LodResourceLoader();

    readonly AsyncWorkQueue loadQueue = new();

    // Public loads of simple resources.

    public LodResourceLoadWork<LodResource<Mesh>> LoadMeshAsync(string? name, int? lod = null, Action<LodResource<Mesh>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMeshLoadParams? otherParams = null) =>
        Typed<Mesh>(LoadSimpleResourceAsync(TuneLoadMeshParamsInternal(name, lod, sourceType, otherParams), callback));

    public LodResourceLoadWork<LodResource<Texture2D>> LoadTextureAsync(string? name, int? lod = null, Action<LodResource<Texture2D>?>? callback = null,
        ResourceSourceType? sourceType = null, LodTextureLoadParams? otherParams = null) =>
        Typed<Texture2D>(LoadSimpleResourceAsync(TuneLoadTextureParamsInternal(name, lod, sourceType, otherParams), callback));

    public LodResourceLoadWork<LodResource<SceneObject>> LoadGameObjectAsync(string? name, int? lod = null, Action<LodResource<SceneObject>?>? callback = null,
        ResourceSourceType? sourceType = null, LodGameObjectLoadParams? otherParams = null) =>
        Typed<SceneObject>(LoadSimpleResourceAsync(TuneLoadGameObjectParamsInternal(name, lod, sourceType, otherParams), callback));

    static LodResourceLoadWork<LodResource<T>> Typed<T>(ILoadWorkInternal work) where T : class => (LodResourceLoadWork<LodResource<T>>)work;

    static TResult? ResultOf<TResult>(ILoadWorkInternal work) where TResult : class =>
        (work as LodResourceLoadWork<TResult>)?.LoadedResource;

    static ILoadWorkInternal CompletedWork<T>() where T : class
    {
        var work = CreateLoadWork<T>();
        work.MarkCompleted();
        return work;
    }

    /// <summary>
    /// The arrival side of one stage: a record that comes for a cancelled work is disposed rather than left to the
    /// collector; otherwise it completes the work, and reaches the callback once the stage's call has returned.
    /// </summary>
    sealed class Delivery<TResult> where TResult : class
    {
        readonly ILoadWorkInternal _work;
        readonly Action<TResult?>? _callback;

        public Delivery(ILoadWorkInternal work, Action<TResult?>? callback)
        {
            _work = work;
            _callback = callback;
        }

        public bool Returned;

        public void Deliver(TResult? result)
        {
            if (_work.IsCanceled || _work.IsCompleted)
            {
                (result as IDisposable)?.Dispose();
                return;
            }
            _work.SetLoadedResource(result);
            _work.MarkCompleted();
            if (Returned) _callback?.Invoke(result);
        }
    }

    // Stage 1: the cache.

    public ILoadWorkInternal LoadSimpleResourceAsync<T>(LodSimpleResourceLoadParams? loadParams, Action<LodResource<T>?>? callback) where T : EngineObject =>
        LoadSimpleResourceAsyncCacheLookup(loadParams, JoinedLodLookup<T>, callback);

    public ILoadWorkInternal LoadSimpleResourceAsyncCacheLookup<T>(LodSimpleResourceLoadParams? loadParams,
        Func<LodSimpleResourceLoadParams, Action<LodResource<T>?>, ILoadWorkInternal> loadFunction, Action<LodResource<T>?>? callback) where T : EngineObject
    {
        if (loadParams is null) return CompletedWork<T>();
        int? requested = loadParams.Lod;
        if (GetCachedResource<T>(loadParams.Name, requested) is { } hit)
        {
            var done = CreateLoadWork<T>();
            done.SetLoadedResource(hit);
            done.MarkCompleted();
            return done;
        }

        ILoadWorkInternal? work = null;
        bool returned = false;
        void Arrive(LodResource<T>? record)
        {
            if (work!.IsCanceled)
            {
                record?.Dispose();
                return;
            }
            var shared = ShareUnder(record, requested);
            work.SetLoadedResource(shared);
            work.MarkCompleted();
            if (returned) callback?.Invoke(shared);
        }

        work = loadFunction(loadParams, Arrive);
        if (work.IsCompleted) Arrive(ResultOf<LodResource<T>>(work));
        returned = true;
        return work;
    }

    /// <summary>
    /// Shares a record that arrived under its own id and under the requested LOD, giving a holder that reports the LOD
    /// it was found at. A record or holder that the cache did not take (its id was cached already) is disposed here.
    /// </summary>
    static LodResource<T>? ShareUnder<T>(LodResource<T>? record, int? requested) where T : class
    {
        if (record is null) return null;
        int? found = record.Lod;
        var holder = Share(record, requested);
        if (found != requested) holder = Share(holder, found);
        return holder;
    }

    static LodResource<T> Share<T>(LodResource<T> record, int? lod) where T : class
    {
        var holder = IncrementResourceRefCountInCache(record, lod)!;
        if (holder is RefCountedLodResource<T> counted && !ReferenceEquals(counted.Original, record)) record.Dispose();
        return holder;
    }

    // Stage 2: the levels of detail.

    public ILoadWorkInternal LoadSimpleResourceAsyncLodLookup<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?> callback) where T : EngineObject
    {
        if (!Helper.ResourceLODLookupEnabled || loadParams.Lod is not { } originalLod || loadParams.CustomFullName is not null)
            return LoadSimpleResourceAsyncSourceLookup(loadParams, callback);

        var lods = EnumerateLodsToLookup(originalLod).GetEnumerator();
        // Each level walks the sources from the caller's choice again, not from the last source the previous level tried.
        var callersSource = loadParams.SourceType;
        // A texture file's name and address carry no level: one that gave nothing at one level gives nothing at any.
        var triedFiles = typeof(T) == typeof(Texture2D) ? new HashSet<ResourceSourceType>() : null;
        return FirstFound<T>(callback, step =>
        {
            if (!lods.MoveNext()) return null;
            loadParams.Lod = lods.Current;
            loadParams.SourceType = callersSource;
            return SourceLookup(loadParams, step, triedFiles);
        });
    }

    static bool IsTextureFile(ResourceSourceType source) =>
        source is ResourceSourceType.StreamingAssetsFile or ResourceSourceType.DownloadableFile or ResourceSourceType.LocalFile;

    /// <summary>
    /// Starts one attempt after another (<paramref name="tryNext"/> gives null when none is left) until one gives a record,
    /// each attempt finishing before the next starts.
    /// </summary>
    static ILoadWorkInternal FirstFound<T>(Action<LodResource<T>?> callback, Func<Action<LodResource<T>?>, ILoadWorkInternal?> tryNext) where T : class
    {
        var work = CreateLoadWork<T>();
        var delivery = new Delivery<LodResource<T>>(work, callback);

        void Step(LodResource<T>? record)
        {
            if (work.IsCanceled)
            {
                record?.Dispose();
                return;
            }
            while (record is null)
            {
                var attempt = tryNext(Step);
                if (attempt is null) break;
                if (!attempt.IsCompleted)
                {
                    work.AddDependency(attempt);
                    return;
                }
                record = ResultOf<LodResource<T>>(attempt);
            }
            delivery.Deliver(record);
        }

        Step(null);
        delivery.Returned = true;
        return work;
    }

    /// <summary>The LODs the lookup tries for <paramref name="originalLod"/>: the listed ones up to it, highest first, then the plain name.</summary>
    public IEnumerable<int?> EnumerateLodsToLookup(int originalLod)
    {
        if (!Helper.ResourceLODLookupEnabled) yield break;
        var list = Helper.ResourceLookupSortedLODList;
        int k = 0;
        while (k < list.Length && list[k] <= originalLod) k++;
        for (int i = k - 1; i >= 0; i--) yield return list[i];
        yield return null;
    }

    // Stage 3: the sources.

    public ILoadWorkInternal LoadSimpleResourceAsyncSourceLookup<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?> callback) where T : EngineObject =>
        SourceLookup(loadParams, callback, null);

    /// <summary>
    /// The sources in turn; a texture-file source in <paramref name="triedFiles"/> is passed over, and one tried at a level
    /// (a file is only looked for at a level) is added to it.
    /// </summary>
    ILoadWorkInternal SourceLookup<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?> callback, HashSet<ResourceSourceType>? triedFiles)
        where T : EngineObject
    {
        ILoadWorkInternal? TryFile(ResourceSourceType source, Action<LodResource<T>?> arrive)
        {
            if (triedFiles is not null && IsTextureFile(source) && loadParams.Lod is not null && !triedFiles.Add(source)) return null;
            loadParams.SourceType = source;
            return LoadSimpleResourceAsyncSwitch(loadParams, arrive);
        }

        if ((loadParams.SourceType ?? GetDefaultSourceType<T>()) is { } only) return TryFile(only, callback) ?? CompletedWork<T>();

        var sources = GetSourceTypePriorityList<T>();
        if (sources is null) return CompletedWork<T>();
        var next = sources.GetEnumerator();
        return FirstFound<T>(callback, step =>
        {
            while (next.MoveNext())
                if (TryFile(next.Current, step) is { } attempt) return attempt;
            return null;
        });
    }

    public ResourceSourceType? GetDefaultSourceType<T>() =>
        typeof(T) == typeof(Mesh) ? Helper.DefaultMeshSourceType
        : typeof(T) == typeof(Texture2D) ? Helper.DefaultTextureSourceType
        : null;

    public IEnumerable<ResourceSourceType>? GetSourceTypePriorityList<T>() =>
        typeof(T) == typeof(Mesh) ? Helper.MeshSourceTypePriorityList
        : typeof(T) == typeof(Texture2D) ? Helper.TextureSourceTypePriorityList
        : null;

    // Stage 4: one source.

    public ILoadWorkInternal LoadSimpleResourceAsyncSwitch<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?> callback) where T : EngineObject
    {
        if (loadParams.Name is null && loadParams.CustomFullName is null) return CompletedWork<T>();
        var source = loadParams.SourceType;
        try
        {
            switch (source)
            {
                case ResourceSourceType.ScenicResource: return LoadAssetAsScenicResourceAsync(loadParams, callback);
                case ResourceSourceType.StreamingAssetsAssetBundle: return LoadAssetAsStreamingAssetsAssetBundleAsync(loadParams, callback);
                case ResourceSourceType.DownloadableAssetBundle: return LoadAssetAsDownlodableAssetBundleAsync(loadParams, callback);
                case ResourceSourceType.LocalAssetBundle: return LoadAssetAsLocalAssetBundleAsync(loadParams, callback);
            }
            if (typeof(T) == typeof(Texture2D) && loadParams is LodTextureLoadParams textureParams)
            {
                Action<LodResource<Texture2D>?> textureCallback = r => callback(r as LodResource<T>);
                switch (source)
                {
                    case ResourceSourceType.StreamingAssetsFile: return LoadTextureAsStreamingAssetsFileAsync(textureParams, textureCallback);
                    case ResourceSourceType.DownloadableFile: return LoadTextureAsDownloadableFileAsync(textureParams, textureCallback);
                    case ResourceSourceType.LocalFile: return LoadTextureAsLocalFileAsync(textureParams, textureCallback);
                }
            }
        }
        catch (Exception e)
        {
            // A source that cannot even start counts as one that has nothing: the lookup goes on with the next.
            NativeLog.LogError("LodResourceLoader.LoadSimpleResourceAsyncSwitch: " + source + " " + (loadParams.CustomFullName ?? loadParams.Name) + ": " + e.Message);
        }
        return CompletedWork<T>();
    }
}
