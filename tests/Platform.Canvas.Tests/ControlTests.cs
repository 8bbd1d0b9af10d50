/*
 * Checks the controls of the canvas library without a display: events with authored calls and
 * run-time listeners, the slider, the animator's show and hide, animation curves and tags. The
 * event tests hang a Button or a Card below an object with a Screenish, which records the calls
 * that reach it. An authored call names its target by a path, a component type and a method; the
 * path "/" leads to the root of the control's own tree. Tests that need a running engine open a
 * HeadlessHost before they make an object and hold it to the end.
 */
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class ControlTests
{
    /// <summary>
    /// Stands at the root as the target of authored calls and keeps each as text, so one comparison
    /// covers the order, the number and the arguments of the calls.
    /// </summary>
    public sealed class Screenish : Component
    {
        public readonly List<string> Calls = new();
        public void GetAppClick(int index) => Calls.Add("app " + index);
        public void Selected(string list, int cell, float at) => Calls.Add($"{list} {cell} {at}");
    }

    public sealed class Selection : PersistentEvent<string, int, float> { }

    /// <summary>
    /// A component with one event without arguments and one with three, to try authored calls with
    /// a fixed argument and calls that pass the event's own.
    /// </summary>
    public sealed class Card : Component
    {
        [Authored] public Button.ClickEvent Tapped { get; set; } = new();
        [Authored] public Selection Picked { get; set; } = new();
        /// <summary>
        /// Ties both events to this card's place in the tree, which is what "/" is resolved from.
        /// The result of BoundTo must be stored back, because callers go through the properties.
        /// </summary>
        public override void OnCreate()
        {
            Tapped = Tapped.BoundTo<Button.ClickEvent>(Transform);
            Picked = Picked.BoundTo<Selection>(Transform);
        }
    }

    [Fact]
    public void PersistentCalls_FromTheTreeRoot_WithFixedOrEventArguments_FollowEachClone()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Banner");
        template.AddComponent<Screenish>();
        var card = SceneObject.CreateChild("Card", SceneObject.CreateChild("Cards", template.Transform).Transform).AddComponent<Card>();
        card.Tapped.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.GetAppClick), 2);
        // No fixed argument is given, so the method receives what the event is invoked with:
        // "rows", 3 and 0.5 arrive as "rows 3 0.5".
        card.Picked.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.Selected));
        // An argument that does not fit the method's int parameter is refused when the call is
        // added, not when the event fires. The refused call is not kept either: the one
        // Tapped.Invoke below records "app 2" and nothing more.
        Assert.Throws<ArgumentException>(() => card.Tapped.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.GetAppClick), "two"));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var cardA = a.Transform.Find("Cards/Card")!.SceneObject.GetComponent<Card>()!;
        cardA.Tapped.Invoke();
        cardA.Picked.Invoke("rows", 3, 0.5f);
        Assert.Equal(new[] { "app 2", "rows 3 0.5" }, a.GetComponent<Screenish>()!.Calls);
        // Both clones carry the same authored path, so an empty record here shows that "/" led
        // from card A to its own root and not to a root shared with B.
        Assert.Empty(b.GetComponent<Screenish>()!.Calls);
    }

    /// <summary>A screen whose "Ok" button, authored to call its screen with 7, sits in a holder not yet active.</summary>
    static (SceneObject Screen, Screenish Calls, SceneObject Holder, Button Button) AButtonInAnInactiveHolder()
    {
        var screen = new SceneObject("Screen");
        var calls = screen.AddComponent<Screenish>();
        var holder = SceneObject.CreateChild("Holder", screen.Transform);
        // The holder is switched off before the button is added, so the button does not come alive
        // until a test activates the holder.
        holder.SetActive(false);
        var button = SceneObject.CreateChild("Ok", holder.Transform).AddComponent<Button>();
        button.OnClick.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.GetAppClick), 7);
        return (screen, calls, holder, button);
    }

    [Fact]
    public void ListenersAddedBeforeTheControlFirstComesAlive_AreKeptWithItsAuthoredCalls()
    {
        using var host = new HeadlessHost();
        var (_, calls, holder, button) = AButtonInAnInactiveHolder();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var slider = SceneObject.CreateChild("Volume", holder.Transform).AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Here the button and the slider first come alive, after their listeners were added.
        // Setting up the authored call must not replace the event those listeners sit on.
        holder.SetActive(true);
        Assert.True(button.Click());
        Assert.True(button.Click());
        slider.Value = 0.5f;

        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "app 7", "app 7" }, calls.Calls);
        // A single entry shows that coming alive reports no value of its own; just the assignment
        // of 0.5 does.
        Assert.Equal(new[] { 0.5f }, values);
    }

    [Fact]
    public void PersistentCallsAddedToALiveControl_AreResolvedInItsTree()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen");
        var calls = screen.AddComponent<Screenish>();
        var card = SceneObject.CreateChild("Card", screen.Transform).AddComponent<Card>();
        // The card is already alive and its events are bound, so these calls are added later than
        // in the clone test and must still find the screen.
        card.Tapped.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.GetAppClick), 4);
        card.Picked.AddPersistentCall("/", typeof(Screenish), nameof(Screenish.Selected));
        card.Tapped.Invoke();
        card.Picked.Invoke("rows", 1, 0.25f);
        Assert.Equal(new[] { "app 4", "rows 1 0.25" }, calls.Calls);
    }

    [Fact]
    public void ACopyOfALiveControl_RunsItsAuthoredCalls_ButNoneOfTheOriginalsListeners()
    {
        using var host = new HeadlessHost();
        var (screen, calls, holder, button) = AButtonInAnInactiveHolder();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("original"));
        holder.SetActive(true);

        // The copies are placed under the same screen, so "/" leads them to the same Screenish as
        // the original, and the three clicks add up to three "app 7" entries.
        var copy = EngineObject.Instantiate(button, screen.Transform);
        copy.OnClick.AddListener(() => clicks.Add("copy"));
        // Copied after the first copy got its listener: had that listener come along, clicking
        // this one would add a second "copy" to the list.
        var copyOfCopy = EngineObject.Instantiate(copy, screen.Transform);
        Assert.True(copy.Click());
        Assert.True(copyOfCopy.Click());
        Assert.True(button.Click());

        Assert.Equal(new[] { "copy", "original" }, clicks);
        Assert.Equal(0, copyOfCopy.OnClick.ListenerCount);
        Assert.Equal(new[] { "app 7", "app 7", "app 7" }, calls.Calls);
    }

    [Fact]
    public void Animator_StateDrivesTheShowHideHook_AfterItsDuration()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var part = new SceneObject("Bottom");
        var animator = part.AddComponent<Animator>();
        Assert.Equal(0, animator.GetInteger("State"));
        // At 0.1 s a frame, a hide of 0.25 s is unfinished after two frames (0.2 s) and done after
        // the third (0.3 s).
        animator.ShowHideSeconds = 0.25f;
        animator.SetInteger("State", Animator.HideState);
        host.RunFrames(2);
        Assert.Null(part.GetComponent<OpacityGroup>());  // still playing the hide
        host.RunFrames(1);
        Assert.Equal((0f, false), (part.GetComponent<OpacityGroup>()!.Alpha, part.GetComponent<OpacityGroup>()!.BlocksTouches));
        animator.SetInteger("State", Animator.ShowState);
        // Showing takes effect within SetInteger; no frame has run since the hidden state was
        // checked.
        Assert.Equal(1f, part.GetComponent<OpacityGroup>()!.Alpha);
        animator.SetInteger("State", Animator.HideState);
        host.RunFrames(1);
        animator.SetInteger("State", Animator.ShowState);  // shown again before the hide ends
        // Five frames are 0.5 s, twice the hide's duration, so a hide left pending by the quick
        // change back would have ended by now and set the opacity to 0.
        host.RunFrames(5);
        Assert.Equal(1f, part.GetComponent<OpacityGroup>()!.Alpha);
        Assert.Equal(1, animator.GetInteger("State"));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Slider_ClampsItsValue_AndReportsChanges(float set, float expected)
    {
        using var host = new HeadlessHost();
        var slider = new SceneObject("S").AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Moves the slider to a value that no row ends at, so the second assignment is a change in
        // each row. It is reported as clamped: -1 is seen as 0, and 3 as 1.
        slider.Value = 0.25f;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected == 0.25f ? new[] { 0.25f } : new[] { 0.25f, expected }, seen);
    }

    /// <summary>
    /// Between its ends the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times
    /// before the first key or after the last give that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Curve_EaseInOut_HoldsItsEnds(float t, float value) =>
        Assert.Equal(value, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Curve_LinearAndKeyed()
    {
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 2, 5).Evaluate(1), 5);
        // The slope of 4 leaving the first key lifts the middle far above the 0.5 that two flat
        // keys would give there.
        var overshoot = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1));
        Assert.True(overshoot.Evaluate(0.5f) > 0.9f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    [Fact]
    public void Tags_FindActiveObjects()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A") { Tag = "Background" };
        var b = new SceneObject("B") { Tag = "Background" };
        new SceneObject("C");
        // Both objects are active and carry the tag; the one made first is returned.
        Assert.Same(a, Tags.FindWithTag("Background"));
        b.SetActive(false);
        Assert.Equal(new[] { a }, Tags.FindAllWithTag("Background"));
        Assert.Null(Tags.FindWithTag("Nothing"));
    }
}
