using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>
/// Routes pointers to the interface. The newest enabled event system is <see cref="Current"/>, and only it
/// dispatches. The hit test goes front to back: root canvases from the last drawn, and within a canvas later
/// siblings before earlier ones and children before their parent. It counts active, enabled graphics that
/// receive touches and hold the point, skips every subtree under an opacity group that does not block touches,
/// and skips the content of a clipping scroll view outside its viewport. Pointer areas (<see cref="PointerTarget"/>)
/// count as interface too.
/// Each update, a finger (or, without fingers, mouse button 0) pressed on a button and released inside that
/// button's rectangle, still in front, clicks it (a button takes one press at a time); a finger that moves more than
/// <see cref="DragThreshold"/> pixels over a scroll view drags the scroll view instead (of nested views, the nearest
/// that scrolls that way).
/// </summary>
public sealed class EventSystem : Component
{
    public const float DragThreshold = 10f;
    const int MouseId = -1;

    static readonly List<EventSystem> Enabled_ = new();

    static EventSystem() => EngineHost.RegisterRunReset(() => Enabled_.Clear());

    struct Press
    {
        public int Id;
        public Button? Button;
        public ScrollView? Scroll;
        public Vector2 Start, Last;
        public bool Dragging;
    }

    readonly List<Press> _presses = new();

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current => Enabled_.Count > 0 ? Enabled_[^1] : null;

    public override void OnEnabled() { Enabled_.Remove(this); Enabled_.Add(this); }
    public override void OnDisabled() { Enabled_.Remove(this); LetGo(); }

    // Presses it will see no release of (switched off, no longer in charge) end as a cancelled release would: a drag ends
    // (a pager snaps to a page), a button is not clicked.
    void LetGo()
    {
        if (_presses.Count == 0) return;
        var presses = _presses.ToArray();
        _presses.Clear();
        foreach (var press in presses)
            if (press.Dragging && EngineObject.Exists(press.Scroll)) Guarded(press.Scroll!, static s => s.EndDrag());
    }
    public override void OnDestroyed() => Enabled_.Remove(this);

    /// <summary>Whether the mouse pointer is over an interface element.</summary>
    public bool IsPointerOverInterface() => IsOver(TouchInput.MousePosition);

    /// <summary>Whether the finger <paramref name="fingerId"/> is down and over an interface element.</summary>
    public bool IsPointerOverInterface(int fingerId)
    {
        foreach (var t in TouchInput.Touches)
            if (t.FingerId == fingerId) return IsOver(t.Position);
        return false;
    }

    bool IsOver(Vector2 p) => RaycastGraphic(p) is not null || Hit(p) is not null;

    /// <summary>The topmost pointer area under a screen point (the last enabled one wins), or null.</summary>
    public PointerTarget? Hit(Vector2 screenPoint)
    {
        var targets = PointerTarget.Active;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.BlocksPointer && t.ScreenRect.Contains(screenPoint.X, screenPoint.Y)) return t;
        }
        return null;
    }

    /// <summary>
    /// The front-most graphic that takes a touch at a screen point (pixels, bottom-left origin), or null. Only root
    /// canvases are walked: a nested one is met inside its root, under the groups above it.
    /// </summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        var canvases = Canvas.Active;
        // Kept across calls so that a hit test allocates nothing; one started from inside another makes its own.
        var scratch = t_scratch ?? new Scratch();
        t_scratch = null;
        try
        {
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                var c = canvases[i];
                if (!c.IsActiveAndEnabled || c.HasCanvasAbove(scratch.Known, scratch.Way)) continue;
                var hit = Visit(c.Transform, screenPoint / c.ScaleFactor, scratch.Pending);
                if (hit is not null) return hit;
            }
            return null;
        }
        finally
        {
            scratch.Clear();
            t_scratch = scratch;
        }
    }

    // A node to reach (Rect: its parent's rectangle, unused for the top), or one whose children are done (Rect: its own).
    readonly record struct Step(Transform Node, Rect Rect, bool ChildrenDone);

    sealed class Scratch
    {
        public readonly Stack<Step> Pending = new();
        public readonly Dictionary<Transform, bool> Known = new();
        public readonly List<Transform> Way = new();
        public void Clear() { Pending.Clear(); Known.Clear(); Way.Clear(); }
    }

    [ThreadStatic] static Scratch? t_scratch;

    // Later siblings before earlier ones and children before their parent, without recursion (a tree may be deep).
    // Each rectangle is laid out in its parent's as the walk goes down, so a node costs the same at any depth.
    static Graphic? Visit(Transform top, Vector2 p, Stack<Step> pending)
    {
        pending.Push(new Step(top, default, false));
        while (pending.Count > 0)
        {
            var (t, rect, childrenDone) = pending.Pop();
            var obj = t.SceneObject;
            if (childrenDone)
            {
                if (obj.GetComponent<Graphic>() is { Enabled: true, ReceivesTouches: true } graphic && rect.Contains(p.X, p.Y)) return graphic;
                continue;
            }
            if (!obj.ActiveSelf) continue;
            if (obj.GetComponent<OpacityGroup>() is { Enabled: true, BlocksTouches: false }) continue;
            var own = t == top ? RectTransform.Compute(obj, out _) : RectTransform.Of(obj) is { } r ? r.LayoutIn(rect) : rect;
            // Outside a clipping view neither the view nor its content takes the point.
            if (obj.GetComponent<ScrollView>() is { ClipsContent: true } && !own.Contains(p.X, p.Y)) continue;
            pending.Push(new Step(t, own, true));
            var children = t.Children;
            // First to last, so that the last child is taken first.
            for (int i = 0; i < children.Count; i++) pending.Push(new Step(children[i], own, false));
        }
        return null;
    }

    /// <summary>The nearest component on this object or above it that <paramref name="fits"/>.</summary>
    static T? Nearest<T>(Transform? from, Func<T, bool> fits) where T : class
    {
        for (var t = from; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c && fits(c)) return c;
        return null;
    }

    /// <summary>The button a hit on this graphic presses: the nearest one on its object or above it.</summary>
    static Button? ButtonOf(Graphic? g) => Nearest<Button>(g?.Transform, _ => true);

    static ScrollView? ScrollOf(Graphic? g) => Nearest<ScrollView>(g?.Transform, s => s.Enabled);

    /// <summary>
    /// The view a drag moves: from the one under the finger outwards, the first that scrolls along the drag's main
    /// direction (a row that scrolls sideways inside a list that scrolls up and down), else the one under the finger.
    /// </summary>
    static ScrollView ScrollAlong(ScrollView nearest, Vector2 move)
    {
        bool sideways = MathF.Abs(move.X) > MathF.Abs(move.Y);
        return Nearest<ScrollView>(nearest.Transform, s => s.Enabled && (sideways ? s.Horizontal : s.Vertical)) ?? nearest;
    }

    // A handler a touch runs (a click) may switch this system off or make another current: the frame's later touches are not its.
    bool Handling => Current == this && IsActiveAndEnabled;

    public override void OnUpdate()
    {
        if (Current != this)
        {
            // Not in charge, it sees no release: a press it kept would hold its button for good, as a switched-off one's would.
            LetGo();
            return;
        }
        int touches = TouchInput.TouchCount;
        for (int i = 0; i < touches && Handling; i++)
        {
            var t = TouchInput.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.FingerId, t.Position); break;
                case TouchPhase.Moved: Move(t.FingerId, t.Position); break;
                case TouchPhase.Ended: Move(t.FingerId, t.Position); Up(t.FingerId, t.Position, cancelled: false); break;
                case TouchPhase.Canceled: Up(t.FingerId, t.Position, cancelled: true); break;
            }
        }
        if (touches > 0) return;
        var mouse = TouchInput.MousePosition;
        if (TouchInput.GetMouseButtonDown(0)) Down(MouseId, mouse);
        else if (TouchInput.GetMouseButton(0)) Move(MouseId, mouse);
        if (TouchInput.GetMouseButtonUp(0) && Handling) { Move(MouseId, mouse); Up(MouseId, mouse, cancelled: TouchInput.AnyCanceled); }
    }

    int Find(int id)
    {
        for (int i = 0; i < _presses.Count; i++) if (_presses[i].Id == id) return i;
        return -1;
    }

    void Down(int id, Vector2 p)
    {
        int at = Find(id);
        if (at >= 0) _presses.RemoveAt(at);
        var hit = RaycastGraphic(p);
        if (hit is null) return;
        var button = ButtonOf(hit);
        // A button takes one press at a time: a second finger on it does not click it again.
        if (button is not null && Holding(button)) button = null;
        _presses.Add(new Press { Id = id, Button = button, Scroll = ScrollOf(hit), Start = p, Last = p });
    }

    bool Holding(Button button)
    {
        foreach (var press in _presses) if (press.Button == button) return true;
        return false;
    }

    void Move(int id, Vector2 p)
    {
        int at = Find(id);
        if (at < 0) return;
        var press = _presses[at];
        if (!press.Dragging && press.Scroll is not null && Vector2.Distance(press.Start, p) > DragThreshold)
        {
            press.Dragging = true;
            press.Button = null;
            press.Scroll = ScrollAlong(press.Scroll, p - press.Start);
        }
        if (press.Dragging && EngineObject.Exists(press.Scroll) && press.Last != p)
        {
            float scale = CanvasScaleOf(press.Scroll!.SceneObject);
            press.Scroll.ScrollBy((p - press.Last) / scale);
        }
        press.Last = p;
        _presses[at] = press;
    }

    void Up(int id, Vector2 p, bool cancelled)
    {
        int at = Find(id);
        if (at < 0) return;
        var press = _presses[at];
        _presses.RemoveAt(at);
        if (press.Dragging)
        {
            if (EngineObject.Exists(press.Scroll)) Guarded(press.Scroll!, static s => s.EndDrag());
            return;
        }
        if (cancelled || !EngineObject.Exists(press.Button)) return;
        var button = press.Button!;
        if (ButtonOf(RaycastGraphic(p)) != button) return;
        var r = RectTransform.Of(button.SceneObject)?.ScreenRect;
        if (r is { } rect && !rect.Contains(p.X, p.Y)) return;
        button.Click();
    }

    static float CanvasScaleOf(SceneObject obj)
    {
        RectTransform.Compute(obj, out float scale);
        return scale;
    }

    static void Guarded<T>(T target, Action<T> action) where T : Component
    {
        try { action(target); }
        catch (Exception e)
        {
            Log.Error($"{typeof(T).Name} on '{target.Name}' failed: {e.Message}");
            Log.Exception(e);
        }
    }
}
