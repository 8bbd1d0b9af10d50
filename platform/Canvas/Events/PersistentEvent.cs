using System.Reflection;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// An event whose handlers are part of an object's settings. A persistent call names a component by its path
/// (below the owning object, "a/b"; empty: the owner itself; "/a/b": from the root of the owner's tree, so a
/// control can reach its screen), the component type and a public method taking the event's arguments, or one
/// fixed argument given with the call (a card's index, say). <see cref="BoundTo"/> resolves the names against a
/// clone, so a template's handlers point into each clone's own tree. Run-time listeners are added in code.
/// Invoking runs the resolved calls in order, then the listeners in order; a call whose target is missing or
/// destroyed is skipped. Each handler runs in its own guard: one that throws is logged (its own exception, not a
/// reflection wrapper) and costs the others nothing.
/// </summary>
public abstract class PersistentEventBase
{
    readonly List<PersistentCall> _calls = new();
    readonly List<(Component Target, MethodInfo Method)?> _bound = new();
    // The tree a bound event resolves against; null until BoundTo made it.
    Transform? _owner;

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;

    /// <summary>The argument types of the event, in order.</summary>
    protected abstract Type[] ArgumentTypes { get; }

    /// <summary>Adds a persistent call by path, component type and method name.</summary>
    public void AddPersistentCall(string path, Type componentType, string methodName)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        var method = FindMethod(componentType, methodName, ArgumentTypes);
        var call = new PersistentCall(path, componentType, method.Name);
        _calls.Add(call);
        // Added to a live control's event: resolved at once, as binding would have.
        _bound.Add(_owner is null ? null : Bind(_owner, call, ArgumentTypes));
    }

    /// <summary>Adds a persistent call whose method takes the one fixed <paramref name="argument"/> (not the event's own).</summary>
    public void AddPersistentCall<TArg>(string path, Type componentType, string methodName, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(componentType);
        var method = FindMethod(componentType, methodName, [typeof(TArg)]);
        var call = new PersistentCall(path, componentType, method.Name, argument, true);
        _calls.Add(call);
        _bound.Add(_owner is null ? null : Bind(_owner, call, ArgumentTypes));
    }

    /// <summary>Adds a persistent call bound to <paramref name="target"/> directly (it follows no clone).</summary>
    public void AddPersistentCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = FindMethod(target.GetType(), methodName, ArgumentTypes);
        _calls.Add(new PersistentCall(null, target.GetType(), method.Name));
        _bound.Add((target, method));
    }

    /// <summary>
    /// A copy of the calls resolved against <paramref name="owner"/>'s tree. Listeners of an event not bound yet
    /// come along; those of a bound one (a live control's, met again through its clone) stay with it.
    /// </summary>
    public T BoundTo<T>(Transform owner) where T : PersistentEventBase, new()
    {
        ArgumentNullException.ThrowIfNull(owner);
        var copy = new T { _owner = owner };
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            copy._calls.Add(call);
            copy._bound.Add(call.Path is null ? _bound[i] : Bind(owner, call, copy.ArgumentTypes));
        }
        // Listeners added in code before the owner came alive are kept: binding resolves the authored calls only.
        // A clone shares its original's event, so a bound one's listeners belong to the original alone.
        if (_owner is null) CopyListenersTo(copy);
        return copy;
    }

    static (Component Target, MethodInfo Method)? Bind(Transform owner, PersistentCall call, Type[] argumentTypes)
    {
        var node = Resolve(owner, call.Path!);
        var target = node?.SceneObject.GetComponent(call.ComponentType);
        var types = call.HasArgument ? [call.Argument?.GetType() ?? typeof(object)] : argumentTypes;
        return target is null ? null : (target, FindMethodLoose(call.ComponentType, call.MethodName, types));
    }

    /// <summary>Adds this event's run-time listeners to <paramref name="copy"/> (an event of the same kind).</summary>
    protected abstract void CopyListenersTo(PersistentEventBase copy);

    static Transform? Resolve(Transform owner, string path)
    {
        if (path.StartsWith('/'))
        {
            var rest = path.TrimStart('/');
            return rest.Length == 0 ? owner.Root : owner.Root.Find(rest);
        }
        return path.Length == 0 ? owner : owner.Find(path);
    }

    /// <summary>Runs the resolved persistent calls with the event's arguments (or each call's fixed argument).</summary>
    protected void InvokePersistent(object?[] args)
    {
        var calls = _calls.ToArray();
        var bound = _bound.ToArray();
        for (int i = 0; i < bound.Length; i++)
        {
            if (bound[i] is not { } b || !EngineObject.Exists(b.Target)) continue;
            var callArgs = calls[i].HasArgument ? new[] { calls[i].Argument } : args;
            // The handler's own failure, not a reflection wrapper.
            try { b.Method.Invoke(b.Target, BindingFlags.DoNotWrapExceptions, null, callArgs, null); }
            catch (Exception e) { Subscribers.Failed(GetType().Name + " " + calls[i].MethodName, e); }
        }
    }

    /// <summary>Runs the run-time listeners in order, each in its own guard.</summary>
    protected void InvokeListeners<TListener>(List<TListener> listeners, Action<TListener> call) where TListener : Delegate
    {
        var source = GetType().Name + " listener";
        foreach (var listener in listeners.ToArray()) Subscribers.CallEach(listener, call, source);
    }

    static MethodInfo FindMethod(Type type, string name, Type[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)
            ?? throw new ArgumentException($"{type.Name} has no public method {name}({string.Join(", ", parameters.Select(p => p.Name))})", nameof(name));
    }

    // A fixed argument's run-time type may be narrower than the parameter (a boxed int for an int, a string for an object).
    static MethodInfo FindMethodLoose(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)
        ?? type.GetMethods(BindingFlags.Instance | BindingFlags.Public).First(m => m.Name == name && m.GetParameters().Length == parameters.Length);
}

/// <summary>A persistent event without arguments.</summary>
public class PersistentEvent : PersistentEventBase
{
    readonly List<Action> _listeners = new();
    protected override Type[] ArgumentTypes => Type.EmptyTypes;
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    protected override void CopyListenersTo(PersistentEventBase copy) { if (copy is PersistentEvent same) same._listeners.AddRange(_listeners); }

    public void Invoke()
    {
        InvokePersistent(Array.Empty<object?>());
        InvokeListeners(_listeners, static l => l());
    }
}

/// <summary>A persistent event with one argument.</summary>
public class PersistentEvent<T> : PersistentEventBase
{
    static readonly Type[] Types = [typeof(T)];
    readonly List<Action<T>> _listeners = new();
    protected override Type[] ArgumentTypes => Types;
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    protected override void CopyListenersTo(PersistentEventBase copy) { if (copy is PersistentEvent<T> same) same._listeners.AddRange(_listeners); }

    public void Invoke(T arg)
    {
        InvokePersistent([arg]);
        InvokeListeners(_listeners, l => l(arg));
    }
}

/// <summary>A persistent event with three arguments.</summary>
public class PersistentEvent<T1, T2, T3> : PersistentEventBase
{
    static readonly Type[] Types = [typeof(T1), typeof(T2), typeof(T3)];
    readonly List<Action<T1, T2, T3>> _listeners = new();
    protected override Type[] ArgumentTypes => Types;
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2, T3> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T1, T2, T3> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    protected override void CopyListenersTo(PersistentEventBase copy) { if (copy is PersistentEvent<T1, T2, T3> same) same._listeners.AddRange(_listeners); }

    public void Invoke(T1 a, T2 b, T3 c)
    {
        InvokePersistent([a, b, c]);
        InvokeListeners(_listeners, l => l(a, b, c));
    }
}

/// <summary>A persistent event with two arguments.</summary>
public class PersistentEvent<T1, T2> : PersistentEventBase
{
    static readonly Type[] Types = [typeof(T1), typeof(T2)];
    readonly List<Action<T1, T2>> _listeners = new();
    protected override Type[] ArgumentTypes => Types;
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    protected override void CopyListenersTo(PersistentEventBase copy) { if (copy is PersistentEvent<T1, T2> same) same._listeners.AddRange(_listeners); }

    public void Invoke(T1 a, T2 b)
    {
        InvokePersistent([a, b]);
        InvokeListeners(_listeners, l => l(a, b));
    }
}
