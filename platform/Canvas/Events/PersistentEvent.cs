using System.Reflection;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// An event without arguments whose handlers are part of the object's settings: persistent calls
/// (a target component and the name of one of its public methods without parameters) plus listeners
/// added at run time. <see cref="Invoke"/> runs the persistent calls in order, then the run-time
/// listeners in order. A call whose target has been destroyed is skipped.
/// </summary>
public class PersistentEvent
{
    readonly List<PersistentCall> _calls = new();
    readonly List<Action> _listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a persistent call; the method must be public, take nothing and exist on the target.</summary>
    public void AddPersistentCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}()", nameof(methodName));
        _calls.Add(new PersistentCall(target, method));
    }

    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in _calls.ToArray())
            if (EngineObject.Exists(call.Target)) call.Method.Invoke(call.Target, null);
        foreach (var l in _listeners.ToArray()) l();
    }

    /// <summary>A copy whose persistent calls point through <paramref name="remap"/> (used when a tree is cloned); run-time listeners are not copied.</summary>
    public PersistentEvent CloneWith(Func<Component, Component> remap)
    {
        var copy = (PersistentEvent)MemberwiseCloneShallow();
        foreach (var c in _calls) copy._calls.Add(new PersistentCall(remap(c.Target), c.Method));
        return copy;
    }

    object MemberwiseCloneShallow() => Activator.CreateInstance(GetType())!;
}

/// <summary>One configured handler of a <see cref="PersistentEvent"/>.</summary>
public sealed record PersistentCall(Component Target, MethodInfo Method)
{
    public string MethodName => Method.Name;
}
