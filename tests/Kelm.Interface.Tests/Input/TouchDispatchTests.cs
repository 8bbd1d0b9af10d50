/*
 * Drives MouseManager with simulated touches, axes, wheel steps and focus changes, and checks
 * which input hooks reach which control and in what order. Scene builds a root, a scrollable list
 * and a button inside it; both Recorders write to the one _log, so its strings show the order
 * across controls. A test sets the pointer state on ui.Touches, runs frames so that it is
 * dispatched, and compares the log, the focus and the current control. Recorder's After and Throws
 * let a test change the scene or fail in the middle of a dispatch.
 */
using System.Numerics;
using Platform.Device.Android;
using Platform.Engine;
using TestKit;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Input;

/// <summary>
/// Scripted touches through the frame loop: a full-screen scrollable list with a 200 × 100 pixel button at the
/// screen centre (pixel scale 2, DPI 216, so the click limit is 43.2 pixels).
/// </summary>
public class TouchDispatchTests
{
    readonly List<string> _log = new();

    (UiHost Ui, Recorder List, Recorder Button) Scene(bool pressure = false, float scale = 2f)
    {
        // The host goes to the caller, which must dispose it. The scale sets the button's size in
        // pixels: 100 × 50 points are 200 × 100 at scale 2 and 300 × 150 at scale 3.
        var ui = new UiHost(1080, 1920, scale);
        // The flag is static, so it is written on each call, false included; a value left by the
        // pressure test would otherwise add On3DTouch entries to another test's log.
        AndroidDevice.SupportsTouchPressure = pressure;
        InterfaceDriver.Ensure();
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var list = UiHost.Child<Recorder>(root, "list", r =>
        {
            r.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
            r.mouseControl = true; r.Scrollable = true; r.Log = _log;
        });
        var button = UiHost.Child<Recorder>(list, "button", r =>
        {
            r.DesignSize = new Vector2(100, 50);
            r.mouseControl = true; r.Log = _log;
        });
        InterfaceDriver.AddRoot(root);
        ui.Frames(1);
        return (ui, list, button);
    }

    /// <summary>
    /// The press begins on the button; the release brings its click and then hands the touch to the
    /// scrollable list. Focus goes with the begin: list.OnBegin comes first, button.OnLoseFocus
    /// follows, and the list's OnEnd closes the touch without taking the focus away.
    /// </summary>
    [Fact]
    public void A_tap_on_a_button_in_a_list_clicks_the_button_and_leaves_the_focus_with_the_list()
    {
        var (ui, list, _) = Scene();
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(2);
        ui.Touches.Release(0);
        ui.Frames(2);
        Assert.Equal(new[]
        {
            "button.OnBegin(540,960)", "button.OnClick(540,960)", "list.OnSlide(0,0)", "button.OnEnd",
            "list.OnBegin(540,960)", "button.OnLoseFocus", "list.OnEnd",
        }, _log);
        Assert.Same(list, MouseManager.FocusControl);
        Assert.Null(MouseManager.CurrentControl);
    }

    [Fact]
    public void A_drag_past_the_click_limit_hands_the_touch_to_the_list_and_never_clicks()
    {
        var (ui, list, _) = Scene();
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.MoveTo(0, new Vector2(540, 980));
        ui.Frames(1);
        // 20 pixels are inside the 43.2 limit, so the button still holds the touch, though the
        // list already receives OnMove.
        Assert.Equal(new Vector2(0, 20), MouseManager.Track);
        // A further 30 pixels make 50 in total, past 43.2, and the hand-over follows: OnEnd on the
        // button, then OnBegin on the list at the finger's present position, 1010, not at the 960
        // of the press.
        ui.Touches.MoveTo(0, new Vector2(540, 1010));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Equal(new[]
        {
            "button.OnBegin(540,960)", "list.OnMove(0,20)", "list.OnMove(0,30)", "button.OnEnd", "list.OnBegin(540,1010)",
            "button.OnLoseFocus", "list.OnSlide(0,30)", "list.OnEnd",
        }, _log);
        Assert.Same(list, MouseManager.FocusControl);
    }

    /// <summary>
    /// After runs inside button.OnEnd, between the end on the button and the begin on the list, so
    /// the target disappears in the middle of the hand-over. The begin must then be dropped, and
    /// neither the focus nor the current control may point at the list.
    /// </summary>
    [Theory]
    [InlineData("hides the list")]
    [InlineData("forgets every control")]
    public void A_hand_over_whose_end_takes_the_list_away_begins_nothing_there_and_leaves_it_no_focus(string how)
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        button.After = what =>
        {
            if (what != "OnEnd") return;
            if (how == "hides the list") list.SceneObject.SetActive(false);
            else MouseManager.UnregisterAll();
        };
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.MoveTo(0, new Vector2(540, 1010));
        ui.Frames(1);
        button.After = null;
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Contains("button.OnEnd", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("list.OnBegin", StringComparison.Ordinal));
        Assert.Null(MouseManager.FocusControl);
        Assert.Null(MouseManager.CurrentControl);
    }

    [Fact]
    public void A_touch_whose_focus_change_hides_the_touched_control_begins_nothing_there()
    {
        var (ui, _, button) = Scene();
        using var _ui = ui;
        // Two parents up from the button is the root, so the field becomes a sibling of the list.
        // Its focus comes from code, and losing it switches the button off.
        var field = UiHost.Child<Recorder>(button.get_parent()!.get_parent()!, "field", r => { r.Log = _log; r.After = what => { if (what == "OnLoseFocus") button.SceneObject.SetActive(false); }; });
        MouseManager.SetFocus(field);
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        // The old focus is told before the touch begins on the button; the button is hidden by
        // then and gets no hook, not even OnEnd.
        Assert.Equal("field.OnLoseFocus", _log[0]);
        Assert.DoesNotContain(_log, e => e.StartsWith("button.", StringComparison.Ordinal));
        Assert.Null(MouseManager.CurrentControl);
    }

    [Fact]
    public void Two_fingers_begin_at_their_midpoint_move_together_and_never_click()
    {
        var (ui, _, _) = Scene();
        using var _ui = ui;
        // The midpoint of 500 and 580 is 540, the position OnBegin reports. Moving each finger 10
        // pixels outwards leaves the midpoint there and gives OnMove2 two opposite steps.
        ui.Touches.Press(0, new Vector2(500, 960));
        ui.Touches.Press(1, new Vector2(580, 960));
        ui.Frames(1);
        ui.Touches.MoveTo(0, new Vector2(490, 960));
        ui.Touches.MoveTo(1, new Vector2(590, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        // The remaining finger ends about 51 pixels from the midpoint (50 along x, 10 along y),
        // which is past the click limit by itself; the next test ends inside the limit.
        ui.Touches.MoveTo(1, new Vector2(590, 970));
        ui.Frames(1);
        ui.Touches.Release(1);
        ui.Frames(2);
        Assert.Equal("button.OnBegin(540,960)", _log[0]);
        Assert.Contains("button.OnMove2(-10,0)(10,0)", _log);
        // Lifting one finger goes on as a one-pointer touch without a new begin, and the gesture ends without a click.
        Assert.DoesNotContain(_log, e => e.Contains("OnClick"));
        Assert.Single(_log, e => e.Contains("OnBegin"));
        Assert.Equal("button.OnEnd", _log[^1]);
    }

    [Fact]
    public void A_second_finger_takes_the_click_away_even_when_the_last_finger_ends_near_the_start()
    {
        var (ui, _, _) = Scene();
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Single(_log, e => e.Contains("OnClick"));

        ui.Touches.Press(0, new Vector2(530, 960));
        ui.Touches.Press(1, new Vector2(550, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(2);
        ui.Touches.MoveTo(1, new Vector2(552, 960));   // 12 pixels from the begin at the midpoint: inside the click limit
        ui.Frames(1);
        ui.Touches.Release(1);
        ui.Frames(2);
        Assert.Single(_log, e => e.Contains("OnClick"));
    }

    [Theory]
    // scale (DPI 216 or 458), pixels moved, clicked: the limit is 20 hundredths of an inch, 43.2 or 91.6 pixels
    [InlineData(2f, 42f, true)]
    [InlineData(2f, 45f, false)]
    [InlineData(3f, 90f, true)]
    [InlineData(3f, 93f, false)]
    public void The_click_limit_is_a_distance_on_the_glass(float scale, float moved, bool clicked)
    {
        // Even the longest move at each scale stays over the button (585 of 640 pixels at scale 2,
        // 633 of 690 at scale 3), so the distance alone decides.
        var (ui, _, _) = Scene(scale: scale);
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        ui.Touches.MoveTo(0, new Vector2(540 + moved, 960));
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(2);
        // The click reports the position of the press, 540, although the finger was lifted up to
        // 90 pixels away.
        Assert.Equal(clicked, _log.Contains("button.OnClick(540,960)"));
    }

    [Fact]
    public void Three_fingers_dispatch_nothing()
    {
        var (ui, _, _) = Scene();
        using var _ui = ui;
        for (int f = 0; f < 3; f++) ui.Touches.Press(f, new Vector2(530 + f * 10, 960));
        ui.Frames(1);
        for (int f = 0; f < 3; f++) ui.Touches.MoveTo(f, new Vector2(530 + f * 10, 990));
        ui.Frames(2);
        Assert.Empty(_log);
    }

    [Fact]
    public void Pressure_reaches_the_current_control_each_frame_of_a_press()
    {
        var (ui, _, _) = Scene(pressure: true);
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Touches.SetPressure(0, 0.7f, 2f);
        ui.Frames(2);
        Assert.Equal(new[] { "button.OnBegin(540,960)", "button.On3DTouch(0.7/2)", "button.On3DTouch(0.7/2)" }, _log);
    }

    [Fact]
    public void The_input_axes_drag_from_the_corner_and_end_when_they_return_to_rest()
    {
        var (ui, _, _) = Scene();
        using var _ui = ui;
        // The axis drag starts at (0,0), which lies in the full-screen list and outside the
        // button. A value of 1 gives a step of 50 in both frames, the first included; the return
        // to 0 ends the drag without an OnSlide.
        ui.Touches.SetAxis("Horizontal", 1f);
        ui.Frames(2);
        ui.Touches.SetAxis("Horizontal", 0f);
        ui.Frames(1);
        Assert.Equal(new[] { "list.OnBegin(0,0)", "list.OnMove(50,0)", "list.OnMove(50,0)", "list.OnEnd" }, _log);
    }

    [Fact]
    public void An_axis_drag_whose_begin_throws_begins_once_and_still_ends()
    {
        var (ui, list, _) = Scene();
        using var _ui = ui;
        list.Throws = "OnBegin";
        ui.Touches.SetAxis("Horizontal", 1f);
        // The axis is held for three frames. Recorder logs before it throws, so a begin that was
        // tried again would show up as a second list.OnBegin(0,0).
        ui.Frames(3);
        list.Throws = null;
        ui.Touches.SetAxis("Horizontal", 0f);
        ui.Frames(1);
        Assert.Single(_log, e => e == "list.OnBegin(0,0)");
        Assert.Equal("list.OnEnd", _log[^1]);
        Assert.Null(MouseManager.CurrentControl);
    }

    [Fact]
    public void A_control_that_hands_the_focus_on_as_it_loses_it_is_told_once_and_the_newest_focus_stands()
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        bool handed = false;
        button.After = what =>
        {
            if (what != "OnLoseFocus" || handed) return;
            handed = true;
            MouseManager.SetFocus(list);
        };

        // SetFocus(list) runs inside this call, from the button's OnLoseFocus. The nested, newer
        // request must win over the outer null, and the button must not be told a second time.
        MouseManager.SetFocus(null);

        Assert.Equal(new[] { "button.OnLoseFocus" }, _log);
        Assert.Same(list, MouseManager.FocusControl);
    }

    [Fact]
    public void A_wheel_step_that_hands_the_touch_to_the_list_ends_it_on_the_button_first()
    {
        var (ui, list, _) = Scene();
        using var _ui = ui;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(2);
        // The wheel turns while the finger is still down on the button, so the list takes over a
        // live touch and begins at the finger's position.
        MouseManager.OnWheel(1f);
        ui.Touches.Release(0);
        ui.Frames(2);

        Assert.Equal(new[] { "button.OnBegin(540,960)", "button.OnEnd", "list.OnBegin(540,960)" }, _log.Take(3));
        Assert.Single(_log, e => e == "list.OnEnd");
        Assert.Same(list, MouseManager.FocusControl);
    }

    [Theory]
    [InlineData("switches it off")]
    [InlineData("stops its touch")]
    [InlineData("switches off one no touch reaches")]
    public void A_control_that_takes_away_the_new_focus_as_it_loses_it_leaves_the_focus_no_ones(string how)
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        // Focused by code alone, never registered: switched off, it is forgotten all the same.
        if (how == "switches off one no touch reaches") list.MouseControl = false;
        button.After = what =>
        {
            if (what != "OnLoseFocus") return;
            // Two of the names start with "switches" and hide the list; the remaining one keeps it
            // active and clears MouseControl instead.
            if (how.StartsWith("switches", StringComparison.Ordinal)) list.SceneObject.SetActive(false);
            else list.MouseControl = false;
        };

        // The list becomes unusable during the button's OnLoseFocus, inside this call. The focus
        // must neither settle on the list nor fall back to the button.
        MouseManager.SetFocus(list);

        Assert.Null(MouseManager.FocusControl);
    }

    [Fact]
    public void A_focus_that_throws_as_a_touch_takes_it_away_ends_that_touch_once_and_the_next_tap_clicks_again()
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        button.Throws = "OnLoseFocus";
        // The point (100,100) is on the list and far from the button, so the touch moves the focus
        // and the button's OnLoseFocus throws while the touch is being started.
        ui.Touches.Press(0, new Vector2(100, 100));
        ui.Frames(2);
        ui.Touches.Release(0);
        ui.Frames(5);
        button.Throws = null;

        Assert.Null(MouseManager.CurrentControl);
        Assert.Equal((1, 1), (_log.Count(e => e.StartsWith("list.OnBegin", StringComparison.Ordinal)), _log.Count(e => e == "list.OnEnd")));
        _log.Clear();
        ui.Tap(new Vector2(540, 960));
        Assert.Single(_log, e => e == "button.OnClick(540,960)");
    }

    [Fact]
    public void A_control_switched_off_that_asks_the_focus_back_as_it_loses_it_is_left_without_it()
    {
        var (ui, _, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        button.After = what => { if (what == "OnLoseFocus") MouseManager.SetFocus(button); };

        button.SceneObject.SetActive(false);

        Assert.Null(MouseManager.FocusControl);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("hands the focus on")]
    public void Forgetting_every_control_forgets_them_whatever_the_focus_does_as_it_is_told_it_left(string does)
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        if (does == "throws") button.Throws = "OnLoseFocus";
        else button.After = what => { if (what == "OnLoseFocus") MouseManager.SetFocus(list); };

        // The exception reaches the caller, yet the registrations and the focus are gone in both
        // cases; a list that was given the focus in between loses it too.
        if (does == "throws") Assert.ThrowsAny<Exception>(MouseManager.UnregisterAll);
        else MouseManager.UnregisterAll();

        button.Throws = null;
        Assert.Equal(0, MouseManager.RegisteredCount);
        Assert.Null(MouseManager.FocusControl);
    }

    [Fact]
    public void Disabling_or_forgetting_the_focused_control_tells_it_the_focus_left()
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        MouseManager.SetFocus(button);
        button.SceneObject.SetActive(false);
        Assert.Equal(new[] { "button.OnLoseFocus" }, _log);
        Assert.Null(MouseManager.FocusControl);

        MouseManager.SetFocus(list);
        // A control below the focused one takes the focus without notice.
        button.SceneObject.SetActive(true);
        // The button is the list's child, so the list gets no OnLoseFocus and the log keeps its
        // one entry. In the tap test the focus went from child to parent, and the child was told.
        MouseManager.SetFocus(button);
        Assert.Single(_log);
        MouseManager.UnregisterAll();
        Assert.Equal(new[] { "button.OnLoseFocus", "button.OnLoseFocus" }, _log);
        Assert.Null(MouseManager.FocusControl);
        Assert.Null(MouseManager.ScrolledControl);
    }

    [Fact]
    public void A_finger_a_full_screen_movie_took_ends_its_touch_without_a_click()
    {
        var (ui, _, _) = Scene();
        using var _ui = ui;
        using var folder = new TempFolder("movie");
        var clip = folder.Sub("clip.bin");
        File.WriteAllBytes(clip, VideoClip.Write(10, Enumerable.Repeat(new Texture2D(16, 9), 4).ToArray()));
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(1);
        // The movie starts while the finger is down, and the finger is lifted after the clip has
        // been read. The touch must still be closed with OnEnd, and the release isn't a click
        // though the finger never moved.
        var movie = MoviePlayer.PlayFullScreen(clip, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit);
        ui.Host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        ui.Touches.Release(0);
        ui.Host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        ui.Frames(3);
        Assert.Equal(new[] { "button.OnBegin(540,960)", "button.OnEnd" }, _log.Where(e => !e.Contains("3DTouch", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("button", "OnBegin")]
    [InlineData("button", "OnClick")]
    [InlineData("button", "OnEnd")]
    public void A_hook_that_throws_ends_its_touch_once_and_the_next_tap_clicks_again(string who, string hook)
    {
        var (ui, list, button) = Scene();
        using var _ui = ui;
        (who == "list" ? list : button).Throws = hook;
        ui.Touches.Press(0, new Vector2(540, 960));
        ui.Frames(2);
        ui.Touches.Release(0);
        ui.Frames(5);
        (who == "list" ? list : button).Throws = null;
        // Recorder logs a hook before throwing, so the failed call is in the log, and
        // Assert.Single shows that the later frames didn't repeat it. OnEnd carries no position,
        // hence the shorter text.
        Assert.Single(_log, e => e == who + "." + hook + (hook == "OnEnd" ? "" : "(540,960)"));
        Assert.Null(MouseManager.CurrentControl);
        _log.Clear();
        ui.Tap(new Vector2(540, 960));
        Assert.Single(_log, e => e == "button.OnClick(540,960)");
    }
}
