using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

/// <summary>Canvas trees: laying out and reading rectangles costs their size, not its square.</summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static Canvas? _last;

    static Canvas Chain(int depth, bool images = false)
    {
        if (_last is not null && EngineObject.Exists(_last)) EngineObject.DestroyImmediate(_last.SceneObject);
        var canvas = _last = CanvasRig.Root();
        var at = canvas.Transform;
        for (int i = 0; i < depth; i++) at = CanvasRig.Box(at, "b" + i, 1, 1, 10, 10, image: images).Transform;
        return canvas;
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        ["laying out a chain of boxes"] = new(12_000, k => Chain(k).RebuildLayout),
        // Every image of the chain is tried and none holds the point (a few points, so the timed code is warm).
        ["presses that miss a chain of images"] = new(1_000, k =>
        {
            Chain(k, images: true);
            var events = EventSystem.Current!;
            return () =>
            {
                for (int x = 0; x < 3; x++) Assert.Null(events.RaycastGraphic(new System.Numerics.Vector2(x, 0)));
            };
        }),
        // Which canvases are roots is found in one walk of the tree, not one per nested canvas.
        ["presses that miss nested canvases at the foot of a chain"] = new(2_000, k =>
        {
            var at = Chain(k).Transform;
            while (at.ChildCount > 0) at = at.GetChild(0);
            for (int i = 0; i < k; i++) SceneObject.CreateChild("c" + i, at).AddComponent<Canvas>();
            var events = EventSystem.Current!;
            return () =>
            {
                for (int x = 0; x < 3; x++) Assert.Null(events.RaycastGraphic(new System.Numerics.Vector2(x, 0)));
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
