using System.Collections;
using System.Reflection;

namespace Platform.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Deep-clones a scene object tree (or the tree of a component, returning the clone's matching component).
    /// Each cloned component is a fresh instance, so field initialisers run; then its authored fields and
    /// properties are copied, with references into the original's own tree (objects, transforms, components)
    /// remapped to the clone. The clone goes under <paramref name="parent"/> keeping its local pose, or to the
    /// active scene's root; its creation callbacks run before this returns. Under a template parent it stays
    /// a template and receives none.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!Exists(original)) throw new ArgumentException($"cannot clone destroyed object '{original.Name}'", nameof(original));
        var source = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot clone {original.GetType().Name}: only scene objects and components clone", nameof(original)),
        };
        if (parent is not null && parent.SceneObject.IsDestroyed) throw new ArgumentException("the parent is destroyed", nameof(parent));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObject(source, map);
        // Held as a template while authored values are copied, so no setter can start a callback early.
        root.SetTemplateRoot(true);
        foreach (var (from, to) in map.ToArray())
            if (from is Component c) CopyAuthored(c, (Component)to, map);

        root.SetTemplateRoot(false);
        if (parent is not null) root.Transform.AttachUnder(parent);
        else
        {
            var scene = EngineHost.Current?.Scenes.ActiveScene;
            root.AssignScene(scene);
            scene?.AddRoot(root);
        }
        root.ActivateTree();
        return (T)map[original];
    }

    /// <summary>Copies a tree, each object before its children and each child attached once its own tree is done; without recursion, for a tree may be deep.</summary>
    static SceneObject CloneObject(SceneObject source, Dictionary<object, object> map)
    {
        var top = CloneOne(source, map);
        var pending = new Stack<(SceneObject From, SceneObject To, int Next)>();
        pending.Push((source, top, 0));
        while (pending.Count > 0)
        {
            var (from, to, next) = pending.Pop();
            var children = from.Transform.Children;
            while (next < children.Count && children[next].SceneObject.IsDestroyed) next++;
            if (next < children.Count)
            {
                pending.Push((from, to, next + 1));
                var child = children[next].SceneObject;
                pending.Push((child, CloneOne(child, map), 0));
            }
            else if (pending.Count > 0) to.Transform.AttachUnder(pending.Peek().To.Transform);
        }
        return top;
    }

    static SceneObject CloneOne(SceneObject from, Dictionary<object, object> map)
    {
        var to = new SceneObject(from.Name, (Scene?)null)
        {
            Layer = from.Layer,
            Tag = from.Tag,
            Flags = from.Flags & ~ObjectFlags.KeptAcrossLoads,
        };
        to.SetActiveSilently(from.ActiveSelf);
        to.Transform.CopyLocalPose(from.Transform);
        map[from] = to;
        map[from.Transform] = to.Transform;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            copy.SetEnabledSilently(c.Enabled);
            to.AttachSilently(copy);
            map[c] = copy;
        }
        return to;
    }

    const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static void CopyAuthored(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var member in AuthoredMembers(from.GetType()))
        {
            switch (member)
            {
                case FieldInfo f: f.SetValue(to, Remap(f.GetValue(from), map)); break;
                case PropertyInfo p: p.SetValue(to, Remap(p.GetValue(from), map)); break;
            }
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MemberInfo[]> AuthoredCache = new();

    /// <summary>Authored fields and read-write properties, base classes first.</summary>
    static MemberInfo[] AuthoredMembers(Type type) => AuthoredCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var list = new List<MemberInfo>();
        foreach (var c in chain)
        {
            list.AddRange(c.GetFields(MemberFlags).Where(f => !f.IsInitOnly && f.IsDefined(typeof(AuthoredAttribute), true)));
            list.AddRange(c.GetProperties(MemberFlags).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                && p.IsDefined(typeof(AuthoredAttribute), true)));
        }
        return list.ToArray();
    });

    /// <summary>
    /// References into the cloned tree point at the clone. Arrays, lists and dictionaries are copied element by
    /// element, and objects of [Serializable] classes field by field, so a clone never shares mutable data with its
    /// template; other references (assets, objects outside the tree) stay shared. Walked with a stack of its own, in
    /// the order a recursive copy takes, for authored data may nest deep (a long linked list).
    /// </summary>
    static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (Kept(value, map, out var result)) return result;
        var open = new Stack<CopyFrame>();
        open.Push(Open(value!, map));
        bool done = false;
        while (open.Count > 0)
        {
            var frame = open.Peek();
            if (done) { frame.Take(result); done = false; }
            if (frame.Next(out var item))
            {
                if (Kept(item, map, out result)) done = true;
                else open.Push(Open(item!, map));
                continue;
            }
            open.Pop();
            result = frame.Copy;
            done = true;
        }
        return result;
    }

    /// <summary>True when the value is used as it is (or its copy is made already): nothing to walk.</summary>
    static bool Kept(object? value, Dictionary<object, object> map, out object? result)
    {
        result = value;
        if (value is null or string || value.GetType().IsValueType) return true;
        if (map.TryGetValue(value, out var mapped)) { result = mapped; return true; }
        var type = value.GetType();
        switch (value)
        {
            case EngineObject or Transform or Delegate: return true;
            case Array a when a.Rank == 1: return false;
            case IList when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>): return false;
            case IDictionary when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>): return false;
        }
        return !type.IsDefined(typeof(SerializableAttribute), false) || type.GetConstructor(MemberFlags & ~BindingFlags.DeclaredOnly, Type.EmptyTypes) is null;
    }

    /// <summary>Makes the empty copy of a value that <see cref="Kept"/> does not keep, known to the map before its contents.</summary>
    static CopyFrame Open(object value, Dictionary<object, object> map)
    {
        var type = value.GetType();
        CopyFrame frame;
        switch (value)
        {
            case Array a when a.Rank == 1:
                var arr = Array.CreateInstance(type.GetElementType()!, a.Length);
                frame = new CopyFrame(arr, a.Length, i => a.GetValue(i), (i, v) => arr.SetValue(v, i));
                break;
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                var items = new object?[list.Count];
                list.CopyTo(items, 0);
                frame = new CopyFrame(copy, items.Length, i => items[i], (_, v) => copy.Add(v));
                break;
            case IDictionary dict when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                // With the source's comparer: a table that ignores case must still ignore it in the copy.
                var d = (IDictionary)Activator.CreateInstance(type, type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value))!;
                // Key then value of each entry, as an assignment of the two reads them.
                var entries = new object?[dict.Count * 2];
                int n = 0;
                foreach (DictionaryEntry e in dict) { entries[n++] = e.Key; entries[n++] = e.Value; }
                object? key = null;
                frame = new CopyFrame(d, entries.Length, i => entries[i], (i, v) => { if (i % 2 == 0) key = v; else d[key!] = v; });
                break;
            default:
                var clone = Activator.CreateInstance(type, nonPublic: true)!;
                var fields = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(MemberFlags))
                        if (!f.IsDefined(typeof(NonSerializedAttribute), false)) fields.Add(f);
                frame = new CopyFrame(clone, fields.Count, i => fields[i].GetValue(value), (i, v) => fields[i].SetValue(clone, v));
                break;
        }
        map[value] = frame.Copy;
        return frame;
    }

    /// <summary>A copy being filled: its next part to copy, and where the copied part goes.</summary>
    sealed class CopyFrame(object copy, int count, Func<int, object?> read, Action<int, object?> write)
    {
        int _at;
        public object Copy { get; } = copy;

        public bool Next(out object? item)
        {
            item = _at < count ? read(_at) : null;
            return _at < count;
        }

        public void Take(object? copied) => write(_at++, copied);
    }
}

public abstract partial class EngineObject
{
    /// <summary>Adds every engine object a component refers to through its authored members (arrays and lists included).</summary>
    internal static void CollectAuthoredReferences(Component c, HashSet<EngineObject> into)
    {
        foreach (var member in AuthoredMembers(c.GetType()))
        {
            var value = member switch { FieldInfo f => f.GetValue(c), PropertyInfo p => p.GetValue(c), _ => null };
            switch (value)
            {
                case EngineObject o: into.Add(o); break;
                case IEnumerable items and not string:
                    foreach (var item in items) if (item is EngineObject e) into.Add(e);
                    break;
            }
        }
    }
}
