using System.Numerics;
using Platform.Engine;

namespace Platform.Canvas;

/// <summary>Presses real controls through the scripted pointer source, as a user's finger would.</summary>
public static class ScriptedFinger
{
    /// <summary>The screen point (pixels, bottom-left origin) at the centre of an object's rectangle, after laying out.</summary>
    public static Vector2 CentreOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Canvas.RebuildAll();
        var r = RectTransform.Compute(obj, out float scale);
        return new Vector2((r.X + r.Width / 2) * scale, (r.Y + r.Height / 2) * scale);
    }

    /// <summary>
    /// Queues a tap on the centre of <paramref name="button"/>'s rectangle: the finger goes down in the next frame
    /// and up in the frame after, so the click (if the button is in front and interactable) lands in that frame.
    /// </summary>
    public static Vector2 Tap(ScriptedTouches touches, Button button, int fingerId = 0)
    {
        ArgumentNullException.ThrowIfNull(touches);
        ArgumentNullException.ThrowIfNull(button);
        var at = CentreOf(button.SceneObject);
        touches.Press(fingerId, at);
        touches.Release(fingerId);
        return at;
    }

    /// <summary>
    /// A finger drag from <paramref name="from"/> to <paramref name="to"/> (screen pixels): down in the next frame,
    /// then <paramref name="steps"/> even moves, one per frame, then up; <paramref name="frame"/> runs each frame.
    /// A drag that starts over a scroll view moves its content with the finger.
    /// </summary>
    public static void Drag(ScriptedTouches touches, Vector2 from, Vector2 to, int steps, Action frame, int fingerId = 0)
    {
        ArgumentNullException.ThrowIfNull(touches);
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        touches.Press(fingerId, from);
        frame();
        for (int i = 1; i <= steps; i++)
        {
            touches.MoveTo(fingerId, Vector2.Lerp(from, to, i / (float)steps));
            frame();
        }
        touches.Release(fingerId);
        frame();
    }
}
