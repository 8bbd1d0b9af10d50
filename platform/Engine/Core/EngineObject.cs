namespace Platform.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract partial class EngineObject
{
    static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>The id of the newest object so far: an object whose id is larger was made after this was read.</summary>
    public static int LastInstanceId => Volatile.Read(ref _nextId);
    public virtual string Name { get; set; } = "";
    /// <summary>How the engine treats the object beyond its own life (kept across loads, never saved).</summary>
    public ObjectFlags Flags { get; set; }
    /// <summary>Set once the engine has destroyed the object; a reference may still be held. Safe to read from any thread.</summary>
    public bool IsDestroyed { get => _destroyed; internal set => _destroyed = value; }
    volatile bool _destroyed;
    /// <summary>Destroy was called and runs at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }

    /// <summary>The destroyed-object rule: false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj) || obj!.DestroyPending) return;
        var host = EngineHost.Current;
        if (host is null) { DestroyImmediate(obj); return; }
        obj.DestroyPending = true;
        host.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj!.DestroyNow();
    }

    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class Engine
{
    public static bool Exists(EngineObject? obj) => EngineObject.Exists(obj);

    /// <summary>Engine message by method name to a named object on the running host (see <see cref="EngineHost.SendMessage"/>).</summary>
    public static void SendMessage(string objectName, string methodName, string? argument) =>
        (EngineHost.Current ?? throw new InvalidOperationException("no engine host is running")).SendMessage(objectName, methodName, argument);
}
