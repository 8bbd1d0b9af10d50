/*
 * Exercises presenting, pushing and dismissing screens on a headless host: the order of appearance
 * steps, the queueing of requests, refusals at the call, and screens destroyed half-way. A test
 * takes a host from Host(), builds its screens with Rig, makes its requests, then drives the
 * frames itself, because an animated transition only advances while the host runs frames. Results
 * are read from the static JournalScreen.Journal, the completion callbacks, the host's log and
 * host.VisibleStack(), which writes a chain of presented screens as "A | B". A request returns
 * false when it is refused, and its completion then must not run. Destroyed screens are checked
 * for after further frames, since a dismissed screen still exists when its completion runs.
 */
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Platform.Navigation.Tests;

/// <summary>
/// The journal is a static list and navigation is asked through static members of Navigator, so
/// these tests share state. xUnit does not run tests of one collection in parallel, which keeps one
/// test's steps out of another's journal.
/// </summary>
[Collection("screens")]
public class PresentationTests
{
    /// <summary>
    /// Makes the host a test owns and disposes with "using". The journal outlives a test, so it is
    /// emptied first; otherwise the exact list comparisons would see steps left by the test before.
    /// </summary>
    static HeadlessHost Host()
    {
        JournalScreen.Journal.Clear();
        return new HeadlessHost();
    }

    /// <summary>A root screen, shown.</summary>
    static JournalScreen Shown(HeadlessHost host, string name)
    {
        // The screen loads and appears only when a frame runs, so the single frame below is what
        // takes it through load, willAppear and didAppear. Those three steps stay in the journal
        // until the test clears them.
        var screen = Rig.RootScreen(name);
        host.RunFrames(1);
        return screen;
    }

    /// <summary>A root stack with its first screen, shown.</summary>
    static (StackContainer Stack, JournalScreen Main) ShownStack(HeadlessHost host)
    {
        // The root controller is a child in the stack's own tree and is set before the first
        // frame, so the stack and its screen come up together in that frame. The result reads
        // "Stack(1) > Main" in the visible stack.
        var stack = Rig.Screen<StackContainer>(new SceneObject("Stack"), withCanvas: true);
        var main = Rig.Child<JournalScreen>(stack.Transform, "Main");
        stack.RootController = main;
        host.RunFrames(1);
        return (stack, main);
    }

    [Fact]
    public void PresentAndDismiss_CoveredScreenDisappearsAndComesBack_CompletionsAfterTheTransition()
    {
        using var host = Host();
        var a = Shown(host, "A");
        Assert.Equal(new[] { "A.load", "A.willAppear", "A.didAppear" }, JournalScreen.Journal);
        JournalScreen.Journal.Clear();

        var b = Rig.Loose("B");
        a.Present(b, animated: true, () => JournalScreen.Journal.Add("presented"));
        // Loading and both "will" steps happen inside the Present call, before a frame runs. The
        // "did" steps and the completion wait until the transition ends, as the longer list below
        // shows.
        Assert.Equal(new[] { "B.load", "A.willDisappear", "B.willAppear" }, JournalScreen.Journal);
        host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "B.load", "A.willDisappear", "B.willAppear", "A.didDisappear", "B.didAppear", "presented" }, JournalScreen.Journal);
        Assert.Equal("A | B", host.VisibleStack());
        Assert.Same(a, b.PresentingController);

        JournalScreen.Journal.Clear();
        bool aliveInCompletion = false;
        // Whether B still exists is recorded inside the callback, because by the time the test can
        // look from outside, the screen may be gone. A completion may therefore still use the
        // dismissed screen.
        b.Dismiss(animated: true, () => { aliveInCompletion = EngineObject.Exists(b); JournalScreen.Journal.Add("dismissed"); });
        host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "B.willDisappear", "A.willAppear", "B.didDisappear", "A.didAppear", "dismissed" }, JournalScreen.Journal);
        Assert.True(aliveInCompletion);
        // The end of the transition does not yet mean the object is gone. One more frame lets the
        // destruction take effect before existence is checked.
        host.RunFrames(1);
        Assert.False(EngineObject.Exists(b));
        Assert.Equal("A", host.VisibleStack());
        Assert.Null(a.PresentedController);
    }

    [Fact]
    public void Requests_DuringATransition_QueueInOrder()
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        var c = Rig.Loose("C");
        var done = new List<string>();
        // Three requests are made without a frame between them. Only the first starts, so the
        // visible stack is "A | B" at once, while the dismissal and C's present wait. When C's
        // turn comes B has left, so C lies directly over A and the chain ends as "A | C".
        a.Present(b, true, () => done.Add("B shown"));
        b.Dismiss(true, () => done.Add("B gone"));
        a.Present(c, true, () => done.Add("C shown"));
        Assert.True(Navigator.IsTransitionPending);
        Assert.Equal("A | B", host.VisibleStack());
        host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "B shown", "B gone", "C shown" }, done);
        Assert.Equal("A | C", host.VisibleStack());
        Assert.Equal(AppearanceState.Disappeared, a.Appearance);
        Assert.Equal(AppearanceState.Appeared, c.Appearance);
    }

    [Fact]
    public void IsShownOrPending_SeesAScreenWhilePresented_Playing_OrQueued_AndNotOnceItIsGone()
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        var c = Rig.Loose("C");
        bool Seen(ScreenController s) => Navigator.IsShownOrPending(x => x == s);

        a.Present(b, animated: true);
        // Asked from A while B's present plays. By its turn A already presents B, so C lands on
        // top of B, and dismissing B further down takes C along.
        a.Present(c, animated: true);
        Assert.Equal((true, true), (Seen(b), Seen(c)));        // b's present plays, c's waits
        host.RunUntilNavigationIdle();
        Assert.Equal((true, true), (Seen(b), Seen(c)));        // both in the chain
        b.Dismiss(animated: true);
        // Two frames are enough to get into the dismissal but not through it. The visible stack
        // already reads "A" while the transition is still pending, so the chain alone would not
        // tell that B and C are still leaving.
        host.RunFrames(2);
        Assert.True(Navigator.IsTransitionPending);
        Assert.Equal("A", host.VisibleStack());
        Assert.Equal((true, true), (Seen(b), Seen(c)));        // out of the chain, still leaving
        host.RunUntilNavigationIdle();
        host.RunFrames(1);
        Assert.Equal((false, false, true), (Seen(b), Seen(c), Seen(a)));
    }

    [Fact]
    public void IsShownOrPending_SeesAPushWaitingBehindAnotherTransition()
    {
        using var host = Host();
        var (stack, main) = ShownStack(host);
        var alert = Rig.Loose("Alert");
        var detail = Rig.Loose("Detail");
        bool Seen(ScreenController s) => Navigator.IsShownOrPending(x => x == s);

        main.Present(alert, animated: true);
        stack.Push(detail, animated: true);
        // The push has changed nothing yet: the stack still counts one screen. The count becomes 2
        // only after the alert's present has ended, although the two requests concern different
        // containers.
        Assert.Equal("Stack(1) > Main | Alert", host.VisibleStack());
        Assert.True(Seen(detail));                       // queued behind the present
        host.RunUntilNavigationIdle();
        Assert.Equal(2, stack.Count);
        Assert.True(Seen(detail));
    }

    [Fact]
    public void Present_OverAPresentedScreen_StacksTheChain_AndDismissingTheMiddleTakesTheTopAlong()
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        // Without animation the present is finished when the call returns, so the next request
        // already finds B in the chain and no frames are needed between the two.
        a.Present(b, false);
        var c = Rig.Loose("C");
        a.Present(c, false);                 // from A, but A already presents: goes over the top
        Assert.Equal("A | B | C", host.VisibleStack());
        JournalScreen.Journal.Clear();
        b.Dismiss(false);
        // B has no steps here: it was covered by C and had already disappeared. Only the screen
        // that was visible and the one uncovered, C and A, go through a change of appearance.
        Assert.Equal(new[] { "C.willDisappear", "A.willAppear", "C.didDisappear", "A.didAppear" }, JournalScreen.Journal);
        host.RunFrames(1);
        Assert.False(EngineObject.Exists(b));
        Assert.False(EngineObject.Exists(c));
        Assert.Equal("A", host.VisibleStack());
    }

    /// <summary>A journal screen that notes the close a dismissal from below gives it, and whether it was still alive then.</summary>
    public sealed class ClosingScreen : JournalScreen
    {
        /// <summary>
        /// Writes the appearance at the moment of the call into the note, so a test can tell a
        /// covered screen from the visible one: "B.closed(Disappeared)" against
        /// "C.closed(Appeared)".
        /// </summary>
        public override void DismissedFromBelow()
        {
            base.DismissedFromBelow();
            Journal.Add(Name + ".closed(" + Appearance + ")");
        }
    }

    /// <summary>
    /// Pairs the screen that asks with the close notes expected in the chain A | B | C. The notes
    /// are compared in order, so with two screens taken along, the lower one is closed first.
    /// </summary>
    public static TheoryData<string, string[]> DismissalsFromBelow => new()
    {
        // The middle screen closes itself: only the one above it is closed by the dismissal.
        { "B", ["C.closed(Appeared)"] },
        // The root dismisses what it presents: both go without having asked.
        { "A", ["B.closed(Disappeared)", "C.closed(Appeared)"] },
        // The top screen closes itself: nothing else goes.
        { "C", [] },
    };

    [Theory]
    [MemberData(nameof(DismissalsFromBelow))]
    public void ADismissal_ClosesTheScreensItTakesAlong_ThroughTheirOwnClose_BeforeTheyLeave(string asker, string[] closed)
    {
        using var host = Host();
        var a = Shown(host, "A");
        // Built with Rig.Screen because Rig.Loose makes plain JournalScreens, which do not note
        // their close.
        var b = Rig.Screen<ClosingScreen>(new SceneObject("B"));
        var c = Rig.Screen<ClosingScreen>(new SceneObject("C"));
        a.Present(b, false);
        b.Present(c, false);
        Assert.Equal("A | B | C", host.VisibleStack());
        JournalScreen.Journal.Clear();

        // Dismiss acts by position in the chain: A has no presenter and so dismisses what it
        // presents, B, while B and C, which present nothing or are themselves presented, take
        // themselves away.
        new Dictionary<string, ScreenController> { ["A"] = a, ["B"] = b, ["C"] = c }[asker].Dismiss(animated: true);
        host.RunUntilNavigationIdle();
        host.RunFrames(1);

        Assert.Equal(closed, JournalScreen.Journal.Where(j => j.Contains(".closed(", StringComparison.Ordinal)));
        // Each close comes before that screen's disappear steps.
        foreach (var note in closed)
        {
            var name = note[..note.IndexOf('.')];
            // The second condition is for a covered screen. When A asks, B has already disappeared
            // and gets no willDisappear; IndexOf then gives -1 and the first comparison would fail
            // although the order was not broken.
            Assert.True(JournalScreen.Journal.IndexOf(note) < JournalScreen.Journal.IndexOf(name + ".willDisappear") ||
                        !JournalScreen.Journal.Contains(name + ".willDisappear"), string.Join(", ", JournalScreen.Journal));
        }
        Assert.Equal(asker == "C" ? "A | B" : "A", host.VisibleStack());
    }

    [Fact]
    public void Failures_AreLogged_AndTheNavigationGoesOn_DestroyedScreensGetNoSteps()
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        // JournalScreen runs ThrowIn in willAppear, after that step is noted. The transition has
        // to go on to B.didAppear regardless, with the exception ending up in the log.
        b.ThrowIn = () => throw new InvalidOperationException("appear failed");
        bool completed = false;
        // The flag is set before the throw, so it proves that the completion ran; the log line
        // proves that its exception was caught rather than passed on to the frame loop.
        a.Present(b, true, () => { completed = true; throw new InvalidOperationException("completion failed"); });
        host.RunUntilNavigationIdle();
        Assert.True(completed);
        Assert.Contains("B.didAppear", JournalScreen.Journal);
        Assert.True(host.Log.Contains("appear failed"));
        Assert.True(host.Log.Contains("completion failed"));

        var c = Rig.Loose("C");
        b.Present(c, true);
        // C is destroyed while its present is still playing. The journal is cleared only
        // afterwards, because C's load and willAppear were noted when the present began; what
        // counts is that no further step reaches the destroyed screen.
        EngineObject.DestroyImmediate(c.SceneObject);
        JournalScreen.Journal.Clear();
        host.RunUntilNavigationIdle();
        Assert.DoesNotContain(JournalScreen.Journal, s => s.StartsWith("C.", StringComparison.Ordinal));
        Assert.Equal("A | B", host.VisibleStack());
        b.Dismiss(false);
        Assert.Equal("A", host.VisibleStack());
    }

    [Fact]
    public void Dismiss_WithNothingPresented_IsLoggedAndDropped()
    {
        using var host = Host();
        var a = Shown(host, "A");
        bool ran = false;
        // A is a root and presents nothing, so there is neither a screen above it nor itself to
        // take away. The request is refused at the call and its completion is dropped, not run
        // late.
        Assert.False(a.Dismiss(true, () => ran = true));
        host.RunUntilNavigationIdle();
        Assert.False(ran);
        Assert.Equal("A", host.VisibleStack());
        Assert.True(host.Log.Contains("nothing to dismiss"));
    }

    [Fact]
    public void CoveredScreen_IsOutOfTheHitTest_SoTheSeeThroughScreenInFrontPassesTouches()
    {
        using var host = Host();
        var events = new SceneObject("EventSystem").AddComponent<Platform.Canvas.EventSystem>();
        var a = Shown(host, "A");
        // Rig places the button at (50, 50) with size 200 by 100, so it covers x from 50 to 250
        // and y from 50 to 150. The point (100, 100) lies well inside.
        var onButton = new System.Numerics.Vector2(100, 100);
        var aButton = Rig.ButtonOf(a).SceneObject;
        Assert.Same(aButton, events.RaycastGraphic(onButton)?.SceneObject);

        // A full-screen screen with nothing to touch where A's button lies.
        var clear = new SceneObject("Clear");
        Platform.Canvas.RectTransform.On(clear).Stretch();
        var b = clear.AddComponent<JournalScreen>();
        a.Present(b, animated: true);
        host.RunUntilNavigationIdle();
        // The clear screen has no graphic to catch the touch, so a hit could only come from A
        // underneath. Null shows that the covered A is left out, and not merely hidden behind
        // something.
        Assert.Null(events.RaycastGraphic(onButton));

        b.Dismiss(animated: true);
        host.RunUntilNavigationIdle();
        Assert.Same(aButton, events.RaycastGraphic(onButton)?.SceneObject);
    }

    [Theory]
    [InlineData(false, false)]   // the first present waits: the second would be dropped as "already shown"
    [InlineData(true, false)]
    [InlineData(false, true)]    // the first is on screen
    public void PresentingAScreenThatIsPresentedOrWaitsToBe_IsRefusedAtTheCall(bool animated, bool settled)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        var done = new List<string>();
        Assert.True(a.Present(b, animated, () => done.Add("first")));
        if (settled) host.RunUntilNavigationIdle();
        // The refusal is given by the return value at once, whether B is still on its way or
        // already on screen. The second completion must stay unrun even after everything has
        // settled.
        Assert.False(a.Present(b, animated, () => done.Add("second")));
        host.RunUntilNavigationIdle();
        Assert.Equal(new[] { "first" }, done);
        Assert.Equal("A | B", host.VisibleStack());
        Assert.True(host.Log.Contains("'B' is shown or waits to be"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpensAskedFromInsidePresentAndDismissCompletions_AreDone(bool animated)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        // Declared ahead of the callbacks because they assign the screens when they run, and the
        // checks afterwards need the same instances.
        ScreenController? c = null, d = null;
        var done = new List<string>();
        // B's completion presents C over it; C's dismissal's completion presents D over A, whose own completion dismisses D again.
        Assert.True(a.Present(b, animated, () => done.Add("B:" + b.Present(c = Rig.Loose("C"), animated, () => done.Add("C")))));
        host.RunUntilNavigationIdle();
        Assert.Same(c, b.PresentedController);
        Assert.True(b.Dismiss(animated, () => done.Add("D:" + a.Present(d = Rig.Loose("D"), animated, () => done.Add("dismiss D:" + d.Dismiss(animated, () => done.Add("D gone")))))));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        // Each callback adds its note only after the inner request has returned, since the result
        // is part of the text. "B:True" standing before "C", without animation too, shows that a
        // request made inside a completion does not run its own completion before it returns.
        Assert.Equal(new[] { "B:True", "C", "D:True", "dismiss D:True", "D gone" }, done);
        Assert.Equal("A", host.VisibleStack());
        Assert.False(EngineObject.Exists(d));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PresentingAScreenThatShowedItselfAsARoot_IsDoneOrRefusedAtTheCall(bool animated)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        var c = Rig.Loose("C");
        var done = new List<string>();
        // Null means that B's completion did not run at all, which is different from a refusal.
        // The test accepts either answer for C but demands that it is kept: true means C is
        // presented and its completion ran, false means neither.
        bool? taken = null;
        // C, left alone while B's present plays, shows itself as a root before B's completion presents it.
        a.Present(b, animated, () => taken = b.Present(c, animated, () => done.Add("C")));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.NotNull(taken);
        Assert.Equal(taken == true ? new[] { "C" } : [], done);
        Assert.Equal(taken, ReferenceEquals(c, b.PresentedController));
    }

    [Theory]
    [InlineData("B", true)]      // a second ask while the first plays joins it
    [InlineData("A", true)]      // so does the presenter's, which takes the same screen away
    [InlineData("B", false)]     // the first is over: B is dismissed already
    [InlineData("A", false)]     // nothing is left for A to dismiss
    public void ASecondDismissOfTheSameScreen_RunsItsCompletionAfterTheFirst_OrIsRefused(string second, bool animated)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        a.Present(b, false);
        var done = new List<string>();
        // With animation this dismissal is still playing at the second call, which joins it and is
        // answered after it. Without animation it is over when the call returns, so the second
        // request finds nothing to take away and gets false.
        Assert.True(b.Dismiss(animated, () => done.Add("first")));
        bool taken = (second == "A" ? a : b).Dismiss(animated, () => done.Add("second"));
        host.RunUntilNavigationIdle();
        host.RunFrames(1);
        Assert.Equal(animated, taken);
        Assert.Equal(animated ? new[] { "first", "second" } : new[] { "first" }, done);
        Assert.Equal("A", host.VisibleStack());
        Assert.False(EngineObject.Exists(b));
    }

    /// <summary>A presented screen given to be destroyed at the frame's end, itself, with its holder or its controller alone: dismissed already.</summary>
    [Theory]
    [InlineData("object")]
    [InlineData("holder")]
    [InlineData("controller")]
    public void DismissingAPresentedScreenThatGoesAtTheFramesEnd_IsRefusedAsDismissedAlready(string given)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var holder = new SceneObject("Holder");
        var b = Rig.Child<JournalScreen>(holder.Transform, "B");
        Assert.True(a.Present(b, animated: false));
        host.RunUntilNavigationIdle();
        Assert.Equal("A | B", host.VisibleStack());
        // Destroy only marks the object until the frame ends, so B can still be called on the next
        // line. The three cases reach B by its own object, by its parent, and by the component
        // alone.
        EngineObject.Destroy(given switch { "object" => b.SceneObject, "holder" => holder, _ => b });
        bool done = false;
        Assert.False(b.Dismiss(false, () => done = true));
        Assert.True(host.Log.Contains("'B' is dismissed already"));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.False(done);
        Assert.Equal("A", host.VisibleStack());
    }

    /// <summary>A dismissal asked while the present before it plays, whose screen goes before its turn: what it asked for holds, so its asks are answered.</summary>
    [Theory]
    [InlineData("destroyed at the frame's end")]
    [InlineData("destroyed at once")]
    public void ADismissalWhoseScreenGoesBeforeItsTurn_AnswersItsAskAndTheOnesThatJoinedIt(string how)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Loose("B");
        var done = new List<string>();
        // The animated present keeps the queue busy, so the two dismissals below wait although
        // they ask for no animation. That leaves a gap in which B can be destroyed before their
        // turn.
        Assert.True(a.Present(b, animated: true));
        Assert.True(b.Dismiss(false, () => done.Add("first")));
        Assert.True(b.Dismiss(false, () => done.Add("joined")));
        host.RunFrames(1);
        if (how == "destroyed at once") EngineObject.DestroyImmediate(b.SceneObject);
        else EngineObject.Destroy(b.SceneObject);

        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.Equal(new[] { "first", "joined" }, done);
        Assert.Equal("A", host.VisibleStack());
    }

    /// <summary>
    /// A dismissal asked by a screen inside the presented one (the root of its stack), while the present before it plays;
    /// the asker goes before its turn, the presented screen stays: the dismissal takes it away still, and answers its asks.
    /// </summary>
    [Fact]
    public void ADismissalWhoseAskerInsideTheScreenGoesBeforeItsTurn_TakesTheScreenAwayStill_AndAnswersItsAsks()
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Screen<StackContainer>(new SceneObject("B"));
        var inner = Rig.Child<JournalScreen>(b.Transform, "Inner");
        b.RootController = inner;
        var done = new List<string>();
        Assert.True(a.Present(b, animated: true));
        // Inner is not presented itself; its request goes to the presented screen that holds it,
        // B. That is why B's own request on the next line joins it, and why the dismissal can
        // outlive the screen that asked.
        Assert.True(inner.Dismiss(false, () => done.Add("first")));
        Assert.True(b.Dismiss(false, () => done.Add("joined")));
        host.RunFrames(1);
        EngineObject.DestroyImmediate(inner.SceneObject);

        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.Equal(new[] { "first", "joined" }, done);
        Assert.False(EngineObject.Exists(b), "the screen asked away stays");
        Assert.Equal("A", host.VisibleStack());
    }

    [Theory]
    [InlineData(false, "present")]
    [InlineData(true, "present")]
    [InlineData(false, "push")]
    [InlineData(true, "push")]
    public void AScreenBeingDismissed_CannotOpenAnother_FromItsOwnCompletionOrBefore(bool animated, string open)
    {
        using var host = Host();
        var a = Shown(host, "A");
        var b = Rig.Screen<StackContainer>(new SceneObject("B"));
        var main = Rig.Child<JournalScreen>(b.Transform, "Main");
        b.RootController = main;
        a.Present(b, false);
        host.RunFrames(1);
        var results = new List<bool>();
        // Creates a new screen for each try and opens it from B's side, either presented by the
        // screen inside the stack or pushed on the stack itself. Both ways must be refused while B
        // is leaving.
        bool Open(string name)
        {
            var c = Rig.Loose(name);
            return open == "present" ? main.Present(c, animated) : b.Push(c, animated);
        }
        b.Dismiss(animated, () => results.Add(Open("C")));
        results.Add(Open("D"));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.Equal(new[] { false, false }, results);
        Assert.Equal("A", host.VisibleStack());
        Assert.Same(a, Navigator.TopScreen);
        Assert.True(host.Log.Contains("'B' is being dismissed"));
        // The refused screens do not show themselves as roots either.
        Assert.False(Navigator.IsShownOrPending(s => s.Name is "C" or "D"));
        // A loose screen left alive would show itself as a root, so a refused open must also get
        // rid of the screen it was given.
        Assert.Equal((null, null), (SceneObject.Find("C"), SceneObject.Find("D")));
    }

    /// <summary>The screen a dismissal takes away, opened again from that dismissal's completion: refused, and the rest stands.</summary>
    [Theory]
    [InlineData(false, "present")]
    [InlineData(true, "present")]
    [InlineData(false, "push")]
    [InlineData(true, "push")]
    public void TheScreenADismissalTakesAway_IsNotOpenedAgainFromItsCompletion(bool animated, string open)
    {
        using var host = Host();
        var events = new SceneObject("EventSystem").AddComponent<Platform.Canvas.EventSystem>();
        var (stack, main) = ShownStack(host);
        var b = Rig.Loose("B");
        main.Present(b, false);
        host.RunFrames(1);
        // Null would mean that the dismissal's completion did not run, so the check for false
        // proves that the open was tried and refused. Push takes no completion here, so "done"
        // matters only for the present cases.
        bool? taken = null, done = false;
        Assert.True(b.Dismiss(animated, () => taken = open == "present"
            ? main.Present(b, animated, () => done = true)
            : stack.Push(b, animated)));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.Equal((false, false), (taken, done));
        Assert.True(host.Log.Contains("'B' is being dismissed"));
        Assert.False(EngineObject.Exists(b));
        Assert.Equal("Stack(1) > Main", host.VisibleStack());
        Assert.Equal(AppearanceState.Appeared, main.Appearance);
        // Finding Main's button under the point, which is the button's own corner, shows that the
        // refused open did not leave Main shut out of touches.
        Assert.Same(Rig.ButtonOf(main).SceneObject, events.RaycastGraphic(new System.Numerics.Vector2(50, 50))?.SceneObject);
    }

    /// <summary>
    /// A screen given to be destroyed at the frame's end (its object, what holds it, or its controller alone), opened
    /// before that end: refused with a line, its completion never run; so is an open from a screen whose controller goes then.
    /// </summary>
    [Theory]
    [InlineData("present", "object")]
    [InlineData("push", "object")]
    [InlineData("present", "holder")]
    [InlineData("push", "holder")]
    [InlineData("present", "controller")]
    [InlineData("push", "controller")]
    [InlineData("present", "opener's controller")]
    [InlineData("push", "opener's controller")]
    public void AScreenGivenToBeDestroyed_IsNotOpenedBeforeItGoes(string open, string given)
    {
        using var host = Host();
        var (stack, main) = ShownStack(host);
        var holder = new SceneObject("Holder");
        var b = Rig.Child<JournalScreen>(holder.Transform, "B");
        // The last case destroys the stack's controller, not B. The opener is then the one that is
        // leaving, which is why the log names 'Stack', also when Main inside it presents.
        EngineObject.Destroy(given switch { "object" => b.SceneObject, "holder" => holder, "controller" => b, _ => stack });
        bool done = false;
        Assert.False(open == "present" ? main.Present(b, false, () => done = true) : stack.Push(b, false));
        Assert.False(Navigator.IsShownOrPending(s => s.Name == "B"));
        Assert.True(host.Log.Contains(given == "opener's controller" ? "'Stack' is being dismissed" : "'B' is being dismissed"));
        host.RunUntilNavigationIdle();
        host.RunFrames(2);
        Assert.False(done);
        // This holds in the opener's case too, where B was not given to be destroyed: the refusal
        // takes the new screen away. With the stack's controller gone no root is left, so the
        // visible stack is empty.
        Assert.False(EngineObject.Exists(b));
        Assert.Equal(given == "opener's controller" ? "" : "Stack(1) > Main", host.VisibleStack());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenPresentedFromInsideItsPresentersTree_TakesTouchesOverIt(bool ownCanvas)
    {
        using var host = Host();
        var events = new SceneObject("EventSystem").AddComponent<Platform.Canvas.EventSystem>();
        var a = Shown(host, "A");
        // B's button sits at the same place as A's, as both screens fill the same area. The hit at
        // (100, 100) therefore tells which of the two is in front, with or without a canvas of B's
        // own.
        var b = Rig.Child<JournalScreen>(a.Transform, "B");
        if (ownCanvas) b.SceneObject.AddComponent<Platform.Canvas.Canvas>();
        host.RunFrames(1);
        Assert.True(a.Present(b, animated: true));
        host.RunUntilNavigationIdle();
        Assert.Equal("A | B", host.VisibleStack());
        var onButton = new System.Numerics.Vector2(100, 100);
        Assert.Same(Rig.ButtonOf(b).SceneObject, events.RaycastGraphic(onButton)?.SceneObject);

        b.Dismiss(animated: false);
        host.RunFrames(1);
        Assert.Same(Rig.ButtonOf(a).SceneObject, events.RaycastGraphic(onButton)?.SceneObject);
    }

    [Fact]
    public void AnOpenFromAScreenThatIsGone_IsRefusedAtTheCall_AndItsNewScreenGoes()
    {
        using var host = Host();
        var a = Shown(host, "A");
        // The C# object can still be called after its scene object is destroyed, so the request
        // does reach Present and has to be answered there. B was made only for this call, and must
        // be gone a frame later.
        EngineObject.DestroyImmediate(a.SceneObject);
        bool ran = false;
        Assert.False(a.Present(Rig.Loose("B"), animated: true, () => ran = true));
        host.RunUntilNavigationIdle();
        host.RunFrames(1);
        Assert.False(ran);
        Assert.Null(SceneObject.Find("B"));
        Assert.True(host.Log.Contains("is gone; it is not opened"));
    }
}
