using Platform.Engine;
using TestKit;

namespace Platform.Canvas.Tests;

/// <summary>Canvas trees: laying out and reading rectangles costs their size, not its square.</summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static Canvas? _last;

    static Canvas Chain(int depth)
    {
        if (_last is not null && EngineObject.Exists(_last)) EngineObject.DestroyImmediate(_last.SceneObject);
        var canvas = _last = CanvasRig.Root();
        var at = canvas.Transform;
        for (int i = 0; i < depth; i++) at = CanvasRig.Box(at, "b" + i, 1, 1, 10, 10, image: false).Transform;
        return canvas;
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        ["laying out a chain of boxes"] = new(12_000, k => Chain(k).RebuildLayout),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
