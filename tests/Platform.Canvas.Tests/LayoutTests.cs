/*
 * Checks how rectangles come about: the root canvas's scale, anchors and pivots, layout groups,
 * and scroll views. Trees are built with CanvasRig, and positions have their origin at the bottom
 * left with Y running up. Layout happens in the canvas's late update, so a test either runs a
 * frame or calls RebuildLayout before it reads what a group arranged. Several tests feed in NaN
 * and infinite values, which must leave a usable layout behind. The last one holds idle frames to
 * no allocation at all.
 */
using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

public class LayoutTests
{
    /// <summary>
    /// The rows fit a reference of 1080 x 1920. The scale is the geometric mean of the width and
    /// height ratios, so 1440 x 1920 gives the root of 1440/1080 times 1920/1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 3840, 2f)]
    [InlineData(1440, 1920, 1.1547005f)]   // sqrt(4/3): width and height weigh half each
    public void RootCanvas_CoversTheScreenInReferenceUnits(int w, int h, float scale)
    {
        using var host = new HeadlessHost();
        Screen.Width = w; Screen.Height = h;
        var canvas = CanvasRig.Root();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // ScreenRect is in pixels, so the root covers the screen at any scale while the box is
        // multiplied: at scale 2 its left edge, 100 units, lies at pixel 200.
        var full = RectTransform.Of(canvas.SceneObject)!.ScreenRect;
        Assert.Equal((0f, 0f), (full.X, full.Y));
        Assert.Equal(w, full.Width, 2);
        Assert.Equal(h, full.Height, 2);
        var box = CanvasRig.Box(canvas.Transform, "Box", 100, 200, 300, 400);
        var r = box.ScreenRect;
        Assert.Equal(100 * scale, r.X, 2);
        Assert.Equal(400 * scale, r.Height, 2);
    }

    /// <summary>
    /// The size is the anchors' span of the parent plus the size offset; the corner is the anchor
    /// point plus the position, less pivot times size. In the second row the height is 500 - 78 =
    /// 422 and the bottom is 250 - 5 - 211 = 34.
    /// </summary>
    [Theory]
    // anchors, pivot, anchored position, size offset -> rectangle in a 1000 x 500 parent at (0, 0)
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1000, 500)]          // stretched
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, -5, 0, -78, 0, 34, 1000, 422)]      // stretched, moved down 5, shrunk by 78
    [InlineData(0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -20, 200, 100, 400, 380, 200, 100)]  // top-centre, hanging 20 below the top
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 30, 40, 10, 20, 30, 40)]             // bottom-left fixed size
    [InlineData(1, 0, 1, 1, 1, 0.5f, 0, 0, 50, 0, 950, 0, 50, 500)]            // right edge, full height
    public void Rect_FollowsAnchorsPivotPositionAndSize(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float width, float height)
    {
        var parent = new Rect(0, 0, 1000, 500);
        var r = new SceneObject("R").AddComponent<RectTransform>();
        r.AnchorMin = new(aminX, aminY); r.AnchorMax = new(amaxX, amaxY); r.Pivot = new(px, py);
        r.AnchoredPosition = new(posX, posY); r.SizeDelta = new(sizeX, sizeY);
        // LayoutIn takes the parent's rectangle as an argument, so this test needs neither a host
        // nor a canvas.
        Assert.Equal(new Rect(x, y, width, height), r.LayoutIn(parent));
    }

    [Fact]
    public void LayoutGroups_StackChildrenInsideThePadding_AndFitTheirContent()
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        var list = CanvasRig.Box(canvas.Transform, "List", 0, 0, 1000, 10, image: false);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.StretchChildren = true;
        // The list's height of 10 gives way to that of its content, 275. As its pivot is at the
        // bottom, the list grows upwards from 0.
        group.FitContent = true;
        var cells = Enumerable.Range(0, 3).Select(i => CanvasRig.Box(list.Transform, "Cell" + i, 0, 0, 50, 100)).ToArray();
        // An inactive cell takes up neither height nor spacing, so one gap of 5 is counted below,
        // not two.
        cells[1].SceneObject.SetActive(false);
        host.RunFrames(1);                               // the canvas lays out in its late update
        Assert.Equal(new Rect(0, 0, 1000, 30 + 100 + 5 + 100 + 40), list.CanvasRect);
        float top = list.CanvasRect.YMax;
        // The stretched width is 1000 less the paddings of 10 and 20, in place of the cell's own
        // 50. The last cell ends at 275 - 30 - 205 = 40, which is the bottom padding.
        Assert.Equal(new Rect(10, top - 30 - 100, 970, 100), cells[0].CanvasRect);
        Assert.Equal(new Rect(10, top - 30 - 205, 970, 100), cells[2].CanvasRect);
    }

    [Fact]
    public void ScrollView_NormalisedPositions_AndDragsStayInRange()
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        var view = CanvasRig.Box(canvas.Transform, "View", 0, 0, 400, 500);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = SceneObject.CreateChild("Content", view.Transform).AddComponent<RectTransform>();
        // Pins the content by its top-left corner, so that it starts at the top (vertical position
        // 1) and at the left (horizontal position 0).
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(800, 1500);
        scroll.Content = content;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        // Content of 800 x 1500 in a view of 400 x 500 can travel 400 across and 1000 up, so this
        // drag covers half of each range.
        scroll.ScrollBy(new Vector2(-200, 500));        // finger up and left: later rows, right half
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        // Goes far beyond both ranges; the content stops at the bottom and at the right edge.
        scroll.ScrollBy(new Vector2(-5000, 5000));
        Assert.Equal((0f, 1f), (scroll.VerticalNormalizedPosition, scroll.HorizontalNormalizedPosition));
        scroll.VerticalNormalizedPosition = 1f;          // scroll to the top
        Assert.Equal(view.CanvasRect.YMax, content.CanvasRect.YMax, 3);
        scroll.Vertical = false;
        scroll.ScrollBy(new Vector2(0, 300));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }
    /// <summary>
    /// With a NaN spacing the third row starts 200 below the top and the list is 300 high. With a
    /// spacing of 5 and a middle height that is not finite, the figures are 110 and 210: such a row
    /// counts as 0 high but keeps the gaps on both its sides.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(5f, float.NaN)]
    [InlineData(5f, float.NegativeInfinity)]
    public void ALayoutGroup_CountsSpacingAndSizesThatAreNotFiniteAsNothing(float spacing, float middleHeight)
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        var list = CanvasRig.Box(canvas.Transform, "List", 0, 0, 1000, 0, image: false);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.FitContent = true;
        var rows = new[] { 100f, middleHeight, 100f }.Select((h, i) => CanvasRig.Box(list.Transform, "Row" + i, 0, 0, 1000, h)).ToArray();
        canvas.RebuildLayout();
        float gap = float.IsFinite(spacing) ? spacing : 0f, middle = float.IsFinite(middleHeight) ? middleHeight : 0f;
        Assert.Equal(-(100 + gap + middle + gap), rows[2].AnchoredPosition.Y);
        Assert.Equal(200 + middle + 2 * gap, list.SizeDelta.Y);
    }

    /// <summary>
    /// The theory passes names alone, and the test looks up the action by name, so a failing case
    /// is reported readably.
    /// </summary>
    static readonly Dictionary<string, Action<ScrollView>> NotFinite = new()
    {
        ["vertical position NaN"] = s => s.VerticalNormalizedPosition = float.NaN,
        ["horizontal position NaN"] = s => s.HorizontalNormalizedPosition = float.NaN,
        ["vertical position infinite"] = s => s.VerticalNormalizedPosition = float.NegativeInfinity,
        ["horizontal position infinite"] = s => s.HorizontalNormalizedPosition = float.PositiveInfinity,
        ["drag NaN sideways"] = s => s.ScrollBy(new Vector2(float.NaN, 10)),
        ["drag infinite upwards"] = s => s.ScrollBy(new Vector2(10, float.PositiveInfinity)),
    };

    public static TheoryData<string> NotFiniteCases => new(NotFinite.Keys);

    [Theory, MemberData(nameof(NotFiniteCases))]
    public void ScrollView_IgnoresPositionsAndDragsThatAreNotFinite(string name)
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        var view = CanvasRig.Box(canvas.Transform, "View", 0, 0, 400, 500);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // The bottom at -1000 and a height of 1500 put the content's top at 500, level with the
        // view's, so it starts scrolled to the top.
        var content = CanvasRig.Box(view.Transform, "Content", 0, -1000, 800, 1500, image: false);
        scroll.Content = content;
        // Leaves both ends first: a bad value that threw the content back to an end would then
        // show as a change of position.
        scroll.ScrollBy(new Vector2(-100, 200));
        var before = content.AnchoredPosition;
        NotFinite[name](scroll);
        // The whole vector must be unchanged, so a drag with one part that is not finite is
        // dropped entirely, its finite 10 included.
        Assert.Equal(before, content.AnchoredPosition);
        scroll.ScrollBy(new Vector2(-100, 200));         // and it still scrolls
        // Exact equality holds as the two drags together, 200 across and 400 up, stay within the
        // ranges of 400 and 1000.
        Assert.Equal(before + new Vector2(-100, 200), content.AnchoredPosition);
    }

    /// <summary>
    /// One row for each way to spoil the scale: a NaN reference side, a NaN weight, and an infinite
    /// reference, which would make the ratio of screen to reference 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1920f, 0.5f)]
    [InlineData(540f, 960f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, 0.5f)]
    public void Canvas_WhoseSettingsGiveNoPositiveFiniteScale_IsUnscaled(float width, float height, float match)
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        canvas.ReferenceResolution = new Vector2(width, height);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(1f, canvas.ScaleFactor);
        // At scale 1 a canvas unit is a pixel, so the canvas's own rectangle has the screen's
        // size.
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), RectTransform.Of(canvas.SceneObject)!.CanvasRect);
    }

    [Fact]
    public void AnIdleFrameOfANestedLayout_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var canvas = CanvasRig.Root();
        var rows = CanvasRig.Box(canvas.Transform, "Rows", 0, 0, 1000, 1000, image: false).SceneObject.AddComponent<VerticalLayoutGroup>();
        for (int r = 0; r < 10; r++)
        {
            var row = CanvasRig.Box(rows.Transform, "Row" + r, 0, 0, 1000, 90, image: false).SceneObject.AddComponent<HorizontalLayoutGroup>();
            for (int c = 0; c < 5; c++) CanvasRig.Box(row.Transform, "Cell" + c, 0, 0, 90, 90);
        }
        // The first frames do the layout and whatever is set up once; just the ten after them are
        // measured.
        host.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);
        // The counter covers the current thread alone, so the test relies on RunFrames doing its
        // work on the thread that calls it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
