using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>Counted access to the built-in resources by resource path. Main thread only.</summary>
public static class ScenicResourcesLoader
{
    static IdentifiedRefCounting<string, EngineObject> refCounting = new();

    static ScenicResourcesLoader() => EngineHost.RegisterRunReset(() => refCounting = new());

    /// <summary>The resource at <paramref name="name"/>, counted once more; null (with an error line) when there is none.</summary>
    public static EngineObject? Load(string? name)
    {
        var obj = refCounting.GetCachedObj(name) ?? (name is null ? null : Resources.Load(name));
        if (obj is not null) refCounting.IncrementRefCount(name, obj);
        else NativeLog.LogError("ScenicResourcesLoader.Load: Scenic resource is not loaded for " + name);
        return obj;
    }

    /// <summary>Loads on the dispatcher: a cached resource in the same step, else through the engine's asynchronous load.</summary>
    public static void LoadAsync(string? name, Action<EngineObject?>? complete) => LoadAsync<EngineObject>(name, complete);

    /// <summary>
    /// As <see cref="LoadAsync(string?, Action{EngineObject?}?)"/>, reading the file in the form of <typeparamref name="T"/>
    /// where one file offers several (a mesh file is also a mesh set). An object already counted under the name is
    /// answered whatever its type.
    /// </summary>
    public static void LoadAsync<T>(string? name, Action<EngineObject?>? complete) where T : EngineObject => Dispatcher.Add(LoadCoroutine<T>(name, complete));

    static IEnumerator LoadCoroutine<T>(string? name, Action<EngineObject?>? complete) where T : EngineObject
    {
        var cached = refCounting.GetCachedObj(name);
        if (cached is not null)
        {
            refCounting.IncrementRefCount(name, cached);
            complete?.Invoke(cached);
            yield break;
        }
        EngineObject? obj = null;
        if (name is not null)
        {
            var request = Resources.LoadAsync<T>(name, 1);
            yield return request;
            obj = request.Asset;
        }
        if (obj is not null) refCounting.IncrementRefCount(name, obj);
        else NativeLog.LogError("ScenicResourcesLoader.LoadCoroutine: Scenic resource is not loaded for " + name);
        complete?.Invoke(obj);
    }

    /// <summary>Counts one user out; at the last, the asset leaves memory unless it is a scene object (a template).</summary>
    public static void Unload(EngineObject? obj)
    {
        if (refCounting.DecrementRefCount(obj) == 0 && !IsSceneObject(obj)) Resources.Unload(obj);
    }

    static bool IsSceneObject(EngineObject? obj) => obj is SceneObject;

    internal static int CountOf(string name) => refCounting.CountOf(name);
}
