using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestKit;

/// <summary>
/// How the cost of a reader, list, queue or tree grows with its input: each case is built at n and at 4n and its work
/// run on both in one test. Linear work allocates about 4× as much at 4n, quadratic work 16×; the check fails past 8×
/// (allocations are counted exactly, on the calling thread). Time is checked in the same run with a wide margin: the
/// fastest of three runs at 4n against ten times the fastest at n (never less than a millisecond), and a case past it
/// is measured again, failing only when every one of three measurements is. Time is the calling thread's CPU time, so
/// other work on a busy core (while the thread waits for it) is not counted; a timed row's n is large enough that its
/// run at n takes more than the floor, or a squared part would hide below it.
/// </summary>
public static class Growth
{
    public const double MaxAllocationRatio = 8;
    public const double MaxTimeRatio = 10;
    const double TimeFloorMs = 1;

    /// <summary>
    /// One case: <paramref name="prepare"/> builds the input of size k (not measured) and returns the work to measure.
    /// The work is run once at n beforehand, so that what is compiled or cached on first use is not counted.
    /// <paramref name="Threads"/>: the work goes on on other threads too (a worker it waits for), so the whole process's
    /// allocations and CPU time are measured, not the calling thread's.
    /// <paramref name="Retained"/>: a row of what the work leaves live, not of what it costs (see <see cref="CheckRetained"/>).
    /// </summary>
    public sealed record Case(int N, Func<int, Action> Prepare, bool Time = true, bool Threads = false, bool Retained = false);

    /// <summary>What stays live may grow this much from n to 4n, past <see cref="RetainedFloorBytes"/>: what is kept must not grow with the work done.</summary>
    public const double MaxRetainedRatio = 2;
    const long RetainedFloorBytes = 64 << 10;

    /// <summary>
    /// What the work leaves live once it is done (its prepared input kept), measured after full collections at n and at
    /// 4n: work whose leftovers are dropped leaves the same at both, work that keeps some of each step 4× as much.
    /// The work is run twice at each size and the second run measured, so it must be one that can run again.
    /// </summary>
    public static void CheckRetained(string name, int n, Func<int, Action> prepare)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        long small = Retains(prepare, n), large = Retains(prepare, 4 * n);
        if (large > MaxRetainedRatio * Math.Max(small, 0) + RetainedFloorBytes)
            throw new GrowthFault($"{name}: at n={n:N0} {small:N0} bytes stay live, at 4n {large:N0}: what is kept grows with the work done");
    }

    static long Retains(Func<int, Action> prepare, int k)
    {
        var work = prepare(k);
        // Run once unmeasured: the lists and tables it passes through reach their size at k first, and keep that
        // capacity as any list does. What the measured run adds is what it keeps of its own steps.
        work();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        work();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(work);
        return after - before;
    }

    /// <summary>

    /// <summary>The rows' names for a theory: the cases are built when they run, never serialised at discovery.</summary>
    public static TheoryData<string> Names(IReadOnlyDictionary<string, Case> table)
    {
        var data = new TheoryData<string>();
        foreach (var name in table.Keys) data.Add(name);
        return data;
    }

    public static void Check(string name, Case c)
    {
        if (c.Retained) CheckRetained(name, c.N, c.Prepare);
        else Check(name, c.N, c.Prepare, c.Time, c.Threads);
    }

    public static void Check(string name, int n, Func<int, Action> prepare, bool time = true, bool threads = false)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        prepare(n)();
        // Time is judged afresh up to three times: squared work fails every time, a busy moment of the machine once.
        for (int attempt = 1; ; attempt++)
        {
            var (smallBytes, smallMs) = Measure(prepare, n, time, threads);
            var (largeBytes, largeMs) = Measure(prepare, 4 * n, time, threads);
            double allocRatio = largeBytes / (double)Math.Max(smallBytes, 1);
            string figures = $"{name}: at n={n:N0} {smallBytes:N0} bytes, {smallMs:F2} ms; at 4n {largeBytes:N0} bytes, {largeMs:F2} ms";
            if (largeBytes > 4096 && allocRatio > MaxAllocationRatio)
                throw new GrowthFault($"{figures}: allocations grew {allocRatio:F1}× for 4× the input (linear is about 4×)");
            if (!time || largeMs <= MaxTimeRatio * Math.Max(smallMs, TimeFloorMs)) return;
            if (attempt == TimeAttempts)
                throw new GrowthFault($"{figures}: time grew {largeMs / Math.Max(smallMs, TimeFloorMs):F1}× for 4× the input (linear is about 4×), in each of {TimeAttempts} measurements");
        }
    }

    const int TimeAttempts = 3;

    static (long Bytes, double Ms) Measure(Func<int, Action> prepare, int k, bool time, bool threads)
    {
        long bytes = long.MaxValue;
        double ms = double.MaxValue;
        for (int run = 0; run < (time ? 3 : 1); run++)
        {
            // What earlier runs left is collected first, so a run's time holds no collection of another's garbage
            // (before the case is built: it may hold collections off while it runs).
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var work = prepare(k);
            long before = Allocated(threads);
            double start = CpuMs(threads);
            work();
            double spent = CpuMs(threads) - start;
            bytes = Math.Min(bytes, Allocated(threads) - before);
            ms = Math.Min(ms, spent);
        }
        return (bytes, ms);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    static long Allocated(bool threads) => threads ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();

    static double CpuMs(bool threads) => threads ? ProcessCpuMs() : ThreadCpuMs();

    const int ClockProcessCpuTime = 2, ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static readonly Stopwatch Wall = Stopwatch.StartNew();

    /// <summary>
    /// The CPU time the calling thread has spent, in milliseconds: what the work cost, whatever else the core ran
    /// meanwhile. Off Linux the wall clock stands in.
    /// </summary>
    public static double ThreadCpuMs() => ClockMs(ClockThreadCpuTime);

    /// <summary>The CPU time every thread of the process has spent, in milliseconds (off Linux, the wall clock).</summary>
    public static double ProcessCpuMs() => ClockMs(ClockProcessCpuTime);

    static double ClockMs(int clock)
    {
        if (OperatingSystem.IsLinux())
        {
            if (ClockGetTime(clock, out var t) != 0)
                throw new InvalidOperationException($"clock_gettime({clock}) failed: errno {Marshal.GetLastPInvokeError()}");
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }
        return Wall.Elapsed.TotalMilliseconds;
    }

    public sealed class GrowthFault(string message) : Exception(message);
}
