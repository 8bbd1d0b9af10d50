using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// The root of an interface tree. A root canvas (one without a canvas above it) covers the screen; with
/// <see cref="ScaleWithScreen"/> its canvas units follow the reference resolution: pixels per unit =
/// (width / reference width)^(1 − match) × (height / reference height)^match. Root canvases draw by
/// <see cref="SortOrder"/>, then in the order they were enabled; the last drawn is in front.
/// Each late update lays out the canvas's layout groups. Enabling a canvas makes sure an event system exists.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> Enabled_ = new();
    static Canvas() => EngineHost.RegisterRunReset(Enabled_.Clear);

    int _sortOrder;

    /// <summary>Drawing order among root canvases; higher draws in front.</summary>
    [Authored]
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Enabled_.Remove(this)) Insert(this);
        }
    }
    [Authored] public bool ScaleWithScreen { get; set; } = true;
    [Authored] public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    [Authored] public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit; 1 when the settings give no positive finite scale.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float scale = MathF.Pow(Screen.Width / ReferenceResolution.X, 1 - m) * MathF.Pow(Screen.Height / ReferenceResolution.Y, m);
            return float.IsFinite(scale) && scale > 0 ? scale : 1f;
        }
    }

    /// <summary>Enabled canvases, nested ones too, back to front.</summary>
    internal static IReadOnlyList<Canvas> Active => Enabled_;

    /// <summary>
    /// Whether a canvas lies above this one. <paramref name="known"/> keeps, for the objects each ask passed, whether
    /// a canvas is on or above them, so asking for every canvas of one tree walks that tree once.
    /// </summary>
    internal bool HasCanvasAbove(Dictionary<Transform, bool> known, List<Transform> way)
    {
        way.Clear();
        bool above = false;
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (known.TryGetValue(p, out above)) break;
            if (p.SceneObject.GetComponent<Canvas>() is not null) { above = true; break; }
            way.Add(p);
        }
        foreach (var t in way) known[t] = above;
        return above;
    }

    public override void OnEnabled()
    {
        Enabled_.Remove(this);
        Insert(this);
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    static void Insert(Canvas c)
    {
        int at = Enabled_.Count;
        while (at > 0 && Enabled_[at - 1].SortOrder > c.SortOrder) at--;
        Enabled_.Insert(at, c);
    }

    public override void OnDisabled() => Enabled_.Remove(this);
    public override void OnDestroyed() => Enabled_.Remove(this);

    public override void OnLateUpdate() => RebuildLayout();

    /// <summary>Lays out every active layout group of this canvas, innermost first, so fitted sizes are known to their parents.</summary>
    public void RebuildLayout() => Arrange(Transform);

    /// <summary>Lays out every enabled root canvas at once (before reading rectangles that groups place).</summary>
    public static void RebuildAll()
    {
        for (int i = 0; i < Enabled_.Count; i++) Enabled_[i].RebuildLayout();
    }

    // Children before their parent, without recursion (a tree may be deep): each node is met twice, first to queue
    // its children, then, once they are done, to arrange its own group.
    static void Arrange(Transform top)
    {
        // Kept across frames so that a frame's layout allocates nothing; a layout started from inside one makes its own.
        var pending = t_pending ?? new Stack<(Transform Node, bool ChildrenDone)>();
        t_pending = null;
        try { Arrange(top, pending); }
        finally
        {
            pending.Clear();
            t_pending = pending;
        }
    }

    [ThreadStatic] static Stack<(Transform Node, bool ChildrenDone)>? t_pending;

    static void Arrange(Transform top, Stack<(Transform Node, bool ChildrenDone)> pending)
    {
        pending.Push((top, false));
        while (pending.Count > 0)
        {
            var (t, childrenDone) = pending.Pop();
            if (!t.SceneObject.ActiveInHierarchy) continue;
            if (!childrenDone)
            {
                pending.Push((t, true));
                var children = t.Children;
                for (int i = children.Count - 1; i >= 0; i--) pending.Push((children[i], false));
                continue;
            }
            var group = t.SceneObject.GetComponent<LayoutGroup>();
            if (group is not null && group.IsActiveAndEnabled) group.Arrange();
        }
    }
}
