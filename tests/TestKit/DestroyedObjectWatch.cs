using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace TestKit;

/// <summary>
/// Remembers, weakly, every scene object it has seen destroyed (or seen in the loaded scenes), so that a run can ask
/// which destroyed ones are still reachable after a full collection: something the run keeps (a static table, a
/// waiting callback) holds them and all they hold.
/// </summary>
public sealed class DestroyedObjectWatch
{
    readonly Dictionary<int, (WeakReference<SceneObject> Object, string Path)> _seen = new();

    /// <summary>Objects seen so far.</summary>
    public int Seen => _seen.Count;

    /// <summary>Destroys seen through <see cref="Watch"/>.</summary>
    public int DestroysSeen { get; private set; }

    /// <summary>
    /// Notes every scene object of <paramref name="host"/> as its destruction runs, also one made and destroyed
    /// between two samples; main thread, as destroys run.
    /// </summary>
    public void Watch(EngineHost host) => host.SceneObjectDestroyed += o =>
    {
        DestroysSeen++;
        _destroyed.Add((new WeakReference<SceneObject>(o), PathOf(o)));
    };

    // Apart from the samples: instance ids start again with each host.
    readonly List<(WeakReference<SceneObject> Object, string Path)> _destroyed = new();

    /// <summary>Notes every object now in the loaded scenes (active or not).</summary>
    public void Sample(EngineHost host)
    {
        foreach (var o in host.Scenes.AllObjects())
            if (!_seen.ContainsKey(o.InstanceId)) _seen[o.InstanceId] = (new WeakReference<SceneObject>(o), PathOf(o));
    }

    /// <summary>After a full collection, the destroyed objects still alive, by their path when seen.</summary>
    public IReadOnlyList<string> DestroyedButReachable()
    {
        FullCollect();
        var held = new List<string>();
        var named = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var (id, entry) in _seen.ToArray())
        {
            if (!entry.Object.TryGetTarget(out var o)) { _seen.Remove(id); continue; }
            if (o.IsDestroyed && named.Add(o)) held.Add(entry.Path);
        }
        _destroyed.RemoveAll(entry => !entry.Object.TryGetTarget(out _));
        foreach (var (reference, path) in _destroyed)
            if (reference.TryGetTarget(out var o) && named.Add(o)) held.Add(path);
        return held;
    }

    /// <summary>
    /// How the first destroyed scene object or component met is reached from a static field of the app's own assemblies, field by field
    /// ("Type.field > field > [3] > …"); null when none is. For a failure's message: it walks the whole object graph.
    /// </summary>
    public static string? PathToDestroyed(int maxObjects = 5_000_000)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object Value, int Parent, string Step)>();
        var steps = new List<(int Parent, string Step)>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name ?? "";
            if (!(name.StartsWith("Platform.", StringComparison.Ordinal) || name.StartsWith("Kelm.", StringComparison.Ordinal) || name.StartsWith("Marbloom.", StringComparison.Ordinal))) continue;
            Type[] types;
            try { types = assembly.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType.IsPrimitive || field.IsLiteral) continue;
                    object? value;
                    try { value = field.GetValue(null); } catch { continue; }
                    if (value is null) continue;
                    steps.Add((-1, type.Name + "." + field.Name));
                    queue.Enqueue((value, steps.Count - 1, ""));
                }
            }
        }
        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            var (value, at, _) = queue.Dequeue();
            if (!seen.Add(value)) continue;
            if (value is SceneObject { IsDestroyed: true } or Component { IsDestroyed: true } && value is EngineObject destroyed)
            {
                var path = new List<string> { destroyed.ToString() };
                for (int i = at; i >= 0; i = steps[i].Parent) path.Add(steps[i].Step);
                path.Reverse();
                return string.Join(" > ", path);
            }
            var type = value.GetType();
            if (type == typeof(string) || type.IsPrimitive || type.IsPointer) continue;
            if (value is Array array)
            {
                if (type.GetElementType() is { IsPrimitive: true } || array.Rank != 1) continue;
                for (int i = 0; i < array.Length; i++)
                    if (array.GetValue(i) is { } item) { steps.Add((at, "[" + i + "](" + item.GetType().Name + ")")); queue.Enqueue((item, steps.Count - 1, "")); }
                continue;
            }
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType.IsPrimitive || field.FieldType.IsPointer) continue;
                    object? child;
                    try { child = field.GetValue(value); } catch { continue; }
                    if (child is null) continue;
                    steps.Add((at, field.Name + (child.GetType().IsGenericType || child.GetType().Name.Contains('<') ? "(" + child.GetType().Name + ")" : "")));
                    queue.Enqueue((child, steps.Count - 1, ""));
                }
        }
        return null;
    }

    /// <summary>Managed memory after a full collection.</summary>
    public static long LiveBytes()
    {
        FullCollect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>A full, compacting collection with the finalizers it wakes run, so that only what something holds stays.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void FullCollect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }

    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && names.Count < 6; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
