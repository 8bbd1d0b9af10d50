/*
 * Feeds scripted fingers, mouse buttons, a stick and keys into a gesture rig and checks which
 * gesture events come out, written as strings. Input calls are queued first and take effect when
 * the next frame runs, so calls made between two frames land together. Most tests read the events
 * of one frame from the list that Frame() returns, while the movie test runs the host directly and
 * reads the whole journal at the end. The order inside a list matters too: a click comes before
 * its slide, and End comes last.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class MouseControllerTests
{
    [Fact]
    public void Tap_PressThenRelease_BeginsAtPressAndClicksAtPressWithZeroDistance()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 200));
        // The strings give the event, its position, then its step and distance or time where it
        // has them.
        Assert.Equal(new[] { "Begin (100,200)" }, rig.Frame());
        rig.Input.Release(0);
        // The release frame reports the finger as ended: no button is held, so the gesture ends there.
        Assert.Equal(new[] { "Click (100,200) 0", "End" }, rig.Frame());
        // With no finger left the controller still reports End, so an End does not prove that a
        // gesture was open.
        Assert.Equal(new[] { "End" }, rig.Frame());
    }

    [Fact]
    public void Drag_MovesOnlyOnChangedFrames_ThenClickWithLargestDistanceAndSlide()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 100));
        rig.Frame();
        rig.Input.MoveTo(0, new Vector2(130, 140));
        // The step from (100,100) to (130,140) is (30,40), whose length is 50; here it equals the
        // distance from the press.
        Assert.Equal(new[] { "Move (130,140) (30,40) 50" }, rig.Frame());
        // The finger is still held but has not moved, so there is neither a Move nor an End.
        Assert.Empty(rig.Frame());
        rig.Input.MoveTo(0, new Vector2(110, 100));
        // Distance: the larger of |begin - p| = 10 and the step |q - p| = 44.72.
        Assert.Equal(new[] { "Move (110,100) (-20,-40) 44.721" }, rig.Frame());
        rig.Input.Release(0);
        var end = rig.Frame();
        // The click keeps the press position and the largest distance of the whole drag, 50, not
        // the last 44.721. The slide repeats the last step with the time since that move, one
        // frame of 1/60 s, rounded to 0.017.
        Assert.Equal(new[] { "Click (100,100) 50", "Slide (110,100) (-20,-40) 0.017", "End" }, end);
    }

    [Fact]
    public void Mouse_RightButtonDrag_RaisesMoveRight()
    {
        using var rig = new GestureRig();
        rig.Input.MouseDown(1, new Vector2(10, 10));
        Assert.Equal(new[] { "Begin (10,10)" }, rig.Frame());
        rig.Input.MouseMove(new Vector2(20, 10));
        Assert.Equal(new[] { "MoveRight (20,10) (10,0)" }, rig.Frame());
        rig.Input.MouseUp(1);
        // The release is handled as for a finger: the click carries the 10 pixels dragged, so a
        // listener has to use that distance to tell a drag from a tap.
        Assert.Equal(new[] { "Click (10,10) 10", "Slide (20,10) (10,0) 0.017", "End" }, rig.Frame());
    }

    [Fact]
    public void Pinch_BothFingersLand_OneBeginAtMidpoint_MovesPerFrame_NoClick()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 100));
        rig.Input.Press(1, new Vector2(300, 100));
        // The midpoint is (100 + 300) / 2 = 200. Both presses are queued before the frame, so they
        // open one gesture instead of one each.
        Assert.Equal(new[] { "Begin (200,100)" }, rig.Frame());
        rig.Input.MoveTo(0, new Vector2(90, 100));
        rig.Input.MoveTo(1, new Vector2(310, 100));
        // Each finger brings its own position and its own step, in the order they landed.
        Assert.Equal(new[] { "Move2 (90,100) (310,100) (-10,0) (10,0)" }, rig.Frame());
        rig.Input.Release(0);
        rig.Input.Release(1);
        // Both fingers end in the same frame, which gives no slide, unlike a lift of one finger
        // while the other is held.
        Assert.Equal(new[] { "End" }, rig.Frame());
    }

    [Fact]
    public void Pinch_OneFingerLiftsFirst_RemainingFingerMovesButNeverClicks()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 100));
        rig.Input.Press(1, new Vector2(300, 100));
        rig.Frame();
        rig.Input.MoveTo(1, new Vector2(320, 100));
        rig.Input.Release(0);
        // A finger ended while the other is held: a move and a slide with speed = delta / time since change.
        var lift = rig.Frame();
        Assert.Equal(2, lift.Count);
        Assert.StartsWith("Move2", lift[0]);
        Assert.Equal("Slide2 (0,0) (1200,0)", lift[1]);      // 20 px over one 1/60 s frame
        rig.Frame();                                      // the leftover finger's first frame starts nothing
        rig.Input.MoveTo(1, new Vector2(340, 100));   // distance is from the gesture begin, the midpoint (200,100)
        Assert.Equal(new[] { "Move (340,100) (20,0) 140" }, rig.Frame());
        rig.Input.Release(1);
        var end = rig.Frame();
        // Only the absence of a click and the closing End are fixed here, so a slide in the same
        // frame would not fail the test.
        Assert.DoesNotContain(end, e => e.StartsWith("Click"));
        Assert.Equal("End", end[^1]);
    }

    [Fact]
    public void ThreeTouches_ChangeNothing()
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(1, 1));
        rig.Input.Press(1, new Vector2(2, 2));
        rig.Input.Press(2, new Vector2(3, 3));
        // Three touches do not even raise the End of an idle frame.
        Assert.Empty(rig.Frame());
        rig.Input.MoveTo(0, new Vector2(50, 50));
        Assert.Empty(rig.Frame());
    }

    /// <summary>A press joined by two more fingers at once is no tap, however the fingers lift.</summary>
    [Theory]
    [InlineData("all at once")]
    [InlineData("the first last")]
    public void APressJoinedByTwoMoreFingers_NeverEndsAsAClick(string lift)
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 100));
        Assert.Equal(new[] { "Begin (100,100)" }, rig.Frame());
        rig.Input.Press(1, new Vector2(200, 200));
        rig.Input.Press(2, new Vector2(300, 300));
        // The jump from one finger to three raises nothing, yet the controller has to remember it:
        // the gesture begun above is still open and must not end as a tap.
        Assert.Empty(rig.Frame());
        var seen = new List<string>();
        // Here fingers 1 and 2 lift a frame earlier, so finger 0 ends as the only touch, which
        // looks just like the end of a tap. In the other case all three end in one frame.
        if (lift == "the first last")
        {
            rig.Input.Release(1);
            rig.Input.Release(2);
            seen.AddRange(rig.Frame());
        }
        rig.Input.Release(0);
        if (lift == "all at once") { rig.Input.Release(1); rig.Input.Release(2); }
        seen.AddRange(rig.Frame());
        // This frame has no touches left, so End closes the list whichever way the fingers lifted.
        seen.AddRange(rig.Frame());
        Assert.DoesNotContain(seen, e => e.StartsWith("Click", StringComparison.Ordinal));
        Assert.Equal("End", seen[^1]);
    }

    /// <summary>A position that is no number (a broken touch report) is dropped where it enters: the gesture goes on from the last good one.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ANonFinitePosition_IsDropped_AndTheGestureGoesOnFromTheLastGoodOne(float bad)
    {
        using var rig = new GestureRig();
        rig.Input.Press(0, new Vector2(100, 100));
        rig.Frame();
        rig.Input.MoveTo(0, new Vector2(bad, 100));
        // The dropped report leaves the finger where it was, so the frame counts as unchanged.
        Assert.Empty(rig.Frame());
        rig.Input.MoveTo(0, new Vector2(130, 140));
        // The step is measured from (100,100). Had the bad value been stored, this step and its
        // distance would not be finite either.
        Assert.Equal(new[] { "Move (130,140) (30,40) 50" }, rig.Frame());

        rig.Input.Press(1, new Vector2(300, 100));
        rig.Frame();
        // The second finger gets the bad value in Y, where the first had it in X, so both
        // coordinates and both touches are covered.
        rig.Input.MoveTo(1, new Vector2(300, bad));
        Assert.Empty(rig.Frame());
        rig.Input.MoveTo(1, new Vector2(310, 100));
        Assert.Equal(new[] { "Move2 (130,140) (310,100) (0,0) (10,0)" }, rig.Frame());
    }

    [Fact]
    public void IdleFrames_RaiseEndEveryFrame()
    {
        using var rig = new GestureRig();
        // End comes without any Begin before it, so a listener must bear repeated Ends.
        Assert.Equal(new[] { "End" }, rig.Frame());
        Assert.Equal(new[] { "End" }, rig.Frame());
    }

    [Fact]
    public void Stick_BeginsAtZero_MovesFiftyTimesTheAxis_EndsWithoutClick()
    {
        using var rig = new GestureRig();
        rig.Input.SetAxis("Horizontal", 0.5f);
        // The step is 50 × 0.5 = 25. Begin and the first Move share a frame, since the stick has
        // no press of its own.
        Assert.Equal(new[] { "Begin (0,0)", "Move (0,0) (25,0) 25" }, rig.Frame());
        // A held stick moves again each frame although the axis has not changed, unlike a finger
        // held still.
        Assert.Equal(new[] { "Move (0,0) (25,0) 25" }, rig.Frame());
        rig.Input.SetAxis("Horizontal", 0f);
        Assert.Equal(new[] { "End" }, rig.Frame());
    }

    [Fact]
    public void PressOnInterface_RaisesNothingWhileOver_AndSlidingOffNeverClicks()
    {
        using var rig = new GestureRig();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button").AddComponent<PointerTarget>();
        // The press at (50,50) lies inside this rectangle, and the later move to Y = 500 leaves
        // it.
        button.ScreenRect = new Rect(0, 0, 200, 100);
        rig.Input.Press(0, new Vector2(50, 50));
        Assert.Empty(rig.Frame());
        Assert.Empty(rig.Frame());
        rig.Input.MoveTo(0, new Vector2(50, 500));
        // The gesture begins where the finger comes off the element, not at the press.
        Assert.Equal(new[] { "Begin (50,500)" }, rig.Frame());
        rig.Input.Release(0);
        // No click follows although the finger has not moved since Begin: a press that started on
        // the interface stays barred from clicking.
        Assert.Equal(new[] { "End" }, rig.Frame());
    }

    [Theory]
    [InlineData(50, 50, true)]     // the mouse over the element
    [InlineData(500, 500, false)]
    public void PointerOverInterface_Mouse(float x, float y, bool over)
    {
        using var rig = new GestureRig();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Panel").AddComponent<PointerTarget>().ScreenRect = new Rect(0, 0, 100, 100);
        rig.Input.MouseMove(new Vector2(x, y));
        // The queued mouse move reaches the input state only when a frame runs, so the question
        // has to come after it.
        rig.Frame();
        Assert.Equal(over, EventSystem_UI.IsPointerOverUIObject(null));
    }

    [Fact]
    public void PointerOverInterface_ByFingerId_AnswersForThatFingerOnly()
    {
        using var rig = new GestureRig();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Panel").AddComponent<PointerTarget>().ScreenRect = new Rect(0, 0, 100, 100);
        rig.Input.Press(3, new Vector2(500, 500));
        rig.Input.Press(7, new Vector2(10, 10));
        rig.Frame();
        Assert.False(es.IsPointerOverInterface(3));
        Assert.True(es.IsPointerOverInterface(7));
        // Finger 9 is not down. The argument is a finger id, not an index into the touches: 3 and
        // 7 are the first and second touch.
        Assert.False(es.IsPointerOverInterface(9));
        Assert.False(EventSystem_UI.IsPointerOverUIObject(es));   // the first touch (finger 3) is not over it
    }

    [Fact]
    public void Activity_TouchesAndKeysStampTheTime_IdleFramesDoNot()
    {
        using var rig = new GestureRig(frameSeconds: 0.5f);
        var keys = ScriptedInput.For(rig.Host.Engine);
        rig.Frame();
        Assert.Equal(0f, MouseController.LastActivityTime);
        keys.Press(KeyCode.Escape);
        rig.Frame();
        float afterKey = MouseController.LastActivityTime;
        Assert.True(afterKey > 0f);
        keys.Release(KeyCode.Escape);
        rig.Frame();
        rig.Frame();
        // Neither the frame that releases the key nor the idle one after it may move the stamp.
        Assert.Equal(afterKey, MouseController.LastActivityTime);
        rig.Input.Press(0, new Vector2(5, 5));
        rig.Frame();
        Assert.True(MouseController.LastActivityTime > afterKey);
    }

    /// <summary>
    /// How the press of finger 0 lies against the movie. The two cases that start before it have
    /// already raised their Begin; the two that start under it must leave no trace at all.
    /// </summary>
    public enum UnderAMovie { PressedUnderIt_HeldPastItsEnd, HeldWhileAnotherTapsItAway, DownBeforeIt_LiftedUnderIt, DownBeforeIt_HeldPastItsEnd }

    [Theory]
    [InlineData(UnderAMovie.PressedUnderIt_HeldPastItsEnd, new string[0])]
    [InlineData(UnderAMovie.HeldWhileAnotherTapsItAway, new string[0])]
    [InlineData(UnderAMovie.DownBeforeIt_LiftedUnderIt, new[] { "Begin (100,200)" })]
    [InlineData(UnderAMovie.DownBeforeIt_HeldPastItsEnd, new[] { "Begin (100,200)" })]
    public void APressAFullScreenMovieSaw_NeverEndsAsAClick(UnderAMovie press, string[] gestures)
    {
        using var rig = new GestureRig();
        using var folder = new TempFolder("movie");
        var clip = folder.Sub("clip.bin");
        // The long clip is for the case where another finger has to end the movie; in the others
        // the four frames simply run out.
        int frames = press == UnderAMovie.HeldWhileAnotherTapsItAway ? 600 : 4;
        File.WriteAllBytes(clip, VideoClip.Write(10, Enumerable.Repeat(new Texture2D(16, 9), frames).ToArray()));
        bool before = press is UnderAMovie.DownBeforeIt_LiftedUnderIt or UnderAMovie.DownBeforeIt_HeldPastItsEnd;
        if (before)
        {
            rig.Input.Press(0, new Vector2(100, 200));
            // This frame lets the controller see the press and raise Begin before the movie
            // starts.
            rig.Host.RunFrames(1);
        }

        var movie = MoviePlayer.PlayFullScreen(clip, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit);
        // Waits until the clip has been read, so that what is pressed or released next falls under
        // a loaded movie.
        rig.Host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        if (!before) rig.Input.Press(0, new Vector2(100, 200));
        if (press == UnderAMovie.DownBeforeIt_LiftedUnderIt) rig.Input.Release(0);
        rig.Host.RunFrames(1);
        if (press == UnderAMovie.HeldWhileAnotherTapsItAway)
        {
            rig.Input.Press(1, new Vector2(500, 900));
            rig.Input.Release(1);
        }
        rig.Host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        // Finger 0 may still be down here. These frames give the controller the chance to take it
        // for a new press, which it must not do.
        rig.Host.RunFrames(3);
        // In the excluded case finger 0 was already lifted under the movie.
        if (press != UnderAMovie.DownBeforeIt_LiftedUnderIt) rig.Input.Release(0);
        rig.Host.RunFrames(3);
        // The next tap is the game's.
        rig.Input.Press(2, new Vector2(300, 300));
        rig.Input.Release(2);
        rig.Host.RunFrames(3);

        // Ends are left out because idle frames raise any number of them. A press from before the
        // movie shows as a Begin without a Click, followed by the full tap of finger 2.
        Assert.Equal([.. gestures, "Begin (300,300)", "Click (300,300) 0"], rig.Journal.Where(e => e != "End"));
    }
}
