/*
 * Drives the immediate-mode GUI through a headless host with scripted mouse input and checks what
 * a pass records and delivers. The overlay issues its buttons and window again on each pass and
 * logs the clicks it receives. The main test queues input, runs a frame, then reads the log, the
 * window rectangle and the recorded elements, so input has to be queued before the frame meant to
 * take it.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Platform.Engine.Tests.Gui;

public class ImmediateGuiTests
{
    sealed class Overlay : Component
    {
        public readonly List<string> Clicks = new();
        public Rect Window = new(100, 100, 200, 100);
        public bool Draggable = true;

        public override void OnGui()
        {
            Platform.Engine.Gui.Color = Color.Red;
            if (Platform.Engine.Gui.Button(new Rect(0, 0, 50, 50), "A")) Clicks.Add("A");
            if (Platform.Engine.Gui.Button(new Rect(0, 0, 50, 50), "B")) Clicks.Add("B");   // same place, drawn later
            // The returned rectangle carries any drag, so it must be stored for the next pass to
            // start from the moved position.
            Window = Platform.Engine.Gui.Window(7, Window, _ =>
            {
                if (Platform.Engine.Gui.Button(new Rect(10, 10, 20, 20), "In")) Clicks.Add("In");
                if (Draggable) Platform.Engine.Gui.DragWindow(new Rect(0, 0, 200, 30));
            }, "Title");
        }
    }

    [Fact]
    public void Pass_RecordsElements_DeliversOneClickToTheFirstButtonUnderIt_AndDragsAWindowByItsArea()
    {
        using var host = new HeadlessHost();
        var overlay = new SceneObject("Overlay").AddComponent<Overlay>();
        var gui = host.Engine.Gui;
        gui.ClickAt(new Vector2(10, 10));
        gui.ClickAt(new Vector2(115, 115));             // inside the window's button (window-relative 10..30)
        // Two clicks are queued, but this frame takes only the first; the second waits for the
        // next frame.
        host.RunFrames(1);
        Assert.Equal(new[] { "A" }, overlay.Clicks);
        Assert.Equal(new[] { "Button A", "Button B", "Window Title", "Button In" }, gui.LastPass.Select(e => $"{e.Kind} {e.Text}"));
        Assert.Equal(new Rect(110, 110, 20, 20), gui.LastPass[3].Rect);
        Assert.Equal(7, gui.LastPass[3].WindowId);
        Assert.Equal(Color.Red, gui.LastPass[0].Color);
        host.RunFrames(1);
        Assert.Equal(new[] { "A", "In" }, overlay.Clicks);

        gui.DragFrom(new Vector2(150, 150), new Vector2(30, 40));   // below the drag area: the window stays
        host.RunFrames(1);
        Assert.Equal(new Rect(100, 100, 200, 100), overlay.Window);
        // Relative to the window this is (50, 10), inside the 30-high drag area, so the window
        // moves by (30, 40).
        gui.DragFrom(new Vector2(150, 110), new Vector2(30, 40));
        host.RunFrames(1);
        Assert.Equal(new Rect(130, 140, 200, 100), overlay.Window);
        Assert.Equal(overlay.Window, gui.LastPass[2].Rect);
        Assert.Equal(0, gui.PendingInput);
    }

    [Fact]
    public void Elements_OutsideTheGuiPass_AreRefused()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => Platform.Engine.Gui.Label(new Rect(0, 0, 1, 1), "x"));
    }
}
