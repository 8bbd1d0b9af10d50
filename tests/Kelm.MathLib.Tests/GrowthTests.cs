using Kelm.MathLib;
using TestKit;

namespace Kelm.MathLib.Tests;

/// <summary>Keyed sets of the library's vectors and ranges, and graphs built from arcs: their cost grows with the input, not its square.</summary>
public sealed class GrowthTests
{
    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // prepare(k) builds the input of size k (not measured) and returns the work to measure
        ["a set of grid cells on a diagonal"] = new(5_000, k => () => new HashSet<Vector2I>(Enumerable.Range(0, k).Select(i => new Vector2I(i, i)))),
        ["a set of points on a diagonal"] = new(5_000, k => () => new HashSet<Vector3D>(Enumerable.Range(0, k).Select(i => new Vector3D(i, i, 0)))),
        ["a set of 4-vectors on a diagonal"] = new(5_000, k => () => new HashSet<Vector4D>(Enumerable.Range(0, k).Select(i => new Vector4D(i, i, 1, 1)))),
        ["a set of ranges as long as their start"] = new(5_000, k => () => new HashSet<FloatRange>(Enumerable.Range(0, k).Select(i => new FloatRange(i, i)))),
        ["a set of double ranges as long as their start"] = new(5_000, k => () => new HashSet<DoubleRange>(Enumerable.Range(0, k).Select(i => new DoubleRange(i, i)))),
        ["a graph built from its arcs"] = new(10_000, k =>
        {
            var arcs = Enumerable.Range(0, k).Select(i => ("v" + i, "v" + (i + 1))).ToList();
            return () => Assert.Equal(k + 1, new Graph<string>(arcs).vertices.Count);
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
