using System.Numerics;
using Platform.Device.Android;
using Platform.Engine;

namespace TestKit;

/// <summary>
/// A seeded user who acts only through the device's input: taps, long presses, drags, pinches, mouse clicks, the back
/// and other keys, and typing into a shown native text box. Call <see cref="Step"/> once before every frame; each
/// gesture spreads over the frames it needs, as a hand's would. The same seed and the same app give the same run.
/// </summary>
public sealed class RandomInput
{
    readonly ScriptedTouches _touches;
    readonly ScriptedInput _keys;
    readonly Func<Random, Vector2?> _target;
    readonly Queue<Action> _frames = new();
    readonly int _width, _height;
    int _gestures;

    /// <param name="target">A point worth touching now (a shown button's centre, say), or null for anywhere.</param>
    public RandomInput(EngineHost host, int seed, int width, int height, Func<Random, Vector2?>? target = null)
    {
        _touches = new ScriptedTouches(host);
        _keys = ScriptedInput.For(host);
        Random = new Random(seed);
        _width = width;
        _height = height;
        _target = target ?? (_ => null);
    }

    public Random Random { get; }

    /// <summary>The gesture under way or last made, for a failure's message.</summary>
    public string Last { get; private set; } = "none";

    /// <summary>Gestures begun so far.</summary>
    public int Gestures => _gestures;

    /// <summary>True while a gesture still has frames to give.</summary>
    public bool Busy => _frames.Count > 0;

    /// <summary>Gives this frame's part of the gesture under way, starting a new one when none is.</summary>
    public void Step()
    {
        if (_frames.Count == 0) Begin();
        if (_frames.Count > 0) _frames.Dequeue()();
    }

    /// <summary>Lets every finger and button go and stops giving input (the gesture under way is cut short).</summary>
    public void LetGo()
    {
        _frames.Clear();
        if (_touches.FingersDown > 0) { _touches.Release(0); if (_touches.FingersDown > 1) _touches.Release(1); }
        _touches.MouseUp(0);
    }

    Vector2 Point()
    {
        if (Random.Next(3) > 0 && _target(Random) is { } p) return Jitter(p, 6f);
        return new Vector2(Random.NextSingle() * _width, Random.NextSingle() * _height);
    }

    Vector2 Jitter(Vector2 p, float by) => Clamp(p + new Vector2(Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1) * by);

    Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0f, _width - 1), Math.Clamp(p.Y, 0f, _height - 1));

    void Wait(int frames) { for (int i = 0; i < frames; i++) _frames.Enqueue(static () => { }); }

    void Begin()
    {
        _gestures++;
        int kind = Random.Next(100);
        var at = Point();
        // The same two finger ids throughout: a finger a screen loses track of shows at its next use.
        if (kind < 35) { Last = $"tap {at}"; Press(0, at); Wait(Random.Next(1, 4)); Release(0); Wait(Random.Next(0, 6)); }
        else if (kind < 40)
        {
            // An impatient hand: quick taps, back and forth between two places.
            var other = Point();
            int taps = Random.Next(4, 24);
            Last = $"{taps} quick taps between {at} and {other}";
            for (int i = 0; i < taps; i++) { Press(0, i % 2 == 0 ? at : other); Release(0); Wait(Random.Next(0, 3)); }
        }
        else if (kind < 46) { Last = $"long press {at}"; Press(0, at); Wait(Random.Next(20, 70)); Release(0); }
        else if (kind < 66)
        {
            var to = Clamp(at + new Vector2(Random.NextSingle() * 2 - 1, Random.NextSingle() * 2 - 1) * (_width * 0.6f));
            int steps = Random.Next(2, 14);
            Last = $"drag {at} -> {to} in {steps}";
            Press(0, at);
            for (int i = 1; i <= steps; i++) { var p = Vector2.Lerp(at, to, i / (float)steps); _frames.Enqueue(() => _touches.MoveTo(0, p)); }
            Release(0);
        }
        else if (kind < 72)
        {
            var centre = new Vector2(_width, _height) / 2f + (at - new Vector2(_width, _height) / 2f) * 0.3f;
            float from = 40f + Random.NextSingle() * 200f, to = 40f + Random.NextSingle() * 300f;
            int steps = Random.Next(3, 12);
            Last = $"pinch at {centre} {from} -> {to}";
            var d0 = new Vector2(from, 0);
            _frames.Enqueue(() => { _touches.Press(0, Clamp(centre - d0)); _touches.Press(1, Clamp(centre + d0)); });
            for (int i = 1; i <= steps; i++)
            {
                var d = new Vector2(from + (to - from) * i / steps, 0);
                _frames.Enqueue(() => { _touches.MoveTo(0, Clamp(centre - d)); _touches.MoveTo(1, Clamp(centre + d)); });
            }
            _frames.Enqueue(() => { _touches.Release(0); _touches.Release(1); });
        }
        else if (kind < 76) { Last = $"mouse click {at}"; _frames.Enqueue(() => _touches.MouseDown(0, at)); Wait(Random.Next(0, 3)); _frames.Enqueue(() => _touches.MouseUp(0)); }
        else if (kind < 84) { Last = "back key"; Key(KeyCode.Escape); }
        else if (kind < 89)
        {
            var key = new[] { KeyCode.Backspace, KeyCode.Return, KeyCode.Space, KeyCode.Menu }[Random.Next(4)];
            Last = "key " + key;
            Key(key);
        }
        else if (kind < 95) Type();
        else { Last = "idle"; Wait(Random.Next(5, 60)); }
    }

    void Press(int finger, Vector2 at) => _frames.Enqueue(() => _touches.Press(finger, at));
    void Release(int finger) => _frames.Enqueue(() => _touches.Release(finger));

    void Key(KeyCode key)
    {
        _frames.Enqueue(() => _keys.Press(key));
        Wait(Random.Next(0, 3));
        _frames.Enqueue(() => _keys.Release(key));
    }

    // Into a native box that is shown, as the keyboard would; now and then a long paste.
    void Type()
    {
        var boxes = EditTextPlugin.Instances.Where(b => b.Visible && !b.Destroyed).ToArray();
        if (boxes.Length == 0) { Last = "type (no box shown)"; Wait(1); return; }
        var box = boxes[Random.Next(boxes.Length)];
        int length = Random.Next(10) == 0 ? Random.Next(200, 2000) : Random.Next(1, 6);
        var text = new string(Enumerable.Range(0, length).Select(_ => "abcdefghijklmnopqrstuvwxyz bear ß́é"[Random.Next(34)]).ToArray());
        Last = $"type {length} units";
        _frames.Enqueue(() =>
        {
            if (box.Destroyed || !box.Visible) return;
            box.Type(text);
            // The box reports on its own thread; the run stays the same for the same seed once it has.
            if (!SpinWait.SpinUntil(() => box.PendingReports == 0, HeadlessHost.IoBudget))
                throw new TimeoutException("the text box never reported what was typed");
        });
    }
}
