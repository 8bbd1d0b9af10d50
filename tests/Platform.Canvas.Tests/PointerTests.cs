/*
 * Drives the canvas's pointer handling with scripted fingers and mouse buttons, from the hit test
 * up to button clicks, scroll drags and page snapping. Tests build a small tree with CanvasRig,
 * queue input on ScriptedTouches and run frames on a HeadlessHost to have it handled, so which
 * events share a frame is part of the scenario. Box positions are relative to the parent box, and
 * y grows upwards. The hit test is also compared with Reference, a plain recursion, over trees
 * that Grow makes at random.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class PointerTests
{
    [Fact]
    public void HitTest_FrontToBack_SkipsInactiveNonReceivingAndNonBlockingSubtrees()
    {
        using var host = new HeadlessHost();
        var back = CanvasRig.Root("Back");
        var front = CanvasRig.Root("Front", sortOrder: 1);
        CanvasRig.Box(front.Transform, "FrontPanel", 0, 0, 500, 500);
        var backFull = CanvasRig.Box(back.Transform, "BackFull", 0, 0, 1080, 1920);
        var under = CanvasRig.Box(back.Transform, "Under", 0, 0, 200, 200);
        var over = CanvasRig.Box(back.Transform, "Over", 100, 100, 200, 200);
        var label = CanvasRig.Box(over.Transform, "Label", 150, 150, 50, 50, image: false);
        label.SceneObject.AddComponent<Label>();
        var es = EventSystem.Current!;
        // (150, 150) lies in FrontPanel, Over, Under and BackFull at once, so the steps below take
        // the front one out of play and expect the next. Label is placed at 150 inside Over, which
        // puts it at 250 to 300 on the canvas, under the point (260, 260).
        string? At(float x, float y) => es.RaycastGraphic(new Vector2(x, y))?.Name;

        Assert.Equal("FrontPanel", At(150, 150));
        front.Enabled = false;
        Assert.Equal("Over", At(150, 150));             // the later sibling is in front
        Assert.Equal("Over", At(260, 260));             // a label does not take touches
        over.SceneObject.GetComponent<Image>()!.ReceivesTouches = false;
        Assert.Equal("Under", At(150, 150));
        var group = under.SceneObject.AddComponent<OpacityGroup>();
        group.BlocksTouches = false;
        Assert.Equal("BackFull", At(150, 150));
        group.BlocksTouches = true;
        under.SceneObject.SetActive(false);
        Assert.Equal("BackFull", At(150, 150));
        backFull.SceneObject.GetComponent<Image>()!.Enabled = false;
        Assert.Null(At(150, 150));
        Assert.False(es.IsPointerOverInterface());
    }

    [Fact]
    public void HitTest_OnRandomTrees_FindsWhatTheFrontToBackTreeOrderGives()
    {
        using var host = new HeadlessHost();
        // The fixed seed gives the same trees and points on each run, so a failure can be
        // repeated.
        var rng = new Random(81);
        var es = new SceneObject("ES").AddComponent<EventSystem>();
        for (int tree = 0; tree < 150; tree++)
        {
            var roots = new[] { CanvasRig.Root("Back"), CanvasRig.Root("Front", sortOrder: 1) };
            foreach (var root in roots)
                for (int i = rng.Next(1, 5); i > 0; i--) Grow(root.Transform, rng, 1 + rng.Next(5));
            for (int k = 0; k < 40; k++)
            {
                var at = new Vector2(rng.Next(-50, 1130), rng.Next(-50, 1970));
                Graphic? expected = null;
                // Front has the higher sort order and stands last in the array, so the walk starts
                // at the end and stops at the first hit. Screen size and point are both divided by
                // the scale, since Reference works in canvas units.
                for (int i = roots.Length - 1; i >= 0 && expected is null; i--)
                {
                    float scale = roots[i].ScaleFactor;
                    expected = Reference(roots[i].Transform, new Rect(0, 0, Screen.Width / scale, Screen.Height / scale), at / scale, root: true);
                }
                Assert.Same(expected, es.RaycastGraphic(at));
            }
            // The roots have to go before the next tree is grown: their graphics could still be
            // hit, while the expected result knows only the current pair.
            foreach (var root in roots) EngineObject.DestroyImmediate(root.SceneObject);
        }
    }

    /// <summary>
    /// Adds one box and, while depth lasts, up to three children with depth - 1; a depth of 2 gives
    /// at most three levels. The chances mix the cases the hit test must tell apart: boxes without
    /// an image, images that are off or ignore touches, scroll views that clip or do not, groups
    /// that let touches through, and inactive objects. Sizes may be zero, and children may reach
    /// outside their parent.
    /// </summary>
    static void Grow(Transform parent, Random rng, int depth)
    {
        var box = CanvasRig.Box(parent, "n", rng.Next(-100, 900), rng.Next(-100, 1700), rng.Next(0, 700), rng.Next(0, 900), image: rng.Next(3) > 0);
        var o = box.SceneObject;
        if (o.GetComponent<Image>() is { } image) { image.ReceivesTouches = rng.Next(5) > 0; image.Enabled = rng.Next(6) > 0; }
        if (rng.Next(6) == 0) o.AddComponent<ScrollView>().ClipsContent = rng.Next(4) > 0;
        if (rng.Next(8) == 0) o.AddComponent<OpacityGroup>().BlocksTouches = false;
        if (rng.Next(10) == 0) o.SetActive(false);
        if (depth > 0) for (int i = rng.Next(0, 4); i > 0; i--) Grow(box.Transform, rng, depth - 1);
    }

    // The hit test as a recursion: later siblings before earlier ones, children before their parent.
    static Graphic? Reference(Transform t, Rect r, Vector2 p, bool root = false)
    {
        var o = t.SceneObject;
        // ActiveSelf is enough, as the walk starts at the root and does not go below an inactive
        // object. A disabled group does not stop it.
        if (!o.ActiveSelf || o.GetComponent<OpacityGroup>() is { Enabled: true, BlocksTouches: false }) return null;
        // The rectangle comes in as the parent's and becomes the object's own, except for a root,
        // whose rectangle the caller has already worked out.
        if (!root && RectTransform.Of(o) is { } own) r = own.LayoutIn(r);
        bool inside = r.Contains(p.X, p.Y);
        // Clipping cuts off the whole subtree. Elsewhere, being outside rules out only the
        // object's own graphic: a child may stick out of its parent and still be hit.
        if (o.GetComponent<ScrollView>() is { ClipsContent: true } && !inside) return null;
        for (int i = t.Children.Count - 1; i >= 0; i--)
            if (Reference(t.Children[i], r, p) is { } hit) return hit;
        return o.GetComponent<Graphic>() is { Enabled: true, ReceivesTouches: true } g && inside ? g : null;
    }

    /// <summary>
    /// With 10,000 nested boxes, a 256 KB stack leaves about 26 bytes for each level, so code that
    /// recursed once per level would run out of it. The boxes share one corner and size, so the tap
    /// lies in all of them and must reach the innermost.
    /// </summary>
    [Fact]
    public void Press_OnATenThousandDeepCanvas_ClicksTheDeepestButton_OnASmallStack()
    {
        // An exception that escapes a thread's own method ends the process, so it is caught there
        // and asserted on after Join.
        Exception? fault = null;
        int clicks = 0;
        bool missed = false;
        var press = new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                var touches = new ScriptedTouches(host.Engine);
                var at = CanvasRig.Root().Transform;
                for (int i = 0; i < 10_000; i++) at = CanvasRig.Box(at, "b" + i, 0, 0, 100, 100).Transform;
                var button = at.SceneObject.AddComponent<Button>();
                button.OnClick.AddListener(() => clicks++);
                ScriptedFinger.Tap(touches, button);
                host.RunFrames(2);
                missed = EventSystem.Current!.RaycastGraphic(new Vector2(1000, 1000)) is null;
            }
            catch (Exception e) { fault = e; }
        }, 256 * 1024);
        press.Start();
        press.Join();
        Assert.Null(fault);
        Assert.Equal((1, true), (clicks, missed));
    }

    /// <summary>
    /// Inner has a canvas of its own, but the group sits on its parent, Covered: the group's
    /// setting has to reach across the canvas boundary.
    /// </summary>
    [Fact]
    public void ANestedCanvas_IsHitTestedUnderItsAncestorsGroups()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var root = CanvasRig.Root();
        var covered = CanvasRig.Box(root.Transform, "Covered", 0, 0, 1080, 1920, image: false);
        var group = covered.SceneObject.AddComponent<OpacityGroup>();
        group.BlocksTouches = group.Interactable = false;
        var inner = CanvasRig.Box(covered.Transform, "Inner", 0, 0, 1080, 1920, image: false);
        inner.SceneObject.AddComponent<Canvas>();
        CanvasRig.Box(inner.Transform, "Picture", 0, 0, 500, 500);
        var list = CanvasRig.Box(inner.Transform, "List", 0, 1000, 1080, 400);
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Content = CanvasRig.Box(list.Transform, "Rows", 0, -400, 1080, 800, image: false);
        host.RunFrames(1);
        var es = EventSystem.Current!;

        // Drags 200 upwards on the list, which spans y 1000 to 1400, and returns where the content
        // ends up. It starts at -400, so a drag that takes effect leaves -200.
        float DragUp()
        {
            ScriptedFinger.Drag(touches, new(500, 1100), new(500, 1300), 2, () => host.RunFrames(1));
            return scroll.Content!.AnchoredPosition.Y;
        }

        Assert.Null(es.RaycastGraphic(new(250, 250)));
        Assert.Equal(-400f, DragUp());
        group.BlocksTouches = true;                      // the screen is uncovered
        Assert.Equal("Picture", es.RaycastGraphic(new(250, 250))?.Name);
        // Interactable is still false here: it does not keep the view from scrolling.
        Assert.Equal(-200f, DragUp());
    }

    [Fact]
    public void Button_ClicksOnReleaseInsideItself_OnlyWhileInteractable_AndAFailingHandlerIsLogged()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        var panel = CanvasRig.Box(canvas.Transform, "Panel", 0, 0, 1080, 1000, image: false);
        var box = CanvasRig.Box(panel.Transform, "Ok", 100, 100, 200, 100);
        var button = box.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Press, move and release each get a frame of their own; with equal points there is no
        // move.
        void Tap(Vector2 down, Vector2 up)
        {
            touches.Press(1, down);
            host.RunFrames(1);
            if (up != down) { touches.MoveTo(1, up); host.RunFrames(1); }
            touches.Release(1);
            host.RunFrames(1);
        }

        Tap(new(150, 150), new(150, 150));
        Assert.Equal(1, clicks);
        touches.Press(3, new(150, 150));
        touches.Press(4, new(900, 1500));
        host.RunFrames(1);
        Assert.True(EventSystem.Current!.IsPointerOverInterface(3));   // the panel is no graphic; the button is
        Assert.False(EventSystem.Current.IsPointerOverInterface(4));
        touches.Release(3);
        touches.Release(4);
        host.RunFrames(2);
        Assert.Equal(2, clicks);                         // finger 3 tapped the button too
        Tap(new(150, 150), new(500, 500));              // released outside
        Tap(new(500, 150), new(150, 150));              // pressed outside
        Assert.Equal(2, clicks);
        // The group is on the parent, so the button is switched off from above: neither a tap nor
        // a direct Click call, which returns false, reaches the listener.
        panel.SceneObject.AddComponent<OpacityGroup>().Interactable = false;
        Tap(new(150, 150), new(150, 150));
        Assert.False(button.Click());
        Assert.Equal(2, clicks);
        panel.SceneObject.GetComponent<OpacityGroup>()!.Interactable = true;

        button.OnClick.AddListener(() => throw new InvalidOperationException("handler broke"));
        var mouse = new Vector2(150, 150);
        // Down and up are both queued before a frame runs and must still make a click. The
        // counting listener was added before the throwing one, so the count goes up first.
        touches.MouseDown(0, mouse);
        touches.MouseUp(0);
        host.RunFrames(2);
        Assert.Equal(3, clicks);
        Assert.True(host.Log.Contains("handler broke"));
    }

    // A click that switches the input off ends that frame's touches for it: a finger that came down in the same frame
    // holds no press once the input is back, and its release clicks nothing.
    [Fact]
    public void AClickThatSwitchesTheInputOff_LeavesNoPressOfTheSameFramesOtherFingers()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        var off = CanvasRig.Box(canvas.Transform, "Off", 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        var other = CanvasRig.Box(canvas.Transform, "Other", 400, 100, 200, 100).SceneObject.AddComponent<Button>();
        var es = EventSystem.Current!;
        var clicks = new List<string>();
        off.OnClick.AddListener(() => { clicks.Add("off"); es.Enabled = false; });
        other.OnClick.AddListener(() => clicks.Add("other"));

        touches.Press(1, new(150, 150));
        host.RunFrames(1);
        // Both are queued before one RunFrames call, so finger 2 comes down in the very frame in
        // which finger 1's release clicks Off.
        touches.Release(1);
        touches.Press(2, new(450, 150));
        host.RunFrames(1);
        // The input is back on before finger 2 lifts, so Other stays unclicked because the press
        // was dropped, not because the release went unseen.
        es.Enabled = true;
        touches.Release(2);
        host.RunFrames(2);

        Assert.Equal(["off"], clicks);
    }

    // A system no longer in charge sees no release: a finger it held a button for, lifted meanwhile, must not keep
    // holding that button once it is in charge again (a button takes one press at a time).
    [Fact]
    public void AFingerLiftedWhileAnotherSystemWasInCharge_HoldsNoButtonOnceTheFirstIsBack()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        var held = CanvasRig.Box(canvas.Transform, "Held", 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        var handOver = CanvasRig.Box(canvas.Transform, "HandOver", 400, 100, 200, 100).SceneObject.AddComponent<Button>();
        var first = EventSystem.Current!;
        EventSystem? second = null;
        var clicks = new List<string>();
        held.OnClick.AddListener(() => clicks.Add("held"));
        // The new system takes charge in the middle of the first one's handling of finger 1, while
        // finger 2 still holds Held.
        handOver.OnClick.AddListener(() => { clicks.Add("hand over"); second = new SceneObject("Second").AddComponent<EventSystem>(); });

        touches.Press(2, new(150, 150));
        touches.Press(1, new(450, 150));
        host.RunFrames(1);
        touches.Release(1);
        host.RunFrames(1);
        Assert.Same(second, EventSystem.Current);
        touches.Release(2);
        host.RunFrames(1);
        second!.Enabled = false;
        Assert.Same(first, EventSystem.Current);

        // A new tap is the proof: if finger 2 still counted as holding Held, this press would be
        // refused and "held" would be missing. A late click for finger 2 would show as a second
        // "held".
        touches.Press(1, new(150, 150));
        host.RunFrames(1);
        touches.Release(1);
        host.RunFrames(2);
        Assert.Equal(["hand over", "held"], clicks);
    }

    /// <summary>
    /// Both points are on the button, which spans x 100 to 300. Each of the three rounds may add
    /// one click: both fingers in the same frames, the second finger joining while the first holds,
    /// then a lone tap.
    /// </summary>
    [Fact]
    public void TwoFingersOnOneButton_PressItOnce()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        var button = CanvasRig.Box(canvas.Transform, "Ok", 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        touches.Press(1, new(150, 150));
        touches.Press(2, new(250, 150));
        host.RunFrames(1);
        touches.Release(1);
        touches.Release(2);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        touches.Press(1, new(150, 150));
        host.RunFrames(1);
        touches.Press(2, new(250, 150));                // a second finger while the first holds it
        host.RunFrames(1);
        touches.Release(1);
        host.RunFrames(1);
        touches.Release(2);
        host.RunFrames(1);
        Assert.Equal(2, clicks);
        touches.Press(2, new(250, 150));                // once both are up it takes a press again
        touches.Release(2);
        host.RunFrames(2);
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// The cases differ in when the mouse button comes up: while the movie plays or, with
    /// heldPastItsEnd, after it has ended. The press began on the button in both, yet neither
    /// release may click.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMouseButtonPressedOnAButtonBeforeAMovie_IsNoClickWhenTheMovieHasIt(bool heldPastItsEnd)
    {
        using var host = new HeadlessHost(tempFolders: true);
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        var button = CanvasRig.Box(canvas.Transform, "Ok", 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var clip = Path.Combine(host.Folders!.Path, "clip.bin");
        File.WriteAllBytes(clip, VideoClip.Write(10, [new Texture2D(4, 4), new Texture2D(4, 4)]));
        var mouse = new Vector2(150, 150);

        touches.MouseDown(0, mouse);
        host.RunFrames(2);
        var movie = MoviePlayer.PlayFullScreen(clip, Color.Black, MovieControlMode.Hidden, MovieScalingMode.AspectFit);
        // Waits until the file has been read, so that the early release falls within the movie and
        // not before it.
        host.RunUntilWithIo(() => movie.Clip is not null, "movie read");
        if (!heldPastItsEnd) touches.MouseUp(0);
        host.RunUntil(() => !movie.IsPlaying, 600, "movie ended");
        host.RunFrames(2);
        if (heldPastItsEnd) touches.MouseUp(0);
        host.RunFrames(2);
        Assert.Equal(0, clicks);

        // A fresh press and release must click, so the abandoned press may not leave the button
        // held.
        touches.MouseDown(0, mouse);
        touches.MouseUp(0);
        host.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>A sideways scroll view of four cards, each a page 1000 wide, with a pager that snaps to them.</summary>
    static (ScrollView Scroll, ScrollSnapPager Pager, RectTransform[] Cards) ACarouselOfFourPages()
    {
        var canvas = CanvasRig.Root();
        var view = CanvasRig.Box(canvas.Transform, "Carousel", 0, 0, 1000, 400);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        var pager = view.SceneObject.AddComponent<ScrollSnapPager>();
        var content = CanvasRig.Box(view.Transform, "Pages", 0, 0, 1000, 400, image: false);
        // The layout group sets the cards side by side, though each is made at x 0, and FitContent
        // widens the content to hold them: 4000 in a view of 1000. That leaves 3000 to scroll, so
        // page n rests at n / 3.
        content.SceneObject.AddComponent<HorizontalLayoutGroup>().FitContent = true;
        scroll.Content = content;
        var cards = Enumerable.Range(0, 4).Select(i => CanvasRig.Box(content.Transform, "Card" + i, 0, 0, 1000, 400)).ToArray();
        return (scroll, pager, cards);
    }

    [Fact]
    public void Drag_OverAScrollView_ScrollsInsteadOfClicking_AndThePagerSnapsToAPage()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var (scroll, pager, cards) = ACarouselOfFourPages();
        var button = cards[0].SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pages = new List<int>();
        pager.OnPageChanged.AddListener(pages.Add);
        host.RunFrames(1);
        Assert.Equal(4, pager.PageCount);

        touches.Press(0, new(900, 200));
        host.RunFrames(1);
        touches.MoveTo(0, new(500, 200));               // 400 to the left: 0.4 of a page
        host.RunFrames(1);
        touches.MoveTo(0, new(200, 200));               // 0.7 of a page
        host.RunFrames(1);
        touches.Release(0);
        host.RunFrames(1);
        // The release snaps 0.7 to the nearer page, 1, which lies at 1000 of the 3000 that can be
        // scrolled.
        Assert.Equal(0, clicks);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(1 / 3f, scroll.HorizontalNormalizedPosition, 4);
        // There is no page 9: the pager goes to the last one, 3, and reports that number. The drag
        // before it reported only the page it snapped to, not its steps.
        pager.GoToPage(9);
        Assert.Equal(new[] { 1, 3 }, pages);

        pager.DragEnabled = false;
        touches.Press(0, new(900, 200));
        host.RunFrames(1);
        touches.MoveTo(0, new(100, 200));
        host.RunFrames(1);
        touches.Release(0);
        host.RunFrames(1);
        Assert.Equal(3, pager.CurrentPage);
    }

    /// <summary>
    /// A drag the event system lets go of before its finger lifts (switched off, another system in charge) ends there as a
    /// release would: the pager snaps to a page, not left between two for good.
    /// </summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("another system in charge")]
    [InlineData("destroyed")]
    public void ADragTheEventSystemLetsGoOfBeforeTheFingerLifts_EndsThere_AndThePagerSnapsToAPage(string how)
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var (scroll, pager, _) = ACarouselOfFourPages();
        host.RunFrames(1);

        touches.Press(0, new(900, 200));
        host.RunFrames(1);
        touches.MoveTo(0, new(200, 200));               // 0.7 of a page
        host.RunFrames(1);
        var system = EventSystem.Current!;
        // The finger is not lifted in any of these cases, so the snap can come only from the drag
        // being ended for it.
        switch (how)
        {
            case "switched off": system.Enabled = false; break;
            case "another system in charge": new SceneObject("Second").AddComponent<EventSystem>(); break;
            default: EngineObject.DestroyImmediate(system.SceneObject); break;
        }
        host.RunFrames(2);

        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(1 / 3f, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Drag_OverANestedScrollView_MovesTheNearestViewThatScrollsAlongTheDrag()
    {
        using var host = new HeadlessHost();
        var touches = new ScriptedTouches(host.Engine);
        var canvas = CanvasRig.Root();
        // A list that scrolls up and down, whose top row scrolls sideways.
        var list = CanvasRig.Box(canvas.Transform, "List", 0, 0, 1080, 1000);
        var outer = list.SceneObject.AddComponent<ScrollView>();
        outer.Horizontal = false;
        var rows = CanvasRig.Box(list.Transform, "Rows", 0, -1000, 1080, 2000, image: false);
        outer.Content = rows;
        // Rows starts at -1000, so Row at 1600 spans y 600 to 1000 on the canvas, the top of the
        // list, where both drags begin.
        var row = CanvasRig.Box(rows.Transform, "Row", 0, 1600, 1080, 400);
        var inner = row.SceneObject.AddComponent<ScrollView>();
        inner.Vertical = false;
        var cells = CanvasRig.Box(row.Transform, "Cells", 0, 0, 2160, 400, image: false);
        inner.Content = cells;
        CanvasRig.Box(cells.Transform, "Cell", 0, 0, 1000, 400);
        host.RunFrames(1);

        void Drag(Vector2 from, Vector2 to)
        {
            touches.Press(0, from);
            host.RunFrames(1);
            touches.MoveTo(0, Vector2.Lerp(from, to, 0.5f));
            host.RunFrames(1);
            touches.MoveTo(0, to);
            host.RunFrames(1);
            touches.Release(0);
            host.RunFrames(1);
        }

        Drag(new(800, 800), new(260, 800));              // sideways over the cell: the row
        // Cells is 2160 wide in a row of 1080, so 540 of the 1080 it can scroll is 0.5. The list
        // has stayed at 1, its top.
        Assert.Equal((0.5f, 1f), (inner.HorizontalNormalizedPosition, outer.VerticalNormalizedPosition));
        Drag(new(200, 700), new(200, 950));              // upwards over the same cell: the list
        // Rows can scroll 1000, so 250 upwards takes the list from 1 to 0.75. This drag begins at
        // x 200 because the cell now spans -540 to 460.
        Assert.Equal((0.5f, 0.75f), (inner.HorizontalNormalizedPosition, outer.VerticalNormalizedPosition));
    }
}
