using System.Collections;

namespace Platform.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle hooks:
/// created (on add or clone), enabled, started (before its first update), update, late update,
/// GUI pass, disabled, destroyed, and the application pause/focus/quit notices.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject is not null) SceneObject.Name = value; } }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>Whether the component is switched on. Only behaviours take part in the frame.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    // Lifecycle hooks.
    public virtual void OnCreate() { }
    public virtual void OnEnabled() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnGui() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Which hooks a subclass overrides, so the frame loop only visits components that need it.</summary>
    internal bool WantsUpdate => Hooks.Update;
    internal bool WantsLateUpdate => Hooks.LateUpdate;
    internal bool WantsGui => Hooks.Gui;

    // Looked up once per type: the frame loop asks every frame.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate, bool Gui)> HookCache = new();
    (bool Update, bool LateUpdate, bool Gui)? _hooks;
    (bool Update, bool LateUpdate, bool Gui) Hooks => _hooks ??= HookCache.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate)), Overrides(t, nameof(OnGui))));
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>Copies the switch state without callbacks (the clone path runs them once the tree is ready).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a resumable task owned by this component; its first step runs inside this call.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        return host.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle) => handle?.Stop();
    public void StopAllTasks() => EngineHost.Current?.Tasks.StopAll(this);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        SceneObject.DestroyComponentNow(this);
    }
}
