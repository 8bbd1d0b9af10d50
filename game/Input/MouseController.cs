using System.Numerics;
using Platform.Canvas;
using Platform.Engine;

/// <summary>
/// The gesture recognizer: turns pointer, touch and axis input into begin, move, click, slide and
/// two-finger events. It does not poll by itself; the orbit camera calls <see cref="Step"/> once per
/// frame, late. State and events are static and belong to one run (a new engine host clears them).
/// </summary>
public static class MouseController
{
    public delegate void OnBeginEventHandler(Vector2 pos);
    public delegate void OnEndEventHandler();
    public delegate void OnClickEventHandler(Vector2 pos, float clickDistance);
    public delegate void OnMoveEventHandler(Vector2 pos, Vector2 deltaPos, float moveDistance);
    public delegate void OnMoveRightEventHandler(Vector2 pos, Vector2 deltaPos);
    public delegate void OnMove2EventHandler(Vector2[] pos, Vector2[] deltaPos);
    public delegate void OnWheelEventHandler(float wheel);

    static readonly List<Vector2> mousePos = new();
    static readonly List<Vector2[]> mousePos2 = new();
    static Vector2 beginPos;
    static float maxMoveDistance;
    static bool clickEnabled = true;
    static int previousTouchCount;
    static Vector2 previousDirection;
    static bool beganOverInterface;

    static MouseController() => EngineHost.RegisterRunReset(Reset);

    public static event OnBeginEventHandler? OnBeginEvent;
    public static event OnEndEventHandler? OnEndEvent;
    public static event OnClickEventHandler? OnClickEvent;
    public static event OnMoveEventHandler? OnMoveEvent;
    public static event OnMoveRightEventHandler? OnMoveRightEvent;
    public static event OnMove2EventHandler? OnMove2Event;
    /// <summary>Raised at the end of a drag with the last movement; the float is the frame's delta time.</summary>
    public static event OnMoveEventHandler? OnSlideEvent;
    /// <summary>Raised when a finger of a two-finger gesture ends; the second array holds speeds.</summary>
    public static event OnMove2EventHandler? OnSlide2Event;
    public static event OnWheelEventHandler? OnWheelEvent;

    /// <summary>Real time since start-up of the last frame with pointer, touch or key input.</summary>
    public static float LastActivityTime { get; private set; }

    /// <summary>The newer pointer position minus the gesture's begin, with exactly one touch and two positions; else zero.</summary>
    public static Vector2 Track => mousePos.Count >= 2 && TouchInput.TouchCount == 1 ? mousePos[^1] - beginPos : Vector2.Zero;

    static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    /// <summary>A key went down this frame or is held.</summary>
    static bool AnyKey()
    {
        foreach (var k in Keys)
            if (Input.GetKey(k) || Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The per-frame step.</summary>
    public static void Step()
    {
        bool button0 = TouchInput.GetMouseButton(0), button1 = TouchInput.GetMouseButton(1);
        if (TouchInput.TouchCount > 0 || button0 || button1 || AnyKey())
        {
            LastActivityTime = Time.RealtimeSinceStartup;
        }
        else
        {
            var a = new Vector2(TouchInput.GetAxisRaw("Horizontal"), TouchInput.GetAxisRaw("Vertical"));
            if (!IsFinite(a)) a = Vector2.Zero;
            if (a != Vector2.Zero)
            {
                if (previousDirection == Vector2.Zero)
                {
                    OnBegin(Vector2.Zero);
                    previousDirection = a;
                }
                var d = a * 50f;
                OnMove(Vector2.Zero, d, Math.Max(maxMoveDistance, d.Length()));
                return;
            }
            if (previousDirection != Vector2.Zero)
            {
                previousDirection = Vector2.Zero;
                MouseEnd();
                return;
            }
        }

        // A cancelled finger (the system took it, as a full-screen movie does) ends its gesture with no click or slide.
        if (TouchInput.AnyCanceled)
        {
            mousePos.Clear();
            MouseEnd();
            return;
        }

        if (!button0 && !button1)
        {
            MouseEnd();
            return;
        }

        if (EventSystem.Current is not null && EventSystem_UI.IsPointerOverUIObject(EventSystem.Current))
        {
            // A press that starts on the interface must not end as a tap on the scene behind it.
            if (previousTouchCount == 0 && mousePos.Count == 0) beganOverInterface = true;
            return;
        }

        int touches = TouchInput.TouchCount;
        if (touches < 2) StepOnePointer(button0);
        else if (touches == 2) StepTwoFingers();
        else
        {
            // Three fingers or more raise nothing, but they are no tap either: a press they joined must not end as one.
            mousePos.Clear();
            clickEnabled = false;
            if (previousTouchCount != 0) previousTouchCount = 2;
        }
    }

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    static void StepOnePointer(bool button0)
    {
        mousePos2.Clear();
        var p = TouchInput.MousePosition;
        // A position that is no number would poison every later delta: the frame is skipped.
        if (!IsFinite(p)) return;
        mousePos.Add(p);
        if (mousePos.Count > 2) mousePos.RemoveAt(0);

        if (mousePos.Count == 1)
        {
            if (previousTouchCount != 0) return;
            OnBegin(p);
            previousTouchCount = 1;
            clickEnabled = !beganOverInterface;
            return;
        }

        var q = mousePos[0];
        if (p == q) return;
        if (button0)
        {
            float moveDistance = Math.Max((beginPos - p).Length(), (q - p).Length());
            maxMoveDistance = Math.Max(maxMoveDistance, moveDistance);
            OnMove(p, p - q, moveDistance);
        }
        else
        {
            OnMoveRight(p, p - q);
        }
        previousTouchCount = 1;
    }

    static void StepTwoFingers()
    {
        mousePos.Clear();
        clickEnabled = false;
        var t0 = TouchInput.GetTouch(0);
        var t1 = TouchInput.GetTouch(1);
        if (!IsFinite(t0.Position) || !IsFinite(t1.Position)) return;
        var pos = new[] { t0.Position, t1.Position };
        mousePos2.Add((Vector2[])pos.Clone());
        if (mousePos2.Count > 2) mousePos2.RemoveAt(0);

        if (mousePos2.Count == 1 && previousTouchCount == 0) OnBegin((pos[0] + pos[1]) * 0.5f);

        // A touch's own movement since a position that was dropped is no number either.
        var delta = new[] { IsFinite(t0.DeltaPosition) ? t0.DeltaPosition : Vector2.Zero, IsFinite(t1.DeltaPosition) ? t1.DeltaPosition : Vector2.Zero };
        if (mousePos2.Count == 2)
        {
            delta[0] = mousePos2[1][0] - mousePos2[0][0];
            delta[1] = mousePos2[1][1] - mousePos2[0][1];
        }
        float dt = Math.Max(t0.DeltaTime, t1.DeltaTime);
        if (delta[0].Length() > 0 || delta[1].Length() > 0)
        {
            if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved) OnMove2(pos, delta);
            if (dt > 0 && (t0.Phase == TouchPhase.Ended || t1.Phase == TouchPhase.Ended))
                OnSlide2(pos, new[] { delta[0] / dt, delta[1] / dt });
        }
        previousTouchCount = 2;
    }

    /// <summary>Ends the gesture in progress: a click and a slide where they apply, then always the end event.</summary>
    public static void MouseEnd()
    {
        if (TouchInput.TouchCount <= 1 && mousePos.Count > 0)
        {
            float d = 0f;
            Vector2 p = mousePos[^1], q = mousePos[0];
            if (mousePos.Count == 2) d = Math.Max((beginPos - p).Length(), (q - p).Length());
            if (clickEnabled && previousTouchCount == 1) OnClick(beginPos, Math.Max(d, maxMoveDistance));
            if (mousePos.Count == 2) OnSlide(p, p - q, Time.DeltaTime);
        }
        OnEnd();
        previousTouchCount = 0;
        beganOverInterface = false;
        mousePos.Clear();
        mousePos2.Clear();
    }

    public static void OnBegin(Vector2 pos)
    {
        beginPos = pos;
        maxMoveDistance = 0f;
        OnBeginEvent.RaiseEach(listener => listener(pos), "MouseController");
    }

    public static void OnEnd() => OnEndEvent.RaiseEach(listener => listener(), "MouseController");
    public static void OnClick(Vector2 pos, float clickDistance) => OnClickEvent.RaiseEach(listener => listener(pos, clickDistance), "MouseController");
    public static void OnMove(Vector2 pos, Vector2 deltaPos, float moveDistance) => OnMoveEvent.RaiseEach(listener => listener(pos, deltaPos, moveDistance), "MouseController");
    public static void OnMoveRight(Vector2 pos, Vector2 deltaPos) => OnMoveRightEvent.RaiseEach(listener => listener(pos, deltaPos), "MouseController");
    public static void OnMove2(Vector2[] pos, Vector2[] deltaPos) => OnMove2Event.RaiseEach(listener => listener(pos, deltaPos), "MouseController");
    public static void OnSlide(Vector2 pos, Vector2 deltaPos, float deltaTime) => OnSlideEvent.RaiseEach(listener => listener(pos, deltaPos, deltaTime), "MouseController");
    public static void OnSlide2(Vector2[] pos, Vector2[] speed) => OnSlide2Event.RaiseEach(listener => listener(pos, speed), "MouseController");
    public static void OnWheel(float wheel) => OnWheelEvent.RaiseEach(listener => listener(wheel), "MouseController");

    static void Reset()
    {
        mousePos.Clear();
        mousePos2.Clear();
        beginPos = Vector2.Zero;
        maxMoveDistance = 0f;
        clickEnabled = true;
        previousTouchCount = 0;
        previousDirection = Vector2.Zero;
        beganOverInterface = false;
        LastActivityTime = 0f;
        OnBeginEvent = null; OnEndEvent = null; OnClickEvent = null; OnMoveEvent = null; OnMoveRightEvent = null;
        OnMove2Event = null; OnSlideEvent = null; OnSlide2Event = null; OnWheelEvent = null;
    }
}
