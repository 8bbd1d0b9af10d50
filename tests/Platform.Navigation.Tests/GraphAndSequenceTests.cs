/*
 * Checks navigation that is declared and not coded by hand: graph edges that link screens,
 * triggers that fire them, sequences of animations that play during a transition, and templates
 * that make destinations. An edge is found by its source and identifier, the source screen is
 * prepared, the destination is made or taken, and the Navigator then runs the transition. The
 * tests step frames through a headless host and compare the visible stack, the journal and the
 * recorded animation calls.
 */
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Platform.Navigation.Tests;

/// <summary>
/// Shares its collection with the other screen tests, which keeps xUnit from running them side by
/// side on the static Navigator and journal.
/// </summary>
[Collection("screens")]
public class GraphAndSequenceTests
{
    /// <summary>
    /// Offers one named trigger and lets the tests fire it by any name, including one that is not
    /// on its list.
    /// </summary>
    sealed class ListTrigger : GraphTriggerComponent
    {
        static readonly string[] Names = ["On Item Selected"];
        public override IReadOnlyList<string> Triggers => Names;
        public bool Fire(string name) => ActivateTrigger(name);
    }

    /// <summary>
    /// Each call makes a separate template. Edges that should differ only in their destination rely
    /// on this.
    /// </summary>
    static SceneObject CategoryTemplate()
    {
        var t = SceneObject.CreateTemplate("Category");
        RectTransform.On(t);
        t.AddComponent<JournalScreen>();
        return t;
    }

    /// <summary>One edge per source and identifier: a later one (a scene built again) replaces the earlier, by name or by instance.</summary>
    [Fact]
    public void ALaterEdgeOfASourceAndIdentifier_ReplacesTheEarlier()
    {
        using var host = new HeadlessHost();
        var splash = Rig.RootScreen("Splash");
        var graph = new NavigationGraph();
        var old = new GraphEdge("Splash", "catalog", GraphTransitionKind.Show) { DestinationTemplate = CategoryTemplate() };
        var other = new GraphEdge("Splash", "about", GraphTransitionKind.Show) { DestinationTemplate = CategoryTemplate() };
        // Has the same identifier as the first edge but names its source by instance, so the two
        // must live side by side.
        var mine = new GraphEdge("Splash", "catalog", GraphTransitionKind.Show) { SourceInstance = splash, DestinationTemplate = CategoryTemplate() };
        graph.Add(old);
        graph.Add(other);
        graph.Add(mine);
        // The copies keep source and identifier and differ only in the template, which is what
        // makes them replacements for the edges they come from.
        var renewed = old with { DestinationTemplate = CategoryTemplate() };
        var mineRenewed = mine with { DestinationTemplate = CategoryTemplate() };
        graph.Add(renewed);
        graph.Add(mineRenewed);

        // A replacement takes the place of the edge it replaces, so the order stays. The edge by
        // name and the one by instance do not displace each other.
        Assert.Equal([renewed, other, mineRenewed], graph.Edges);
        // Both remaining "catalog" edges fit this screen, and the one bound to the instance wins
        // over the one that matches by name.
        Assert.Same(mineRenewed, graph.Find(splash, "catalog"));
    }

    /// <summary>A scene built again and again links its new screens: the edges of the screens gone go with them.</summary>
    [Fact]
    public void EdgesOfScreensThatAreGone_LeaveTheGraph_SoRebuildsDoNotPileThemUp()
    {
        using var host = new HeadlessHost();
        var graph = Navigator.Graph;
        // Each round builds, links and destroys a pair of screens. The frame after the destruction
        // lets it take effect before the next pair arrives.
        for (int i = 0; i < 50; i++)
        {
            var source = Rig.Screen<ScreenController>(new SceneObject("Source"), withCanvas: true);
            var target = Rig.Screen<ScreenController>(new SceneObject("Target"));
            graph.Add(new GraphEdge("Source", "next", GraphTransitionKind.Present) { SourceInstance = source, DestinationInstance = target });
            host.RunFrames(1);
            EngineObject.Destroy(source.SceneObject);
            EngineObject.Destroy(target.SceneObject);
            host.RunFrames(1);
        }
        var live = Rig.Screen<ScreenController>(new SceneObject("Live"), withCanvas: true);
        var edge = new GraphEdge("Live", "next", GraphTransitionKind.Present) { SourceInstance = live, DestinationTemplate = CategoryTemplate() };
        graph.Add(edge);
        // Only the live edge may be left out of 51 added. The check comes after one more Add, so
        // it does not depend on whether dead edges go at once or when the next one is added.
        Assert.Equal([edge], graph.Edges);
    }

    [Fact]
    public void GraphEdges_PrepareOnTheSourceBeforeTheDestinationLoads_ShowKeepsTheSourceBeneath()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var splash = Rig.RootScreen("Splash");
        var tabsObj = new SceneObject("Tabs");
        var tabs = Rig.Screen<TabBarContainer>(tabsObj, withCanvas: true);
        var stack = Rig.Child<StackContainer>(tabsObj.Transform, "Stack");
        var main = Rig.Child<JournalScreen>(stack.Transform, "Main");
        stack.RootController = main;
        tabs.Tabs = new() { stack };
        tabsObj.SetActive(false);                        // a scene instance waits inactive until shown
        // This edge shows an existing instance, while the next one makes its screen from a
        // template. Both find their source by the screen's name.
        Navigator.Graph.Add(new GraphEdge("Splash", "catalog", GraphTransitionKind.Show) { DestinationInstance = tabs });
        Navigator.Graph.Add(new GraphEdge("Main", "category", GraphTransitionKind.Push) { DestinationTemplate = CategoryTemplate() });
        host.RunFrames(1);
        Assert.Equal("Splash", host.VisibleStack());

        Assert.True(splash.PerformGraphTransition("catalog"));
        host.RunUntilNavigationIdle();
        // The bar separates layers: Splash stays in the list beneath the tabs although it has
        // disappeared from view.
        Assert.Equal("Splash | Tabs[0] > Stack(1) > Main", host.VisibleStack());
        Assert.Contains("Splash.didDisappear", JournalScreen.Journal);

        JournalScreen.Journal.Clear();
        Assert.True(main.PerformGraphTransition("category"));
        host.RunUntilNavigationIdle();
        Assert.Equal("Splash | Tabs[0] > Stack(2) > Category", host.VisibleStack());
        // The source is prepared before the destination loads, so what it hands over is there when
        // the load code runs.
        Assert.Equal(new[] { "Main.prepare(Category)", "Category.load", "Main.willDisappear", "Category.willAppear", "Main.didDisappear", "Category.didAppear" },
            JournalScreen.Journal);

        // An unknown identifier is no exception: the call returns false and leaves a line in the
        // log that names the identifier and the screen.
        Assert.False(main.PerformGraphTransition("nowhere"));
        Assert.True(host.Log.Contains("no transition 'nowhere' from 'Main'"));
    }

    [Fact]
    public void Trigger_StartsTheEdgeOfItsName_FromTheScreenItSitsIn()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var a = Rig.RootScreen("A");
        // The trigger sits on a child object and not on the screen itself, so the source has to be
        // looked up through its parents.
        var list = SceneObject.CreateChild("List", a.Transform).AddComponent<ListTrigger>();
        // The identifier equals the trigger's name, which is how the two are joined. Without
        // animation the screen is up as soon as Fire returns, so no frames need to run before the
        // check.
        Navigator.Graph.Add(new GraphEdge("A", "On Item Selected", GraphTransitionKind.Present) { DestinationTemplate = CategoryTemplate(), Animated = false });
        host.RunFrames(1);
        Assert.True(list.Fire("On Item Selected"));
        Assert.Equal("A | Category", host.VisibleStack());
        // A name outside the trigger's own list throws, unlike a missing edge, which only returns
        // false.
        Assert.Throws<ArgumentException>(() => list.Fire("On Nothing"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sequence_FirstUpdateIsZero_LastIsOne_NotAnimatedSendsBothInOneFrame(bool animated)
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var a = Rig.RootScreen("A");
        host.RunFrames(1);
        var b = Rig.Loose("B");
        // This one runs for 0.5 seconds and the next is over after 0.2 + 0.1 = 0.3, so the longer
        // sets the length of the transition at 30 frames.
        var slow = new RecordingAnimation { Duration = 0.5f, Curve = AnimationCurve.EaseInOut(0, 0, 1, 1) };
        // Aimed at the screen that leaves, so it must be started with A while the other gets B.
        var late = new RecordingAnimation { Duration = 0.1f, Delay = 0.2f, Target = TransitionTarget.From };
        b.AppearSequence = new TransitionSequence(slow, late);
        var progress = new List<float>();
        // Taken before the call, because the first update is expected within Present itself and
        // not a frame later.
        int startFrame = Time.FrameCount;
        a.Present(b, animated);
        // Without animation the transition is already over here and ActiveTransition is null, so
        // nothing is subscribed and the list stays empty.
        Navigator.ActiveTransition?.ProgressChanged += t => progress.Add(t.Progress);
        host.RunUntilNavigationIdle();

        Assert.Equal("B", slow.StartedWith);
        Assert.Equal("A", late.StartedWith);
        foreach (var anim in new[] { slow, late })
        {
            // Holds for both animations in both modes: the first call comes in the starting frame
            // with zero, even for the one that has a delay.
            Assert.Equal((startFrame, 0f), (anim.Calls[0].Frame, anim.Calls[0].Progress));
            Assert.Equal(1f, anim.Calls[^1].Progress);
            Assert.Equal(1f, anim.Calls[^1].Eased);
            for (int i = 1; i < anim.Calls.Count; i++) Assert.True(anim.Calls[i].Progress >= anim.Calls[i - 1].Progress);
        }
        if (animated)
        {
            Assert.Equal(31, slow.Calls.Count);          // 0.5 s at 60 frames per second, plus the start
            Assert.Equal(startFrame + 30, slow.Calls[^1].Frame);
            // Call 0 is the start, so call 15 falls 15 frames later, at 0.25 of 0.5 seconds. An
            // ease that is symmetric about its middle gives one half there as well.
            var half = slow.Calls[15];
            Assert.Equal(0.5f, half.Progress, 3);
            Assert.Equal(0.5f, half.Eased, 3);
            // Call 5 stands at a sixth of the way, where the curve still lags behind plain time.
            // Equal values would mean that it was not applied.
            Assert.True(slow.Calls[5].Eased < slow.Calls[5].Progress);   // eased in
            Assert.Equal(0f, late.Calls[12].Progress);                   // still in its delay
            Assert.Equal(1f, progress[^1]);
        }
        else
        {
            // Zero and one both arrive in the same frame, so an animation can set its start and
            // its end state even when nothing is played.
            Assert.Equal(new[] { (startFrame, 0f), (startFrame, 1f) }, slow.Calls.Select(c => (c.Frame, c.Progress)));
            Assert.Empty(progress);                      // over inside the call
        }
    }

    /// <summary>
    /// Neither value can be reached by adding up frame times, and comparisons with NaN are false,
    /// so an ordinary check for the end would not come true.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void AnAnimationOfNoFiniteLength_EndsAtOnce_AndHoldsNoLaterScreenChange(float length)
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var a = Rig.RootScreen("A");
        host.RunFrames(1);
        var b = Rig.Loose("B");
        var endless = new RecordingAnimation { Duration = length };
        // The second animation has a finite duration but the bad value as its delay, so both
        // inputs are covered.
        b.AppearSequence = new TransitionSequence(endless, new RecordingAnimation { Duration = 0.1f, Delay = length });
        a.Present(b, animated: true);
        var c = Rig.Loose("C");
        // Asked for straight after the first request. If the endless animation held the Navigator,
        // C would not arrive within the 60 frames allowed.
        b.Present(c, animated: false);
        host.RunUntilNavigationIdle(maxFrames: 60);

        Assert.Equal("A | B | C", host.VisibleStack());
        Assert.Equal(1f, endless.Calls[^1].Progress);
    }

    [Fact]
    public void Templates_CheckInstantiatesEveryOne_AndNamesWhatIsMissing()
    {
        // The temporary folders give Resources a root, into which the test writes a template file
        // further down.
        using var host = new HeadlessHost(tempFolders: true);
        // The last argument lists child paths that the template must have. This one has its child,
        // so it must not show up in the report.
        ScreenTemplates.Register("Screens/Good", () =>
        {
            var t = CategoryTemplate();
            SceneObject.CreateChild("Title", SceneObject.CreateChild("Top", t.Transform).Transform);
            return t;
        }, "Top/Title");
        // The factory returns an ordinary scene object and not a template, which is reported in
        // the same words as a file that does not exist.
        ScreenTemplates.Register("Screens/Live", () => new SceneObject("NotATemplate"));
        var file = SceneObject.CreateTemplate("FromFile");
        file.AddComponent<JournalScreen>();
        SceneObject.CreateChild("Content", file.Transform);
        File.WriteAllText(Path.Combine(Resources.Root!, "Alert.tpl"),
            Platform.Engine.ResourceFormats.TemplateFormat.Write(file, _ => ("", null)));
        // The file holds Content but no Button beneath it, so only the second of the two paths is
        // reported.
        ScreenTemplates.RegisterResource("Alert", "Content", "Content/Button");
        ScreenTemplates.RegisterResource("Missing");

        // The report is ordered by name and not by registration: Screens/Live was registered
        // before the other two but comes last.
        Assert.Equal(new[]
        {
            "Alert: no child 'Content/Button'",
            "Missing: no template",
            "Screens/Live: no template",
        }, ScreenTemplates.Check());
        // Loading twice gives the same object, so the factory's result is kept and reused.
        Assert.Same(ScreenTemplates.Load("Screens/Good"), ScreenTemplates.Load("Screens/Good"));
    }

    /// <summary>A screen that closes itself when a graph transition from it prepares.</summary>
    public sealed class LeavingScreen : JournalScreen
    {
        /// <summary>
        /// The base call comes first so that the preparation is still journaled. The dismissal then
        /// takes the source away in the middle of its own transition.
        /// </summary>
        public override void PrepareForGraphTransition(GraphTransition transition)
        {
            base.PrepareForGraphTransition(transition);
            Dismiss(animated: false);
        }
    }

    [Fact]
    public void AGraphTransitionWhoseSourceLeavesWhileItPrepares_IsRefused_AndItsNewDestinationGoes()
    {
        JournalScreen.Journal.Clear();
        using var host = new HeadlessHost();
        var a = Rig.RootScreen("A");
        host.RunFrames(1);
        // B lies on top of A, so that its dismissal leaves a screen to return to.
        var b = Rig.Screen<LeavingScreen>(new SceneObject("B"));
        a.Present(b, animated: false);
        Navigator.Graph.Add(new GraphEdge("B", "next", GraphTransitionKind.Present) { DestinationTemplate = CategoryTemplate(), Animated = false });
        // The edge exists, so the refusal comes from the source having left while it was being
        // prepared.
        Assert.False(b.PerformGraphTransition("next"));
        host.RunUntilNavigationIdle();
        // Gives the discarded destination a frame in which to be destroyed.
        host.RunFrames(1);
        Assert.Equal("A", host.VisibleStack());
        // Looks under both names that an instance of the template might bear, so that a leftover
        // is found either way.
        Assert.Null(SceneObject.Find("Category(Clone)") ?? SceneObject.Find("Category"));
    }
}
