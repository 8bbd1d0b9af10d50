using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The base of every widget and screen of the mesh interface. Controls form a tree that follows the scene
/// hierarchy and are laid out from the root down in screen-centred pixels (origin at the screen centre, y up,
/// one world unit per pixel); authored sizes and borders are in points, turned into pixels by <see cref="PixelScale"/>.
/// </summary>
public class Control : Component, IChildrenChanged, IChildDestroyed
{
    // The lower-case name is the one templates and callers use.
#pragma warning disable CS8981
    public enum anchor { MIN_SIDE = 0, MAX_SIDE = 1, BOTH_SIDE = 2, CENTER = 3, RATIO = 4 }
#pragma warning restore CS8981

    public enum RelativeScale { as_parent = 0, small = -1, big = 1 }

    /// <summary>Placement on the x axis (element 0) and the y axis (element 1) of the parent.</summary>
    [Authored] public anchor[] Anchor = { anchor.CENTER, anchor.CENTER };
    [Authored] public Vector2 DesignSize;
    [Authored] public Vector2 InitialSize;
    [Authored] public Vector2 BorderMin;
    [Authored] public Vector2 BorderMax;
    [Authored] public bool keepProportions;
    public Vector2 size;
    public Vector2 position;
    [Authored] public bool roundPixel;
    [Authored] public float alpha = 1f;
    public float finalAlpha = 1f;
    [Authored] public RelativeScale relativeScale = RelativeScale.as_parent;
    public int finalScaleType = 1;
    [Authored] public float forcedScale;
    [Authored] public bool mouseControl;
    /// <summary>The control found on a node, a miss included.</summary>
    public readonly Dictionary<Transform, Control?> components = new(ReferenceEqualityComparer.Instance);
    [Authored] float _moveSensitivity = 20f;
    Vector3 local_position = new(float.PositiveInfinity);

    public float FinalAlpha => finalAlpha;

    public int ScaleType => relativeScale != RelativeScale.as_parent ? Math.Min(1, Math.Max(0, (int)relativeScale + 1)) : finalScaleType;

    public float PixelScale => forcedScale != 0f ? forcedScale : Utils.PixelScale(ScaleType);

    public bool MouseControl
    {
        get => mouseControl;
        set
        {
            if (mouseControl == value) return;
            mouseControl = value;
            if (SceneObject is null || !SceneObject.ActiveSelf) return;
            if (value) Register(); else Unregister();
        }
    }

    /// <summary>Destroyed, or about to be at the end of this frame: callbacks that arrive now are dropped.</summary>
    protected bool Gone => IsDestroyed || DestroyPending || SceneObject.IsDestroyed || SceneObject.DestroyPending;

    /// <summary>Click tolerance in hundredths of an inch.</summary>
    public float MoveSensitivity { get => _moveSensitivity; set => _moveSensitivity = value; }

    // ---- lifecycle ----

    public override void OnEnabled()
    {
        if (InitialSize == Vector2.Zero) InitialSize = DesignSize;
        // Children moved away while this was off, and destroyed under their new parent, were never heard of here.
        PruneComponentCache();
        if (mouseControl) Register();
        OnEnableImplKelm();
    }

    public override void OnDisabled()
    {
        Unregister();
        OnDisableImplKelm();
    }

    /// <summary>Forgets cached nodes that were destroyed or moved away, so rows that come and go do not pile up.</summary>
    public virtual void OnTransformChildrenChanged() => PruneComponentCache();

    /// <summary>A destroyed child leaves the cache at once, even while this control is off and hears no other change.</summary>
    public void OnChildDestroyed(Transform child) => components.Remove(child);

    static readonly List<Transform> Stale = new();

    void PruneComponentCache()
    {
        if (components.Count == 0) return;
        foreach (var node in components.Keys)
            if (node.SceneObject.IsDestroyed || (node.Parent != Transform && node != Transform.Parent)) Stale.Add(node);
        foreach (var node in Stale) components.Remove(node);
        Stale.Clear();
    }

    // ---- input hooks, called by MouseManager ----

    public virtual void OnBegin(Vector2 pos) { }
    public virtual void OnEnd() { }
    public virtual void On3DTouch(Vector2 pos, float pressure, float maxPressure) { }
    public virtual void OnEnableImplKelm() { }
    public virtual void OnDisableImplKelm() { }
    public virtual void OnClick(Vector2 pos) { }
    public virtual void OnMove(Vector2 pos, Vector2 deltaPos) { }
    public virtual void OnMoveRight(Vector2 pos, Vector2 deltaPos) { }
    public virtual void OnMove2(Vector2[] pos, Vector2[] deltaPos) { }
    public virtual void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime) { }
    public virtual void OnSlide2(Vector2[] pos, Vector2[] speed) { }
    public virtual void OnWheel(float wheel) { }
    public virtual void OnLoseFocus() { }
    public virtual bool IsScrollable() => false;
    public virtual bool ScrollMousePriority => false;

    public virtual float ClickLimit()
    {
        float dpi = Kelm.Device.dpi;
        return dpi != 0f ? MoveSensitivity * (dpi / 100f) : MoveSensitivity * Utils.PixelScale(1);
    }

    public virtual Vector2 get_size(bool in_points) => in_points ? size / PixelScale : size;

    // ---- tree ----

    public void SetActive(bool active)
    {
        if (SceneObject.ActiveSelf == active) return;
        SceneObject.SetActive(active);
        if (active) Layout(get_parent());
    }

    public Control? get_parent() => Transform.Parent is { } p ? GetComponent(p) : null;

    /// <summary>The control on a node; the first answer per node (a miss included) is kept.</summary>
    public Control? GetComponent(Transform node)
    {
        if (components.TryGetValue(node, out var c)) return c;
        c = node.SceneObject.GetComponent<Control>();
        components[node] = c;
        return c;
    }

    public Control? GetComponent(SceneObject node) => GetComponent(node.Transform);

    public Vector2 get_position() => position;

    /// <summary>Per axis: how far layout stretched the control against its initial size.</summary>
    public Vector2 get_ratio()
    {
        var s = size / PixelScale;
        return new Vector2(InitialSize.X != 0f ? s.X / InitialSize.X : 1f, InitialSize.Y != 0f ? s.Y / InitialSize.Y : 1f);
    }

    public Vector2 get_expected_size(Control parent, bool in_points)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return get_expected_size(parent.size, parent.get_ratio(), in_points);
    }

    public Vector2 get_expected_size(Vector2 parent_size, Vector2 parent_ratio, bool in_points)
    {
        float s = PixelScale;
        var r = new Vector2(ExpectedAxis(0, parent_size.X, parent_ratio.X, s), ExpectedAxis(1, parent_size.Y, parent_ratio.Y, s));
        if (keepProportions && InitialSize != Vector2.Zero)
        {
            var i = InitialSize;
            float fx = i.X > 0f ? r.X / i.X : r.Y / i.Y;
            float fy = i.Y > 0f ? r.Y / i.Y : fx;
            r = i * MathF.Min(fx, fy);
        }
        return in_points ? r / s : r;
    }

    float ExpectedAxis(int axis, float parentSize, float parentRatio, float s)
    {
        var a = Anchor[axis];
        if (a == anchor.BOTH_SIDE) return parentSize - (Axis(BorderMin, axis) + Axis(BorderMax, axis)) * s;
        float v = Axis(DesignSize, axis) * s;
        return a == anchor.RATIO ? v * parentRatio : v;
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The smallest size that holds the active child controls with their borders, from design sizes.</summary>
    public Vector2 get_sufficient_size(bool self_include, bool in_points)
    {
        float s = PixelScale;
        var result = self_include ? DesignSize * s : Vector2.Zero;
        var t = Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var c = GetComponent(child);
            if (c is null) continue;
            result = Vector2.Max(result, c.get_sufficient_size(true, false) + (c.BorderMin + c.BorderMax) * s);
        }
        return in_points ? result / s : result;
    }

    /// <summary>Lays the control and its active subtree out inside <paramref name="parent"/> (null: the screen).</summary>
    public virtual void Layout(Control? parent)
    {
        float a = parent is null ? alpha : parent.finalAlpha * alpha;
        // A subtree that was and stays fully transparent is skipped.
        if (a == 0f && finalAlpha == 0f) return;
        finalAlpha = a;

        Vector2 parentSize, parentRatio, parentPosition;
        int parentScaleType;
        if (parent is null)
        {
            parentSize = new Vector2(Screen.Width, Screen.Height);
            parentRatio = Vector2.One;
            parentScaleType = 1;
            parentPosition = Vector2.Zero;
        }
        else
        {
            parentSize = parent.size;
            parentScaleType = parent.ScaleType;
            parentPosition = parent.position;
            parentRatio = Anchor[0] == anchor.RATIO || Anchor[1] == anchor.RATIO ? parent.get_ratio() : Vector2.One;
        }

        finalScaleType = Math.Min(1, Math.Max(0, parentScaleType + (int)relativeScale));
        size = get_expected_size(parentSize, parentRatio, false);
        float s = PixelScale;
        position = parentPosition + new Vector2(
            Offset(0, s, parentSize.X, size.X, parentRatio.X),
            Offset(1, s, parentSize.Y, size.Y, parentRatio.Y));

        if (roundPixel)
        {
            var h = new Vector2(Screen.Width, Screen.Height) * 0.5f;
            var p = position + h;
            position = new Vector2(MathF.Floor(p.X + 0.5f), MathF.Floor(p.Y + 0.5f)) - h;
        }

        var node = Transform;
        var local = new Vector3(position.X, position.Y, node.LocalPosition.Z);
        if (parent is not null && node.Parent is { } above)
        {
            var w = above.Position;
            local.X -= w.X;
            local.Y -= w.Y;
        }
        if (local != local_position)
        {
            local_position = local;
            node.LocalPosition = local;
        }

        OnLayout();

        int n = node.ChildCount;
        for (int i = 0; i < n && i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            GetComponent(child)?.Layout(this);
        }
    }

    float Offset(int axis, float s, float parentSize, float ownSize, float parentRatio) => Anchor[axis] switch
    {
        anchor.MIN_SIDE => ownSize / 2f - parentSize / 2f + Axis(BorderMin, axis) * s,
        anchor.MAX_SIDE => parentSize / 2f - ownSize / 2f - Axis(BorderMax, axis) * s,
        anchor.BOTH_SIDE or anchor.CENTER => s * (Axis(BorderMin, axis) / 2f - Axis(BorderMax, axis) / 2f),
        anchor.RATIO => (Axis(DesignSize, axis) / 2f + Axis(BorderMin, axis)) * s * parentRatio - parentSize / 2f,
        _ => 0f,
    };

    /// <summary>Called by <see cref="Layout"/> once the control's own size and position are set, before its children.</summary>
    public virtual void OnLayout() { }

    /// <summary>
    /// Whether a screen point falls on the control. Under a scaled node (a scaling panel) the laid-out rectangle is in
    /// the panel's design space, so the test uses where the node really is on screen and its scaled size.
    /// </summary>
    public virtual bool HitTest(Vector2 pos)
    {
        var scale = MouseManager.ScaleOf(Transform);
        if (scale.X == 1f && scale.Y == 1f) return InRect(position, size, pos);
        var world = Transform.Position;
        return InRect(new Vector2(world.X, world.Y), size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), pos);
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies in the rectangle; min edges in, max edges out.</summary>
    public bool InRect(Vector2 position, Vector2 size, Vector2 screenPos)
    {
        var p = screenPos - new Vector2(Screen.Width, Screen.Height) * 0.5f;
        return position.X - size.X / 2f <= p.X && p.X < position.X + size.X / 2f
            && position.Y - size.Y / 2f <= p.Y && p.Y < position.Y + size.Y / 2f;
    }

    /// <summary>A length in points that covers a whole number of pixels.</summary>
    public float WholePixel(double x)
    {
        double s = PixelScale;
        float scaled = (float)(s * x);
        if (scaled == MathF.Truncate(scaled)) return (float)x;
        return (float)(Math.Floor(s * x + 0.5) / s);
    }

    public float EvenSize(float x) => 2f * WholePixel(x * 0.5 + 0.5);

    public Vector2 WholeVector(float x, float y) => new(WholePixel(x), WholePixel(y));
    public Vector2 WholeVector(Vector2 v) => WholeVector(v.X, v.Y);

    void Register() => MouseManager.Register(this);
    void Unregister() => MouseManager.Unregister(this);
}
