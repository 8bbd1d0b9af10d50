using Kelm.Interface;
using Kelm.Interface.Tests.Search;
using TestKit;

namespace Kelm.Views.Tests;

public sealed class GrowthTests
{
    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        ["a deep chain of search groups walked whole"] = new(1_000, k =>
        {
            var (root, _) = SearchTabTests.Chain(k);
            return () => root.Items.Count();
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
