using System.Collections;
using System.Numerics;

namespace Platform.Engine;

/// <summary>Local pose with parenting. An object under an identity parent keeps its local pose exactly as world pose.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    // While this node's destruction runs, its children destroyed so far lead the list until they leave it together;
    // they are out of sight already.
    int _gone;
    IReadOnlyList<Transform>? _live;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _gone == 0 ? _children : _live ??= new LiveChildren(this);
    public int ChildCount => _children.Count - _gone;
    public Transform GetChild(int index) =>
        (uint)index < (uint)ChildCount ? _children[_gone + index] : throw new ArgumentOutOfRangeException(nameof(index), index, "no such child");
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            // Under a parent no local position undoes (a zero scale, say) the local one stays: one made of infinities
            // would stay broken once the parent is whole again.
            var local = Parent.InverseTransformPoint(value);
            if (Finite(local)) _localPosition = local;
        }
    }

    // The poses above are walked in loops, never by recursion (a chain of objects may be deep), and combined from the
    // root down in the order a recursive walk would take, so that every product rounds as it always did.
    [ThreadStatic] static List<Transform>? t_chain;

    /// <summary>This transform and those above it; the root last. Handed back with <see cref="Done"/>.</summary>
    List<Transform> Chain()
    {
        var chain = t_chain ?? new List<Transform>();
        t_chain = null;
        for (var t = this; t is not null; t = t.Parent) chain.Add(t);
        return chain;
    }

    static void Done(List<Transform> chain)
    {
        chain.Clear();
        t_chain = chain;
    }

    public Quaternion Rotation
    {
        // Not re-normalised: under an identity parent the product is exact, and normalising would move it by an ulp.
        get
        {
            if (Parent is null) return _localRotation;
            var chain = Chain();
            var r = chain[^1]._localRotation;
            for (int i = chain.Count - 2; i >= 0; i--) r *= chain[i]._localRotation;
            Done(chain);
            return r;
        }
        set
        {
            if (Parent is null) { _localRotation = value; return; }
            // Nor under a parent whose rotation is none (zero, say): no local rotation gives this one back.
            var local = Quaternion.Inverse(Parent.Rotation) * value;
            if (Finite(local) && local != default) _localRotation = local;
        }
    }

    /// <summary>World scale, exact for axis-aligned parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            var chain = Chain();
            var s = chain[^1]._localScale;
            for (int i = chain.Count - 2; i >= 0; i--) s *= chain[i]._localScale;
            Done(chain);
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var t = this; t is not null; t = t.Parent) p = Vector3.Transform(p * t._localScale, t._localRotation) + t._localPosition;
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // From the root down: each level undoes its own pose in turn.
        var chain = Chain();
        var p = world;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var t = chain[i];
            p = Vector3.Transform(p - t._localPosition, Quaternion.Inverse(t._localRotation)) / t._localScale;
        }
        Done(chain);
        return p;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var chain = Chain();
            var m = Matrix4x4.Identity;
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var t = chain[i];
                var own = Matrix4x4.CreateScale(t._localScale) * Matrix4x4.CreateFromQuaternion(t._localRotation) * Matrix4x4.CreateTranslation(t._localPosition);
                m = i == chain.Count - 1 ? own : own * m;
            }
            Done(chain);
            return m;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (SceneObject.IsDestroyed) throw new InvalidOperationException($"cannot move destroyed object '{Name}'");
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        RefuseDestroyedParent(parent);
        var wasActive = SceneObject.ActiveInHierarchy;
        var old = Parent;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        Parent?._children.Remove(this);
        if (Parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is null && SceneObject.IsTemplateRoot) SceneObject.AssignScene(null);
        else if (parent is null)
        {
            var scene = SceneObject.Scene ?? EngineHost.Current?.Scenes.ActiveScene;
            SceneObject.AssignScene(scene);
            scene?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            SceneObject.AssignScene(parent.SceneObject.Scene);
        }
        // Under a parent of zero or non-finite scale (or one so small that its inverse overflows) no local pose gives
        // the world pose back, and one made of infinities would stay broken once the parent's scale is back: the local
        // pose is kept.
        var ps = parent?.LossyScale ?? Vector3.One;
        if (keepWorldPose && ps.X != 0 && ps.Y != 0 && ps.Z != 0 && Finite(ps))
        {
            var position = parent is null ? wp : parent.InverseTransformPoint(wp);
            var rotation = parent is null ? wr : Quaternion.Inverse(parent.Rotation) * wr;
            var scale = ws / ps;
            if (Finite(position) && Finite(scale) && Finite(rotation))
                (_localPosition, _localRotation, _localScale) = (position, rotation, scale);
        }
        SceneObject.UpdateHierarchyState();
        SceneObject.OnHierarchyActiveChanged(wasActive);
        NotifyChildrenChanged(old);
        NotifyChildrenChanged(parent);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Tells the enabled components of a live node that implement <see cref="IChildrenChanged"/> that its children changed.</summary>
    static void NotifyChildrenChanged(Transform? node)
    {
        if (node is null || node.SceneObject.IsDestroyed || node.SceneObject.Destroying || node.SceneObject.IsTemplate) return;
        var comps = node.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IChildrenChanged hook && comps[i].IsActiveAndEnabled)
            {
                var c = comps[i];
                EngineHost.RunGuarded(c, hook.OnTransformChildrenChanged);
            }
    }

    public Transform? Find(string name)
    {
        // Path segments separated by '/', as engines usually allow.
        var cur = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            for (int i = cur._gone; i < cur._children.Count; i++) if (cur._children[i].Name == part) { next = cur._children[i]; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this, Parent._gone) - Parent._gone;

    /// <summary>"a/b/c/": the names from the root down, each followed by '/'.</summary>
    public string PathWithTrailingSlashes()
    {
        var names = new List<string>();
        for (var t = this; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Concat(names.Select(n => n + "/"));
    }

    /// <summary>Links under a parent keeping the local pose, without activity callbacks (construction and clone paths).</summary>
    internal void AttachUnder(Transform parent)
    {
        RefuseDestroyedParent(parent);
        if (Parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        Parent?._children.Remove(this);
        Parent = parent;
        parent._children.Add(this);
        SceneObject.AssignScene(parent.SceneObject.Scene);
        SceneObject.UpdateHierarchyState();
        NotifyChildrenChanged(parent);
    }

    // A child added while its parent's destruction runs (from one of its hooks) would outlive it, registered, in no scene.
    static void RefuseDestroyedParent(Transform? parent)
    {
        if (parent is not null && (parent.SceneObject.IsDestroyed || parent.SceneObject.Destroying))
            throw new InvalidOperationException($"cannot add a child to destroyed object '{parent.Name}'");
    }

    internal void ForgetDestroyedChildren()
    {
        _children.RemoveAll(static c => c.SceneObject.IsDestroyed);
        _gone = 0;
    }

    internal void CopyLocalPose(Transform from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
    }

    internal void DetachForDestroy()
    {
        var old = Parent;
        // A parent being destroyed drops its destroyed children together once they are all gone; one destroyed out of
        // turn (by a sibling's hook) leaves at once.
        if (old is not null)
        {
            if (!old.SceneObject.Destroying) old._children.Remove(this);
            else if (old._gone < old._children.Count && ReferenceEquals(old._children[old._gone], this)) old._gone++;
            else old._children.Remove(this);
        }
        Parent = null;
        SceneObject.UpdateHierarchyState();
        NotifyChildDestroyed(old, this);
        NotifyChildrenChanged(old);
    }

    /// <summary>
    /// Tells every live component of a live node that implements <see cref="IChildDestroyed"/> that a child of it was
    /// destroyed, enabled or not: what it keeps about the child goes even while it is switched off.
    /// </summary>
    static void NotifyChildDestroyed(Transform? node, Transform child)
    {
        if (node is null || node.SceneObject.IsDestroyed || node.SceneObject.Destroying || node.SceneObject.IsTemplate) return;
        var comps = node.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IChildDestroyed hook && !comps[i].IsDestroyed)
                EngineHost.RunGuarded(comps[i], () => hook.OnChildDestroyed(child));
    }
}

/// <summary>Implemented by components that want to know when children are added to or removed from their node.</summary>
public interface IChildrenChanged { void OnTransformChildrenChanged(); }

/// <summary>Implemented by components that keep something per child and drop it when the child is destroyed, active or not.</summary>
public interface IChildDestroyed { void OnChildDestroyed(Transform child); }

/// <summary>The children of a node whose destruction runs, without those already destroyed.</summary>
sealed class LiveChildren(Transform node) : IReadOnlyList<Transform>
{
    public int Count => node.ChildCount;
    public Transform this[int index] => node.GetChild(index);

    public IEnumerator<Transform> GetEnumerator()
    {
        for (int i = 0; i < node.ChildCount; i++) yield return node.GetChild(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
