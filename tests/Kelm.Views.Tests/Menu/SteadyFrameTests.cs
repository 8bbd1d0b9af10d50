using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

/// <summary>Frames of a shown screen that only go on (a list scrolled through reused rows, a menu left as it is) make nothing.</summary>
public class SteadyFrameTests
{
    const int RowCount = 2_000;

    // Rows from the standard template, kept for reuse as the search and news lists keep theirs.
    sealed class RowList : ListControl
    {
        readonly string[] _labels = Enumerable.Range(0, RowCount).Select(i => "Row " + i).ToArray();
        readonly Stack<ListItem> _kept = new();

        public override int ItemCount(int section) => RowCount;
        public override float GetHeaderSpace(int section) => 30f;
        public override float GetItemSpace(int section, int index) => ListItem.HEIGHT;

        public override Control? CreateItem(int section, int index)
        {
            if (!_kept.TryPop(out var row)) row = InterfaceTemplates.Instantiate(ListTemplates.ListItem)!.GetComponent<ListItem>()!;
            row.Text = _labels[index];
            return row;
        }

        public override bool WillItemDestroy(Control ctrl, int section, int index)
        {
            _kept.Push((ListItem)ctrl);
            return false;
        }
    }

    public static TheoryData<string> Screens => new() { "a list scrolled down and back through reused rows", "the settings menu left as it is" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_frame_that_only_goes_on_allocates_nothing(string screen)
    {
        using var rig = new MenuRig("build-settings.json", "versions.json", "styles.json");
        Action frame;
        if (screen.StartsWith("a list"))
        {
            var list = new SceneObject("list").AddComponent<RowList>();
            list.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
            InterfaceDriver.AddRoot(list);
            // Some 17 points a frame: a row enters or leaves every few frames, and the turn comes within the warm-up.
            double step = 1000.0 / 60;
            frame = () =>
            {
                double next = list.scrollPosition + step;
                if (next < 0 || next > Math.Min(list.TotalSpace - list.InsetedSize, 3000)) { step = -step; next = list.scrollPosition + step; }
                list.ScrollToPos(next, animated: false, discrete: false);
                rig.Frames(1);
            };
        }
        else
        {
            rig.OpenMenu(TestKit.MenuDocuments.EveryRowKind(40));
            frame = () => rig.Frames(1);
        }
        for (int i = 0; i < 400; i++) frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
