/*
 * Checks ListControl through two sources: NumberList, whose fields set counts, sizes, failures and
 * recycling, and VersionedList, whose controls show which version of the content they were made
 * from. Make configures a NumberList before its first frame, and that frame builds the visible
 * rows and headers. A test then changes the scroll state, the source or the touches, runs frames,
 * and reads back visibleItems, visibleHeaders, scrollPosition and the list's children. By default
 * the content is 30 + 20 × 50 = 1030 points long and the list 400, so scrollPosition runs from 0
 * to 630.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Lists;

/// <summary>
/// A list 300 × 400 points at the screen centre at pixel scale 1 (so its top edge is at y = 1160 px), by default one
/// section with a 30-point header and twenty 50-point rows.
/// </summary>
public class ListControlTests
{
    public sealed class NumberList : ListControl
    {
        public int[] Counts = { 20 };
        public float Header = 30f;
        public Func<int, int, float> Row = (_, _) => 50f;
        public bool Recycle, NullRows, Buttons;
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Rows the list handed back, held until CreateItem takes them out again; used only when
        /// Recycle is set.
        /// </summary>
        public readonly Stack<Control> Pool = new();
        /// <summary>
        /// Counts the headers and rows built by Make; rows taken from the pool and button rows
        /// don't add to it.
        /// </summary>
        public int Made;
        /// <summary>
        /// These run inside CreateItem, CreateHeader and WillItemDestroy before a control is made
        /// or pooled, so a test can throw or reset the list in the middle of its pass.
        /// </summary>
        public Action<int>? Creating, CreatingHeader, Destroying;

        public override int SectionCount() => Counts.Length;
        public override int ItemCount(int section) => Counts[section];
        public override float GetHeaderSpace(int section) => Header;
        public override float GetItemSpace(int section, int index) => Row(section, index);
        public override Control? CreateHeader(int section)
        {
            CreatingHeader?.Invoke(section);
            return Make("header" + section);
        }

        public override Control? CreateItem(int section, int index)
        {
            // As a source over an array: asking past its end throws.
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Counts[section]);
            Creating?.Invoke(index);
            if (NullRows) return null;
            if (Buttons) return MakeButton($"row{section}.{index}");
            // A pooled row keeps the name of the index it was first made for. LiveRows looks at
            // the prefix alone, so it still counts such a row.
            return Recycle && Pool.Count > 0 ? Pool.Pop() : Make($"row{section}.{index}");
        }

        Control MakeButton(string name)
        {
            var obj = new SceneObject(name);
            var b = obj.AddComponent<Button>();
            b.Anchor = new[] { BOTH_SIDE, CENTER };
            // With MouseControl set the button takes the tap itself; rows from Make leave it
            // unset, and their taps come back through the list's OnItemClick.
            b.MouseControl = true;
            b.OnButtonClick = who => Clicks.Add("button " + who.SceneObject.Name);
            return b;
        }

        public override bool WillItemDestroy(Control ctrl, int section, int index)
        {
            Destroying?.Invoke(index);
            // True lets the list destroy the row. False keeps it: ownership goes to Pool, and the
            // list must neither destroy nor track the row after that.
            if (!Recycle) return true;
            Pool.Push(ctrl);
            return false;
        }

        Control Make(string name)
        {
            Made++;
            var c = new SceneObject(name).AddComponent<Control>();
            c.Anchor = new[] { BOTH_SIDE, CENTER };
            return c;
        }

        public override void OnItemClick(int section, int index) => Clicks.Add($"item {section}.{index}");
        public override void OnHeaderClick(int section) => Clicks.Add($"header {section}");
        public override void OnBesideClick() => Clicks.Add("beside");
    }

    static (UiHost Ui, NumberList List) Make(Action<NumberList>? setup = null)
    {
        var ui = new UiHost(scale: 1f);
        InterfaceDriver.Ensure();
        var list = UiHost.Root<NumberList>("list");
        list.DesignSize = new Vector2(300, 400);
        // The setup runs before AddRoot and the first frame, so the first pass already reads the
        // changed source. A horizontal list then swaps its sides, which keeps 400 points along the
        // scroll axis in both directions.
        setup?.Invoke(list);
        if (list.Dimension == 0) list.DesignSize = new Vector2(400, 300);
        InterfaceDriver.AddRoot(list);
        ui.Frames(1);
        return (ui, list);
    }

    /// <summary>
    /// Counts the active row children by name prefix, which leaves out headers, the clipping panel
    /// and rows that were handed back and switched off.
    /// </summary>
    static int LiveRows(ListControl list) => Enumerable.Range(0, list.Transform.ChildCount)
        .Select(list.Transform.GetChild).Count(t => t.Name.StartsWith("row", StringComparison.Ordinal) && t.SceneObject.ActiveSelf);

    static string Keys(ListControl list) => string.Join(" ", list.visibleItems.Keys.Order().Select(k => $"{k.section}.{k.index}"));

    [Theory]
    [InlineData("row")]
    [InlineData("header")]
    public void ARowOrHeaderWhoseMakingKeepsThrowing_IsLeftOutWithALine_AndTheRowsAfterItAreShown(string broken)
    {
        var (ui, list) = Make(l =>
        {
            if (broken == "row") l.Creating = i => { if (i == 2) throw new InvalidOperationException("row two broke"); };
            else l.CreatingHeader = _ => throw new InvalidOperationException("header broke");
        });
        using var host = ui;
        ui.Frames(2);

        // Rows 0 to 7 cover 30 to 430, so eight are in view. A broken row keeps its key with a
        // null control: eight keys, seven live rows. A broken header costs no row.
        Assert.Equal("0.0 0.1 0.2 0.3 0.4 0.5 0.6 0.7", Keys(list));
        Assert.Equal(broken == "row" ? 7 : 8, LiveRows(list));
        if (broken == "row") Assert.Null(list.visibleItems[(0, 2)]);
        else Assert.Null(list.visibleHeaders[0]);
        var line = broken == "row" ? ("row 0.2 is left out", "row two broke") : ("header 0 is left out", "header broke");
        Assert.Single(ui.Log.Lines(LogLevel.Warning), l => l.Contains(line.Item1, StringComparison.Ordinal) && l.Contains(line.Item2, StringComparison.Ordinal));
    }

    [Fact]
    public void TenThousandRows_OnlyTheVisibleOnesExist_WhileTheListScrollsThroughThem()
    {
        var (ui, list) = Make(l => { l.Counts = new[] { 10_000 }; l.Header = 0f; l.Row = (_, _) => 56f; });
        using var host = ui;
        // 400 ÷ 56 is about 7.1, so eight rows are in view; scrolled to between two rows it can be
        // nine.
        Assert.Equal("0.0 0.1 0.2 0.3 0.4 0.5 0.6 0.7", Keys(list));
        Assert.Empty(list.visibleHeaders);   // a header of length 0 never shows
        Assert.True(list.clippingPanel is not null && list.Transform.Find(ListControl.ClippingPanelName) is not null);
        Assert.Equal(Layers.NameToLayer(Layers.List), list.SceneObject.Layer);
        Assert.All(list.visibleItems.Values, c => Assert.Equal(list.SceneObject.Layer, c!.SceneObject.Layer));

        list.ScrollToItem(0, 5000, animated: false);
        ui.Frames(1);
        Assert.Equal(string.Join(" ", Enumerable.Range(5000, 8).Select(i => "0." + i)), Keys(list));
        var top = list.GetItem(0, 5000)!;
        Assert.Equal((MAX_SIDE, 0f, 56f), (top.Anchor[1], top.BorderMax.Y, top.DesignSize.Y));
        Assert.Equal(200f - 28f, top.position.Y);

        // A long scroll: rows come and go, the scene and the list's caches stay at the visible count.
        for (int frame = 0; frame < 300; frame++)
        {
            // A step of 37 is shorter than a row of 56, so no row is jumped over and the number
            // made can be foretold: 8 at the start, 8 after the jump and 300 × 37 ÷ 56 = 198 on
            // the way.
            list.ScrollToPos(list.scrollPosition + 37f, animated: false, discrete: false);
            ui.Frames(1);
            Assert.InRange(list.visibleItems.Count, 8, 9);
            // The one child beyond the rows is the clipping panel.
            Assert.Equal(list.visibleItems.Count + 1, list.Transform.ChildCount);
            Assert.True(list.components.Count <= list.Transform.ChildCount + 1, $"{list.components.Count} cached nodes");
        }
        Assert.Equal(list.visibleItems.Count, LiveRows(list));
        Assert.InRange(list.Made, 8 + 8 + 300 * 37 / 56, 8 + 8 + 300 * 37 / 56 + 2);   // each row made once
    }

    [Fact]
    public void AtAMillionRows_EachPointOfADragMovesTheRows_AndTheEndIsReachedExactly()
    {
        var (ui, list) = Make(l => { l.Counts = new[] { 1_000_000 }; l.Header = 0f; l.Row = (_, _) => 56f; });
        using var host = ui;
        list.ScrollToItem(0, 999_000, animated: false);
        ui.Frames(1);
        var top = list.GetItem(0, 999_000)!;
        for (int step = 1; step <= 3; step++)
        {
            list.OnMove(new Vector2(540, 960), new Vector2(0, 1));
            ui.Frames(1);
            // Near 56 million a float can only step by 4, so a drag of one point would be lost in
            // it; the comparison is made in double. The row's top moves 1, 2 and 3 points past the
            // list's edge.
            Assert.Equal(999_000 * 56.0 + step, list.scrollPosition);
            Assert.Equal(-step, top.BorderMax.Y);
        }
        list.ScrollToItem(0, 999_999, animated: false);
        ui.Frames(1);
        // The last row can't reach the top, so the position stops at the content's length less
        // 400. That puts the row's top at 344 and its end flush with the bottom edge.
        Assert.Equal(1_000_000 * 56.0 - 400, list.scrollPosition);
        Assert.Equal(400f - 56f, list.GetItem(0, 999_999)!.BorderMax.Y);
    }

    [Theory]
    [InlineData(72f, true, 50f)]
    [InlineData(75f, true, 100f)]   // a tie goes to the later point
    [InlineData(700f, true, 630f)]  // the end of the scroll range
    [InlineData(-20f, true, 0f)]
    [InlineData(72f, false, 72f)]
    public void TheTargetSnapsTheProjectedPositionToTheNearerRowBoundary(float projected, bool discrete, float target)
    {
        var (ui, list) = Make();
        using var host = ui;
        // Row i begins at 30 + 50 × i. The snap points are 30 less, so that a snapped row lies
        // just below the pinned header; the last one stands for the end of the rows.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i * 50.0), list.listOffsets());
        list.scrollPosition = 0f;
        // The projection is position + speed ÷ scrollFriction, so from 0 this speed projects to
        // the given number. 72 is 22 away from 50 and 28 from 100, so it snaps to 50; with
        // discrete false it stays 72.
        list.scrollSpeed = projected * ListControl.scrollFriction;
        Assert.Equal(target, list.TargetPos(discrete));
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, 25f)]   // half speed, less the further out: 0.5 − 100 ÷ 400
    [InlineData(200f, 0f)]
    public void DraggingPastTheEndMovesTheContentLessTheFurtherItIsPulled(float overshoot, float moved)
    {
        var (ui, list) = Make();
        using var host = ui;
        // Zero overshoot starts at 300, inside the range, where the content follows the finger
        // fully. The others start past 630: at 200 points out the factor 0.5 − 200 ÷ 400 is 0 and
        // the content stands still.
        float start = overshoot == 0f ? 300f : 630f + overshoot;
        list.scrollPosition = start;
        list.OnMove(new Vector2(540, 960), new Vector2(0, 100));
        Assert.Equal(moved, list.scrollPosition - start, 3);
        Assert.Equal(list.scrollPosition, list.targetPosition);
    }

    [Fact]
    public void AHorizontalListPlacesItsRowsFromTheLeft_AndAFingerMovingLeftAdvancesIt()
    {
        var (ui, list) = Make(l => l.Dimension = 0);
        using var host = ui;
        var second = list.GetItem(0, 1)!;
        // The header takes 30 and the first row 50, so the second row begins at 80; its middle,
        // measured from the list's centre, is at -200 + 80 + 25 = -95.
        Assert.Equal((MIN_SIDE, 80f, 50f), (second.Anchor[0], second.BorderMin.X, second.DesignSize.X));
        Assert.Equal(-200f + 80f + 25f, second.position.X);
        list.OnMove(new Vector2(540, 960), new Vector2(-40, 0));
        Assert.Equal(40f, list.scrollPosition);
    }

    [Fact]
    public void ASettleEasesExponentiallyUntilTenPointsRemain_ThenRunsAt40PointsASecondAndEndsOnTheTarget()
    {
        var (ui, list) = Make();
        using var host = ui;
        list.ScrollToPos(100f, animated: true, discrete: false);
        Assert.Equal(100f, list.targetPosition);
        ui.Frames(15);   // 0.25 s
        // After 0.25 seconds 100 × e^-1, about 36.8 points, are left, so the distance shrinks at a
        // rate of 4 a second. With 10 points left that is 40 points a second, the speed of the
        // linear finish, so the two parts join without a jolt.
        Assert.Equal(100f - 100f * MathF.Exp(-1f), list.scrollPosition, 1);
        var steps = new List<double>();
        while (list.releaseTime != 0f && steps.Count < 200)
        {
            double before = list.scrollPosition;
            ui.Frames(1);
            // Takes steps that start inside the last 10 points and leaves out the final one, which
            // may be shorter because it ends on the target. A releaseTime of 0 marks the settle as
            // over.
            if (100f - before < 9.9f && list.releaseTime != 0f) steps.Add(list.scrollPosition - before);
        }
        Assert.Equal(100f, list.scrollPosition);
        Assert.Equal(0f, list.scrollSpeed);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.Equal(40f / 60f, s, 3));

        // A short settle starts at its own pace instead of jumping ahead.
        list.ScrollToPos(105f, animated: true, discrete: false);
        ui.Frames(1);
        // 5 points at the rate of 4 make 20 points a second, 0.333 in this frame; the fixed 40
        // would give 0.667.
        Assert.Equal(105f - 5f * (1f - 4f / 60f), list.scrollPosition, 3);
    }

    [Fact]
    public void ASettleBegunWhileTheClockStillReadsZeroRuns()
    {
        using var ui = new UiHost(scale: 1f);
        InterfaceDriver.Ensure();
        var list = UiHost.Root<NumberList>("list");
        list.DesignSize = new Vector2(300, 400);
        InterfaceDriver.AddRoot(list);
        // Make isn't used here because it runs a frame. The release time is stored as 0, the same
        // value that otherwise marks a list at rest, and the settle must run nonetheless.
        list.ScrollToPos(100f, animated: true, discrete: false);
        Assert.Equal(0f, list.releaseTime);
        ui.Host.RunUntil(() => list.scrollPosition == 100f && list.GetItem(0, 2) is not null, 120, "settled on row 2");
    }

    [Theory]
    [InlineData(100f, "0 80")]
    [InlineData(160f, "-10 20")]   // the next header pushes the first one out
    [InlineData(200f, "_ 0")]      // gone once it is wholly out
    public void HeadersStayPinnedUntilTheNextHeaderPushesThemOut(float position, string expected)
    {
        // The first section is 30 + 3 × 50 = 180 long, so the second header begins there. At 160
        // it is 20 from the top, and the first header, 30 long, is pushed to -10; from 180 on the
        // first is wholly out.
        var (ui, list) = Make(l => l.Counts = new[] { 3, 20 });
        using var host = ui;
        list.ScrollToPos(position, animated: false, discrete: false);
        ui.Frames(1);
        string At(int s) => list.visibleHeaders.TryGetValue(s, out var h) ? (h!.BorderMax.Y).ToString(System.Globalization.CultureInfo.InvariantCulture) : "_";
        Assert.Equal(expected, At(0) + " " + At(1));
        Assert.Equal(position, list.scrollPosition);
    }

    static void Tap(UiHost ui, float y) => Tap(ui, new Vector2(540, y));

    static void Tap(UiHost ui, Vector2 at)
    {
        ui.Touches.Press(0, at);
        ui.Frames(2);
        ui.Touches.Release(0);
        ui.Frames(2);
    }

    [Fact]
    public void TapsReachTheHeaderOrTheRowUnderThem_AndATapWhileSettlingFastOnlyStopsTheList()
    {
        var (ui, list) = Make(l => l.Counts = new[] { 3, 20 });
        using var host = ui;
        Tap(ui, 1160 - 15);               // the first header
        Tap(ui, 1160 - 30 - 50 - 25);     // the second row
        Tap(ui, 1160 - 180 - 15);         // the second header
        Assert.Equal(new[] { "header 0", "item 0.1", "header 1" }, list.Clicks);

        // The settle is still fast after two frames, so the touch only stops it and the count of
        // clicks stays at three. In the first section rows lie 50 apart, which is why rounding to
        // 50 gives the snapped place.
        list.ScrollToPos(600f, animated: true, discrete: false);
        ui.Frames(2);
        Assert.True(list.ScrollMousePriority && MathF.Abs(list.scrollSpeed) > 50f);
        Tap(ui, 1160 - 200);
        double stopped = list.scrollPosition;
        ui.Frames(30);
        Assert.Equal(3, list.Clicks.Count);
        Assert.Equal(Math.Round(stopped / 50) * 50, list.scrollPosition);   // the release only snaps to a row

        list.ScrollToPos(600f, animated: true, discrete: false);
        ui.Frames(2);
        // StopScrolling, unlike the tap, leaves the list where it is, even between two rows.
        list.StopScrolling();
        stopped = list.scrollPosition;
        ui.Frames(30);
        Assert.Equal(stopped, list.scrollPosition);
    }

    [Fact]
    public void ContentShorterThanTheListNeverScrolls_AndATapBelowItsRowsIsBeside()
    {
        var (ui, list) = Make(l => l.Counts = new[] { 3 });
        using var host = ui;
        // The content is 180 long, so 300 points below the top edge there is neither row nor
        // header. Content shorter than the list has no scroll range, and the drag, slide, wheel
        // and call below must leave the position at 0.
        Tap(ui, 1160 - 300);
        Assert.Equal(new[] { "beside" }, list.Clicks);
        list.OnMove(new Vector2(540, 960), new Vector2(0, 120));
        list.OnSlide(new Vector2(540, 960), new Vector2(0, 120), 1f / 60f);
        list.OnWheel(-20f);
        list.ScrollToPos(100f, animated: true, discrete: true);
        ui.Frames(30);
        Assert.Equal((0f, 0f), (list.scrollPosition, list.targetPosition));
        Assert.False(list.CanScrollContent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAResetTheFirstVisibleRowKeepsItsPlace_AndTheListSettlesOnItsEdge(bool simple)
    {
        var (ui, list) = Make();
        using var host = ui;
        list.ScrollToPos(220f, animated: false, discrete: false);   // row 3 (180..230) shows its last fifth
        ui.Frames(1);
        Assert.Equal((0, 3), list.FirstVisibleItem);
        list.Row = (_, i) => i < 3 ? 100f : 50f;                  // the rows above grow by 150
        if (simple) list.SimpleResetContent(); else list.ResetContent();
        ui.Frames(1);
        // Row 3 had 40 of its 50 points above the top edge. It now begins at 330, so the same
        // fraction gives 370; the settle then goes to the nearer edge, 380, where row 4 begins.
        Assert.Equal(330f + 0.8f * 50f, list.scrollPosition, 3);
        ui.Host.RunUntil(() => list.releaseTime == 0f, 200, "settled");
        Assert.Equal(380f, list.scrollPosition);
        Assert.Equal((0, 4), list.FirstVisibleItem);
    }

    [Fact]
    public void ASourceThatKeepsItsRowsGetsThemBackDeactivated_AndOnlyItsOwnCreateReactivatesThem()
    {
        var (ui, list) = Make(l => l.Recycle = true);
        using var host = ui;
        int made = list.Made;
        // Rows 0 to 7 go into the pool before 11 to 19 are asked for, so eight are used again and
        // one is made. On the way back nine go in and eight come out, which leaves one in the
        // pool.
        list.ScrollToPos(625f, animated: false, discrete: false);   // 8 rows leave, 9 enter
        ui.Frames(1);
        list.ScrollToPos(0f, animated: false, discrete: false);     // 9 leave, 8 enter
        ui.Frames(10);
        Assert.Equal(made + 1, list.Made);
        var kept = Assert.Single(list.Pool);
        Assert.True(EngineObject.Exists(kept) && !kept.SceneObject.ActiveSelf);
        Assert.DoesNotContain(kept, list.visibleItems.Values);
        Assert.Equal(list.visibleItems.Count, LiveRows(list));
    }

    [Theory]
    [InlineData(new[] { 5 }, "0.0 0.1 0.2 0.3 0.4")]
    [InlineData(new int[0], "")]
    public void ASourceWhoseCountsChangeWithoutAResetIsReadAgain(int[] counts, string rows)
    {
        var (ui, list) = Make(l => l.Counts = new[] { 200 });
        using var host = ui;
        list.ScrollToItem(0, 150, animated: false);
        ui.Frames(1);
        // The source changes without telling the list. Index 150 is past the new count, and
        // CreateItem throws for such an index, so the list has to notice the change before it asks
        // for rows.
        list.Counts = counts;
        ui.Frames(3);
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
        Assert.Equal(rows, Keys(list));
        Assert.Equal(0f, list.scrollPosition);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5000f)]
    public void AnUnusableOrBackwardSpeedLeavesTheListInsideItsRange(float speed)
    {
        var (ui, list) = Make(l => l.NullRows = true);
        using var host = ui;
        list.ScrollToPos(300f, animated: false, discrete: false);
        // NaN or infinity must not reach scrollPosition, and OnSlide adds a NaN step and duration
        // on top. The list must still come to rest on its target inside the range.
        list.scrollSpeed = speed;
        list.OnSlide(new Vector2(540, 960), new Vector2(0, float.NaN), float.NaN);
        ui.Frames(120);
        Assert.InRange(list.scrollPosition, 0f, 630f);
        Assert.Equal(list.targetPosition, list.scrollPosition);
        Assert.All(list.visibleItems.Values, Assert.Null);   // rows whose template is missing
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASourceThatShrinksUnderTheScrolledList_LeavesItAtRestAtItsNewEnd_WithItsRowsTakingTaps(bool animated)
    {
        var (ui, list) = Make(l => { l.Counts = new[] { 10_000 }; l.Header = 0f; l.Buttons = true; });
        using var host = ui;
        list.ScrollToPos(400_000f, animated, discrete: false);
        ui.Frames(animated ? 10 : 1);
        Assert.Equal(400_000f, list.targetPosition);
        // The content drops from 500,000 to 50,000 points, so the end moves to 49,600, which lies
        // before the current position in both cases.
        list.Counts = new[] { 1_000 };
        ui.Frames(3);
        Assert.InRange(LiveRows(list), 8, 9);
        ui.Frames(60);
        Assert.Equal((49_600f, 49_600f), (list.scrollPosition, list.targetPosition));
        // With ScrollMousePriority off, a touch goes to the row's button again; while it is on, a
        // tap only stops the list.
        Assert.False(list.ScrollMousePriority);
        Tap(ui, 1160 - 400 + 25);   // the last row
        Assert.Equal(new[] { "button row0.999" }, list.Clicks);
    }

    [Theory]
    // from, wheel, to: a step down of 20 moves the content 3 pixels each (30 points at scale 2), stopping at either end
    [InlineData(0f, -20f, 30f)]
    [InlineData(620f, -20f, 630f)]
    [InlineData(20f, 20f, 0f)]
    public void TheWheelScrollsThreePixelsAStep_WithinTheRangeOfTheListsFullHeight(float from, float wheel, float to)
    {
        using var ui = new UiHost(scale: 2f);
        InterfaceDriver.Ensure();
        var list = UiHost.Root<NumberList>("list");
        list.DesignSize = new Vector2(300, 400);
        InterfaceDriver.AddRoot(list);
        ui.Frames(1);
        list.ScrollToPos(from, animated: false, discrete: false);
        list.OnWheel(wheel);
        Assert.Equal(to, list.scrollPosition, 3);
    }

    [Fact]
    public void AHorizontalListsTapsPickTheRowUnderTheFingerAlongX()
    {
        var (ui, list) = Make(l => l.Dimension = 0);
        using var host = ui;
        Tap(ui, new Vector2(540 - 200 + 80 + 25, 960 + 100));   // the second row, near the list's top edge
        Tap(ui, new Vector2(540 - 200 + 15, 960));              // the header
        Assert.Equal(new[] { "item 0.1", "header 0" }, list.Clicks);
    }

    [Fact]
    public void PastTheEndAndHeadingOut_TheSettleTurnsRoundTowardsTheEnd()
    {
        var (ui, list) = Make();
        using var host = ui;
        list.scrollPosition = 700f;    // 70 points past the end
        list.targetPosition = 630f;
        list.scrollSpeed = 500f;
        list.SaveReleaseState();
        ui.Frames(1);
        // The outward speed of 500 is replaced by (630 − 700) × scrollFriction, which points back.
        // From there the list must close in without passing 630 or swinging further out.
        Assert.Equal(-70f * ListControl.scrollFriction, list.scrollSpeed);
        var seen = new List<double>();
        for (int i = 0; i < 120; i++) { ui.Frames(1); seen.Add(list.scrollPosition); }
        Assert.All(seen, p => Assert.InRange(p, 630.0, 700.0));
        Assert.Equal(630f, list.scrollPosition);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("destroy")]
    public void ASourceThatShrinksAndResetsFromItsOwnCallback_EndsThatPass_AndTheNextShowsWhatItHasLeft(string callback)
    {
        var (ui, list) = Make();
        using var host = ui;
        bool once = true;
        void Shrink(int index)
        {
            if (!once) return;
            once = false;
            list.Counts = new[] { 12 };
            list.ResetContent();
        }
        if (callback == "create") list.Creating = Shrink; else list.Destroying = Shrink;
        list.ScrollToPos(400f, animated: false, discrete: false);
        ui.Frames(60);
        Assert.False(once);
        Assert.Empty(ui.Log.Lines(LogLevel.Exception));
        // Twelve rows and the header make 630 points, so 400 is cut to 230; rows 4 to 11 cover 230
        // to 630.
        Assert.Equal("0.4 0.5 0.6 0.7 0.8 0.9 0.10 0.11", Keys(list));
        Assert.Equal(list.visibleItems.Count, LiveRows(list));
    }

    /// <summary>A source over versions of its content: each header and row shows the version it was made from.</summary>
    public sealed class VersionedList : ListControl
    {
        public int Version = 1;
        public Action? ReadingRow, ReadingHeader;
        public bool RefusesHandBack;

        public override bool WillHeaderDestroy(Control ctrl, int section) => RefusesHandBack ? throw new InvalidOperationException("hand-back") : true;
        public override bool WillItemDestroy(Control ctrl, int section, int index) => RefusesHandBack ? throw new InvalidOperationException("hand-back") : true;

        public override int SectionCount() => 2;
        public override int ItemCount(int section) => 3;
        public override float GetHeaderSpace(int section) => 30f;
        public override float GetItemSpace(int section, int index) => 50f;
        /// <summary>
        /// The name is built before Make runs the callback, so a control whose own making brings
        /// version 2 is still named v1 and can be told apart.
        /// </summary>
        public override Control? CreateHeader(int section) => Make($"header{section}v{Version}", ReadingHeader);
        public override Control? CreateItem(int section, int index) => Make($"row{section}.{index}v{Version}", ReadingRow);

        // The data first; reading it may bring the source a new version, which resets the list.
        static Control Make(string name, Action? reading)
        {
            reading?.Invoke();
            var c = new SceneObject(name).AddComponent<Control>();
            c.Anchor = new[] { BOTH_SIDE, CENTER };
            return c;
        }
    }

    /// <summary>A list whose source moves to its second version and resets it while making its first row or header, once.</summary>
    static VersionedList AListResetInsideTheMakingOfIts(string kind, bool refusesHandBack, UiHost ui, int frames)
    {
        InterfaceDriver.Ensure();
        var list = UiHost.Root<VersionedList>("list");
        list.DesignSize = new Vector2(300, 400);
        list.RefusesHandBack = refusesHandBack;
        bool reset = false;
        void Reading()
        {
            if (reset) return;
            reset = true;
            list.Version = 2;
            list.ResetContent();
        }
        if (kind == "row") list.ReadingRow = Reading; else list.ReadingHeader = Reading;
        InterfaceDriver.AddRoot(list);
        ui.Frames(frames);
        // Proves that the callback ran; without this the tests could pass on an undisturbed list.
        Assert.True(reset);
        return list;
    }

    [Theory]
    [InlineData("row")]
    [InlineData("header")]
    public void AControlMadeFromTheContentBeforeAResetInsideItsOwnMaking_IsNotShownForTheNewContent(string kind)
    {
        using var ui = new UiHost(scale: 1f);
        var list = AListResetInsideTheMakingOfIts(kind, refusesHandBack: false, ui, frames: 3);
        var shown = list.visibleItems.Values.Concat(list.visibleHeaders.Values).ToArray();
        // Both sections together are 360 long, shorter than the list, so two headers and six rows
        // are in view.
        Assert.Equal(8, shown.Length);
        Assert.All(shown, c => Assert.EndsWith("v2", c!.SceneObject.Name, StringComparison.Ordinal));
        ui.Frames(1);
        Assert.Equal(list.visibleItems.Count, LiveRows(list));
    }

    /// <summary>A source that throws at every hand-back: each header or row it was handed back is gone still, none left hidden and untracked.</summary>
    [Theory]
    [InlineData("row")]
    [InlineData("header")]
    public void AHeaderOrRowHandedBackToASourceThatThrows_IsDestroyed(string kind)
    {
        using var ui = new UiHost(scale: 1f);
        var list = AListResetInsideTheMakingOfIts(kind, refusesHandBack: true, ui, frames: 4);

        // A row or header child that neither dictionary holds would be one left behind by a failed
        // hand-back. The name filter below leaves out the clipping panel.
        var tracked = list.visibleItems.Values.Concat(list.visibleHeaders.Values).Select(c => c!.Transform).ToHashSet();
        var made = Enumerable.Range(0, list.Transform.ChildCount).Select(list.Transform.GetChild)
            .Where(t => t.Name.StartsWith("row", StringComparison.Ordinal) || t.Name.StartsWith("header", StringComparison.Ordinal)).ToArray();
        Assert.Empty(made.Where(t => !tracked.Contains(t)).Select(t => t.Name));
    }

    [Theory]
    [InlineData(-50f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ARowOfAnUnusableLengthTakesNoRoom_AndTheRowsAfterItKeepTheirPlaces(float length)
    {
        var (ui, list) = Make(l => l.Row = (_, i) => i == 2 ? length : 50f);
        using var host = ui;
        // Row 2 counts as 0 long, so 19 rows remain in the sum, and row 3 begins where row 2 does,
        // at 130.
        Assert.Equal(30.0 + 19 * 50, list.TotalSpace);
        Assert.Equal(30.0 + 2 * 50, list.itemOffsets[0][3]);
        list.ScrollToPos(300f, animated: false, discrete: false);
        ui.Frames(2);
        Assert.Equal(300.0, list.scrollPosition);
        // Six rows of full length lie before row 7, so it begins at 330, 30 below the top.
        Assert.Equal(30f + 6 * 50 - 300, list.GetItem(0, 7)!.BorderMax.Y);
        Assert.Empty(ui.Log.Lines(LogLevel.Exception));
    }

    [Fact]
    public void ALongAnimatedScrollOverTwoMillionRows_EndsWithoutAJump()
    {
        var (ui, list) = Make(l => { l.Counts = new[] { 2_000_000 }; l.Header = 0f; l.Row = (_, _) => 56f; });
        using var host = ui;
        // At 100 million a float can only step by 8, more than the two thirds of a point a frame
        // of the linear finish, so that finish needs a position kept in double.
        list.ScrollToPos(1e8, animated: true, discrete: false);
        double end = list.targetPosition, last = list.scrollPosition, lastStep = 0;
        for (int frame = 0; frame < 2000 && list.scrollPosition != end; frame++)
        {
            ui.Frames(1);
            lastStep = list.scrollPosition - last;
            last = list.scrollPosition;
        }
        Assert.Equal(end, list.scrollPosition);
        // The linear finish moves 40 points a second: a frame's step, not a jump.
        Assert.InRange(lastStep, 0.0, 40.0 * ui.Host.FrameSeconds + 0.5);
    }
}
