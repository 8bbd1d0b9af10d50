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
    public static SceneObject CreateTemplate(string name)
    {
        var template = new SceneObject(name, (Scene?)null);
        template.SetTemplateRoot(true);
        return template;
    }

    bool _templateRoot;
    // What the tree above says, kept up to date as it changes (activity, parents, templates, destruction), so that a
    // question asked every frame by every behaviour costs nothing however deep the object lies.
    bool _activeInHierarchy = true;
    bool _inTemplate;

    /// <summary>Part of a template tree (no callbacks, in no scene).</summary>
    public bool IsTemplate => _inTemplate;

    /// <summary>Marks a tree under construction as a template so no callback runs until it is ready.</summary>
    internal void SetTemplateRoot(bool value)
    {
        _templateRoot = value;
        UpdateHierarchyState();
    }
    internal bool IsTemplateRoot => _templateRoot;

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        UpdateHierarchyState();
        OnHierarchyActiveChanged(was);
    }

    /// <summary>
    /// Brings the kept activity and template state of this object and of every descendant whose state it changes in
    /// line with the tree; called after each change that can alter them. A subtree whose top keeps its state is left.
    /// </summary>
    internal void UpdateHierarchyState()
    {
        var pending = ScratchStack<SceneObject>.Take();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            var parent = o.Transform.Parent?.SceneObject;
            bool active = o._activeSelf && !o.IsDestroyed && (parent is not null ? parent._activeInHierarchy : !o._templateRoot);
            bool template = parent is not null ? parent._inTemplate : o._templateRoot;
            if (active == o._activeInHierarchy && template == o._inTemplate && !ReferenceEquals(o, this)) continue;
            o._activeInHierarchy = active;
            o._inTemplate = template;
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) pending.Push(children[i].SceneObject);
        }
        ScratchStack<SceneObject>.Give(pending);
    }

    internal void AssignScene(Scene? scene)
    {
        var pending = ScratchStack<SceneObject>.Take();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            // A tree shares its top's scene: a subtree already there (one attached whole, as a clone's are) is left.
            if (o.Scene == scene && !ReferenceEquals(o, this)) continue;
            o.Scene = scene;
            foreach (var c in o.Transform.Children) pending.Push(c.SceneObject);
        }
        ScratchStack<SceneObject>.Give(pending);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now != wasActive) RefreshTree();
    }

    /// <summary>Runs the creation and enable callbacks of a tree that has just become live.</summary>
    internal void ActivateTree() { if (ActiveInHierarchy) RefreshTree(); }

    /// <summary>Sets the active flag without callbacks (the clone path).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        UpdateHierarchyState();
    }

    // Brings the components of this level, then of each active child's subtree, in line with the flags, depth first
    // and without recursion (a tree may be deep). Callbacks may add or remove components and children, so each level
    // works on a copy taken when it is reached; the copies are pooled because rows of a scrolling list are switched on
    // and off all the time.
    void RefreshTree()
    {
        // Callbacks may start another walk: it borrows a stack of its own.
        var pending = ScratchStack<SceneObject>.Take();
        pending.Push(this);
        try
        {
            while (pending.Count > 0)
            {
                var o = pending.Pop();
                if (!o._activeSelf && !ReferenceEquals(o, this)) continue;
                o.RefreshComponents();
                var children = o.Transform.Children;
                for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].SceneObject);
            }
        }
        finally { ScratchStack<SceneObject>.Give(pending); }
    }

    void RefreshComponents()
    {
        int n = _components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++) if (!comps[i].IsDestroyed) RefreshComponent(comps[i]);
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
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
        // Added while the object's destruction runs (from one of its hooks), it would outlive it, registered, in no scene.
        if (IsDestroyed || Destroying) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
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
        var pending = ScratchStack<SceneObject>.Take();
        pending.Push(this);
        try
        {
            while (pending.Count > 0)
            {
                var o = pending.Pop();
                if (includeInactive || o.ActiveInHierarchy) { var own = o.GetComponent<T>(); if (own is not null) return own; }
                var children = o.Transform.Children;
                for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].SceneObject);
            }
            return null;
        }
        finally { ScratchStack<SceneObject>.Give(pending); }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var pending = ScratchStack<SceneObject>.Take();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i].SceneObject);
        }
        ScratchStack<SceneObject>.Give(pending);
        return list.ToArray();
    }

    /// <summary>Enumerates this object and all descendants, depth first; each level's children as they were when it was reached.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            yield return o;
            var children = o.Transform.Children.ToArray();
            for (int i = children.Length - 1; i >= 0; i--) pending.Push(children[i].SceneObject);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        var host = EngineHost.Current;
        if (c.EnabledCalled) { c.EnabledCalled = false; host?.Tasks.StopAll(c); EngineHost.RunHook(c, EngineHost.Hook.Disabled); }
        // A disable hook that destroyed the component itself has run its destruction already.
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        host?.Tasks.StopAll(c);
        if (c.Created) EngineHost.RunGuarded(c, c.OnDestroyed);
        _components.Remove(c);
        host?.Unregister(c);
    }

    /// <summary>Set while the object's own destruction runs, so hooks about its children keep quiet.</summary>
    internal bool Destroying { get; private set; }

    // The objects whose destruction walks run on this thread, outermost first, and those asked meanwhile that hold one
    // of them: they wait for the outermost walk to end.
    [ThreadStatic] static List<SceneObject>? t_walks;
    [ThreadStatic] static List<SceneObject>? t_waiting;

    /// <summary>
    /// Children first, each level's children as they were when its destruction began; without recursion, for a tree may
    /// be deep. One asked by a hook while it holds an object whose destruction runs (an ancestor of it) is destroyed once
    /// that destruction ends, so that no object is told gone before what it holds.
    /// </summary>
    internal override void DestroyNow()
    {
        // Asked again by a hook of its own destruction: that destruction goes on as it was.
        if (IsDestroyed || Destroying) return;
        var walks = t_walks ??= new List<SceneObject>();
        if (HoldsAny(walks))
        {
            (t_waiting ??= new List<SceneObject>()).Add(this);
            return;
        }
        bool outermost = walks.Count == 0;
        walks.Add(this);
        try
        {
            Walk();
            if (!outermost || t_waiting is not { } waiting) return;
            // What waited goes in the order asked; what their hooks ask joins the end.
            for (int i = 0; i < waiting.Count; i++)
            {
                var o = waiting[i];
                if (o.IsDestroyed || o.Destroying) continue;
                walks[0] = o;
                o.Walk();
            }
        }
        finally
        {
            walks.RemoveAt(walks.Count - 1);
            if (outermost) t_waiting?.Clear();
        }
    }

    bool HoldsAny(List<SceneObject> walks)
    {
        foreach (var o in walks)
            for (var t = o.Transform.Parent; t is not null; t = t.Parent)
                if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    void Walk()
    {
        var pending = new Stack<(SceneObject Object, Transform[] Children, int Next)>();
        Destroying = true;
        pending.Push((this, [.. Transform.Children], 0));
        while (pending.Count > 0)
        {
            var (o, children, next) = pending.Pop();
            if (next < children.Length)
            {
                pending.Push((o, children, next + 1));
                var child = children[next].SceneObject;
                // One destroyed already, or whose destruction runs, is left as it is.
                if (child.IsDestroyed || child.Destroying) continue;
                child.Destroying = true;
                pending.Push((child, [.. child.Transform.Children], 0));
                continue;
            }
            o.DestroyItself();
        }
    }

    // The object once its children are gone: they left its list together (one at a time would cost their count squared).
    void DestroyItself()
    {
        Transform.ForgetDestroyedChildren();
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
        IsDestroyed = true;
        UpdateHierarchyState();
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
