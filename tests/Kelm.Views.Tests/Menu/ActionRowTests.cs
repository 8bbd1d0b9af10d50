/*
 * Builds single menu rows, from a JSON menu or straight from their classes, and checks what they
 * show and which calls they make. Taps end up in the call log of DemoMenuController, which the
 * tests read back in order. Rows built directly need Init with a controller, a builder and a
 * parent list before their Control can be used, and Update after the list's width has changed.
 */
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class ActionRowTests : IDisposable
{
    readonly MenuRig _rig = new("build-settings.json", "versions.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Action_rows_send_their_actions_on_a_tap_of_the_row_or_its_button()
    {
        _rig.OpenMenu("""
            { "MENU": [ { "name": "", "items": [
                { "type": "item", "text": "OPEN", "icon": "Help", "button": "ChildButton", "action": "OpenThing", "parameter": "p1" },
                { "type": "item", "text": "PLAIN", "action": "Plain" },
                { "type": "language" }, { "type": "location" }, { "type": "reminder" }
            ] } ] }
            """);
        var open = (ListItem)_rig.Row("OPEN").Control!;
        var plain = (ListItem)_rig.Row("PLAIN").Control!;
        Assert.NotNull(open.Left);
        Assert.Null(plain.Left);
        Assert.Null(plain.Right);

        _rig.Tap(open);
        // The button lies on the row, yet a tap on it must log one click and one action, the same
        // as a tap on the row itself and not both together.
        _rig.Tap(open.Right!);
        _rig.Tap(plain);
        _rig.Tap(_rig.Row("Language").Control!);
        _rig.Tap(((ListItem)_rig.Row("Location").Control!).Right!);
        _rig.Tap(_rig.Row("Reminder").Control!);
        // Six taps give twelve entries, a click before each action. Entries without a parameter
        // end in a blank, because the controller joins a null parameter as empty text.
        Assert.Equal(new[]
        {
            "click", "PerformAction OpenThing p1", "click", "PerformAction OpenThing p1", "click", "PerformAction Plain ",
            "click", "PerformAction OpenLanguage ", "click", "PerformAction OpenLocation ", "click", "PerformAction OpenReminder ",
        }, _rig.Controller.Calls);
        // The comment comes from the controller's "ReminderAlert" string.
        Assert.Equal("Every day at 18:00", ((ListItem)_rig.Row("Reminder").Control!).Comment);
    }

    [Fact]
    public void A_missing_icon_is_logged_and_leaves_the_empty_container()
    {
        var parent = MenuRig.ListOfWidth(400);
        var row = new SimpleMenuItem("T", null, "NoSuchIcon", null, "A", null);
        row.Init(_rig.Controller, MenuBuilder.Instance, parent.Transform);
        var container = ((ListItem)row.Control!).Left!;
        // The row still makes its icon container when the template is missing, so the list is
        // built and only the icon is absent.
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.Contains("LOADING ERROR: Prefabs/Interface/Menu/Icons/NoSuchIcon exception: no template 'Prefabs/Interface/Menu/Icons/NoSuchIcon'",
            _rig.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_alternate_icon_row_with_a_comment_moves_its_text_up_and_wraps_the_comment_to_the_list()
    {
        var parent = MenuRig.ListOfWidth(400);
        var row = new AlternateIconsMenuItem("T", "MENU_ICON_COMMENT", null, "AltIcon", null, "SetIcon", "icon_blue");
        row.Init(_rig.Controller, MenuBuilder.Instance, parent.Transform);
        var item = (ListItem)row.Control!;
        // With a comment below it, the text is fixed to the top edge with a 5 point border.
        Assert.Equal((Control.anchor.MAX_SIDE, 5f, 0f), (item._text!.Anchor[1], item._text.BorderMax.Y, item._text.BorderMin.Y));
        // The comment wraps at the list's width less its left border counted twice, once for each
        // side.
        Assert.Equal(400f - 2f * item._comment!.BorderMin.X, item._comment._expectedWidth);
        parent.DesignSize = parent.DesignSize with { X = 300 };
        parent.Layout(null);
        // The wrap width is not tied to the list: after the list is narrowed to 300 and laid out,
        // the row's Update has to work it out again.
        row.Update(_rig.Controller, parent.Transform);
        Assert.Equal(300f - 2f * item._comment.BorderMin.X, item._comment._expectedWidth);

        var plain = new AlternateIconsMenuItem("T", null, null, "AltIcon", null, "SetIcon", "icon_blue");
        plain.Init(_rig.Controller, MenuBuilder.Instance, parent.Transform);
        // Without a comment key the label still exists in the template but is switched off.
        Assert.False(((ListItem)plain.Control!)._comment!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, "-1", false)]
    [InlineData(0, "0", false)]
    [InlineData(1, "1", true)]
    [InlineData(99, "99", true)]
    [InlineData(100, "99+", true)]
    public void News_counter_shows_up_to_99_and_hides_without_news(int count, string text, bool shown)
    {
        var row = new NewsFeedMenuItem("NEWS", null, null, null, "OpenNews", null);
        // The count arrives before Init, when there is no control yet, so the row has to remember
        // it and apply it when the counter is built.
        row.OnUpdateNewsCount(count);
        row.Init(_rig.Controller, MenuBuilder.Instance, MenuRig.ListOfWidth(400).Transform);
        var counter = (SpriteText)((ListItem)row.Control!).Right!;
        // The text is set even when the counter is hidden, so -1 and 0 are expected as text too;
        // past 99 it stays at "99+".
        Assert.Equal((text, shown), (counter.Text, counter.SceneObject.ActiveSelf));
        row.OnUpdateNewsCount(5);
        Assert.Equal(("5", true), (counter.Text, counter.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Rate_row_lights_stars_up_to_the_tapped_one_and_submits_their_count()
    {
        var parent = MenuRig.ListOfWidth(400);
        var row = new RateMenuItem("RATE", null);
        row.Init(_rig.Controller, MenuBuilder.Instance, parent.Transform);
        var control = row.Control!;
        var stars = Enumerable.Range(0, 5).Select(k => control.GetChildRecursively<CheckBox>("star" + k)!).ToArray();
        var submit = control.GetChildRecursively<Button>("ButtonSubmit")!;

        // Submitting before any star is tapped sends 5, the starting rating.
        submit.OnClick(default);
        stars[1].OnClick(default);
        submit.OnClick(default);
        stars[0].OnClick(default);
        submit.OnClick(default);
        // Tapping the only lit star again must not switch it off: the rating stays 1 and cannot
        // fall to 0.
        stars[0].OnClick(default);
        submit.OnClick(default);
        // Splitting an entry at blanks gives "PerformAction", the action's name and the parameter,
        // so index 2 is the star count; click entries are filtered out first.
        Assert.Equal(new[] { "5", "2", "1", "1" }, _rig.Controller.Calls.Where(c => c.StartsWith("PerformAction", StringComparison.Ordinal)).Select(c => c.Split(' ')[2]));
        Assert.Equal(new[] { true, false, false, false, false }, stars.Select(s => s.On));
        Assert.Equal(80f, row.Space);
    }

    /// <summary>
    /// A list of 300 gives a width between the limits, 400 runs into the upper limit of 120, and
    /// 200 leaves no room and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(300f, 80f)]
    [InlineData(400f, 120f)]
    [InlineData(200f, 0f)]
    public void Rate_rows_submit_button_is_at_most_120_points_and_never_negative(float width, float submit)
    {
        var parent = MenuRig.ListOfWidth(width);
        var row = new RateMenuItem("RATE", null);
        row.Init(_rig.Controller, MenuBuilder.Instance, parent.Transform);
        row.Update(_rig.Controller, parent.Transform);
        Assert.Equal(submit, row.Control!.GetChildRecursively<Button>("ButtonSubmit")!.DesignSize.X);
    }
}
