using System.Reflection;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// An event without arguments whose handlers are part of an object's settings. A persistent call names a
/// component by its path below the owning object (empty: the owner itself), the component type and a public
/// method without parameters; <see cref="BoundTo"/> resolves the names against a clone, so a template's
/// handlers point into each clone's own tree. Run-time listeners are added in code.
/// <see cref="Invoke"/> runs the resolved calls in order, then the listeners in order; a call whose target
/// is missing or destroyed is skipped.
/// </summary>
public class PersistentEvent
{
    readonly List<PersistentCall> _calls = new();
    readonly List<Action> _listeners = new();
    readonly List<(Component Target, MethodInfo Method)?> _bound = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a persistent call by path (from the owner, "a/b"), component type and method name.</summary>
    public void AddPersistentCall(string path, Type componentType, string methodName)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        var method = FindMethod(componentType, methodName);
        _calls.Add(new PersistentCall(path, componentType, method.Name));
        _bound.Add(null);
    }

    /// <summary>Adds a persistent call bound to <paramref name="target"/> directly (it follows no clone).</summary>
    public void AddPersistentCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = FindMethod(target.GetType(), methodName);
        _calls.Add(new PersistentCall(null, target.GetType(), method.Name));
        _bound.Add((target, method));
    }

    /// <summary>A copy of the calls resolved against <paramref name="owner"/>'s tree; listeners are not copied.</summary>
    public T BoundTo<T>(Transform owner) where T : PersistentEvent, new()
    {
        ArgumentNullException.ThrowIfNull(owner);
        var copy = new T();
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            copy._calls.Add(call);
            if (call.Path is null) { copy._bound.Add(_bound[i]); continue; }
            var node = call.Path.Length == 0 ? owner : owner.Find(call.Path);
            var target = node?.SceneObject.GetComponent(call.ComponentType);
            copy._bound.Add(target is null ? null : (target, FindMethod(call.ComponentType, call.MethodName)));
        }
        return copy;
    }

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var b in _bound.ToArray())
            if (b is { } call && EngineObject.Exists(call.Target))
                call.Method.Invoke(call.Target, BindingFlags.DoNotWrapExceptions, null, null, null);   // the handler's own failure, not a reflection wrapper
        foreach (var l in _listeners.ToArray()) l();
    }

    static MethodInfo FindMethod(Type type, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} has no public method {name}()", nameof(name));
    }
}
