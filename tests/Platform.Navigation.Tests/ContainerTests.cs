/*
 * Checks how tab and stack containers pass appearance, back presses and touches on to the screens
 * inside them. The tests build the same small tree with Catalog and run one frame so that it
 * appears. They then push, pop, select or present, and step frames until the navigation is idle.
 * What happened is read from the journal that the screens write, from each screen's appearance
 * state, and from the text of the visible stack.
 */
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Platform.Navigation.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These need that, because the journal and
/// the Navigator are static and thus shared by them all.
/// </summary>
[Collection("screens")]
public class ContainerTests
{
    /// <summary>Root "Tabs": tab 0 a stack "Stack" with "Main", tab 1 "Figures".</summary>
    static (TabBarContainer Tabs, StackContainer Stack, JournalScreen Main, JournalScreen Figures) Catalog()
    {
        var root = new SceneObject("Tabs");
        var tabs = Rig.Screen<TabBarContainer>(root, withCanvas: true);
        var stack = Rig.Child<StackContainer>(root.Transform, "Stack");
        var main = Rig.Child<JournalScreen>(stack.Transform, "Main");
        var figures = Rig.Child<JournalScreen>(root.Transform, "Figures");
        // The containers learn of their children only through these two assignments, as being a
        // child in the scene is not enough to make a screen a tab or a root. The tests run the
        // first frame after this.
        stack.RootController = main;
        tabs.Tabs = new() { stack, figures };
        return (tabs, stack, main, figures);
    }

    [Fact]
    public void ModalOverATab_CoversTheWholePath_TabChangeWhileCoveredAppearsOnlyOnReturn_BackReachesOnlyTheTop()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var (tabs, stack, main, figures) = Catalog();
        var configured = new List<ContainerController>();
        // Listens before the first frame, in which the containers are set up. The tab container
        // must report itself once in that frame.
        tabs.OnConfigured.AddListener(configured.Add);
        host.RunFrames(1);
        // The text runs from the outer container inwards: the selected index stands in square
        // brackets, the number of screens on a stack in round ones.
        Assert.Equal("Tabs[0] > Stack(1) > Main", host.VisibleStack());
        Assert.Equal(new ContainerController[] { tabs }, configured);
        Assert.False(figures.SceneObject.ActiveSelf);

        var alert = Rig.Loose("Alert");
        // The alert is presented by the innermost screen, yet the stack and the tabs around it
        // must count as covered too.
        main.Present(alert, false);
        Assert.Equal(AppearanceState.Disappeared, tabs.Appearance);
        Assert.Equal(AppearanceState.Disappeared, stack.Appearance);
        Assert.Equal(AppearanceState.Disappeared, main.Appearance);
        JournalScreen.PressBack();
        Assert.Equal(1, alert.BackPresses);
        Assert.Equal(0, main.BackPresses);

        JournalScreen.Journal.Clear();
        // While covered, the selection takes effect at once in the index, but it starts no
        // transition even when asked to animate, and no screen hears of it.
        tabs.Select(1, animated: true);
        Assert.False(Navigator.IsTransitionPending);
        Assert.Empty(JournalScreen.Journal);
        Assert.Equal(1, tabs.SelectedIndex);

        alert.Dismiss(false);
        // Figures loads only now, when it is first about to be seen. Main does not occur at all:
        // it went out of sight under the alert and its tab is no longer selected.
        Assert.Equal(new[] { "Figures.load", "Alert.willDisappear", "Figures.willAppear", "Alert.didDisappear", "Figures.didAppear" }, JournalScreen.Journal);
        Assert.Equal(AppearanceState.Disappeared, main.Appearance);
        Assert.Equal("Tabs[1] > Figures", host.VisibleStack());
        JournalScreen.PressBack();
        Assert.Equal(1, figures.BackPresses);
        Assert.Equal(0, main.BackPresses);
        Assert.Equal(1, alert.BackPresses);
        // There are two tabs, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => tabs.Select(2, false));
    }

    [Fact]
    public void Stack_PushAndPop_RaiseTheirEvents_CoverTheScreenBelow_AndKeepTheMinimum()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var (tabs, stack, main, _) = Catalog();
        host.RunFrames(1);
        var events = new List<string>();
        // The two listeners write into one list, so the order of start and end across transitions
        // is checked along with their contents.
        stack.OnTransitionStarted.AddListener(t => events.Add($"start {t.Kind} {t.From?.Name}->{t.To?.Name} owner {t.Owner?.Name}"));
        stack.OnTransitionFinished.AddListener((t, done) => events.Add($"end {t.Kind} {done}"));

        var detail = Rig.Loose("Detail");
        stack.Push(detail, animated: true);
        host.RunUntilNavigationIdle();
        Assert.Equal("Tabs[0] > Stack(2) > Detail", host.VisibleStack());
        Assert.Same(stack, detail.NavigationStack);
        Assert.False(main.SceneObject.ActiveSelf);

        stack.Pop(true);
        host.RunUntilNavigationIdle();
        // One more frame after the transition lets the destruction of the popped screen take
        // effect before it is looked for.
        host.RunFrames(1);
        Assert.False(EngineObject.Exists(detail));
        Assert.True(main.SceneObject.ActiveSelf);
        stack.Pop(true);                                 // at the minimum: nothing happens
        Assert.False(Navigator.IsTransitionPending);
        Assert.Equal("Tabs[0] > Stack(1) > Main", host.VisibleStack());
        // Four entries for three pops and pushes: the pop at the minimum raised no event.
        Assert.Equal(new[]
        {
            "start Push Main->Detail owner Stack", "end Push True",
            "start Pop Detail->Main owner Stack", "end Pop True",
        }, events);
        // Load entries are filtered out, and the first two of the rest are skipped because they
        // belong to Main's first appearance. In what remains, the leaving screen hears each stage
        // before the arriving one.
        Assert.Equal(new[] { "Main.willDisappear", "Detail.willAppear", "Main.didDisappear", "Detail.didAppear",
            "Detail.willDisappear", "Main.willAppear", "Detail.didDisappear", "Main.didAppear" },
            JournalScreen.Journal.Where(s => !s.EndsWith(".load", StringComparison.Ordinal)).Skip(2));
    }

    [Fact]
    public void TabSelect_OnScreen_PlaysATransition_ThenTheOldTabGoesInactive()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var (tabs, stack, main, figures) = Catalog();
        host.RunFrames(1);
        // Drops the entries of the first frame, so that the list below holds those of the tab
        // change alone.
        JournalScreen.Journal.Clear();
        tabs.SelectTab(1);
        Assert.True(Navigator.IsTransitionPending);
        // Both tabs stay active while the transition plays, since both are on view. The old one
        // goes inactive only at the end.
        Assert.True(main.SceneObject.ActiveSelf && figures.SceneObject.ActiveSelf);
        host.RunUntilNavigationIdle();
        // The stack keeps no journal of its own, so its part shows in Main, the screen on top of
        // it.
        Assert.Equal(new[] { "Figures.load", "Main.willDisappear", "Figures.willAppear", "Main.didDisappear", "Figures.didAppear" }, JournalScreen.Journal);
        Assert.False(stack.SceneObject.ActiveSelf);
        Assert.Equal(AppearanceState.Disappeared, stack.Appearance);
        Assert.Equal("Tabs[1] > Figures", host.VisibleStack());
    }

    [Fact]
    public void QuickTabTaps_QueueAtMostOneSelect_AndTheTabsSettleOnTheLastChosenSoonAfter()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var (tabs, stack, main, figures) = Catalog();
        host.RunFrames(1);
        // A tap every two frames, alternating 1, 0, 1, ..., 0, while each transition takes 18 frames.
        for (int i = 0; i < 20; i++)
        {
            tabs.SelectTab(i % 2 == 0 ? 1 : 0);
            Assert.True(Navigator.QueuedRequests <= 1, $"{Navigator.QueuedRequests} requests wait after tap {i}");
            host.RunFrames(2);
        }
        int frames = host.RunUntilNavigationIdle();
        // At most the running transition and one waiting one remain after the last tap, which
        // makes twice 18 frames.
        Assert.True(frames <= 2 * 18, $"the tabs flipped for {frames} frames after the last tap");
        Assert.Equal("Tabs[0] > Stack(1) > Main", host.VisibleStack());
        Assert.False(figures.SceneObject.ActiveSelf);
        Assert.Equal(AppearanceState.Appeared, main.Appearance);
        Assert.Equal(AppearanceState.Disappeared, figures.Appearance);
    }

    [Fact]
    public void Buttons_OnCoveredOrInactiveScreens_NeverFire()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var (tabs, _, main, figures) = Catalog();
        host.RunFrames(1);
        var mainButton = Rig.ButtonOf(main);
        // Shows that a press does reach this button while nothing covers it. Without this, the
        // refusals below could come from a misplaced touch.
        Assert.True(host.Press(touches, mainButton));

        // The alert is small and leaves the main screen's button in sight: only the covering makes it inert.
        var alertObj = new SceneObject("Alert");
        var alert = Rig.Screen(alertObj);
        RectTransform.Of(alertObj)!.AnchorMin = new(0.5f, 0.5f);
        var alertButton = Rig.ButtonOf(alert);
        main.Present(alert, true);
        Assert.False(host.Press(touches, mainButton));   // during the transition
        host.RunUntilNavigationIdle();
        Assert.False(host.Press(touches, mainButton));
        // Calling the button directly is refused as well, so the block does not rest on where a
        // touch lands.
        Assert.False(mainButton.Click());
        Assert.True(host.Press(touches, alertButton));

        alert.Dismiss(false);
        Assert.False(host.Press(touches, Rig.ButtonOf(figures)));   // an unselected tab is inactive
        // The same button works again once the alert is gone, so covering must not switch it off
        // for good.
        Assert.True(host.Press(touches, mainButton));
    }
}
