using Platform.Engine;

/// <summary>
/// Base of the framework's service components: one instance per type, found among the loaded scenes or
/// created on first access and kept across scene loads. Once any component of the type has been destroyed,
/// access yields null for the rest of the run.
/// </summary>
/// <remarks>
/// The first access (the one that may create) must run on the main thread; later accesses only read the
/// stored instance and are safe from any thread. Static state lasts one run (one engine host).
/// </remarks>
public class Singleton<T> : Component where T : Component, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    static Singleton()
    {
        EngineHost.RegisterRunReset(() =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    /// <summary>The one instance, found or created; null (with a log line) after the type was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (applicationIsQuitting)
                {
                    Log.Info("[Singleton] Instance '" + typeof(T).FullName +
                             "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }

                if (!EngineObject.Exists(_instance))
                {
                    var found = SceneObject.FindAll<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    // Inactive copies count too: any second component of the type is a fault of the scene.
                    if (SceneObject.FindAll<T>(includeInactive: true).Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }

                    if (_instance is null)
                    {
                        var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                        var created = holder.AddComponent<T>();
                        _instance = created;
                        SceneObject.KeepAcrossLoads(holder);
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance.Transform.PathWithTrailingSlashes());
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>True while a live instance is stored and the type has not been destroyed; never creates.</summary>
    public static bool HasInstance
    {
        get { lock (_lock) return EngineObject.Exists(_instance) && !applicationIsQuitting; }
    }

    /// <summary>True once a component of the type has been destroyed in this run; never creates.</summary>
    public new static bool IsDestroyed
    {
        get { lock (_lock) return applicationIsQuitting; }
    }

    /// <summary>Runs when the engine destroys the component; derived services call this last.</summary>
    public override void OnDestroyed()
    {
        lock (_lock) applicationIsQuitting = true;
    }
}
