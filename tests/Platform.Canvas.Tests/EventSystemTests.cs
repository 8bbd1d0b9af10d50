/*
 * Checks which event system is current and when a pointer or a finger counts as being over the
 * interface. ScriptedTouches plays the mouse and the fingers, and a frame must run before the
 * engine sees what it did. The targets are plain screen rectangles, so no canvas is needed.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class EventSystemTests
{
    [Fact]
    public void PointerOver_FollowsActiveTargetsAndTheCurrentSystem()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        Assert.Null(EventSystem.Current);
        var first = new SceneObject("ES1").AddComponent<EventSystem>();
        // The system enabled last is the current one; disabling it hands the place back to the
        // first.
        var second = new SceneObject("ES2").AddComponent<EventSystem>();
        Assert.Same(second, EventSystem.Current);
        second.Enabled = false;
        Assert.Same(first, EventSystem.Current);

        var panel = new SceneObject("Panel").AddComponent<PointerTarget>();
        panel.ScreenRect = new Rect(100, 100, 50, 50);
        input.MouseMove(new Vector2(120, 120));
        host.RunFrames(1);
        Assert.True(first.IsPointerOverInterface());
        // No frame runs between these changes and the questions: the answer follows the target's
        // present state, while the mouse stays at (120, 120), inside the panel.
        panel.SceneObject.SetActive(false);
        Assert.False(first.IsPointerOverInterface());
        panel.SceneObject.SetActive(true);
        panel.BlocksPointer = false;
        Assert.False(first.IsPointerOverInterface());
    }

    [Fact]
    public void Finger_OverOnlyWhileDown_AndMouseFollowsFirstTouch()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        var es = new SceneObject("ES").AddComponent<EventSystem>();
        new SceneObject("Panel").AddComponent<PointerTarget>().ScreenRect = new Rect(0, 0, 10, 10);
        input.Press(4, new Vector2(5, 5));
        host.RunFrames(1);
        Assert.True(es.IsPointerOverInterface(4));
        Assert.True(es.IsPointerOverInterface());            // the pointer is the first finger
        Assert.True(TouchInput.GetMouseButton(0));
        input.Release(4);
        // The finger was last at (5, 5), still inside the panel, so it is the release alone that
        // turns both answers false.
        host.RunFrames(2);
        Assert.False(es.IsPointerOverInterface(4));
        Assert.False(TouchInput.GetMouseButton(0));
    }

    [Fact]
    public void Targets_OfTemplatesDoNotCount_ClonesDo_UntilDestroyed()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedTouches(host.Engine);
        var es = new SceneObject("ES").AddComponent<EventSystem>();
        var template = SceneObject.CreateTemplate("Button");
        template.AddComponent<PointerTarget>().ScreenRect = new Rect(0, 0, 100, 100);
        // Finger 2 lies inside the rectangle that the template and its clone share, finger 5 far
        // outside it.
        input.Press(2, new Vector2(50, 50));
        input.Press(5, new Vector2(500, 500));
        host.RunFrames(1);
        Assert.False(es.IsPointerOverInterface(2));
        var clone = EngineObject.Instantiate(template);
        // The clone counts at once, without a frame in between, and for the finger that was
        // already down before it existed.
        Assert.True(es.IsPointerOverInterface(2));
        Assert.False(es.IsPointerOverInterface(5));
        Assert.False(es.IsPointerOverInterface(9));          // no such finger
        EngineObject.Destroy(clone);
        // Destroy is given a frame to take effect before the target must be gone.
        host.RunFrames(1);
        Assert.False(es.IsPointerOverInterface(2));
    }
}
