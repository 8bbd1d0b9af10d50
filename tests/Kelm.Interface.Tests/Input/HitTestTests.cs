/*
 * Checks which touchable control MouseManager picks under a point, and that a bridge forwards its
 * touch to another control. Most tests build overlapping boxes at the screen centre, lay out the
 * root so positions and alpha are current, call HitTest and read CurrentControl. The bridge test
 * goes through InterfaceDriver and simulated touches instead, so it needs frames between its
 * steps.
 */
using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface.Tests.Input;

public class HitTestTests
{
    static readonly Vector2 Centre = new(540, 960);

    static Control Touchable(Component parent, string name, float z = 0f, float size = 100f)
    {
        var c = UiHost.Box(parent, name, new Vector2(size, size), touchable: true);
        // Sets the depth only: layout later writes x and y and keeps this z. A smaller z is
        // nearer.
        c.Transform.LocalPosition = new Vector3(0, 0, z);
        return c;
    }

    [Fact]
    public void The_deepest_nearest_opaque_enough_control_wins()
    {
        using var ui = new UiHost(scale: 1f);
        var root = UiHost.Root<Control>();
        var parent = Touchable(root, "parent", size: 400);
        var child = Touchable(parent, "child");
        var first = Touchable(root, "first", z: 5);
        var second = Touchable(root, "second", z: 5);
        root.Layout(null);

        MouseManager.HitTest(Centre);
        Assert.Same(child, MouseManager.CurrentControl);

        child.alpha = 0.4f;
        root.Layout(null);
        MouseManager.HitTest(Centre);
        // The faint child is no candidate, so its parent is no longer pruned; the parent is nearer than z 5.
        Assert.Same(parent, MouseManager.CurrentControl);

        // Behind the two boxes at z 5 the parent loses. Those two tie in depth, and the one
        // registered first wins.
        parent.Transform.LocalPosition = new Vector3(0, 0, 9);
        root.Layout(null);
        MouseManager.HitTest(Centre);
        Assert.Same(first, MouseManager.CurrentControl);
        Assert.NotSame(second, MouseManager.CurrentControl);
    }

    [Fact]
    public void Registration_order_survives_many_controls_leaving()
    {
        using var ui = new UiHost(scale: 1f);
        var root = UiHost.Root<Control>();
        var rows = Enumerable.Range(0, 40).Select(i => Touchable(root, "row" + i)).ToArray();
        root.Layout(null);
        for (int i = 0; i < 30; i++) rows[i].MouseControl = false;
        // Registering again puts row 0 at the end rather than in its old place. The order is now
        // 30 to 39, then 0, which makes 11 controls with row 30 in front.
        rows[0].MouseControl = true;
        MouseManager.HitTest(Centre);
        Assert.Same(rows[30], MouseManager.CurrentControl);
        Assert.Equal(11, MouseManager.RegisteredCount);
    }

    [Fact]
    public void A_scroll_priority_control_takes_the_touch_itself()
    {
        using var ui = new UiHost(scale: 1f);
        var root = UiHost.Root<Control>();
        var list = UiHost.Child<PriorityList>(root, "list", l => { l.DesignSize = new Vector2(400, 400); l.mouseControl = true; });
        // The row is deeper in the tree and would normally win over its parent;
        // ScrollMousePriority on the list turns that round.
        Touchable(list, "row");
        root.Layout(null);
        MouseManager.HitTest(Centre);
        Assert.Same(list, MouseManager.CurrentControl);
        Assert.Same(list, MouseManager.ScrolledControl);
    }

    sealed class PriorityList : Control
    {
        public override bool IsScrollable() => true;
        public override bool ScrollMousePriority => true;
    }

    [Fact]
    public void A_bridge_hands_its_click_to_the_destination()
    {
        using var ui = new UiHost(scale: 2f);
        Platform.Device.Android.AndroidDevice.SupportsTouchPressure = false;
        InterfaceDriver.Ensure();
        var root = UiHost.Root<Control>();
        var log = new List<string>();
        var target = UiHost.Child<Recorder>(root, "target", r => r.Log = log);
        var bridge = UiHost.Child<BridgeControl>(root, "bridge", b => { b.DesignSize = new Vector2(50, 50); b.mouseControl = true; b.destination = target; });
        InterfaceDriver.AddRoot(root);
        // One frame per step lets the driver see the press and the release as separate events. The
        // target hears begin, click and end, while focus stays with the bridge that was touched.
        ui.Frames(1);
        ui.Touches.Press(0, Centre);
        ui.Frames(1);
        ui.Touches.Release(0);
        ui.Frames(1);
        Assert.Equal(new[] { "target.OnBegin(540,960)", "target.OnClick(540,960)", "target.OnEnd" }, log);
        Assert.Same(bridge, MouseManager.FocusControl);
        Assert.Equal(target.ClickLimit(), bridge.ClickLimit());
    }
}
