/*
 * Checks the layout of a menu list: the heights given to headers and rows, which separators are
 * drawn, and how the list reacts to its controller's orientation event. The tests set flags on the
 * demo controller first and then open a generated menu through the rig, because the list consults
 * the controller while it is built.
 */
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class MenuListTests : IDisposable
{
    readonly MenuRig _rig = new("build-settings.json", "versions.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    static string Menu(int switches) => """
        { "MENU": [
            { "name": "SHOWN", "items": [
        """ + string.Join(",", Enumerable.Range(0, switches).Select(i => $$"""{ "type": "switcher", "text": "S{{i}}", "name": "S{{i}}" }""")) + """
            ] },
            { "name": "HIDDEN", "items": [ { "type": "slider", "name": "Volume" } ] },
            { "name": "", "items": [ { "type": "copyright", "text": "C" } ] }
          ] }
        """;

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Copyright_takes_the_left_over_height_and_at_least_48_points(int rows)
    {
        _rig.Controller.Hidden.Add("HIDDEN");
        _rig.OpenMenu(Menu(rows));
        var list = _rig.CurrentList;
        float height = list.get_size(true).Y;
        // One 28-point header, 56 per switch and 56 for the slider, whose row still counts
        // although its header is hidden. Three switches give 252 and leave room to fill; forty
        // give 2324, more than the 1920-high screen.
        float content = 28 + rows * 56 + 56;

        Assert.Equal(0f, list.GetHeaderSpace(1));
        Assert.Equal(0f, list.GetHeaderSpace(2));
        Assert.Equal(content + 48f, list.Height);
        float copyright = list.GetItemSpace(2, 0);
        Assert.Equal(content < height ? MathF.Floor(height) - content : 48f, copyright);
        Assert.Null(list.CreateHeader(1));
    }

    [Fact]
    public void Separators_default_to_all_rows_but_the_last_and_a_disabled_row_keeps_its_height_without_its_control()
    {
        _rig.Controller.Separators["S1"] = false;
        _rig.Controller.Disabled.Add("Volume");
        _rig.OpenMenu(Menu(3));
        var list = _rig.CurrentList;
        bool Separator(int i) => ((ListItem)list.GetItem(0, i).Control!).HasSeparator;

        // S0 uses the default, S1 is switched off by the controller, and S2 has none because it is
        // the last row of its section.
        Assert.Equal(new[] { true, false, false }, new[] { Separator(0), Separator(1), Separator(2) });
        Assert.Equal(56f, list.GetItemSpace(1, 0));
        Assert.False(list.GetItem(1, 0).Control!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_list_follows_the_controllers_orientation_until_it_is_destroyed()
    {
        var view = _rig.OpenMenu(Menu(30));
        var list = _rig.CurrentList;
        // Scrolls away from the top first, so that a position of 0 afterwards can only come from
        // the orientation event.
        list.ScrollToPos(400f, false, false);
        _rig.Controller.RaiseOrientationChanged();
        Assert.Equal(0f, list.scrollPosition);
        Assert.Equal(1, _rig.Controller.OrientationListeners);

        EngineObject.Destroy(view.SceneObject);
        // Destruction is given frames to run before the listener count is checked; a leftover
        // listener would keep the controller calling a dead list.
        _rig.Frames(2);
        Assert.Equal(0, _rig.Controller.OrientationListeners);
    }
}
