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
    public void TimeThatGrowsPastTheMarginWithoutAllocations_IsCaught()
    {
        // Triples over an array made beforehand: no allocation, and time grows 64× for 4× the input, far past the
        // margin however busy the machine (squared work, 16×, could be hidden by a slow first run).
        static Action Triples(int k)
        {
            var items = Enumerable.Range(0, k).ToArray();
            return () =>
            {
                long same = 0;
                foreach (var a in items) foreach (var b in items) foreach (var c in items) if (a == b && b == c) same++;
                Assert.Equal(k, same);
            };
        }
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("triples", 120, Triples));
        Assert.Contains("time grew", fault.Message);
    }

    [Fact]
    public void TimeTheThreadSpendsWaiting_IsNotCounted()
    {
        // Waits growing with the square of the input and no work: on the wall clock 16× at 4n, on the thread's own
        // clock nothing, as a busy core's other work is nothing to the case it delays.
        Growth.Check("waits", 8, k => () => Thread.Sleep(k * k / 16));
    }

    static readonly List<byte[]> Kept = new();

    [Fact]
    public void WorkThatKeepsSomeOfEachStep_IsCaught_WorkThatDropsItPasses()
    {
        Growth.CheckRetained("dropped", 10_000, k => () => { for (int i = 0; i < k; i++) GC.KeepAlive(new byte[100]); });
        var fault = Assert.Throws<Growth.GrowthFault>(() =>
            Growth.CheckRetained("kept", 10_000, k => () => { for (int i = 0; i < k; i++) Kept.Add(new byte[100]); }));
        Kept.Clear();
        Assert.Contains("what is kept grows with the work done", fault.Message);
    }
}
