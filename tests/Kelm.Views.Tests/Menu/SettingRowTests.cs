/*
 * Drives the settings menu through a MenuRig and checks both directions of the link between rows
 * and controller: values set on the controller reach the controls when a frame runs, and what the
 * user does to a control comes back as recorded controller calls. The constructor opens the menu
 * before each test, so a test starts from visible rows and a fresh controller. Most checks compare
 * the controller's call list, which is cleared between steps so that order and content can be
 * matched exactly. The last two tests look at how a switch row is built: its disabled twin and its
 * height with a comment.
 */
using System.Numerics;
using Kelm.Interface.Menu;
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class SettingRowTests : IDisposable
{
    readonly MenuRig _rig = new("menu.json", "FAQ", "apps", "build-settings.json", "versions.json", "styles.json");

    public SettingRowTests() => _rig.OpenMenu();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Inactive children are searched too, so a control is found even while its row is hidden. A
    /// wrong row name or type is not caught here: the null is suppressed and shows up at the
    /// caller.
    /// </summary>
    T Find<T>(string row) where T : Control => _rig.Row(row).Control!.SceneObject.GetComponentInChildren<T>(includeInactive: true)!;

    [Fact]
    public void Rows_show_the_controllers_values_on_the_next_frame()
    {
        var sound = (Switcher)((ListItem)_rig.Row("Sound").Control!).Right!;
        Assert.True(sound.On);
        var c = _rig.Controller;
        c.Booleans["Sound"] = false;
        c.Floats["Volume"] = 0.8f;
        c.Ranges["Hours"] = new FloatRange(0.1f, 0.3f);
        c.Strings["Units"] = "imperial";
        c.Strings["Language"] = "Deutsch";
        // The values are polled, not pushed: nothing above touches a control, and this one frame
        // carries all five changes over.
        _rig.Frames(1);

        Assert.False(sound.On);
        Assert.True(sound.switcherAnimation.Processing);
        // Progress is compared to five places because 0.8f widened to double is not exactly 0.8.
        Assert.Equal(0.8, Find<Slider>("Volume").Progress, 5);
        Assert.Equal(new FloatRange(0.1f, 0.3f), Find<RangeSlider>("Hours").Progress);
        Assert.Equal("imperial", Find<TabControl>("Units").Selected);
        Assert.Equal("Deutsch", ((ListItem)_rig.Row("Language").Control!).Text);
        Assert.Equal("Reminder", ((ListItem)_rig.Row("Reminder").Control!).Text);
    }

    [Fact]
    public void Changes_by_the_user_are_written_back_in_order()
    {
        var c = _rig.Controller;
        _rig.Tap(((ListItem)_rig.Row("Sound").Control!).Right!);
        // The click comes before the write, and the write carries the new value: the switch was
        // on, so one tap gives False.
        Assert.Equal(new[] { "click", "SetBoolean Sound False" }, c.Calls);
        Assert.False(c.Booleans["Sound"]);

        c.ClearCalls();
        var slider = Find<Slider>("Volume");
        // The offset of half the screen turns the slider's centre-based position into touch
        // coordinates, which start at a corner.
        var centre = slider.position + new Vector2(Screen.Width, Screen.Height) / 2f;
        var touches = new ScriptedTouches(_rig.Host.Engine);
        touches.Press(0, centre);
        _rig.Frames(2);
        // A quarter of the width right of the centre is about 0.5 + 0.25 = 0.75, hence the range
        // 0.7 to 0.8 below.
        touches.MoveTo(0, centre + new Vector2(slider.size.X / 4f, 0f));
        _rig.Frames(2);
        touches.Release(0);
        _rig.Frames(2);
        var calls = c.Calls;
        var end = "SetFloat Volume " + ((float)slider.Progress).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[] { end, "PerformAction SliderStopped Volume", "PerformAction SliderEnded Volume" }, calls.TakeLast(3));
        // The final value was already written during the drag, before the three closing calls, so
        // the release repeats it rather than writing it for the first time.
        Assert.Contains(end, calls.SkipLast(3));
        Assert.InRange(c.Floats["Volume"], 0.7f, 0.8f);

        c.ClearCalls();
        var range = Find<RangeSlider>("Hours");
        // The handlers are called directly, without touches, so this part covers only how the row
        // passes a change and a slide end to the controller.
        range.OnChanged!(range, new FloatRange(0.2f, 0.4f), false);
        range.OnSlideEnd!(range);
        Assert.Equal(new[] { "SetFloatRange Hours", "PerformAction RangeSliderStopped Hours", "PerformAction RangeSliderEnded Hours" }, c.Calls);

        c.ClearCalls();
        _rig.Tap(Find<TabControl>("Units").elements["imperial"]);
        Assert.Equal(new[] { "click", "SetString Units imperial" }, c.Calls);
    }

    [Fact]
    public void A_disabled_switch_row_is_made_once_from_the_disabled_templates_and_takes_no_touches()
    {
        var row = (SwitcherMenuItem)_rig.Row("Sound");
        var enabled = row.Control;
        _rig.Controller.Disabled.Add("Sound");
        // The disabled state is read when the content is rebuilt, so a reset has to follow a
        // change to the Disabled set.
        _rig.View!.ResetContent();
        _rig.Frames(2);
        var disabled = (ListItem)row.Control!;

        Assert.NotSame(enabled, disabled);
        Assert.StartsWith("ListItemDisabled", disabled.SceneObject.Name, StringComparison.Ordinal);
        var sw = (Switcher)disabled.Right!;
        Assert.False(sw.MouseControl);
        Assert.Equal(0.5f, sw.alpha);
        _rig.Controller.Disabled.Clear();
        _rig.View.ResetContent();
        _rig.Frames(2);
        // Both controls are kept by the row: switching back and forth returns the same two
        // instances instead of building new ones.
        Assert.Same(enabled, row.Control);
        _rig.Controller.Disabled.Add("Sound");
        _rig.View.ResetContent();
        _rig.Frames(2);
        Assert.Same(disabled, row.Control);
    }

    [Fact]
    public void A_switch_row_with_a_comment_is_38_points_taller_than_the_comment_and_its_switch_stands_by_the_first_line()
    {
        var row = (ListItem)_rig.Row("Sound").Control!;
        var comment = row._comment!;
        Assert.True(comment.multiline);
        Assert.Equal(comment.DesignSize.Y + 38f, _rig.Row("Sound").Space);
        Assert.Equal(56f, _rig.Row("Hints").Space);
        var sw = (Switcher)row.Right!;
        Assert.Equal(Control.anchor.MAX_SIDE, sw.Anchor[1]);
        // The switch hangs from the top edge, and its offset depends on the height of the first
        // text line, not on the height of the whole row, which grows with the comment.
        Assert.Equal(5f + row._text!.RealCharacterSize - sw.DesignSize.Y, sw.BorderMax.Y);
        Assert.Equal(1080f - 2f * comment.BorderMin.X, comment._expectedWidth);
    }
}
