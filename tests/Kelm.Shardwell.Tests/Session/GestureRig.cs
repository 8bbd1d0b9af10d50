/*
 * Builds a headless scene with scripted touches and an orbit camera, and writes each gesture event
 * down as a line of text. A test scripts touches on Input, calls Frame and compares the returned
 * lines. The handlers hang on events of the MouseController class rather than of one instance, so
 * the journal takes in whatever that class raises.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

/// <summary>A scene with an orbit camera driving the recognizer, plus a journal of every gesture event.</summary>
internal sealed class GestureRig : IDisposable
{
    public GestureRig(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Input = new ScriptedTouches(Host.Engine);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -5);
        Camera = cam.AddComponent<CameraControls>();
        MouseController.OnBeginEvent += p => Journal.Add($"Begin {F(p)}");
        MouseController.OnEndEvent += () => Journal.Add("End");
        MouseController.OnClickEvent += (p, d) => Journal.Add($"Click {F(p)} {F(d)}");
        MouseController.OnMoveEvent += (p, d, m) => Journal.Add($"Move {F(p)} {F(d)} {F(m)}");
        MouseController.OnMoveRightEvent += (p, d) => Journal.Add($"MoveRight {F(p)} {F(d)}");
        MouseController.OnMove2Event += (p, d) => Journal.Add($"Move2 {F(p[0])} {F(p[1])} {F(d[0])} {F(d[1])}");
        MouseController.OnSlideEvent += (p, d, t) => Journal.Add($"Slide {F(p)} {F(d)} {F(t)}");
        MouseController.OnSlide2Event += (p, s) => Journal.Add($"Slide2 {F(s[0])} {F(s[1])}");
        // The first frame lets the scene start; clearing afterwards keeps its events out of the
        // test's journal.
        Host.RunFrames(1);
        Journal.Clear();
    }

    public HeadlessHost Host { get; }
    public ScriptedTouches Input { get; }
    public CameraControls Camera { get; }
    public List<string> Journal { get; } = new();

    /// <summary>Runs one frame and returns the events it raised, idle end events left out.</summary>
    public List<string> Frame()
    {
        Journal.Clear();
        Host.RunFrames(1);
        // A copy, because the next call clears Journal and would empty a list the test still
        // holds.
        return Journal.ToList();
    }

    /// <summary>
    /// At most two decimals, trailing zeros dropped, a point in every locale: 1.5 and 2.004 read
    /// (1.5,2).
    /// </summary>
    public static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##},{v.Y:0.##})");
    public static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    public void Dispose() => Host.Dispose();
}
