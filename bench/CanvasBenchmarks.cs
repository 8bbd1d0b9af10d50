using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Marbloom.Bench;

/// <summary>
/// A catalog-like screen of 200 cells (20 rows of 10, each cell an image with a button and a label) on a root
/// canvas: one layout pass of the whole screen, the same followed by a hit test, and one whole idle frame of the
/// headless host (scripted input attached, no finger, no transition), whose allocation should be zero.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    EngineHost _host = null!;
    Canvas _canvas = null!;
    EventSystem _events = null!;
    Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _ = new ScriptedTouches(_host);
        var root = new SceneObject("Catalog");
        _canvas = root.AddComponent<Canvas>();
        RectTransform.On(root);
        root.AddComponent<ScreenController>();
        var view = Child(root.Transform, "Scroll", new Vector2(1080, 1920));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var rows = Child(view.Transform, "Rows", new Vector2(1080, 10));
        rows.AnchorMin = rows.AnchorMax = rows.Pivot = new Vector2(0, 1);
        var list = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.FitContent = true;
        list.Spacing = 10;
        list.Padding = new RectOffset(20, 20, 40, 40);
        scroll.Content = rows;
        for (int r = 0; r < 20; r++)
        {
            var row = Child(rows.Transform, "Row" + r, new Vector2(1040, 200));
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 8;
            for (int c = 0; c < 10; c++)
            {
                var cell = Child(row.Transform, "Cell" + c, new Vector2(180, 180));
                cell.SceneObject.AddComponent<Image>();
                cell.SceneObject.AddComponent<Button>();
                var label = Child(cell.Transform, "Title", new Vector2(180, 40));
                label.SceneObject.AddComponent<Label>().Text = "Statue";
            }
        }
        for (int i = 0; i < 3; i++) _host.Tick(1f / 60f);
        _events = EventSystem.Current!;
        _point = new Vector2(700, 1500);
        if (_events.RaycastGraphic(_point) is null) throw new InvalidOperationException("the hit test point misses every cell");
        if (Navigator.IsTransitionPending) throw new InvalidOperationException("the screen is still appearing");
    }

    static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var r = RectTransform.On(SceneObject.CreateChild(name, parent));
        r.SizeDelta = size;
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Layout() => _canvas.RebuildLayout();

    [Benchmark]
    public Graphic? LayoutAndHitTest()
    {
        _canvas.RebuildLayout();
        return _events.RaycastGraphic(_point);
    }

    [Benchmark]
    public void IdleFrame() => _host.Tick(1f / 60f);
}
