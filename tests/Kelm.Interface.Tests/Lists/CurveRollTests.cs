/*
 * Checks CurveRoll through LineRoll, a subclass whose curve is a straight line, so that expected
 * places can be worked out by hand. Make puts a roll on a host and runs one frame, in which the
 * roll asks CreateItem for the items on the curve. A test then sets the scroll state, the source
 * or a touch, runs more frames and reads back visibleItems, the recorded indices and the children.
 * scrollPosition counts in items: at 0 the items 0 to 4 are on the curve, at 2 the items 2 to 6.
 * The caller disposes the host that Make returns.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Lists;

/// <summary>A roll along a straight line through the middle of a 500 × 100 point control at pixel scale 1.</summary>
public class CurveRollTests
{
    public sealed class LineRoll : CurveRoll
    {
        public readonly List<int> Created = new(), Clicked = new();
        public Func<int, bool>? OnDestroy;
        public int? Broken;

        public override Control? CreateItem(int index)
        {
            // The throw comes before Created and the SceneObject, so a broken item leaves neither
            // an entry nor a child.
            if (index == Broken) throw new InvalidOperationException("item " + index + " broke");
            Created.Add(index);
            var item = new SceneObject("item" + index).AddComponent<Item>();
            return item;
        }

        public override void OnItemClick(int index) => Clicked.Add(index);
        public override bool WillItemDestroy(Control ctrl, int index) => OnDestroy?.Invoke(index) ?? true;
        public override Vector2 CurveOffset(float progress) => new(progress * 500f, 50f);
        public override Vector2 CurveSize(float progress) => new(20f, 20f);
    }

    public sealed class Item : Control, ICurveRollItem
    {
        /// <summary>
        /// NaN until the roll first reports a progress, so an item that was never told can't pass
        /// for one at 0.
        /// </summary>
        public float Progress = float.NaN;
        public void VisualProgressDidChanged(float visualProgress) => Progress = visualProgress;
    }

    static (UiHost Ui, LineRoll Roll) Make()
    {
        var ui = new UiHost(scale: 1f);
        var roll = UiHost.Root<LineRoll>("roll");
        roll.DesignSize = new Vector2(500, 100);
        roll.MouseControl = true;
        InterfaceDriver.AddRoot(roll);
        ui.Frames(1);
        return (ui, roll);
    }

    [Fact]
    public void TheItemsOnTheCurveAreCreatedAtTheirProgress_AndThoseOutsideAreNot()
    {
        var (ui, roll) = Make();
        using var host = ui;
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, roll.Created.Order());
        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }, Enumerable.Range(0, 5).Select(k => ((Item)roll.GetItem(k)!).Progress));
        // Neighbours lie 0.2 apart, 100 points on the 500-point line. Item 0 at 0.1 has the curve
        // point (50, 50); measured from the control's centre (250, 50) that is (-200, 0).
        Assert.Equal(new Vector2(-200, 0), roll.GetItem(0)!.position);   // centred on its curve point

        var first = roll.GetItem(0)!.SceneObject;
        roll.ScrollToItem(2, animated: false);
        ui.Frames(1);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, roll.visibleItems.Keys.Order());
        ui.Frames(1);
        Assert.False(EngineObject.Exists(first));
    }

    [Fact]
    public void AReleaseRollsOutOntoTheWholeItemNearestItsProjection_AtMost25MillisecondsPerFrame()
    {
        var (ui, roll) = Make();
        using var host = ui;
        roll.scrollPosition = 3.2f;
        roll.scrollSpeed = 2f;
        Assert.Equal(4f, roll.TargetPos());
        roll.OnSlide(new Vector2(540, 960), Vector2.Zero, 0f);
        // A frame now lasts 100 milliseconds, but scrollTime moves on by 25 at most. A negative
        // scrollTime means the roll is at rest.
        ui.Host.FrameSeconds = 0.1f;
        ui.Frames(1);
        Assert.Equal(0.025f, roll.scrollTime, 5);
        ui.Host.RunUntil(() => roll.scrollTime < 0f, 2000, "rolled out");
        Assert.Equal(4f, roll.scrollPosition, 4);
    }

    [Theory]
    [InlineData(540f, 960f, true)]     // on the line
    [InlineData(540f, 995f, false)]    // 35 px off the line: inside the rectangle, beyond the margin
    public void ATouchMustBeNearTheCurve(float x, float y, bool hit)
    {
        var (ui, roll) = Make();
        using var host = ui;
        Assert.Equal(hit, roll.HitTest(new Vector2(x, y)));
    }

    [Fact]
    public void AClickPicksTheNearestItem()
    {
        var (ui, roll) = Make();
        using var host = ui;
        // 100 pixels right of the centre is 350 points along the 500-point line, progress 0.7,
        // which is item 3's place.
        ui.Touches.Press(0, new Vector2(540 + 100, 960));
        ui.Frames(2);
        ui.Touches.Release(0);
        ui.Frames(2);
        Assert.Equal(new[] { 3 }, roll.Clicked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoppingARollingRoll_ByCallOrByDisablingIt_LeavesItOnTheNearestWholeItem(bool disable)
    {
        var (ui, roll) = Make();
        using var host = ui;
        roll.scrollPosition = 3.2f;
        roll.scrollSpeed = 10f;
        Assert.Equal(5f, roll.TargetPos());
        if (disable) roll.Enabled = false;
        else roll.StopScrolling();
        // The stop goes to the whole item nearest 3.2, not to the projected target 5.
        Assert.Equal((3f, 0f), (roll.scrollPosition, roll.scrollSpeed));
        roll.Enabled = true;
        ui.Frames(30);
        Assert.Equal(3f, roll.scrollPosition);
    }

    [Fact]
    public void AnItemWhoseMakingKeepsThrowing_IsLeftOutWithALine_AndTheItemsAfterItAreShown()
    {
        var (ui, roll) = Make();
        using var host = ui;
        roll.Broken = 1;
        roll.ResetContent();
        ui.Frames(2);

        // The broken index keeps its key with a null control, so there are five entries but four
        // children, and the warning comes once over the two frames.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, roll.visibleItems.Keys.Order());
        Assert.Null(roll.GetItem(1));
        Assert.Equal(4, roll.Transform.ChildCount);
        Assert.Single(ui.Log.Lines(LogLevel.Warning), l => l.Contains("item 1 is left out", StringComparison.Ordinal) && l.Contains("item 1 broke", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("resets the roll")]
    public void ARowCallbackThatThrowsOrResets_LeavesThisRollAndTheNextOneDroppingTheirRows(string callback)
    {
        var (ui, roll) = Make();
        using var host = ui;
        bool once = true;
        roll.OnDestroy = k =>
        {
            // Only the first dropped item throws or resets, in the middle of the roll's own pass;
            // the later steps must still drop theirs.
            if (!once) return true;
            once = false;
            if (callback == "throws") throw new InvalidOperationException("row " + k);
            roll.ResetContent();
            return true;
        };
        for (int step = 1; step <= 5; step++)
        {
            roll.ScrollToItem(step, animated: false);
            ui.Frames(1);
        }
        ui.Frames(1);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, roll.visibleItems.Keys.Order());
        Assert.Equal(5, roll.Transform.ChildCount);

        // A second roll on the same host shows that the interrupted pass left nothing behind that
        // stops another roll from dropping its items.
        var later = UiHost.Root<LineRoll>("later");
        later.DesignSize = new Vector2(500, 100);
        InterfaceDriver.AddRoot(later);
        ui.Frames(1);
        later.ScrollToItem(3, animated: false);
        ui.Frames(2);
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, later.visibleItems.Keys.Order());
        Assert.Equal(5, later.Transform.ChildCount);
    }
}
