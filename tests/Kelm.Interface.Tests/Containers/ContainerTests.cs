/*
 * Checks three containers that change the room their content gets: one that keeps clear of screen
 * cut-outs, one that scales its content and one that divides its width among cells. Each test
 * builds a small tree under a root and calls Layout on it or on the row, since most results appear
 * only after a layout pass. Sizes and positions are in pixels while borders and design sizes are
 * in points, so the host's scale decides how they relate. The safe zone tests use scale 3, and the
 * others use 1 so that both units agree.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Containers;

public class ContainerTests
{
    [Fact]
    public void A_safe_zone_takes_the_inset_of_the_screen_edge_its_parent_touches()
    {
        // Landscape 1920 × 1080 at pixel scale 3 with a 110-pixel cut-out on the left: 90 interface pixels.
        using var ui = new UiHost(1920, 1080, scale: 3f);
        Screen.SafeArea = new Rect(110, 0, 1810, 1080);
        Assert.Equal(90f, Kelm.SafeZones.GetInterfaceSafeZoneInsets().left, 3);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var zone = UiHost.Child<SafeZoneControl>(root, "zone", z => z.Anchor = new[] { BOTH_SIDE, CENTER });
        zone.Automatic = true;
        root.Layout(null);
        // The border is in points: 90 / 3 = 30. The safe area reaches the right edge, 110 + 1810 =
        // 1920, so that side gets nothing.
        Assert.Equal(30f, zone.BorderMin.X, 3);
        Assert.Equal(0f, zone.BorderMax.X);
        // Thirty points at scale 3 take 90 pixels off the width.
        Assert.Equal(1920 - 90, zone.size.X, 2);

        // Setting a forced state changes the border at once; no layout runs between this and the
        // check.
        zone.ForcedLeftSafeZone = SafeZoneControl.ForcedState.ForcedDisabled;
        Assert.Equal(0f, zone.BorderMin.X);
        zone.ForcedLeftSafeZone = SafeZoneControl.ForcedState.NotForced;
        zone.Automatic = false;
        // The decision made while automatic stays when the parent no longer touches the edge.
        root.BorderMin = new Vector2(100, 0);
        root.Layout(null);
        Assert.Equal(30f, zone.BorderMin.X, 3);
        // NotForced maps to null, which leaves the choice open, while a forced state maps to a
        // definite answer.
        Assert.Equal((bool?)true, SafeZoneControl.ToNullableBool(SafeZoneControl.ForcedState.ForcedEnabled));
        Assert.Null(SafeZoneControl.ToNullableBool(SafeZoneControl.ForcedState.NotForced));
    }

    [Fact]
    public void A_safe_zone_follows_a_safe_area_that_moves_on_a_screen_of_the_same_size()
    {
        // The cut-out goes from the left edge to the right one as the device turns half round.
        using var ui = new UiHost(1920, 1080, scale: 3f);
        Screen.SafeArea = new Rect(110, 0, 1810, 1080);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var zone = UiHost.Child<SafeZoneControl>(root, "zone", z => z.Anchor = new[] { BOTH_SIDE, CENTER });
        zone.Automatic = true;
        root.Layout(null);
        Assert.Equal((30f, 0f), (zone.BorderMin.X, zone.BorderMax.X));

        // Only the position of the safe area changes, while the screen and the area keep their
        // sizes. An inset remembered by screen size alone would stay on the left.
        Screen.SafeArea = new Rect(0, 0, 1810, 1080);
        root.Layout(null);
        Assert.Equal(0f, zone.BorderMin.X);
        Assert.Equal(30f, zone.BorderMax.X, 3);
    }

    [Fact]
    public void A_scaling_panel_stretches_its_node_and_lays_its_children_out_at_design_size()
    {
        using var ui = new UiHost(scale: 1f);
        var root = UiHost.Root<Control>();
        root.DesignSize = new Vector2(400, 100);
        var panel = UiHost.Child<ScalingPanel>(root, "panel", p => { p.Anchor = new[] { BOTH_SIDE, BOTH_SIDE }; p.InitialSize = new Vector2(200, 100); });
        var child = UiHost.Box(panel, "child", Vector2.Zero, BOTH_SIDE, BOTH_SIDE);
        root.Layout(null);
        // The scale is the size received divided by the initial size: 400 / 200 = 2 and 100 / 100
        // = 1.
        Assert.Equal(new Vector3(2, 1, 1), panel.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 100), child.size);
        // The product equals (400, 200) only if the panel's own size is (400, 100), the unscaled
        // space its parent gave it.
        Assert.Equal(new Vector2(400, 200), panel.get_size(false) * new Vector2(1, 2));
    }

    [Fact]
    public void A_scaling_panel_without_an_initial_size_takes_its_design_size_when_enabled()
    {
        using var ui = new UiHost(1080, 1920, scale: 1f);
        var root = UiHost.Root<Control>();
        root.DesignSize = new Vector2(400, 100);
        var panel = UiHost.Child<ScalingPanel>(root, "panel", p => { p.Anchor = new[] { BOTH_SIDE, BOTH_SIDE }; p.DesignSize = new Vector2(200, 50); });
        // Has an initial size already, so enabling it must not overwrite that with the design
        // size.
        var kept = UiHost.Child<Control>(root, "kept", c => { c.DesignSize = new Vector2(10, 10); c.InitialSize = new Vector2(30, 20); });
        root.Layout(null);
        Assert.Equal((new Vector2(200, 50), new Vector2(30, 20)), (panel.InitialSize, kept.InitialSize));
        // The adopted initial size of 200 × 50 gives 400 / 200 and 100 / 50, so both axes double.
        Assert.Equal(new Vector3(2, 2, 1), panel.Transform.LocalScale);
    }

    [Fact]
    public void Touches_inside_a_scaling_panel_land_where_its_content_is_drawn()
    {
        using var ui = new UiHost(1080, 1920, scale: 1f);
        var root = UiHost.Root<Control>();
        root.DesignSize = new Vector2(400, 100);
        var panel = UiHost.Child<ScalingPanel>(root, "panel", p => { p.Anchor = new[] { BOTH_SIDE, BOTH_SIDE }; p.InitialSize = new Vector2(200, 100); });
        var button = UiHost.Box(panel, "button", new Vector2(50, 50), MIN_SIDE, CENTER, touchable: true);
        root.Layout(null);
        // Design space: centre x −75, 50 wide. On screen the panel doubles it: centre x −150, 100 wide.
        Assert.Equal(-75, button.position.X);
        Assert.Equal(-150, button.Transform.Position.X, 3);
        // The drawn button spans -200 to -100 from the middle, so -190 hits and -90 misses. Tested
        // against the unscaled span of -100 to -50, the two answers would be the other way round.
        MouseManager.HitTest(new Vector2(540 - 190, 960));
        Assert.Same(button, MouseManager.CurrentControl);
        MouseManager.HitTest(new Vector2(540 - 90, 960));
        Assert.Null(MouseManager.CurrentControl);
    }

    /// <summary>
    /// The cells start at 7 × 7, a size none of the expected results contains, so a cell the row
    /// failed to resize would show up.
    /// </summary>
    static (PortionsControl Row, Control[] Cells) Portions(float width, int cells)
    {
        var root = UiHost.Root<Control>();
        var row = UiHost.Child<PortionsControl>(root, "row", r => r.DesignSize = new Vector2(width, 40));
        var list = new Control[cells];
        for (int i = 0; i < cells; i++) list[i] = UiHost.Box(row, "cell" + i, new Vector2(7, 7));
        return (row, list);
    }

    /// <summary>
    /// Without portions the cells share equally in whole pixels: 301 gives 100 and 100, and the
    /// last cell takes 101. The value 80 is a width, while 0.5 and 0.25 are fractions of the row.
    /// The last cell's portion is ignored: 0.5 of 300 would be 150, but it gets the 220 left over.
    /// </summary>
    [Theory]
    [InlineData(301f, null, new float[] { 100, 100, 101 })]
    [InlineData(300f, new float[] { 80, 0.5f }, new float[] { 80, 220 })]
    [InlineData(300f, new float[] { 0.25f, 0.25f, 0.25f }, new float[] { 75, 75, 150 })]
    public void Portions_share_the_width_side_by_side_and_the_last_cell_takes_the_rest(float width, float[]? portions, float[] widths)
    {
        using var ui = new UiHost(scale: 1f);
        var (row, cells) = Portions(width, widths.Length);
        if (portions is not null) row.Portions = portions;
        row.Layout(null);
        Assert.Equal(widths, cells.Select(c => c.size.X));
        // Positions count from the row's middle, so the walk starts at minus half the width and
        // moves on by each cell's size.
        float left = -width / 2;
        foreach (var c in cells)
        {
            Assert.Equal(left + c.size.X / 2, c.position.X, 3);
            Assert.Equal(40, c.size.Y);
            left += c.size.X;
        }
    }

    [Fact]
    public void Portions_set_for_another_count_leave_the_cells_alone_and_a_new_cell_reshares_automatic_ones()
    {
        using var ui = new UiHost(scale: 1f);
        var (row, cells) = Portions(300, 3);
        row.Layout(null);
        Assert.All(cells, c => Assert.Equal(100, c.size.X));
        // Two portions for three cells do not match, so the layout skips the cells. They stay at
        // 100 although the row is now 600 wide.
        row.Portions = new[] { 0.5f, 0.5f };
        row.DesignSize = new Vector2(600, 40);
        row.Layout(null);
        Assert.All(cells, c => Assert.Equal(100, c.size.X));

        var (auto, _) = Portions(300, 2);
        auto.Layout(null);
        var added = new SceneObject("added").AddComponent<Control>();
        // Adding the child reshares the row immediately: the two cells of 150 become three of 100
        // without another Layout call.
        added.Transform.SetParent(auto.Transform, keepWorldPose: false);
        Assert.Equal(100, added.size.X);
        var single = Portions(90, 1).Cells[0];
        single.get_parent()!.Layout(null);
        // A single cell is also the last one, so it takes the full width.
        Assert.Equal(new Vector2(90, 40), single.size);
    }
}
