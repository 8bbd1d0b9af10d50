namespace TestKit.Tests;

public sealed class GrowthTests
{
    static Action Linear(int k) => () => { var list = new List<int>(); for (int i = 0; i < k; i++) list.Add(i); };

    // Each item copies everything before it, as a list rebuilt per added item would.
    static Action Quadratic(int k) => () => { var list = new List<int>(); for (int i = 0; i < k; i++) list = [.. list, i]; };

    [Fact]
    public void LinearWorkPasses_AndQuadraticWorkIsNamedWithItsFigures()
    {
        Growth.Check("linear", 20_000, Linear);
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("quadratic", 2_000, Quadratic, time: false));
        Assert.Contains("quadratic: at n=2,000", fault.Message);
        Assert.Contains("allocations grew", fault.Message);
    }

    [Fact]
    public void QuadraticTimeWithoutAllocations_IsCaught()
    {
        // Pairwise comparison over an array made beforehand: no allocation, only time grows 16×.
        static Action Pairs(int k)
        {
            var items = Enumerable.Range(0, k).ToArray();
            return () => { long same = 0; foreach (var a in items) foreach (var b in items) if (a == b) same++; Assert.Equal(k, same); };
        }
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("pairs", 3_000, Pairs));
        Assert.Contains("time grew", fault.Message);
    }
}
