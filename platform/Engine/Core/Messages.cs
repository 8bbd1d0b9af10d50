using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine;

public sealed partial class EngineHost
{
    readonly ConcurrentQueue<(string Object, string Method, string? Argument)> _queuedMessages = new();

    /// <summary>
    /// Engine message by method name: calls the instance method <paramref name="methodName"/> (public or not,
    /// taking one string or nothing) on every component of the first active object named <paramref name="objectName"/>.
    /// From another thread the message is queued and delivered at the start of the next frame.
    /// An unknown object or a method no component has is logged.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        if (!IsMainThread) { _queuedMessages.Enqueue((objectName, methodName, argument)); return; }
        Deliver(objectName, methodName, argument);
    }

    void DeliverQueuedMessages()
    {
        // Only what was queued before this frame; later messages wait for the next one.
        for (int n = _queuedMessages.Count; n > 0 && _queuedMessages.TryDequeue(out var m); n--)
            Deliver(m.Object, m.Method, m.Argument);
    }

    void Deliver(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage: no object named '{objectName}' (method '{methodName}')");
            return;
        }
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = FindReceiver(c.GetType(), methodName);
            if (method is null) continue;
            received = true;
            var args = method.GetParameters().Length == 1 ? new object?[] { argument } : Array.Empty<object?>();
            Guard(c, () =>
            {
                try { method.Invoke(c, args); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                }
            });
        }
        if (!received) Log.Warning($"SendMessage: '{methodName}' has no receiver on '{objectName}'");
    }

    static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var withString = t.GetMethod(name, flags, [typeof(string)]);
            if (withString is not null) return withString;
            var bare = t.GetMethod(name, flags, Type.EmptyTypes);
            if (bare is not null) return bare;
        }
        return null;
    }
}
