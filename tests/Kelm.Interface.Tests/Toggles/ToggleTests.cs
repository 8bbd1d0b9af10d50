/*
 * Checks the state, the visible parts and the event order of check boxes, switchers and tab bars.
 * Each test creates a UiHost, builds its control from a template with Box, Switch or its own code,
 * and runs a frame before it reads or touches anything. Input comes from Tap, from direct OnSlide
 * calls or from the selection methods. Most handlers write to _log, so one list shows both what
 * was raised and in which order.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Toggles;

/// <summary>Toggles at the centre of a 1080 × 1920 screen at pixel scale 2, driven by scripted touches.</summary>
public class ToggleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log starts empty without
    /// being cleared.
    /// </summary>
    readonly List<string> _log = new();

    /// <summary>
    /// Adds a child with a control that is centred vertically; only the horizontal anchor can be
    /// chosen.
    /// </summary>
    static T Part<T>(string name, Transform parent, Vector2 size, Control.anchor x = CENTER) where T : Control, new()
    {
        var c = SceneObject.CreateChild(name, parent).AddComponent<T>();
        c.DesignSize = size;
        c.Anchor = new[] { x, CENTER };
        return c;
    }

    /// <summary>
    /// The children named "on" and "off" are the ones the tests read back as box.on and box.off.
    /// Without a parent the copy becomes a root that is laid out by itself; with one it is only
    /// instantiated beneath it, and the parent has to lay it out.
    /// </summary>
    static CheckBox Box(string name, Transform? parent = null)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<CheckBox>().DesignSize = new Vector2(40, 40);
        Part<Control>("on", t.Transform, new Vector2(40, 40));
        Part<Control>("off", t.Transform, new Vector2(40, 40));
        if (parent is null) return UiHost.Live<CheckBox>(t);
        return EngineObject.Instantiate(t, parent).GetComponent<CheckBox>()!;
    }

    /// <summary>
    /// The frame between press and release lets the controls see the finger down; without it both
    /// changes would fall into the same frame.
    /// </summary>
    void Tap(UiHost ui, Vector2 at)
    {
        ui.Touches.Press(0, at);
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
    }

    /// <summary>
    /// The handler logs On at the moment it is called, so "click:True" from a box that started off
    /// proves that the flip came first.
    /// </summary>
    [Fact]
    public void ACheckBoxFlipsOnEachClick_BeforeRaisingItsClick()
    {
        using var ui = new UiHost();
        var box = Box("box");
        box.OnButtonClick = b => _log.Add("click:" + ((CheckBox)b).On);
        ui.Frames(1);
        Assert.Equal((false, true, false), (box.On, box.off!.SceneObject.ActiveSelf, box.on!.SceneObject.ActiveSelf));
        Tap(ui, new Vector2(540, 960));
        Assert.Equal((true, false, true), (box.On, box.off.SceneObject.ActiveSelf, box.on.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "click:True" }, _log);
    }

    /// <summary>
    /// Builds a 60 wide track centred in an 80 wide switcher, with two 30 wide knobs. The knobs are
    /// anchored to the left side, so their BorderMin.X can be read directly as the travel along the
    /// track.
    /// </summary>
    Switcher Switch()
    {
        var t = SceneObject.CreateTemplate("switch");
        t.AddComponent<Switcher>().DesignSize = new Vector2(80, 30);
        Part<Sprite>("normal", t.Transform, new Vector2(60, 30));
        Part<Control>("pressed", t.Transform, new Vector2(60, 30));
        foreach (var name in new[] { "on", "off" })
        {
            var knob = Part<Button>(name, t.Transform, new Vector2(30, 30), MIN_SIDE);
            Part<Control>("normal", knob.Transform, new Vector2(30, 30));
            Part<Control>("pressed", knob.Transform, new Vector2(30, 30));
        }
        var s = UiHost.Live<Switcher>(t);
        s.OnSwitcherDown = (_, on) => _log.Add("down:" + on);
        s.OnSwitcherClick = (_, on) => _log.Add("click:" + on);
        s.OnStateChanged = (_, on) => _log.Add("changed:" + on);
        return s;
    }

    [Fact]
    public void ATapTogglesTheSwitcherWithAnAnimatedKnob_DownReportsTheOldStateAndClickTheNew()
    {
        using var ui = new UiHost();
        var s = Switch();
        ui.Frames(1);
        Assert.Equal(10f, s.offButton!.BorderMin.X);   // the track's left end: (80 − 60) ÷ 2
        Tap(ui, new Vector2(540, 960));
        // One tap gives three entries: the press still sees the old state, then the change is
        // raised, and the click comes last with the new state.
        Assert.Equal(new[] { "down:False", "changed:True", "click:True" }, _log);
        Assert.True(s.switcherAnimation.Processing);
        // Enough frames for the knob's animation to finish, so that the end position can be
        // compared exactly.
        ui.Frames(20);
        Assert.Equal((true, 40f), (s.onButton!.SceneObject.ActiveSelf, s.onButton.BorderMin.X));   // 10 + (60 − 30)
        Assert.False(s.onButton.pressed!.ActiveSelf);
    }

    /// <summary>
    /// Calls OnSlide directly, so the speed is just the distance over the time: 30 px in 0.1 s is
    /// 300 px/s, which counts as a fling.
    /// </summary>
    [Fact]
    public void AFlingSwitchesTowardsItsDirection_OnlyWhenThatChangesTheState_AndSetOnRaisesNothing()
    {
        using var ui = new UiHost();
        var s = Switch();
        ui.Frames(1);
        s.OnSlide(Vector2.Zero, new Vector2(-30, 0), 0.1f);   // left while off
        Assert.DoesNotContain(_log, e => e.StartsWith("changed"));
        ui.Frames(20);
        s.OnSlide(Vector2.Zero, new Vector2(30, 0), 0.1f);
        s.OnSlide(Vector2.Zero, new Vector2(-30, 0), 0.1f);   // still animating: ignored
        Assert.Equal(new[] { "changed:True" }, _log);
        // Lets the animation end first; otherwise the last slide could be ignored for that reason
        // and not for its low speed.
        ui.Frames(20);
        // The log still holds one entry afterwards, and Current is already 0 with no frame run in
        // between, so this call neither raises an event nor animates.
        s.SetOn(false, false);
        s.OnSlide(Vector2.Zero, new Vector2(0.5f, 0), 0.1f);  // 5 px/s is no fling
        Assert.Equal((false, 1), (s.On, _log.Count));
        Assert.Equal(0f, s.switcherAnimation.Current);
    }

    /// <summary>
    /// Covers the initial selection from Selected, selection by touch, an unknown name, and two
    /// tabs that share a name.
    /// </summary>
    [Fact]
    public void TabsSelectByClickAndByName_AndReclickingTheSelectedTabKeepsItOn()
    {
        using var ui = new UiHost();
        var t = SceneObject.CreateTemplate("tabs");
        var tc = t.AddComponent<TabControl>();
        tc.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        // Set on the template, so the live copy already has its selection when the first frame
        // runs.
        tc.Selected = "b";
        foreach (var (name, x) in new[] { ("a", MIN_SIDE), ("b", MAX_SIDE) })
        {
            var box = Box(name, t.Transform);
            box.Anchor = new[] { x, CENTER };
        }
        var tabs = UiHost.Live<TabControl>(t);
        tabs.OnElementSelected = (_, tab) => _log.Add("selected:" + tab.SceneObject.Name);
        tabs.OnElementDown = (_, tab) => _log.Add("down:" + tab.SceneObject.Name);
        ui.Frames(1);
        Assert.Equal(("b", false, true), (tabs.GetSelected()!.SceneObject.Name, tabs.elements["a"].On, tabs.elements["b"].On));

        // The box is 40 wide and anchored to the left side, so x = 20 falls inside it.
        Tap(ui, new Vector2(20, 960));          // "a" at the left edge
        Tap(ui, new Vector2(20, 960));          // again: toggles off, selection turns it on
        Assert.Equal(new[] { "down:a", "selected:a", "down:a", "selected:a" }, _log);
        Assert.Equal((true, false), (tabs.elements["a"].On, tabs.elements["b"].On));

        // A name without a tab is still stored in Selected, but it switches nothing: "a" stays on
        // while GetSelected returns null.
        tabs.SelectElement("nothing");
        Assert.Equal(("nothing", true), (tabs.Selected, tabs.elements["a"].On));
        Assert.Null(tabs.GetSelected());

        // A second tab of the same name replaces the first in the table; the first is no longer switched.
        var first = tabs.elements["a"];
        var twin = Box("a", tabs.Transform);
        tabs.AddElement(twin);
        // Selected is still "nothing", so GetSelected can give null and the table entry is
        // compared instead.
        Assert.Same(twin, tabs.GetSelected() ?? tabs.elements["a"]);
        tabs.SelectElement("b");
        // first stays on although "b" was selected, which shows that it has left the table; twin
        // is off like any other unselected tab.
        Assert.Equal((true, false, true), (first.On, twin.On, tabs.elements["b"].On));
    }
    /// <summary>
    /// The selected tab is destroyed without a frame passing, so the bar has to notice the dead
    /// entry by itself when it is next asked.
    /// </summary>
    [Fact]
    public void ATabDestroyedUnderTheBar_IsNeitherSelectedNorSwitched_AndItsNameTakesANewTab()
    {
        using var ui = new UiHost();
        var t = SceneObject.CreateTemplate("tabs");
        t.AddComponent<TabControl>().Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        foreach (var name in new[] { "a", "b" }) Box(name, t.Transform);
        var tabs = UiHost.Live<TabControl>(t);
        ui.Frames(1);
        tabs.SelectElement("b");
        var gone = tabs.elements["b"];
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Null(tabs.GetSelected());
        tabs.SelectElement("a");
        // By the time another tab has been selected the dead entry is gone from the table, which
        // leaves the name "b" free.
        Assert.Equal(new[] { "a" }, tabs.elements.Keys);
        var fresh = Box("b", tabs.Transform);
        tabs.AddElement(fresh);
        // Selects by instance here, where the calls above select by name.
        tabs.SelectElement(fresh);
        Assert.Same(fresh, tabs.GetSelected());
        Assert.False(tabs.elements["a"].On);
    }
}
