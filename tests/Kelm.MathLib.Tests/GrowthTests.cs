using TestKit;

namespace Kelm.MathLib.Tests;

/// <summary>The containers built from many items: their cost grows with the items, not their square.</summary>
public sealed class GrowthTests
{
    static readonly Dictionary<string, Growth.Case> Table = new()
    {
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
