using System.Buffers;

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
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("quadratic", 500, Quadratic, time: false));
        Assert.Contains("quadratic: at n=500", fault.Message);
        Assert.Contains("allocations grew", fault.Message);
    }

    [Fact]
    public void ARowWhoseReaderRefusesItsLargerInput_FailsRatherThanMeasuresNothing()
    {
        // A reader of a document of k lines with a cap past the size at n, not at 16n: it reads nothing there.
        static Func<int> Read(string document) => () => document.Length > 50_000 ? 0 : document.Split('\n').Length;
        static string Document(int k) => string.Join('\n', Enumerable.Repeat("line", k));
        Growth.Check("read within the cap", Growth.Case.Doing(200, k => Read(Document(k))));
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("read past the cap", Growth.Case.Doing(2_000, k => Read(Document(k)))));
        Assert.Contains("read past the cap: at k=32,000 the work did 0 of the 32,000 it was given", fault.Message);
    }

    [Fact]
    public void TimeThatGrowsPastTheMarginWithoutAllocations_IsCaught()
    {
        // Triples over an array made beforehand: no allocation, and time grows 4096× for 16× the input, far past the
        // margin however busy the machine.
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
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("triples", 40, Triples));
        Assert.Contains("time grew", fault.Message);
    }

    // Work whose cost is counted (a millisecond a thousand steps), the count standing in for its time on a core that
    // runs slower at one of the two sizes: each step there costs that many times as much. A row ends at its first run
    // at 16n within the bound, or past four times it; between the two it is judged three times.
    static readonly Dictionary<string, (Func<long, long> Steps, bool SlowAtN, int Slower, string? Fault, int RunsAt16n)> Swings = new()
    {
        ["squared work, the core twice as slow at n"] = (k => k * k, true, 2, "time grew 128.0×", 3),
        ["squared work, the core twice as slow at the larger size"] = (k => k * k, false, 2, "time grew 512.0×", 1),
        ["cubed work"] = (k => k * k * k, false, 1, "time grew 4096.0×", 1),
        ["linear work, the core three times as slow at the larger size"] = (k => 1_000 * k, false, 3, null, 1),
    };

    public static TheoryData<string> SwingNames => new(Swings.Keys);

    [Theory, MemberData(nameof(SwingNames))]
    public void ASwingOfTheCoresSpeedBetweenTheTwoSizes_NeitherHidesSquaredWorkNorReddensLinearWork_AndFarPastTheBoundEndsTheRow(string name)
    {
        const int n = 100;
        var (steps, slowAtN, slower, fault, runsAt16n) = Swings[name];
        long spent = 0;
        int runs = 0;
        Func<double> clock = () => spent / 1_000.0;
        Action Prepare(int k)
        {
            if (k == Growth.Scale * n) runs++;
            return () => spent += steps(k) * (k == n == slowAtN ? slower : 1);
        }
        if (fault is null) Growth.Check(name, n, Prepare, clock: clock);
        else Assert.Contains(fault, Assert.Throws<Growth.GrowthFault>(() => Growth.Check(name, n, Prepare, clock: clock)).Message);
        Assert.Equal(runsAt16n, runs);
    }

    static byte[] _scratch = [];

    [Fact]
    public void ABufferTheWorkGrowsOnceForTheLargerSizeAndKeeps_ReddensNoRow()
    {
        // The first run at 16n grows it (a list or pool that keeps its capacity); the runs after allocate nothing.
        Growth.Check("a kept buffer", 1_000, k => () =>
        {
            if (_scratch.Length < 100 * k) _scratch = new byte[100 * k];
            _scratch.AsSpan(0, 100 * k).Fill(1);
        });
    }

    [Fact]
    public void TimeTheThreadSpendsWaiting_IsNotCounted()
    {
        // Waits growing with the square of the input and no work: on the wall clock 256× at 16n, on the thread's own
        // clock nothing, as a busy core's other work is nothing to the case it delays.
        Growth.Check("waits", 4, k => () => Thread.Sleep(k * k / 16));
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

    [Fact]
    public void ACopyOfWhatTheWorkMadeKeptByAHolderTheRowDoesNotName_IsCaughtByTheBytesLeftLive()
    {
        Growth.Case Row(Action<byte[]> keep) => new(10_000, (k, left) => () =>
        {
            for (int i = 0; i < k; i++) keep(left.Made("boxes", new byte[100]));
        }, bytes: true);
        // What the row names is not counted as kept: the boxes' own record is the kit's.
        Growth.Check("dropped", Row(_ => { }));
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.Check("copies kept", Row(box => Kept.Add(box.ToArray()))));
        Kept.Clear();
        Assert.Contains("what is kept grows with the work done", fault.Message);
    }

    /// <summary>A thread that stays, as a pool thread does, having rented and returned a large array of the shared pool: it keeps that array.</summary>
    sealed class PoolThreads : IDisposable
    {
        readonly ManualResetEventSlim _end = new();
        readonly List<Thread> _threads = new();

        public void Start()
        {
            using var rented = new ManualResetEventSlim();
            var thread = new Thread(() =>
            {
                ArrayPool<byte>.Shared.Return(ArrayPool<byte>.Shared.Rent(1 << 20));
                rented.Set();
                _end.Wait();
            });
            thread.Start();
            rented.Wait();
            _threads.Add(thread);
        }

        public void Dispose()
        {
            _end.Set();
            foreach (var thread in _threads) thread.Join();
        }
    }

    [Fact]
    public void APoolShareKeptOnAnotherThreadDuringTheMeasuredRun_ReddensNoRow()
    {
        using var threads = new PoolThreads();
        // The byte form: a new thread keeps its share in the first measured run at 4n, as a pool thread a download
        // first runs on does; it is not there again when judged afresh.
        int runs = 0;
        Growth.CheckRetained("dropped beside a pool share", 10_000, k => () =>
        {
            for (int i = 0; i < k; i++) GC.KeepAlive(new byte[100]);
            // Each size's work runs twice, the second measured: the fourth run is the first measured at 4n.
            if (++runs == 4) threads.Start();
        });
        // The form of what the work made: a new thread keeps a share in every run.
        Growth.CheckLeaves("boxes dropped beside pool shares", 1_000, (k, left) => () =>
        {
            for (int i = 0; i < k; i++) left.Made("boxes", new byte[100]);
            threads.Start();
        });
    }

    static readonly List<object> Holder = new();

    // The same boxes made and let go, kept by a leak that holds what it made or by a holder that keeps a record of each.
    static readonly Dictionary<string, (Action<Growth.Leftovers, object> Step, string Named)> Leaks = new()
    {
        ["what it made is kept"] = ((left, box) => Holder.Add(left.Made("boxes", box)), "1,000 boxes of 1,000 made"),
        ["a holder keeps a record of each"] = ((left, box) => { left.Made("boxes", box); Holder.Add(box.GetHashCode()); }, "the holder holds 1,000 after the work at n=1,000, 5,000 after the work at 4n"),
    };

    public static TheoryData<string> LeakNames => new(Leaks.Keys);

    [Theory, MemberData(nameof(LeakNames))]
    public void WhatTheWorkLeavesBehind_IsNamed(string name)
    {
        var (step, named) = Leaks[name];
        Holder.Clear();
        var fault = Assert.Throws<Growth.GrowthFault>(() => Growth.CheckLeaves(name, 1_000, (k, left) =>
        {
            left.Holds("the holder", () => Holder.Count);
            return () => { for (int i = 0; i < k; i++) step(left, new object()); };
        }, collectedWithin: TimeSpan.Zero));
        Holder.Clear();
        Assert.Contains(named, fault.Message);
    }
}
