using System.Numerics;

namespace Platform.Engine;

/// <summary>Where a finger is in its life: it begins, moves or rests, then ends.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger as the current frame sees it; positions in screen pixels, origin at the bottom-left. Pressure is 1 for
/// a plain press unless scripted, out of <see cref="MaximumPossiblePressure"/>.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase,
    float Pressure = 1f, float MaximumPossiblePressure = 1f);

/// <summary>
/// The frame's pointer state: touches, mouse buttons and position, raw axes. The values are fixed for the
/// whole frame; a scripted source (<see cref="ScriptedTouches"/>) changes them in the input phase.
/// While a finger is down the mouse follows touch 0 and button 0 is held, as on a phone.
/// </summary>
public static class TouchInput
{
    static Frame _frame = new();

    static TouchInput() => EngineHost.RegisterRunReset(() => _frame = new Frame());

    public static int TouchCount => _frame.Touches.Length;
    public static Touch GetTouch(int index) => _frame.Touches[index];
    public static IReadOnlyList<Touch> Touches => _frame.Touches;
    /// <summary>
    /// Whether a finger or a mouse button of this frame was cancelled (the system took it, as a full-screen movie does):
    /// a button's release in such a frame is no click.
    /// </summary>
    public static bool AnyCanceled => _frame.ButtonCanceled || Array.Exists(_frame.Touches, t => t.Phase == TouchPhase.Canceled);
    public static Vector2 MousePosition => _frame.MousePosition;
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _frame.Held[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _frame.Held[button] && !_frame.HeldBefore[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_frame.Held[button] && _frame.HeldBefore[button];

    /// <summary>The raw value of a named axis ("Horizontal", "Vertical"), in [-1, 1]; 0 for an unknown axis.</summary>
    public static float GetAxisRaw(string axis) => _frame.Axes.TryGetValue(axis, out var v) ? v : 0f;

    internal static void Publish(Frame frame) => _frame = frame;
    internal static Frame CurrentFrame => _frame;

    internal sealed class Frame
    {
        public Touch[] Touches = Array.Empty<Touch>();
        public Vector2 MousePosition;
        public bool[] Held = new bool[3];
        public bool[] HeldBefore = new bool[3];
        public bool ButtonCanceled;
        public Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    }
}

/// <summary>
/// The scripted pointer source of tests and the play host. Calls made between frames take effect in the
/// next frame's input phase, in call order; a finger released in frame k is reported as ended in frame k
/// and is gone in frame k + 1. A call that does not fit the fingers when its turn comes (a press of a finger that is
/// down, a move or release of one that is not) is logged and dropped: thrown there, it would cost that frame's
/// updates, tasks and destroys, far from the call.
/// </summary>
public sealed class ScriptedTouches
{
    readonly EngineHost _host;
    readonly Queue<Action> _pending = new();
    readonly List<Finger> _fingers = new();
    readonly bool[] _mouseHeld = new bool[3];
    readonly bool[] _heldBefore = new bool[3];
    readonly bool[] _releaseNext = new bool[3];
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    Vector2 _mouse;
    bool _stalled;

    /// <summary>Feeds <paramref name="host"/>'s input phase from now on.</summary>
    public ScriptedTouches(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        host.AddInputUpdater(Apply);
    }

    /// <summary>A finger whose release is not yet reported presses again only after its ended frame.</summary>
    public void Press(int fingerId, Vector2 position) => _pending.Enqueue(() =>
    {
        if (_fingers.Exists(f => f.Id == fingerId && f.Released && !f.EndedReported)) { _stalled = true; return; }
        if (_fingers.Exists(f => f.Id == fingerId && !f.Released))
        {
            Log.Error($"Touches: finger {fingerId} is already down; the press is dropped");
            return;
        }
        _fingers.Add(new Finger { Id = fingerId, Position = position, Previous = position, Began = true, LastChange = Now });
    });

    public void MoveTo(int fingerId, Vector2 position) => _pending.Enqueue(() => { if (Down(fingerId, "move") is { } f) f.Position = position; });

    public void Release(int fingerId) => _pending.Enqueue(() => { if (Down(fingerId, "release") is { } f) f.Released = true; });

    /// <summary>Sets a finger's pressure (out of <paramref name="maximum"/>) from the next frame on.</summary>
    public void SetPressure(int fingerId, float pressure, float maximum = 1f)
    {
        if (!(maximum > 0f) || !float.IsFinite(pressure)) throw new ArgumentOutOfRangeException(nameof(maximum), "pressure needs a positive maximum");
        _pending.Enqueue(() =>
        {
            if (Down(fingerId, "pressure") is not { } f) return;
            f.Pressure = Math.Clamp(pressure, 0f, maximum);
            f.MaxPressure = maximum;
        });
    }

    // A button that does not exist is refused at the call: in the frame it would cost the frame's updates.
    public void MouseDown(int button, Vector2 position)
    {
        int b = CheckButton(button);
        _pending.Enqueue(() => { _mouse = position; _mouseHeld[b] = true; });
    }

    public void MouseMove(Vector2 position) => _pending.Enqueue(() => _mouse = position);
    /// <summary>A button pressed since the last frame is released in the frame after, so its click is not lost.</summary>
    public void MouseUp(int button)
    {
        int b = CheckButton(button);
        _pending.Enqueue(() =>
        {
            if (_mouseHeld[b] && !_heldBefore[b]) _releaseNext[b] = true;
            else _mouseHeld[b] = false;
        });
    }

    /// <summary>Holds a raw axis at <paramref name="value"/> (clamped to [-1, 1]) until set again.</summary>
    public void SetAxis(string axis, float value)
    {
        ArgumentNullException.ThrowIfNull(axis);
        _pending.Enqueue(() => _axes[axis] = Math.Clamp(value, -1f, 1f));
    }

    /// <summary>Fingers down (not yet released) after the pending calls.</summary>
    public int FingersDown => _fingers.Count(f => !f.Released);

    double Now => _host.Time.UnscaledElapsed;

    static int CheckButton(int button) => button is >= 0 and < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2");

    Finger? Down(int id, string what)
    {
        var finger = _fingers.Find(f => f.Id == id && !f.Released && !f.EndedReported);
        if (finger is null) Log.Error($"Touches: finger {id} is not down; the {what} is dropped");
        return finger;
    }

    void Apply()
    {
        // Nothing pending, no finger and no edge: the published frame already says all there is, so an idle frame allocates nothing.
        if (_pending.Count == 0 && _fingers.Count == 0 && _steady) return;
        _fingers.RemoveAll(static f => f.EndedReported);
        foreach (var f in _fingers) f.Previous = f.Position;
        for (int b = 0; b < 3; b++)
            if (_releaseNext[b]) { _releaseNext[b] = false; _mouseHeld[b] = false; }
        while (_pending.Count > 0)
        {
            var action = _pending.Dequeue();
            action();
            if (!_stalled) continue;
            // This call and the ones after it wait for the next frame, still in call order.
            _stalled = false;
            var rest = _pending.ToArray();
            _pending.Clear();
            _pending.Enqueue(action);
            foreach (var a in rest) _pending.Enqueue(a);
            break;
        }

        double now = Now;
        var touches = new Touch[_fingers.Count];
        bool fingerHeld = false;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            TouchPhase phase;
            if (f.Began) { phase = TouchPhase.Began; f.Began = false; }
            else if (f.Released) { phase = TouchPhase.Ended; f.EndedReported = true; }
            else if (f.Position != f.Previous) phase = TouchPhase.Moved;
            else phase = TouchPhase.Stationary;
            float sinceChange = (float)(now - f.LastChange);
            if (phase != TouchPhase.Stationary) f.LastChange = now;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.Previous;
            touches[i] = new Touch(f.Id, f.Position, delta, phase == TouchPhase.Began ? 0f : sinceChange, phase, f.Pressure, f.MaxPressure);
            if (phase != TouchPhase.Ended) fingerHeld = true;
        }

        var frame = new TouchInput.Frame { Touches = touches, Axes = new Dictionary<string, float>(_axes, StringComparer.Ordinal) };
        frame.MousePosition = touches.Length > 0 ? touches[0].Position : _mouse;
        for (int b = 0; b < 3; b++)
        {
            frame.Held[b] = _mouseHeld[b] || (b == 0 && fingerHeld);
            frame.HeldBefore[b] = _heldBefore[b];
            _heldBefore[b] = frame.Held[b];
        }
        TouchInput.Publish(frame);
        _steady = touches.Length == 0;
        for (int b = 0; b < 3; b++) _steady &= frame.Held[b] == frame.HeldBefore[b] && !_releaseNext[b];
    }

    bool _steady;

    sealed class Finger
    {
        public int Id;
        public Vector2 Position, Previous;
        public bool Began, Released, EndedReported;
        public double LastChange;
        public float Pressure = 1f, MaxPressure = 1f;
    }
}
