/*
 * Checks how a Control turns anchors, borders and design sizes into pixel sizes and centre
 * positions, and how alpha, scale and active state steer a layout pass. A test opens a UiHost with
 * a screen size and pixel scale, builds a small tree under a root and usually calls Layout(null)
 * on that root, which carries the pass down to the children. Positions count from the screen
 * centre with y growing upwards, so the expected numbers depend on the host's arguments.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Controls;

public class LayoutTests
{
    /// <summary>
    /// Counts its OnLayout calls, which tells a control that was laid out from one that the pass
    /// skipped.
    /// </summary>
    sealed class Counting : Control
    {
        public int Layouts;
        public override void OnLayout() => Layouts++;
    }

    [Fact]
    public void Anchors_place_the_control_against_the_screen_in_points_times_the_pixel_scale()
    {
        using var ui = new UiHost(1080, 1920, scale: 2f);
        var c = UiHost.Root<Control>();
        c.Anchor = new[] { MIN_SIDE, MAX_SIDE };
        c.DesignSize = new Vector2(100, 50);
        c.BorderMin = new Vector2(10, 0);
        c.BorderMax = new Vector2(0, 20);
        // Size is 100 × 2 by 50 × 2. In x the left edge is -540, plus half the width (100) and the
        // border (10 × 2), giving -420. In y the top edge is 960, less half the height (50) and
        // the border (20 × 2), giving 870.
        c.Layout(null);
        Assert.Equal(new Vector2(200, 100), c.size);
        Assert.Equal(new Vector2(-420, 870), c.position);
        Assert.Equal(new Vector3(-420, 870, 0), c.Transform.Position);
    }

    [Fact]
    public void Both_sides_fill_the_parent_and_ratio_stretches_size_and_border_with_the_parent()
    {
        using var ui = new UiHost(1080, 1920, scale: 1f);
        var parent = UiHost.Root<Control>();
        parent.Anchor = new[] { MIN_SIDE, MIN_SIDE };
        parent.DesignSize = new Vector2(400, 300);
        parent.InitialSize = new Vector2(200, 100);
        var fill = UiHost.Box(parent, "fill", Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        var ratio = UiHost.Child<Control>(parent, "ratio", r =>
        {
            r.Anchor = new[] { RATIO, RATIO };
            r.DesignSize = new Vector2(10, 20);
            r.BorderMin = new Vector2(5, 5);
        });
        parent.Layout(null);

        // The ratio is the laid out size over InitialSize: 400 / 200 = 2 and 300 / 100 = 3. The
        // RATIO child multiplies its design size by it, so (10, 20) becomes (20, 60).
        Assert.Equal(new Vector2(2, 3), parent.get_ratio());
        Assert.Equal(parent.size, fill.size);
        Assert.Equal(parent.position, fill.position);
        Assert.Equal(new Vector2(20, 60), ratio.size);
        // (design/2 + border) × ratio − parent/2 from the parent's centre.
        Assert.Equal(parent.position + new Vector2((5 + 5) * 2 - 200, (10 + 5) * 3 - 150), ratio.position);
    }

    /// <summary>
    /// The smaller of the two stretch factors wins. For 400 × 400 they are 400 / 100 = 4 and 400 /
    /// 50 = 8, so 4 gives 400 × 200; for 100 × 400 they are 1 and 8, so the size stays 100 × 50.
    /// </summary>
    [Theory]
    [InlineData(400, 400, 400, 200)]
    [InlineData(100, 400, 100, 50)]
    public void Kept_proportions_fit_the_initial_size_inside_the_stretched_size(float w, float h, float ew, float eh)
    {
        using var ui = new UiHost(scale: 1f);
        var parent = UiHost.Root<Control>();
        parent.DesignSize = new Vector2(w, h);
        var c = UiHost.Child<Control>(parent, "kept", k =>
        {
            k.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
            k.InitialSize = new Vector2(100, 50);
            k.keepProportions = true;
        });
        parent.Layout(null);
        Assert.Equal(new Vector2(ew, eh), c.size);
    }

    [Fact]
    public void A_transparent_subtree_is_laid_out_once_more_then_skipped_until_it_shows_again()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Counting>();
        var child = UiHost.Child<Counting>(root, "child");
        root.Layout(null);
        root.alpha = 0f;
        // This pass must still reach the child although the root is now transparent, because it is
        // what brings the child's FinalAlpha down to 0. Only the pass after it may be skipped,
        // which is why the counts stay at 2 there.
        root.Layout(null);
        Assert.Equal((2, 2), (root.Layouts, child.Layouts));
        Assert.Equal(0f, child.FinalAlpha);
        root.Layout(null);
        Assert.Equal((2, 2), (root.Layouts, child.Layouts));
        root.alpha = 0.5f;
        root.Layout(null);
        Assert.Equal((3, 3), (root.Layouts, child.Layouts));
        Assert.Equal(0.5f, child.FinalAlpha);
    }

    [Fact]
    public void Scale_type_follows_the_parent_unless_the_control_asks_for_its_own()
    {
        using var ui = new UiHost(scale: 2f);
        var root = UiHost.Root<Control>();
        root.relativeScale = Control.RelativeScale.small;
        var inherits = UiHost.Child<Control>(root, "inherits");
        var big = UiHost.Child<Control>(root, "big", c => c.relativeScale = Control.RelativeScale.big);
        root.Layout(null);
        // The type is 0 for small and 1 for big. The child without a setting takes the root's 0,
        // and its PixelScale is looked up from that type until forcedScale overrides it.
        Assert.Equal((0, 0, 1), (root.ScaleType, inherits.ScaleType, big.ScaleType));
        Assert.Equal(Utils.PixelScale(0), inherits.PixelScale);
        inherits.forcedScale = 4f;
        Assert.Equal(4f, inherits.PixelScale);
    }

    [Fact]
    public void Round_pixel_puts_the_centre_on_the_pixel_grid_of_an_odd_screen()
    {
        using var ui = new UiHost(1081, 1921, scale: 1f);
        var c = UiHost.Root<Control>();
        c.roundPixel = true;
        c.DesignSize = new Vector2(10, 10);
        c.BorderMin = new Vector2(0.3f, 0f);
        // In y the centre lies at exactly 960.5 and must go to 961. Rounding halves to even, the
        // default of Math.Round, would give 960 and fail here.
        c.Layout(null);
        // Screen pixel of the centre: 540.5 + 0.15 rounds to 541.
        Assert.Equal(new Vector2(541 - 540.5f, 961 - 960.5f), c.position);
    }

    [Fact]
    public void The_node_position_is_written_only_when_layout_changes_it()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        var child = UiHost.Box(root, "child", new Vector2(10, 10), MIN_SIDE, MIN_SIDE);
        root.Layout(null);
        var laidOut = child.Transform.LocalPosition;
        // A position set by hand marks the node: if the next pass wrote its unchanged result
        // again, the mark would be lost.
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        root.Layout(null);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.LocalPosition);
        // A new z on the node is kept, and a changed layout writes x and y beside it.
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.BorderMin = new Vector2(1, 0);
        root.Layout(null);
        // The border of 1 point moves x by 2 pixels. The y is back at its laid out value rather
        // than the 2 set by hand, so a change in x alone rewrites both coordinates, while z stays
        // 3.
        Assert.Equal(new Vector3(laidOut.X + 2, laidOut.Y, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void Sufficient_size_holds_the_active_children_with_their_borders()
    {
        using var ui = new UiHost(scale: 2f);
        var root = UiHost.Root<Control>();
        root.DesignSize = new Vector2(50, 10);
        UiHost.Child<Control>(root, "wide", c => { c.DesignSize = new Vector2(80, 5); c.BorderMin = new Vector2(10, 0); });
        UiHost.Child<Control>(root, "tall", c => { c.DesignSize = new Vector2(5, 30); c.BorderMax = new Vector2(0, 4); });
        UiHost.Child<Control>(root, "hidden", c => c.DesignSize = new Vector2(500, 500)).SceneObject.SetActive(false);
        // The widest need is 80 + 10 = 90 and the tallest 30 + 4 = 34, both above the root's own
        // 50 × 10; the inactive 500 × 500 child does not count. The second call gives the same
        // need in pixels at scale 2.
        Assert.Equal(new Vector2(90, 34), root.get_sufficient_size(false, true));
        Assert.Equal(new Vector2(180, 68), root.get_sufficient_size(true, false));
    }

    [Fact]
    public void Set_active_lays_out_only_a_control_that_becomes_active()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        root.Layout(null);
        // Added after the root's pass, so its count starts at 0 and any layout seen below comes
        // from SetActive.
        var c = UiHost.Child<Counting>(root, "c");
        c.SetActive(true);
        Assert.Equal(0, c.Layouts);
        c.SetActive(false);
        c.SetActive(true);
        Assert.Equal(1, c.Layouts);
    }

    /// <summary>
    /// Points go to pixels, are rounded there and come back: 10.25 × 2 = 20.5 goes up to 21, which
    /// is 10.5 points, and 0.5 × 3 = 1.5 goes to 2, which is 0.6667 points. Halves go up even when
    /// the lower neighbour is even.
    /// </summary>
    [Theory]
    [InlineData(2f, 10.25, 10.5f)]
    [InlineData(2f, 10.5, 10.5f)]
    [InlineData(3f, 1.0, 1.0f)]
    [InlineData(3f, 0.5, 0.6666667f)]
    public void Whole_pixel_rounds_a_length_to_whole_pixels(float scale, double points, float expected)
    {
        using var ui = new UiHost();
        var c = UiHost.Root<Control>();
        c.forcedScale = scale;
        Assert.Equal(expected, c.WholePixel(points), 5);
    }

    [Fact]
    public void Even_size_gives_an_even_number_of_pixels()
    {
        using var ui = new UiHost();
        var c = UiHost.Root<Control>();
        c.forcedScale = 1f;
        Assert.Equal(10f, c.EvenSize(9f));
        // A size that is already even does not come back unchanged: 8 gives 10, just as 9 does.
        Assert.Equal(10f, c.EvenSize(8f));
        Assert.Equal(new Vector2(10.5f, 3f), new Control { forcedScale = 2f }.WholeVector(10.25f, 3f));
    }

    /// <summary>
    /// A 100 × 50 rectangle about the screen centre (540, 960) spans x from 490 to 590 and y from
    /// 935 to 985. With the max edges left out, a point on the border of two adjoining rectangles
    /// belongs to one of them.
    /// </summary>
    [Theory]
    [InlineData(490, 960, true)]   // left edge
    [InlineData(589.9, 960, true)]
    [InlineData(590, 960, false)]  // right edge
    [InlineData(540, 935, true)]   // bottom edge
    [InlineData(540, 985, false)]  // top edge
    public void In_rect_holds_the_min_edges_and_not_the_max_edges(float x, float y, bool inside)
    {
        using var ui = new UiHost(1080, 1920);
        var c = UiHost.Root<Control>();
        Assert.Equal(inside, c.InRect(Vector2.Zero, new Vector2(100, 50), new Vector2(x, y)));
    }
}
