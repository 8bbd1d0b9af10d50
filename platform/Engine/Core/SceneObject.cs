using System.Buffers;

namespace Platform.Engine;

[Flags]
public enum ObjectFlags
{
    None = 0,
    /// <summary>Survives scene loads.</summary>
    KeptAcrossLoads = 1,
    /// <summary>Never written out or listed as scene content.</summary>
    NotSaved = 2,
}

/// <summary>An object in a scene: a transform plus components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public SceneObject(string name = "New Object") : this(name, EngineHost.Current?.Scenes.ActiveScene) { }

    /// <summary>
    /// Creates an object as a child of <paramref name="parent"/> (local pose identity), in the parent's scene, or in
    /// its template with no callbacks. Unlike creating a root and re-parenting it, the object is never live elsewhere.
    /// </summary>
    public static SceneObject CreateChild(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name, (Scene?)null);
        obj.Transform.AttachUnder(parent);
        return obj;
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>
    /// A template: the root of a tree that is in no scene. Its objects never receive lifecycle callbacks and
    /// are not found by scene queries; <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> makes live copies.
    /// Children are added with <see cref="CreateChild"/>.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null) { _templateRoot = true };

    bool _templateRoot;

    /// <summary>Part of a template tree (no callbacks, in no scene).</summary>
    public bool IsTemplate => Transform.Root.SceneObject._templateRoot;

    /// <summary>Marks a tree under construction as a template so no callback runs until it is ready.</summary>
    internal void SetTemplateRoot(bool value) => _templateRoot = value;
    internal bool IsTemplateRoot => _templateRoot;

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is { } p ? p.SceneObject.ActiveInHierarchy : !_templateRoot);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void AssignScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.AssignScene(scene);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive) RefreshTree();
    }

    /// <summary>Runs the creation and enable callbacks of a tree that has just become live.</summary>
    internal void ActivateTree() { if (ActiveInHierarchy) RefreshTree(); }

    /// <summary>Sets the active flag without callbacks (the clone path).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    // Brings the components of this level, then of each active child's subtree, in line with the flags. Callbacks
    // may add or remove components and children, so each level works on a copy; the copies are pooled because rows
    // of a scrolling list are switched on and off all the time.
    void RefreshTree()
    {
        int n = _components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++) if (!comps[i].IsDestroyed) RefreshComponent(comps[i]);
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var children = Transform.Children;
        int m = children.Count;
        if (m == 0) return;
        var nodes = ArrayPool<Transform>.Shared.Rent(m);
        for (int i = 0; i < m; i++) nodes[i] = children[i];
        try
        {
            for (int i = 0; i < m; i++)
            {
                var child = nodes[i].SceneObject;
                if (child._activeSelf) child.RefreshTree();
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(nodes, clearArray: true); }
    }

    /// <summary>Brings one component's created/enabled state in line with its flags.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var host = EngineHost.Current;
        bool active = ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            EngineHost.RunHook(c, EngineHost.Hook.Create);
            if (c.IsDestroyed || !ActiveInHierarchy) return;
        }
        bool shouldEnable = active && c.Enabled && c.Created;
        if (shouldEnable && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            host?.Register(c);
            EngineHost.RunHook(c, EngineHost.Hook.Enabled);
        }
        else if (!shouldEnable && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            host?.Tasks.StopAll(c);
            EngineHost.RunHook(c, EngineHost.Hook.Disabled);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.FullName)));

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.SceneObject = this;
        _components.Add(c);
        RefreshComponent(c);
        return c;
    }

    /// <summary>Adds without running any callback; the clone path runs them once the tree is ready.</summary>
    internal void AttachSilently(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) { var own = GetComponent<T>(); if (own is not null) return own; }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var c in o.Transform.Children) Collect(c.SceneObject, list, inactive);
        }
    }

    /// <summary>Enumerates this object and all descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Transform.Children.ToArray())
            foreach (var d in c.SceneObject.SelfAndDescendants()) yield return d;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        var host = EngineHost.Current;
        if (c.EnabledCalled) { c.EnabledCalled = false; host?.Tasks.StopAll(c); EngineHost.RunHook(c, EngineHost.Hook.Disabled); }
        c.IsDestroyed = true;
        host?.Tasks.StopAll(c);
        if (c.Created) EngineHost.RunGuarded(c, c.OnDestroyed);
        _components.Remove(c);
        host?.Unregister(c);
    }

    /// <summary>Set while the object's own destruction runs, so hooks about its children keep quiet.</summary>
    internal bool Destroying { get; private set; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        Destroying = true;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
        IsDestroyed = true;
        // Still in its place, so a watcher can name where it was.
        EngineHost.Current?.NoteDestroyed(this);
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    /// <summary>Marks the object (a root) to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsTemplate) return;
        var root = obj.Transform.Root.SceneObject;
        root.Flags |= ObjectFlags.KeptAcrossLoads;
        EngineHost.Current?.Scenes.MoveToKept(root);
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static SceneObject? Find(string name) =>
        EngineHost.Current?.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    /// <summary>All live components of type T in loaded scenes (active objects only unless asked).</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current?.Scenes.AllObjects()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .Where(c => includeInactive || (c is not Component comp || comp.Enabled))
            .ToArray() ?? Array.Empty<T>();

    public static T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();
}
