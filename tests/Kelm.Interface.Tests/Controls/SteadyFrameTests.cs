/*
 * Guards against garbage made by an idle frame, meaning one MouseManager.Update followed by one
 * layout of the root. The tree mixes a clipping panel, rows, safe zones and touchable boxes so
 * that their layout and input paths all run while the thread's allocated bytes are counted.
 */
using System.Numerics;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Controls;

public class SteadyFrameTests
{
    [Fact]
    public void A_frame_without_input_or_change_allocates_nothing()
    {
        using var ui = new UiHost(scale: 3f);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        var list = UiHost.Child<ClippingPanel>(root, "list", c => c.Anchor = new[] { BOTH_SIDE, BOTH_SIDE });
        for (int i = 0; i < 20; i++)
        {
            var row = UiHost.Child<Control>(list, "row" + i, c =>
            {
                c.Anchor = new[] { BOTH_SIDE, MAX_SIDE }; c.DesignSize = new Vector2(0, 56); c.BorderMax = new Vector2(0, i * 56); c.mouseControl = true;
            });
            UiHost.Child<SafeZoneControl>(row, "zone", z => z.Anchor = new[] { BOTH_SIDE, BOTH_SIDE });
            UiHost.Box(row, "switch", new Vector2(51, 31), MAX_SIDE, CENTER, touchable: true);
        }
        // Warm-up frames let first-time work, such as JIT compilation and filling caches, allocate
        // before the count starts.
        for (int i = 0; i < 20; i++) { MouseManager.Update(); root.Layout(null); }

        // The counter covers the current thread only, so both readings and the measured loop must
        // stay on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { MouseManager.Update(); root.Layout(null); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
