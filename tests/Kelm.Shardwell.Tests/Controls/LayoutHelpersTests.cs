/*
 * Checks the layout helpers: safe-area insets, border and padding, the progress slider, the scroll
 * fade, the random grid and the navigation bar. Each test opens a HeadlessHost, builds scene
 * objects, sets their fields, lets the component act, over host frames where it needs them, and
 * compares the values left on the objects. SetScreen writes static Screen values, so it has to run
 * after the host is made and before the component under test comes to life. Panel and Border build
 * the start of the border tests; Cells and Shown prepare and read the grid's animators.
 */
using System.Numerics;
using Kelm.Shardwell.Tests.Screens;
using Kelm.Shardwell.UI.Controls;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Controls;

public class LayoutHelpersTests
{
    /// <summary>
    /// The safe area is measured from the lower edge, so the bottom inset becomes its y and both
    /// insets come off its height. With height 1920, top 44 and bottom 34 it gets y 34 and height
    /// 1842, which leaves 44 above it.
    /// </summary>
    static void SetScreen(int width, int height, float top, float bottom)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.SafeArea = new Rect(0, bottom, width, height - top - bottom);
    }

    /// <summary>
    /// Position (10, 20) and size (100, 200) are the recorded place from which the border tests
    /// compute their expected values. Changing them here invalidates those numbers.
    /// </summary>
    static RectTransform Panel(float anchorMinY, float anchorMaxY)
    {
        var obj = new SceneObject("Panel");
        var r = RectTransform.On(obj);
        r.AnchorMin = new Vector2(0, anchorMinY);
        r.AnchorMax = new Vector2(1, anchorMaxY);
        r.AnchoredPosition = new Vector2(10, 20);
        r.SizeDelta = new Vector2(100, 200);
        return r;
    }

    /// <summary>
    /// The fields are set on a template that is instantiated afterwards, so the border has its
    /// panel, type and edges when it starts. It applies the insets during Instantiate, which is why
    /// a test may read the panel's new size without running a frame.
    /// </summary>
    static SafeAreaBorder Border(RectTransform panel, SafeAreaBorder.AreaType type, bool top, bool bottom)
    {
        var template = SceneObject.CreateTemplate("Border");
        var border = template.AddComponent<SafeAreaBorder>();
        border.panel = panel;
        border.yAreaType = type;
        border.anchor = new SafeAreaBorder.AnchorEdges { top = top, bottom = bottom };
        return EngineObject.Instantiate(template).GetComponent<SafeAreaBorder>()!;
    }

    /// <summary>
    /// A 1080 x 1920 screen has scale 1. At 2160 x 3840 the scale is 2 and 88 native units become
    /// 44; at 540 x 960 it is 0.5 and 44 become 88.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 88f, 88f)]
    [InlineData(2160, 3840, 88f, 44f)]
    [InlineData(540, 960, 44f, 88f)]
    [InlineData(0, 1920, 88f, 0f)]       // a screen of no size (a window folded away) has no scale: nothing is inset
    [InlineData(1080, 0, 88f, 0f)]
    public void CanvasInsets_DivideTheNativeInsetsByTheReferenceScale(int width, int height, float nativeTop, float canvasTop)
    {
        using var host = new HeadlessHost();
        SetScreen(width, height, nativeTop, 0);
        Assert.Equal(canvasTop, SafeArea.CanvasInsets.top, 3);
    }

    /// <summary>
    /// The insets are top 44 and bottom 34 at scale 1. A stretched panel following both edges
    /// shrinks to 200 - 44 - 34 = 122 and its centre shifts by (34 - 44) / 2, from 20 to 15. A
    /// panel anchored to one edge keeps its size and moves by that edge's inset (20 + 34 = 54, 20 -
    /// 44 = -24), and ignores the opposite edge. Size grows such a panel instead (234, 244) and
    /// leaves a stretched one alone.
    /// </summary>
    [Theory]
    // type, anchor min y, anchor max y, follow top, follow bottom, expected position y, expected size y
    [InlineData(SafeAreaBorder.AreaType.Anchor, 0f, 1f, true, true, 15f, 122f)]
    [InlineData(SafeAreaBorder.AreaType.Anchor, 0f, 1f, true, false, -2f, 156f)]
    [InlineData(SafeAreaBorder.AreaType.Anchor, 0f, 0f, false, true, 54f, 200f)]
    [InlineData(SafeAreaBorder.AreaType.Anchor, 0f, 0f, true, false, 20f, 200f)]
    [InlineData(SafeAreaBorder.AreaType.Anchor, 1f, 1f, true, false, -24f, 200f)]
    [InlineData(SafeAreaBorder.AreaType.Size, 0f, 0f, false, true, 20f, 234f)]
    [InlineData(SafeAreaBorder.AreaType.Size, 1f, 1f, true, false, 20f, 244f)]
    [InlineData(SafeAreaBorder.AreaType.Size, 0f, 1f, true, true, 20f, 200f)]
    [InlineData(SafeAreaBorder.AreaType.None, 0f, 1f, true, true, 20f, 200f)]
    public void SafeAreaBorder_MovesOrGrowsThePanelFromItsRecordedPlace(SafeAreaBorder.AreaType type, float min, float max, bool top, bool bottom, float y, float height)
    {
        using var host = new HeadlessHost();
        SetScreen(1080, 1920, 44, 34);
        var panel = Panel(min, max);
        Border(panel, type, top, bottom);
        // Several frames run so that an inset applied again on top of itself would show up in the
        // numbers.
        host.RunFrames(3);
        Assert.Equal(new Vector2(10, y), panel.AnchoredPosition);
        Assert.Equal(new Vector2(100, height), panel.SizeDelta);
    }

    /// <summary>
    /// The panel is changed by hand between two inset changes. The hand-made 500 tells whether the
    /// border wrote again, and the size after the rotation tells which size it started from.
    /// </summary>
    [Fact]
    public void SafeArea_AppliesOnceUntilInsetsOrScreenSizeChange_AndNeverAddsUp()
    {
        using var host = new HeadlessHost();
        SetScreen(1080, 1920, 44, 34);
        var panel = Panel(0, 1);
        Border(panel, SafeAreaBorder.AreaType.Anchor, true, true);
        Assert.Equal(122f, panel.SizeDelta.Y);

        // Unchanged insets: a hand-made change stays, so nothing was applied again.
        panel.SizeDelta = new Vector2(100, 500);
        host.RunFrames(5);
        Assert.Equal(500f, panel.SizeDelta.Y);

        // Rotation: a new screen size applies again, from the recorded size.
        SetScreen(1920, 1080, 0, 21);
        host.RunFrames(1);
        // Only the bottom inset of 21 is left, so the stretched panel moves up by half of it to
        // 30.5 and shrinks to 179. Starting from the current 500 would give 479, and from the
        // earlier 122 would give 101.
        Assert.Equal(new Vector2(10, 20 + 21 * 0.5f), panel.AnchoredPosition);
        Assert.Equal(200f - 21f, panel.SizeDelta.Y);
    }

    /// <summary>
    /// The cast makes a value outside the enum. The failure has to arrive as a log entry naming the
    /// field, not as an exception out of Instantiate, and the panel must keep its size of 200.
    /// </summary>
    [Fact]
    public void SafeAreaBorder_UnknownAreaType_IsAnOutOfRangeError()
    {
        using var host = new HeadlessHost();
        SetScreen(1080, 1920, 44, 34);
        var panel = Panel(0, 1);
        Border(panel, (SafeAreaBorder.AreaType)7, true, true);
        Assert.Contains(host.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(nameof(SafeAreaBorder.yAreaType)));
        Assert.Equal(200f, panel.SizeDelta.Y);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 33.9 counts as 33 and gives 10 + 33 = 43. The bottom
    /// flag stays unset, so the bottom padding keeps its 5 although the screen has a bottom inset
    /// of 20.5.
    /// </summary>
    [Fact]
    public void SafeAreaPadding_AddsTruncatedInsetsToTheOriginalPadding()
    {
        using var host = new HeadlessHost();
        SetScreen(1080, 1920, 33.9f, 20.5f);
        var template = SceneObject.CreateTemplate("List");
        var group = template.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(1, 2, 10, 5);
        var padding = template.AddComponent<SafeAreaPadding>();
        padding.group = group;
        padding.top = true;
        var clone = EngineObject.Instantiate(template);
        // The values are read from the clone's own group: the reference set on the template has to
        // lead to the copy after Instantiate.
        var live = clone.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(43, live.Padding.Top);
        Assert.Equal(5, live.Padding.Bottom);
    }

    /// <summary>
    /// The threshold of 0.95 is inclusive.
    /// </summary>
    [Theory]
    [InlineData(0.949f, false)]
    [InlineData(0.95f, true)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void ProgressSlider_ShowsTheLastPartFromItsThreshold(float progress, bool shown)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Progress");
        var lastPart = SceneObject.CreateChild("LastPart", obj.Transform);
        // Starts in the opposite state, so the assertion passes only if setting Progress really
        // switches the part, in either direction.
        lastPart.SetActive(!shown);
        var bar = obj.AddComponent<ProgressSlider>();
        bar.slider = obj.AddComponent<Slider>();
        bar.lastPart = lastPart;
        bar.Progress = progress;
        Assert.Equal(progress, bar.Progress);
        Assert.Equal(shown, lastPart.ActiveSelf);
    }

    /// <summary>
    /// Alpha is 1 - offset / limit: 1 - 50 / 200 = 0.75. It is not clamped, so an offset of 300
    /// gives -0.5. A limit of 0 skips the division and leaves alpha at 1.
    /// </summary>
    [Theory]
    [InlineData(200f, 50f, 0.75f)]
    [InlineData(200f, 300f, -0.5f)]
    [InlineData(0f, 50f, 1f)]
    public void FadeScroll_FadesWithTheContentOffset_AndAZeroLimitDoesNotFade(float limit, float contentY, float alpha)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Fading");
        // The fade is never handed this group; it works on the one that sits on its own object.
        var group = obj.AddComponent<OpacityGroup>();
        var content = RectTransform.On(SceneObject.CreateChild("Content", obj.Transform));
        var scroll = obj.AddComponent<ScrollView>();
        scroll.Content = content;
        var fade = obj.AddComponent<FadeScroll>();
        fade.scrollRect = scroll;
        fade.limitHeight = limit;
        content.AnchoredPosition = new Vector2(0, contentY);
        host.RunFrames(2);
        Assert.Equal(alpha, group.Alpha, 4);
    }

    /// <summary>
    /// A preset of 0 leaves State unset. Any other value is written before the grid sees the cell,
    /// which lets a test hand over cells that are already shown (1) or in another state (2).
    /// </summary>
    static List<Platform.Canvas.Animator> Cells(int count, int presetState = 0)
    {
        var cells = new List<Platform.Canvas.Animator>();
        for (int i = 0; i < count; i++)
        {
            var a = new SceneObject("Cell" + i).AddComponent<Platform.Canvas.Animator>();
            if (presetState != 0) a.SetInteger("State", presetState);
            cells.Add(a);
        }
        return cells;
    }

    /// <summary>
    /// Returns indexes in ascending order, so two results can be compared as sets with Except to
    /// find the cells that changed.
    /// </summary>
    static int[] Shown(List<Platform.Canvas.Animator> cells) =>
        Enumerable.Range(0, cells.Count).Where(i => cells[i].GetInteger("State") == 1).ToArray();

    /// <summary>
    /// Twelve cells with five shown leave seven waiting. The test steps one frame at a time,
    /// compares the shown set with that of the frame before, and notes who left, who came and when.
    /// </summary>
    [Fact]
    public void GridRandomAnimator_KeepsFiveShown_SwapsEveryTwoSeconds_InQueueOrder()
    {
        using var host = new HeadlessHost(seed: 7, frameSeconds: 0.25f);
        var cells = Cells(12);
        var grid = new SceneObject("Grid").AddComponent<GridRandomAnimator>();
        grid.animators = cells;
        host.RunFrames(1);
        Assert.Equal(5, Shown(cells).Length);

        var hiddenOrder = new List<int>();
        var shownOrder = new List<int>();
        var swapFrames = new List<int>();
        var before = Shown(cells);
        // 240 frames of 0.25 s make 60 s, which holds 30 swaps at one every 2 s.
        for (int frame = 0; frame < 8 * 30; frame++)
        {
            host.RunFrames(1);
            var now = Shown(cells);
            Assert.Equal(5, now.Length);
            var gone = before.Except(now).ToArray();
            var came = now.Except(before).ToArray();
            if (gone.Length + came.Length > 0)
            {
                // Single demands that a change is a swap of exactly one cell for one other, within
                // the same frame.
                hiddenOrder.Add(Assert.Single(gone));
                shownOrder.Add(Assert.Single(came));
                swapFrames.Add(frame);
            }
            before = now;
        }
        Assert.Equal(30, swapFrames.Count);
        // Every 2 s: eight frames of 0.25 s apart.
        Assert.All(swapFrames.Zip(swapFrames.Skip(1)), p => Assert.Equal(8, p.Second - p.First));
        // The seven cells hidden at the start come first; after them, cells return in the order they were hidden.
        Assert.Equal(7, shownOrder.Take(7).Distinct().Count());
        // The first cell hidden queues behind the seven initial ones, so it returns as the eighth
        // shown. The 30 swaps therefore give 23 pairs to compare.
        Assert.Equal(hiddenOrder.Take(shownOrder.Count - 7), shownOrder.Skip(7));
    }

    /// <summary>
    /// With three or five cells all are shown and none wait. Six cells preset to 1 all stay shown,
    /// beyond the usual five, and six preset to 2 are never picked, so none are shown.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(5, 0, 5)]
    [InlineData(6, 1, 6)]
    [InlineData(6, 2, 0)]
    public void GridRandomAnimator_TooFewOrSettledCells_FinishesItsStartAndDoesNotCycleOnEmptyQueues(int count, int presetState, int shown)
    {
        using var host = new HeadlessHost(frameSeconds: 0.5f);
        var cells = Cells(count, presetState);
        var grid = new SceneObject("Grid").AddComponent<GridRandomAnimator>();
        grid.animators = cells;
        // Ten seconds pass, enough for several swap periods, so a swap attempted on an empty queue
        // would have logged its error by now.
        host.RunFrames(20);
        Assert.Equal(shown, Shown(cells).Length);
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void NavigationBar_FadesInLeavingTheRoot_OutReturning_AndIsShownExactlyWhenTheStackCanGoBack()
    {
        using var host = new HeadlessHost();
        var stack = ScreenRig.Stack<ScreenController>("Main", out _);
        var barObj = SceneObject.CreateChild("Bar", stack.Transform);
        var barGroup = barObj.AddComponent<OpacityGroup>();
        barGroup.Alpha = 0f;
        var bar = barObj.AddComponent<NavigationBar>();
        bar.navigationBarGroup = barGroup;
        bar.transitionCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // The bar is driven by the stack's two events alone: one follows the running transition,
        // the other settles the final state. Both are bound by method name.
        stack.OnTransitionStarted.AddPersistentCall(bar, nameof(NavigationBar.TrackNavigationTransition));
        stack.OnTransitionFinished.AddPersistentCall(bar, nameof(NavigationBar.ReloadAfterTransition));
        host.RunUntilNavigationIdle();

        var alphas = new List<float>();
        var second = new SceneObject("Second");
        RectTransform.On(second);
        stack.Push(second.AddComponent<ScreenController>(), animated: true);
        // The condition doubles as a probe: it records alpha each time it is evaluated, up to and
        // including the moment the transition ends.
        host.RunUntil(() => { alphas.Add(barGroup.Alpha); return !Navigator.IsTransitionPending; }, 120, "push done");
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        // Equality with the sorted list above proves alpha never falls, but a jump from 0 to 1
        // would pass that too. At least three values in between prove a real fade.
        Assert.True(alphas.Count(a => a > 0f && a < 1f) >= 3);
        Assert.Equal(1f, barGroup.Alpha);
        Assert.True(barGroup.BlocksTouches);

        alphas.Clear();
        stack.Pop(animated: true);
        host.RunUntil(() => { alphas.Add(barGroup.Alpha); return !Navigator.IsTransitionPending; }, 120, "pop done");
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
        Assert.True(alphas.Count(a => a > 0f && a < 1f) >= 3);
        Assert.Equal(0f, barGroup.Alpha);
        // A faded-out bar must also stop blocking touches, or it would catch taps while invisible.
        Assert.False(barGroup.BlocksTouches);

        // Not animated: no fade, but the bar still ends as the stack allows.
        var third = new SceneObject("Third");
        RectTransform.On(third);
        stack.Push(third.AddComponent<ScreenController>(), animated: false);
        host.RunUntilNavigationIdle();
        Assert.Equal(1f, barGroup.Alpha);
    }
}
