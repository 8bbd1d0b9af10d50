using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>Downloads whole bundles, one task per request; like <see cref="TextureLoader"/>, every request is answered.</summary>
public sealed class LoadManager : Component
{
    public delegate void CompleteDelegate(AssetBundle? bundle);

    public readonly struct PathObject(string path, CompleteDelegate complete)
    {
        public readonly string path = path;
        public readonly CompleteDelegate complete = complete;
    }

    public static LoadManager? instance;
    /// <summary>Waiting requests; one queue for the whole run, which is also its lock.</summary>
    public static readonly Queue<PathObject> actions = new();

    readonly List<PathObject> _running = new();

    static LoadManager()
    {
        EngineHost.RegisterRunReset(() => { instance = null; lock (actions) actions.Clear(); });
    }

    /// <summary>A local path or URL of a bundle; a missing local file answers null inside the call.</summary>
    public static void LoadAsset(string path, CompleteDelegate complete)
    {
        if (Utils.IsFileExists(path, () => complete(null)) == false) return;
        Instantiate();
        Add(Utils.AddAssetBundlePrefix(path), complete);
    }

    public static void Instantiate()
    {
        if (Exists(instance)) return;
        instance = new SceneObject("[LoadManager]") { Flags = ObjectFlags.NotSaved }.AddComponent<LoadManager>();
    }

    public static void Add(string path, CompleteDelegate complete)
    {
        lock (actions) actions.Enqueue(new PathObject(path, complete));
    }

    public override void OnUpdate()
    {
        lock (actions)
        {
            foreach (var request in actions)
            {
                _running.Add(request);
                StartTask(Load(request));
            }
            actions.Clear();
        }
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        PathObject[] waiting;
        lock (actions) { waiting = actions.ToArray(); actions.Clear(); }
        var running = _running.ToArray();
        _running.Clear();
        foreach (var request in running.Concat(waiting)) request.complete(null);
    }

    IEnumerator Load(PathObject request)
    {
        var fetch = WebFetch.Start(request.path);
        if (fetch.Pending is { } pending) yield return pending;
        _running.Remove(request);
        request.complete(fetch.OpenBundle());
    }
}
