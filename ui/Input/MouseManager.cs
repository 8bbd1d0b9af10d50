using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Turns the frame's touch, mouse, key and axis input into the input hooks of the registered controls. The
/// current control is the one a touch began on (or that took it over), the scrolled control the one that gets
/// one-pointer moves and slides, the focused control the last one that began or took a touch.
/// Positions are screen pixels from the bottom-left corner.
/// </summary>
public static class MouseManager
{
    // Registration order is kept in a list with holes, indexed by a dictionary, so rows entering and leaving a
    // list cost O(1) each instead of a list search.
    static readonly List<Control?> _controls = new();
    static readonly Dictionary<Control, int> _controlSlots = new(ReferenceEqualityComparer.Instance);
    static int _holes;
    static readonly List<ClippingPanel> _panels = new();
    // Modal controls (open dialogs): while one is active a touch reaches only them and their subtrees.
    static readonly List<Control> _modals = new();
    static bool _modalAdded;
    static Control? _currentControl;
    static Control? _scrolledControl;
    static Control? _focusControl;
    static readonly List<Vector2> mousePos = new(3);
    static readonly List<Vector2[]> mousePos2 = new(3);
    static Vector2 beginPos;
    static float maxMoveDistance;
    static bool clickEnabled = true;
    static int previousTouchCount;
    static Vector2 previousDirection;

    /// <summary>Real time since start-up at the last frame with touch, mouse-button or key input.</summary>
    public static float LastActivityTime;

    static readonly List<Control> Candidates = new();
    // The ancestors of the hit controls: each node of a hit test is walked once, however deep the tree.
    static readonly HashSet<Transform> CandidateAncestors = new();
    // The scale of each node a hit test met, from its parent's: a deep chain's controls do not each walk it to the root.
    static readonly Dictionary<Transform, Vector3> PassScales = new(ReferenceEqualityComparer.Instance);
    static readonly List<Transform> Unscaled = new();
    static bool _inPass;
    static readonly Vector2[][] Pairs = { new Vector2[2], new Vector2[2], new Vector2[2] };
    static int _pairIndex;

    static MouseManager() => EngineHost.RegisterRunReset(Reset);

    static void Reset()
    {
        _controls.Clear(); _controlSlots.Clear(); _holes = 0; _panels.Clear();
        _modals.Clear(); _modalAdded = false;
        _currentControl = _scrolledControl = _focusControl = null;
        mousePos.Clear(); mousePos2.Clear();
        beginPos = Vector2.Zero; maxMoveDistance = 0f; clickEnabled = true; previousTouchCount = 0;
        previousDirection = Vector2.Zero; LastActivityTime = 0f;
    }

    public static Control? CurrentControl => _currentControl;
    public static Control? ScrolledControl => _scrolledControl;
    public static Control? FocusControl => _focusControl;

    /// <summary>The drag so far: the newest position minus the begin, while exactly one touch is down and two positions are known.</summary>
    public static Vector2 Track => mousePos.Count == 2 && TouchInput.TouchCount == 1 ? mousePos[1] - beginPos : Vector2.Zero;

    /// <summary>Registered controls still in the list, in registration order.</summary>
    public static int RegisteredCount => _controlSlots.Count;

    public static void Register(Control control)
    {
        if (_controlSlots.ContainsKey(control)) return;
        _controlSlots[control] = _controls.Count;
        _controls.Add(control);
    }

    public static void Unregister(Control control)
    {
        if (_controlSlots.Remove(control, out int slot))
        {
            _controls[slot] = null;
            if (++_holes > 16 && _holes > _controls.Count / 2) Compact();
        }
        if (_currentControl == control) _currentControl = null;
        if (_scrolledControl == control) _scrolledControl = null;
        if (_asked == control) _asked = null;
        if (_focusControl != control) return;
        // Told it lost the focus, it may ask it back: forgotten, it keeps none.
        try { SetFocus(null); }
        finally { if (_focusControl == control) _focusControl = null; }
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _controls.Count; r++)
        {
            var c = _controls[r];
            if (c is null) continue;
            _controls[w] = c;
            _controlSlots[c] = w++;
        }
        _controls.RemoveRange(w, _controls.Count - w);
        _holes = 0;
    }

    /// <summary>
    /// Makes a control modal until <see cref="RemoveModal"/>: while it is active in the hierarchy, touches go only to the
    /// active modal controls and what lies below them, whatever the z of the rest of the screen, and a touch already
    /// held elsewhere is ended, without a click, at the next frame step.
    /// </summary>
    internal static void AddModal(Control control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!_modals.Contains(control)) _modals.Add(control);
        _modalAdded = true;
    }

    internal static void RemoveModal(Control control) => _modals.Remove(control);

    /// <summary>Whether a modal control is active; destroyed ones are forgotten.</summary>
    static bool AnyModal()
    {
        bool any = false;
        for (int i = _modals.Count - 1; i >= 0; i--)
        {
            var m = _modals[i];
            if (m.IsDestroyed || m.SceneObject.IsDestroyed) _modals.RemoveAt(i);
            else if (m.SceneObject.ActiveInHierarchy) any = true;
        }
        return any;
    }

    /// <summary>
    /// Whether an active modal control shuts the control out: it is none of them and lies below none. Native views over
    /// the screen ask it to stay off an open alert.
    /// </summary>
    public static bool OutsideModals(Control control) => _modals.Count > 0 && AnyModal() && !Reachable(control, true);

    /// <summary>Whether a touch may reach the control: no modal control is active, or the control is one or lies below one.</summary>
    static bool Reachable(Control c, bool anyModal)
    {
        if (!anyModal) return true;
        foreach (var m in _modals)
            if (m.SceneObject.ActiveInHierarchy && (m == c || IsBelow(c.Transform, m.Transform))) return true;
        return false;
    }

    /// <summary>Ends a touch held on a control that a modal control opened since has put out of reach.</summary>
    static void EndTouchOutsideModals()
    {
        _modalAdded = false;
        bool any = AnyModal();
        if (_currentControl is { } current && !Reachable(current, any))
        {
            _currentControl = null;
            current.OnEnd();
        }
        if (_scrolledControl is { } scrolled && !Reachable(scrolled, any)) _scrolledControl = null;
    }

    public static void RegisterPanel(ClippingPanel panel) { if (!_panels.Contains(panel)) _panels.Add(panel); }
    public static void UnregisterPanel(ClippingPanel panel) => _panels.Remove(panel);

    /// <summary>
    /// Forgets every registered control. The current, scrolled and focused controls are all cleared (the focused one
    /// told it lost the focus), so no forgotten control is called later.
    /// </summary>
    public static void UnregisterAll()
    {
        // A focus that throws as it is told, or hands the focus on, still leaves no control remembered.
        try { SetFocus(null); }
        finally
        {
            _focusControl = null;
            _controls.Clear(); _controlSlots.Clear(); _holes = 0;
            _currentControl = null;
            _scrolledControl = null;
        }
    }

    public static void SetFocus(Control? control)
    {
        int ask = ++_focusAsks;
        var focus = _focusControl;
        if (focus is null || control == focus || control is not null && IsBelow(control.Transform, focus.Transform))
        {
            _focusControl = control;
            return;
        }
        // Told once, while the focus is no one's: a focus it hands on as it loses it is a newer ask, which stands.
        // One it takes away meanwhile (off, destroyed, no longer touched) gets no focus it would never lose: forgetting
        // it clears the ask, registered or not (a control focused by code alone is forgotten alike).
        _asked = control;
        _focusControl = null;
        try { focus.OnLoseFocus(); }
        finally
        {
            if (ask == _focusAsks) _focusControl = _asked;
            _asked = null;
        }
    }

    // The control the latest ask gives the focus once the old focus was told it left.
    static Control? _asked;

    // Asks for the focus so far: one made while the old focus is told it left is newer than the ask that told it.
    static int _focusAsks;

    static bool IsBelow(Transform node, Transform ancestor)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- the per-frame step ----

    /// <summary>Reads the frame's input and calls the hooks; run once per frame on the main thread.</summary>
    public static void Update()
    {
        if (_modalAdded) EndTouchOutsideModals();
        int touchCount = TouchInput.TouchCount;
        bool button0 = TouchInput.GetMouseButton(0), button1 = TouchInput.GetMouseButton(1);
        if (touchCount > 0 || button0 || button1 || Input.AnyKeyDown || Input.AnyKey)
        {
            LastActivityTime = Platform.Engine.Time.RealtimeSinceStartup;
        }
        else
        {
            var d = new Vector2(TouchInput.GetAxisRaw("Horizontal"), TouchInput.GetAxisRaw("Vertical"));
            if (d != Vector2.Zero)
            {
                if (previousDirection == Vector2.Zero)
                {
                    // Begun before the hook runs: one that throws does not begin again every frame.
                    previousDirection = d;
                    OnBegin(Vector2.Zero);
                }
                var delta = d * 50f;
                OnMove(Vector2.Zero, delta, MathF.Max(maxMoveDistance, delta.Length()));
                return;
            }
            if (previousDirection != Vector2.Zero)
            {
                previousDirection = Vector2.Zero;
                EndOfTouch(touchCount);
                return;
            }
        }

        // A cancelled finger (the system took it, as a full-screen movie does) ends the touch with no click or slide.
        if (TouchInput.AnyCanceled)
        {
            mousePos.Clear();
            EndOfTouch(touchCount);
            return;
        }

        if (!button0 && !button1) { EndOfTouch(touchCount); return; }

        if (touchCount < 2) OnePointer(touchCount, button0);
        else if (touchCount == 2) TwoFingers();
        // Three or more fingers: nothing this frame.
    }

    static void OnePointer(int touchCount, bool button0)
    {
        mousePos2.Clear();
        var p = TouchInput.MousePosition;
        mousePos.Add(p);
        if (mousePos.Count > 2) mousePos.RemoveAt(0);
        if (mousePos.Count == 1 && previousTouchCount == 0)
        {
            OnBegin(p);
            previousTouchCount = 1;
            clickEnabled = true;
        }
        if (mousePos.Count == 2 && p != mousePos[0])
        {
            var older = mousePos[0];
            if (button0)
            {
                float moveDistance = MathF.Max(Vector2.Distance(beginPos, p), Vector2.Distance(older, p));
                maxMoveDistance = MathF.Max(maxMoveDistance, moveDistance);
                OnMove(p, p - older, moveDistance);
            }
            else OnMoveRight(p, p - older);
            previousTouchCount = 1;
        }
        if (touchCount >= 1 && Kelm.Device.IsTouchPressureSupported)
        {
            var t = TouchInput.GetTouch(0);
            On3dTouch(p, t.Pressure, t.MaximumPossiblePressure);
        }
    }

    static void TwoFingers()
    {
        mousePos.Clear();
        clickEnabled = false;
        var t0 = TouchInput.GetTouch(0);
        var t1 = TouchInput.GetTouch(1);
        // Pairs rotate through three arrays so the two kept entries never share one with the new frame.
        var pair = Pairs[_pairIndex];
        _pairIndex = (_pairIndex + 1) % Pairs.Length;
        pair[0] = t0.Position; pair[1] = t1.Position;
        mousePos2.Add(pair);
        if (mousePos2.Count > 2) mousePos2.RemoveAt(0);
        if (mousePos2.Count == 1 && previousTouchCount == 0) OnBegin((pair[0] + pair[1]) * 0.5f);
        var d0 = t0.DeltaPosition; var d1 = t1.DeltaPosition;
        if (mousePos2.Count == 2)
        {
            var older = mousePos2[0];
            d0 = pair[0] - older[0];
            d1 = pair[1] - older[1];
        }
        float dt = MathF.Max(t0.DeltaTime, t1.DeltaTime);
        if (d0.Length() > 0f || d1.Length() > 0f)
        {
            if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
                OnMove2(new[] { pair[0], pair[1] }, new[] { d0, d1 });
            if (dt > 0f && (t0.Phase == TouchPhase.Ended || t1.Phase == TouchPhase.Ended))
                OnSlide2(new[] { pair[0], pair[1] }, new[] { d0 / dt, d1 / dt });
        }
        previousTouchCount = 2;
    }

    /// <summary>Ends the touch: also when a hook throws, or the next frame would end it again, clicking again.</summary>
    static void EndOfTouch(int touchCount)
    {
        try
        {
            if (touchCount <= 1 && mousePos.Count > 0)
            {
                float a = 0f;
                var newest = mousePos[^1];
                if (mousePos.Count == 2) a = MathF.Max(Vector2.Distance(newest, beginPos), Vector2.Distance(mousePos[0], newest));
                if (clickEnabled && previousTouchCount == 1) OnClick(beginPos, MathF.Max(a, maxMoveDistance));
                if (mousePos.Count == 2) OnSlide(newest, newest - mousePos[0], Platform.Engine.Time.DeltaTime);
            }
        }
        finally
        {
            try { OnEnd(); }
            finally
            {
                previousTouchCount = 0;
                mousePos.Clear();
                mousePos2.Clear();
            }
        }
    }

    // ---- dispatch ----

    static void OnBegin(Vector2 pos)
    {
        beginPos = pos;
        maxMoveDistance = 0f;
        HitTest(pos);
        if (_currentControl is { } current)
        {
            // A focus that throws as it leaves still leaves the touch begun, so the end it hears has its begin.
            try { SetFocus(current); }
            finally
            {
                // The focus that left may have taken the control away with it.
                if (_currentControl == current) current.OnBegin(pos);
            }
        }
    }

    static void OnEnd()
    {
        try { _currentControl?.OnEnd(); }
        finally
        {
            _currentControl = null;
            _scrolledControl = null;
        }
    }

    static void On3dTouch(Vector2 pos, float pressure, float maxPressure) => _currentControl?.On3DTouch(pos, pressure, maxPressure);

    static void OnClick(Vector2 pos, float clickDistance)
    {
        if (_currentControl is { } current && clickDistance < current.ClickLimit()) current.OnClick(pos);
    }

    static void OnMove(Vector2 pos, Vector2 deltaPos, float moveDistance)
    {
        var scrolled = _scrolledControl;
        if (scrolled is null) return;
        scrolled.OnMove(pos, deltaPos);
        if (_scrolledControl is { } s && s != _currentControl && _currentControl is { } current && moveDistance >= current.ClickLimit())
            HandOver(s, pos);
    }

    static void HandOver(Control to, Vector2 pos)
    {
        // The touch is the new control's before the old one hears its end: an end that throws is not heard twice.
        var from = _currentControl;
        _currentControl = to;
        try { from?.OnEnd(); }
        finally
        {
            // An end that took the new control away (hid it, forgot every control) leaves the touch no one's.
            if (_currentControl == to)
            {
                to.OnBegin(pos);
                SetFocus(to);
            }
        }
    }

    static void OnMoveRight(Vector2 pos, Vector2 deltaPos) => _scrolledControl?.OnMoveRight(pos, deltaPos);

    static void OnMove2(Vector2[] pos, Vector2[] deltaPos) => _currentControl?.OnMove2(pos, deltaPos);

    static void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime)
    {
        var scrolled = _scrolledControl;
        if (scrolled is null) return;
        scrolled.OnSlide(pos, deltaPos, deltaTime);
        if (_scrolledControl is { } s && s != _currentControl) HandOver(s, pos);
    }

    static void OnSlide2(Vector2[] pos, Vector2[] speed) => _currentControl?.OnSlide2(pos, speed);

    /// <summary>A wheel step for the scrolled control, which is handed the touch and takes the focus. The frame step feeds no wheel.</summary>
    public static void OnWheel(float wheel)
    {
        var scrolled = _scrolledControl;
        if (scrolled is null) return;
        scrolled.OnWheel(wheel);
        // Handed over as a slide hands it: the control that had the touch hears its end, the new one its begin.
        if (_scrolledControl is { } s && s != _currentControl) HandOver(s, mousePos.Count > 0 ? mousePos[^1] : beginPos);
    }

    // ---- hit test ----

    /// <summary>Finds the current and the scrolled control under a screen point.</summary>
    internal static void HitTest(Vector2 pos)
    {
        _inPass = true;
        try { HitTestInPass(pos); }
        finally
        {
            _inPass = false;
            PassScales.Clear();
        }
    }

    /// <summary>
    /// The lossy scale of <paramref name="node"/>; inside a hit test, from the scales already found of its ancestors,
    /// multiplied in the same order, root first, so it is the same number.
    /// </summary>
    internal static Vector3 ScaleOf(Transform node)
    {
        if (!_inPass) return node.LossyScale;
        var t = node;
        Vector3 scale;
        while (!PassScales.TryGetValue(t, out scale))
        {
            Unscaled.Add(t);
            if (t.Parent is not { } parent)
            {
                scale = Vector3.One;
                break;
            }
            t = parent;
        }
        for (int i = Unscaled.Count - 1; i >= 0; i--)
        {
            var up = Unscaled[i];
            scale = up.Parent is null ? up.LocalScale : scale * up.LocalScale;
            PassScales[up] = scale;
        }
        Unscaled.Clear();
        return scale;
    }

    static void HitTestInPass(Vector2 pos)
    {
        _currentControl = null;
        _scrolledControl = null;

        // Per layer: 0 no clipping panel, 1 a panel of the layer holds the point, 2 panels of the layer exist but none holds it.
        Span<byte> mask = stackalloc byte[32];
        foreach (var panel in _panels)
        {
            if (!panel.TryGetLayer(out int layer)) continue;
            if (mask[layer] == 1) continue;
            mask[layer] = panel.SceneObject.ActiveInHierarchy && panel.HitTest(pos) ? (byte)1 : (byte)2;
        }

        bool anyModal = _modals.Count > 0 && AnyModal();
        var candidates = Candidates;
        candidates.Clear();
        var controls = _controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c is null || c.IsDestroyed || !c.mouseControl) continue;
            var obj = c.SceneObject;
            if (!obj.ActiveInHierarchy || c.finalAlpha < 0.5f) continue;
            int layer = obj.Layer;
            if ((uint)layer < 32 && mask[layer] == 2) continue;
            if (!c.HitTest(pos) || !Reachable(c, anyModal)) continue;
            candidates.Add(c);
        }
        if (candidates.Count == 0) return;

        MarkAncestors(candidates);
        Control? best = null;
        float bestZ = 0f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (CandidateAncestors.Contains(c.Transform)) continue;
            float z = c.Transform.Position.Z;
            if (best is null || z < bestZ) { best = c; bestZ = z; }
        }
        candidates.Clear();
        CandidateAncestors.Clear();
        if (best is null) return;

        _currentControl = best;
        _scrolledControl = best;
        if (!best.IsScrollable())
        {
            // A list around an open alert is shut out as the rest is: it neither scrolls nor takes the touch.
            for (var up = best.get_parent(); up is not null; up = up.get_parent())
                if (up.mouseControl && up.IsScrollable() && Reachable(up, anyModal)) { _scrolledControl = up; break; }
        }
        if (_scrolledControl.ScrollMousePriority) _currentControl = _scrolledControl;
    }

    /// <summary>Every proper ancestor of the candidates into <see cref="CandidateAncestors"/>: a walk up stops at a node marked already, whose own are.</summary>
    static void MarkAncestors(List<Control> candidates)
    {
        CandidateAncestors.Clear();
        for (int i = 0; i < candidates.Count; i++)
            for (var p = candidates[i].Transform.Parent; p is not null && CandidateAncestors.Add(p); p = p.Parent) { }
    }
}
