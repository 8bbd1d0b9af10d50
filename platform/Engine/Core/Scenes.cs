namespace Platform.Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    readonly OrderedSet<SceneObject> _roots = new();
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots.Items;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void Compact() => _roots.Compact();

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load; activation can be held back at 0.9.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation() { }
    /// <summary>While false the load stops at 0.9 and the scene's objects are not created.</summary>
    public bool AllowActivation { get; set; } = true;
    internal void SetProgress(float p) => Progress = p;
    internal void Finish() => Complete();
}

/// <summary>Scenes registered by name (a builder that creates the scene's objects) and the loaded set.</summary>
public sealed class SceneManager
{
    readonly EngineHost _host;
    readonly Dictionary<string, Action<Scene>> _registered = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly List<(SceneLoadOperation Op, string Name, SceneLoadMode Mode, int Frames)> _pending = new();

    internal SceneManager(EngineHost host)
    {
        _host = host;
        Kept = new Scene("KeptAcrossLoads") { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>How many frames an asynchronous load takes before it reaches 0.9.</summary>
    public int AsyncLoadFrames { get; set; } = 4;

    public Scene ActiveScene { get; private set; }
    /// <summary>The hidden scene that holds objects kept across loads.</summary>
    public Scene Kept { get; }
    public int LoadedCount => _loaded.Count;
    public IReadOnlyList<Scene> Loaded => _loaded;

    public void Register(string name, Action<Scene> build) => _registered[name] = build;
    public bool IsRegistered(string name) => _registered.ContainsKey(name);

    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActive(Scene scene) { if (_loaded.Contains(scene)) ActiveScene = scene; }

    internal void MoveToKept(SceneObject root)
    {
        if (root.Scene == Kept) return;
        root.Scene?.RemoveRoot(root);
        root.AssignScene(Kept);
        Kept.AddRoot(root);
    }

    internal void ForgetRemovedRoots()
    {
        foreach (var s in _loaded) s.Compact();
        Kept.Compact();
    }

    /// <summary>The roots of every loaded scene, then the kept ones.</summary>
    internal SceneObject[] AllRoots()
    {
        var roots = new List<SceneObject>();
        foreach (var s in _loaded) roots.AddRange(s.Roots);
        roots.AddRange(Kept.Roots);
        return roots.ToArray();
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in _loaded.Append(Kept).ToArray())
            foreach (var r in s.Roots.ToArray())
                foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_registered.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered");
        var replaced = mode == SceneLoadMode.Single ? _loaded.ToArray() : Array.Empty<Scene>();
        var scene = new Scene(name);
        _loaded.Add(scene);
        scene.IsLoaded = true;
        var previous = ActiveScene;
        ActiveScene = scene;
        // A single load replaces every loaded scene; only kept objects stay. The new scene is already active, so an
        // object made by a teardown callback lands there rather than in a scene that is gone.
        foreach (var s in replaced) Remove(s);
        build(scene);
        if (mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        return scene;
    }

    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_registered.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        var op = new SceneLoadOperation();
        _pending.Add((op, name, mode, 0));
        return op;
    }

    /// <summary>Destroys the scene's objects at once and drops it; the last loaded scene becomes active if this one was.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == Kept) return;
        // The successor is active before the teardown callbacks run (objects they make must not land in this scene).
        if (ActiveScene == scene)
            ActiveScene = _loaded.LastOrDefault(s => s != scene) ?? AddEmpty();
        Remove(scene);
    }

    bool Remove(Scene scene)
    {
        if (!scene.IsLoaded || scene == Kept) return false;
        foreach (var r in scene.Roots.ToArray()) EngineObject.DestroyImmediate(r);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        return true;
    }

    Scene AddEmpty()
    {
        var s = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>Advances asynchronous loads by one frame.</summary>
    internal void Advance()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (op, name, mode, frames) = _pending[i];
            frames++;
            float progress = Math.Min(0.9f, 0.9f * frames / Math.Max(1, AsyncLoadFrames));
            if (progress < 0.9f || !op.AllowActivation)
            {
                op.SetProgress(progress);
                _pending[i] = (op, name, mode, frames);
                continue;
            }
            _pending.RemoveAt(i--);
            // A failing builder must not stop the frame or leave waiters hanging.
            try { Load(name, mode); }
            catch (Exception e)
            {
                Log.Error($"Loading scene '{name}' failed: {e.Message}");
                Log.Exception(e);
            }
            op.Finish();
        }
    }
}
