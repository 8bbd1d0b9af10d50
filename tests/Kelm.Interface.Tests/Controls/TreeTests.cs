/*
 * Covers how a Control finds its children, how it remembers them, and when it registers for mouse
 * input. Lookups walk the node tree by name and type. A layout pass fills the parent's components
 * cache, keyed by child Transform, and the tests then destroy, move or hide nodes to see that no
 * stale key stays behind. The order of layout, switching off, destroying and running a frame is
 * what sets the cases apart.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Controls;

public class TreeTests
{
    sealed class Part : Control { }

    [Fact]
    public void Recursive_lookup_is_breadth_first_and_never_matches_the_control_itself()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>("Text");
        var a = UiHost.Child<Control>(root, "a");
        // This match lies three levels down but under the first child, so a depth-first search
        // from the root would return it. Breadth-first order must reach the match under b, at
        // level two, before it.
        var deep = UiHost.Child<Part>(UiHost.Child<Control>(a, "a1"), "Text");
        var b = UiHost.Child<Control>(root, "b");
        var shallowFirst = UiHost.Child<Part>(b, "Text");
        var shallowSecond = UiHost.Child<Part>(UiHost.Child<Control>(root, "c"), "Text");

        Assert.Same(shallowFirst, root.GetChildRecursively<Part>("Text"));
        Assert.Same(deep, a.GetChildRecursively<Part>("Text"));
        Assert.Null(root.GetChildRecursively<Part>("missing"));
        Assert.Same(b, root.GetChild<Control>("b"));
        Assert.Same(shallowFirst, root.GetChild<Part>("b/Text"));
        // GetChild does not search deeper levels: a bare name fits direct children only, and going
        // further takes a path such as b/Text.
        Assert.Null(root.GetChild<Part>("Text"));
        Assert.NotSame(shallowSecond, shallowFirst);
    }

    [Fact]
    public void A_node_found_without_a_control_stays_so_until_it_leaves_and_destroyed_rows_leave_the_cache()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        root.Layout(null);
        // The first pass has already cached this node as one without a Control. The component
        // added now is therefore not noticed by the next pass, and its size stays zero despite the
        // design size of 10 × 10.
        var late = plain.AddComponent<Control>();
        late.DesignSize = new Vector2(10, 10);
        root.Layout(null);
        Assert.Equal(Vector2.Zero, late.size);

        for (int i = 0; i < 50; i++)
        {
            var row = UiHost.Box(root, "row" + i, new Vector2(5, 5));
            // The layout puts the new row in the cache before it is destroyed; without this call
            // the loop would not test removal.
            root.Layout(null);
            EngineObject.DestroyImmediate(row.SceneObject);
        }
        // Only the live child stays cached: rows that came and went are forgotten.
        Assert.Single(root.components);
        Assert.True(root.components.ContainsKey(plain.Transform));
    }

    [Theory]
    [InlineData("shown", false)]
    [InlineData("hidden", false)]
    [InlineData("switched off", false)]
    [InlineData("shown", true)]
    [InlineData("hidden", true)]
    public void Cells_destroyed_while_the_parent_is_shown_hidden_or_off_leave_its_cache_at_once(string parentIs, bool plainCells)
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        var cells = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            // Plain cells are nodes without a Control. They take a cache entry too, hence the
            // count of 10 in both modes, and their entries must go as well.
            if (plainCells)
            {
                var plain = new SceneObject("plain" + i);
                plain.Transform.SetParent(root.Transform, false);
                cells.Add(plain.Transform);
            }
            else cells.Add(UiHost.Box(root, "cell" + i, new Vector2(5, 5)).Transform);
        }
        root.Layout(null);
        Assert.Equal(10, root.components.Count);

        // Hidden turns off the whole scene object, while switched off disables only the Control
        // component on an object that stays active.
        if (parentIs == "hidden") root.SceneObject.SetActive(false);
        if (parentIs == "switched off") root.Enabled = false;
        foreach (var cell in cells) EngineObject.Destroy(cell.SceneObject);
        ui.Frames(1);

        Assert.All(cells, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.Empty(root.components);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("switched off")]
    public void Cells_moved_away_while_the_parent_is_off_and_destroyed_there_leave_its_cache_when_it_is_back(string parentIs)
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        var other = UiHost.Root<Control>();
        var cells = Enumerable.Range(0, 10).Select(i => UiHost.Box(root, "cell" + i, new Vector2(5, 5)).Transform).ToList();
        root.Layout(null);
        Assert.Equal(10, root.components.Count);

        if (parentIs == "hidden") root.SceneObject.SetActive(false); else root.Enabled = false;
        // The old parent hears neither the move nor, under its new parent, the destroy.
        foreach (var cell in cells) cell.SetParent(other.Transform, false);
        foreach (var cell in cells) EngineObject.Destroy(cell.SceneObject);
        ui.Frames(1);
        // No layout runs after this, so coming back on must itself clear the entries of cells that
        // left in the meantime.
        if (parentIs == "hidden") root.SceneObject.SetActive(true); else root.Enabled = true;

        Assert.All(cells, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.Empty(root.components);
    }

    [Fact]
    public void Mouse_control_registers_only_while_the_object_is_active()
    {
        using var ui = new UiHost();
        var root = UiHost.Root<Control>();
        var c = UiHost.Child<Control>(root, "c");
        // Switched off before MouseControl is set, so the request has to be remembered: the count
        // stays 0 now and becomes 1 on activation, with no second assignment.
        c.SceneObject.SetActive(false);
        c.MouseControl = true;
        Assert.Equal(0, MouseManager.RegisteredCount);
        c.SceneObject.SetActive(true);
        Assert.Equal(1, MouseManager.RegisteredCount);
        c.MouseControl = false;
        Assert.Equal(0, MouseManager.RegisteredCount);
        Assert.Equal(c.DesignSize, c.InitialSize);
    }
}
