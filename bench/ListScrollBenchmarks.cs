using BenchmarkDotNet.Attributes;
using Kelm.Interface;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// One frame of a 10,000-row list scrolling at 1,000 points a second (a row enters or leaves every few frames): the
/// whole engine frame, with the touch dispatcher, the list's settle and the layout of the rows in view. Rows are
/// standard rows from their template, kept by the data source for reuse, as the search and news lists do.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    const int row_count = 10_000;
    const float frame_seconds = 1f / 60f;
    EngineHost _host = null!;
    RowList _list = null!;
    float _step = 1000f * frame_seconds;

    sealed class RowList : ListControl
    {
        readonly string[] _labels = Enumerable.Range(0, row_count).Select(i => "Row " + i).ToArray();
        readonly Stack<ListItem> _kept = new();
        public int Made;

        public override int ItemCount(int section) => row_count;
        public override float GetHeaderSpace(int section) => 30f;
        public override float GetItemSpace(int section, int index) => ListItem.HEIGHT;

        public override Control? CreateItem(int section, int index)
        {
            if (!_kept.TryPop(out var row))
            {
                row = InterfaceTemplates.Instantiate(ListTemplates.ListItem)!.GetComponent<ListItem>()!;
                Made++;
            }
            row.Text = _labels[index];
            return row;
        }

        public override bool WillItemDestroy(Control ctrl, int section, int index)
        {
            _kept.Push((ListItem)ctrl);
            return false;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 1);
        Screen.Width = 1080; Screen.Height = 1920; Screen.Dpi = 458f;
        InterfaceDriver.Ensure();
        _list = new SceneObject("list").AddComponent<RowList>();
        _list.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        InterfaceDriver.AddRoot(_list);
        // Warm: a full pass down and back up the first rows, so every kept row and every cache exists.
        for (int i = 0; i < 600; i++) Frame();
        int visible = (int)MathF.Ceiling(_list.InsetedSize / ListItem.HEIGHT) + 1;
        if (_list.visibleItems.Count > visible || _list.Made > visible + 1)
            throw new InvalidOperationException($"{_list.visibleItems.Count} rows in view, {_list.Made} made, for {visible} visible");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public double Frame()
    {
        double next = _list.scrollPosition + _step;
        if (next < 0f || next > _list.TotalSpace - _list.InsetedSize) { _step = -_step; next = _list.scrollPosition + _step; }
        _list.ScrollToPos(next, animated: false, discrete: false);
        _host.Tick(frame_seconds);
        return _list.scrollPosition;
    }
}
