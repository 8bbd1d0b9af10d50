/*
 * Checks what transition animations do to screens, tagged objects and the tab bar. Most tests call
 * Present, which shows one PartsScreen and presents a second with the animation under test as its
 * appear sequence; they then run frames until navigation is idle and read animator states, alphas
 * or the log. Tests that sample progress use 0.1 s frames with a 0.4 s duration, so the samples
 * fall on exact quarters. The last test needs no transition and checks a tab bar item's title and
 * colours.
 */
using System.Numerics;
using Kelm.Shardwell.App;
using Kelm.Shardwell.UI.Animation;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;
using UI.Canvases;
using UI.Scripts.Controls;

namespace Kelm.Shardwell.Tests.Screens;

/// <summary>A screen with three animated parts.</summary>
public sealed class PartsScreen : ScreenController, ICanvasControllerAnimator
{
    public Platform.Canvas.Animator? BottomAnimator { get; private set; }
    public Platform.Canvas.Animator? TopAnimator { get; private set; }
    public Platform.Canvas.Animator? ContentAnimator { get; private set; }

    /// <summary>
    /// Creates the animators that the animation reaches through ICanvasControllerAnimator. States
    /// and ClearStates use them without a null check, so this must have run first.
    /// </summary>
    public override void OnCreate()
    {
        ContentAnimator = Part("Content");
        TopAnimator = Part("Top");
        BottomAnimator = Part("Bottom");
    }

    Platform.Canvas.Animator Part(string name) => SceneObject.CreateChild(name, Transform).AddComponent<Platform.Canvas.Animator>();

    /// <summary>
    /// A "State" parameter that was never set, or was cleared, reads as 0, which the tests take to
    /// mean untouched.
    /// </summary>
    public (int Content, int Top, int Bottom) States =>
        (ContentAnimator!.GetInteger("State"), TopAnimator!.GetInteger("State"), BottomAnimator!.GetInteger("State"));

    /// <summary>
    /// Removing the values makes a second write visible: had the animation set 1 or 2 again, States
    /// would no longer be all zeros.
    /// </summary>
    public void ClearStates()
    {
        foreach (var a in new[] { ContentAnimator!, TopAnimator!, BottomAnimator! }) a.Parameters.Clear();
    }
}

public class TransitionAnimationTests
{
    /// <summary>Presents a second parts screen over the first with <paramref name="animation"/> as its appear sequence.</summary>
    static (PartsScreen From, PartsScreen To) Present(ScreenRig rig, TransitionAnimation animation)
    {
        // Root waits until navigation is idle, so the only transition left to observe is the one
        // started by Present.
        var from = rig.Root<PartsScreen>("From");
        var to = ScreenRig.Screen<PartsScreen>("To");
        // Must be set before Present, which starts the transition with it.
        to.AppearSequence = new TransitionSequence(animation);
        from.Present(to, animated: true);
        return (from, to);
    }

    /// <summary>
    /// The numbers are the expected content, top and bottom states: 2 on the screen being left, 1
    /// on the one appearing, 0 for parts not chosen. Owner changes neither screen.
    /// </summary>
    [Theory]
    [InlineData(ContentAnimationType.All, TransitionTarget.From, 2, 2, 2)]
    [InlineData(ContentAnimationType.All, TransitionTarget.To, 1, 1, 1)]
    [InlineData(ContentAnimationType.Top, TransitionTarget.To, 0, 1, 0)]
    [InlineData(ContentAnimationType.Bottom, TransitionTarget.From, 0, 0, 2)]
    [InlineData(ContentAnimationType.Content, TransitionTarget.To, 1, 0, 0)]
    [InlineData(ContentAnimationType.All, TransitionTarget.Owner, 0, 0, 0)]
    public void AnimatorTransition_SetsTheChosenPartsOnce_AtTheFirstUpdate(ContentAnimationType type, TransitionTarget target, int content, int top, int bottom)
    {
        using var rig = new ScreenRig();
        var animation = new UIAnimatorTransitionAnimation { Type = type, Target = target, Delay = 0.1f, Duration = 0.3f };
        var (from, to) = Present(rig, animation);
        // Owner also selects the appearing screen here; the check of the other screen below then
        // covers the one being left.
        var screen = target == TransitionTarget.From ? from : to;
        // No frame is run between Present and this check, so the states must be set during the
        // call, even with a 0.1 s delay.
        Assert.Equal((content, top, bottom), screen.States);
        Assert.Equal((0, 0, 0), (target == TransitionTarget.From ? to : from).States);

        // Cleared after the first update: later updates (the delay's zeros included) must leave them be.
        screen.ClearStates();
        rig.Host.RunUntilNavigationIdle();
        Assert.Equal((0, 0, 0), screen.States);
    }

    [Fact]
    public void AnimatorTransition_UnknownPartType_IsAnOutOfRangeErrorOfTheAnimationOnly()
    {
        using var rig = new ScreenRig();
        Present(rig, new UIAnimatorTransitionAnimation { Type = (ContentAnimationType)9, Target = TransitionTarget.To });
        rig.Host.RunUntilNavigationIdle();
        Assert.Contains(rig.Host.Log.Lines(LogLevel.Error), l => l.Contains(nameof(UIAnimatorTransitionAnimation.Type)));
        // The bad type is logged rather than thrown at the test, and the transition still
        // completes with both screens visible.
        Assert.Equal("From | To", rig.Host.VisibleStack());
    }

    [Theory]
    [InlineData("Deco", TransitionTarget.To, 1)]
    [InlineData("Deco", TransitionTarget.From, 2)]
    [InlineData("", TransitionTarget.To, 0)]
    public void ExternalTransition_SetsEveryTaggedAnimator(string tag, TransitionTarget target, int state)
    {
        using var rig = new ScreenRig();
        var tagged = Enumerable.Range(0, 3).Select(i => new SceneObject("Deco" + i) { Tag = "Deco" }.AddComponent<Platform.Canvas.Animator>()).ToArray();
        var other = new SceneObject("Plain").AddComponent<Platform.Canvas.Animator>();
        // Carries the tag but no animator; it must be skipped without an error, which the empty
        // error log below confirms.
        new SceneObject("NoAnimator") { Tag = "Deco" };
        Present(rig, new UIExternalTransitionAnimation { Tag = tag, Target = target });
        rig.Host.RunUntilNavigationIdle();
        Assert.All(tagged, a => Assert.Equal(state, a.GetInteger("State")));
        Assert.Equal(0, other.GetInteger("State"));
        Assert.Empty(rig.Host.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(TransitionDirection.OnScreen, 0.3f, 1f)]
    [InlineData(TransitionDirection.OffScreen, 1f, 0.3f)]
    public void BackgroundTransition_FollowsTheEasedProgressBetweenItsAlphas_Unclamped(TransitionDirection direction, float start, float end)
    {
        using var rig = new ScreenRig(frameSeconds: 0.1f);
        var background = new SceneObject("Background") { Tag = BackgroundTransitionAnimation.BackgroundTag };
        var group = background.AddComponent<OpacityGroup>();
        // Overshoots to 1.5 half-way.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        var animation = new BackgroundTransitionAnimation { offScreenAlpha = 0.3f, Direction = direction, Duration = 0.4f, Curve = curve };
        Present(rig, animation);
        // Sampled before any further frame, this must already be the start alpha at progress 0.
        var alphas = new List<float> { group.Alpha };
        rig.Host.RunUntil(() => { alphas.Add(group.Alpha); return !Navigator.IsTransitionPending; }, 20, "transition done");
        // At half-way the curve gives 1.5, so fading on reaches 0.3 + 0.7 * 1.5 = 1.35 and fading
        // off reaches 1 - 0.7 * 1.5 = -0.05. Clamping to 0..1 would fail both rows.
        var expected = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(p => start + (end - start) * curve.Evaluate(p)).ToArray();
        // Distinct drops repeated readings of the same alpha, since a value can be sampled more
        // than once around the start and end.
        Assert.Equal(expected, alphas.Distinct().Take(5).ToArray(), new Tolerance(1e-3f));
        Assert.Equal(end, group.Alpha, 4);
    }

    [Fact]
    public void BackgroundTransition_WithoutABackground_DoesNothing()
    {
        using var rig = new ScreenRig();
        // No object carries the background tag here, so the animation finds nothing to fade and
        // must still let the transition finish.
        Present(rig, new BackgroundTransitionAnimation { offScreenAlpha = 0.3f });
        rig.Host.RunUntilNavigationIdle();
        Assert.Empty(rig.Host.Log.Lines(LogLevel.Error));
        Assert.Equal("From | To", rig.Host.VisibleStack());
    }

    [Fact]
    public void TabBarTransition_SlidesTheShownContainersTabBarByItsHeight()
    {
        using var rig = new ScreenRig(frameSeconds: 0.1f);
        var from = rig.Root<ScreenController>("Splash");
        var tabsObj = new SceneObject("Tabs");
        RectTransform.On(tabsObj).Stretch();
        var tabs = tabsObj.AddComponent<TabBarContainer>();
        var bar = RectTransform.On(SceneObject.CreateChild("Bar", tabsObj.Transform));
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        // Both vertical anchors are 0, so this 160 is the bar's full height and the distance it
        // slides.
        bar.SizeDelta = new Vector2(0, 160);
        // The 7 is there to show that the slide leaves X alone. The -160 does not appear among the
        // expected positions, so the animation must replace Y at once.
        bar.AnchoredPosition = new Vector2(7, -160);
        tabs.TabBar = bar;
        tabs.AppearSequence = new TransitionSequence(new TabBarTransitionAnimation { Duration = 0.4f });
        from.Present(tabs, animated: true);
        var ys = new List<float> { bar.AnchoredPosition.Y };
        rig.Host.RunUntil(() => { ys.Add(bar.AnchoredPosition.Y); return !Navigator.IsTransitionPending; }, 20, "transition done");
        // Each 0.1 s frame is a quarter of the duration, moving the bar 160 / 4 = 40 units.
        Assert.Equal(new[] { 0f, 40f, 80f, 120f, 160f }, ys.Distinct().ToArray(), new Tolerance(1e-2f));
        Assert.Equal(7f, bar.AnchoredPosition.X);
    }

    [Fact]
    public void TabBarItem_LocalizesItsTitle_AndShowsNormalColoursUntilSelected()
    {
        // The string table goes in through the constructor because it must be on disk before the
        // item looks up its title.
        using var rig = new ScreenRig("\"TAB_FIGURES\" = \"My figures\";");
        var item = EngineObject.Instantiate(TabBarItemTemplate.Create("TAB_FIGURES")).GetComponent<TabBarItem>()!;
        Assert.Equal("My figures", item.title!.Text);
        Assert.Equal((TabBarItemTemplate.BackgroundMain, TabBarItemTemplate.Main, TabBarItemTemplate.Main, TabBarItemTemplate.Main),
            (item.background!.Color, item.icon!.Color, item.separator!.Color, item.title.Color));
        item.SetSelected(true);
        Assert.Equal((TabBarItemTemplate.BackgroundSelected, TabBarItemTemplate.Selected, TabBarItemTemplate.Selected, TabBarItemTemplate.Selected),
            (item.background.Color, item.icon.Color, item.separator.Color, item.title.Color));
    }

    /// <summary>
    /// Compares array elements one by one within epsilon, so 39.995 matches 40 at 1e-2.
    /// </summary>
    sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;
        /// <summary>
        /// A constant hash keeps the equality contract: two floats within epsilon count as equal
        /// and so must not hash differently.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
