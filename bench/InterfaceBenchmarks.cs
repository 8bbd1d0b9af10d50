using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.Interface;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;
using static Marbloom.Bench.PhoneScreen;

namespace Marbloom.Bench;

/// <summary>
/// The mesh interface's steady frame: a settings-like screen of 50 rows (each a row with a label, a comment, a
/// touchable switch and a separator) inside a clipping panel, with no input and nothing changed, runs the touch
/// dispatcher and lays the whole tree out. And the hit test at a touch's begin over 150 touchable rows.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    PhoneScreen _screen = null!;
    Vector2 _touch;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new PhoneScreen("settings");
        var root = _screen.Root;
        var list = Child<ClippingPanel>(root, "list", c => c.Anchor = new[] { BOTH_SIDE, BOTH_SIDE });
        int listLayer = Layers.RequireLayer(Layers.List);
        for (int i = 0; i < 50; i++)
        {
            var row = Child<Control>(list, "row" + i, c =>
            {
                c.Anchor = new[] { BOTH_SIDE, MAX_SIDE };
                c.DesignSize = new Vector2(0, 56);
                c.BorderMax = new Vector2(0, i * 56);
                c.mouseControl = true;
            });
            Child<Control>(row, "Text", c => { c.Anchor = new[] { MIN_SIDE, CENTER }; c.DesignSize = new Vector2(200, 20); c.BorderMin = new Vector2(16, 6); });
            Child<Control>(row, "Comment", c => { c.Anchor = new[] { MIN_SIDE, CENTER }; c.DesignSize = new Vector2(200, 14); c.BorderMax = new Vector2(0, 12); });
            Child<Control>(row, "Switch", c => { c.Anchor = new[] { MAX_SIDE, CENTER }; c.DesignSize = new Vector2(51, 31); c.BorderMax = new Vector2(16, 0); c.mouseControl = true; });
            Child<Control>(row, "Separator", c => { c.Anchor = new[] { BOTH_SIDE, MIN_SIDE }; c.DesignSize = new Vector2(0, 1); c.BorderMin = new Vector2(16, 0); });
            foreach (var o in row.SceneObject.SelfAndDescendants()) o.Layer = listLayer;
        }
        // 50 rows and their 50 switches so far; 50 more touchable controls overlay the lower rows.
        for (int i = 0; i < 50; i++)
            Child<Control>(root, "extra" + i, c => { c.DesignSize = new Vector2(40, 40); c.BorderMin = new Vector2(i * 20, 0); c.mouseControl = true; });
        root.Layout(null);
        for (int i = 0; i < 10; i++) Frame();
        // On the switch of the sixth row (row centre 308 points from the top at pixel scale 3).
        _touch = new Vector2(1080 - (16 + 25.5f) * 3, 1920 - (5 * 56 + 28) * 3);
        if (HitTest()?.Name != "Switch") throw new InvalidOperationException("the benchmark touch misses the switch");
    }

    [GlobalCleanup]
    public void Cleanup() => _screen.Dispose();

    /// <summary>A frame with no input: dispatch, then layout of the whole settings tree.</summary>
    [Benchmark]
    public void Frame()
    {
        MouseManager.Update();
        _screen.Root.Layout(null);
    }

    [Benchmark]
    public Control? HitTest()
    {
        MouseManager.HitTest(_touch);
        return MouseManager.CurrentControl;
    }
}
