using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TestKit;

/// <summary>
/// How the cost of a reader, list, queue or tree grows with its input: each case is built at n and at 16n and its work
/// run on both in one test. Linear work allocates about 16× as much at 16n, quadratic work 256×; the check fails past
/// 64×, a factor of four from either (allocations are counted exactly, on the calling thread). Time is checked in the
/// same run against the same bound: a run at 16n against 64 times the fastest of three at n (never less than a
/// millisecond), so a squared part shows, and linear work passes, even when the core runs four times faster or slower
/// at one size than at the other; a case past it is measured again, failing only when every one of three measurements
/// is, or at once when a run at 16n is past four times the bound. Time is the calling thread's CPU time, so other work on a busy core (while the thread waits for
/// it) is not counted; a timed row's n is large enough that its run at n takes more than the floor, or a squared part
/// would hide below it.
/// What a case leaves live is a row of its own (<see cref="Case(int, Func{int, Leftovers, Action})"/>): what its work
/// made must be gone after a full collection, and what its holders keep may not grow with the work done.
/// </summary>
public static class Growth
{
    /// <summary>How much larger the second input of a cost row is than the first.</summary>
    public const int Scale = 16;
    public const double MaxAllocationRatio = 64;
    public const double MaxTimeRatio = 64;
    const double TimeFloorMs = 1;

    /// <summary>
    /// One case: <paramref name="Prepare"/> builds the input of size k (not measured) and returns the work to measure.
    /// The work is run once at n beforehand, so that what is compiled or cached on first use is not counted.
    /// <paramref name="Threads"/>: the work goes on on other threads too (a worker it waits for), so the whole process's
    /// allocations and CPU time are measured, not the calling thread's.
    /// <paramref name="Retained"/>: a row of the bytes the work leaves live, where nothing it made can be named
    /// (see <see cref="CheckRetained"/>).
    /// </summary>
    public sealed record Case(int N, Func<int, Action> Prepare, bool Time = true, bool Threads = false, bool Retained = false)
    {
        /// <summary>
        /// A row of what the work leaves: <paramref name="leaves"/> builds the input of size k and returns the work,
        /// naming to its <see cref="Leftovers"/> what it makes and what holds it (see <see cref="CheckLeaves"/>).
        /// <paramref name="bytes"/>: where the work may keep what the row cannot name (a copy of what it made, a holder
        /// of its own), the bytes it leaves live are checked beside (see <see cref="CheckRetained"/>).
        /// </summary>
        public Case(int n, Func<int, Leftovers, Action> leaves, bool bytes = false)
            : this(n, k => leaves(k, Leftovers.Unrecorded), Time: false, Retained: bytes)
            => Leaves = leaves;

        public Func<int, Leftovers, Action>? Leaves { get; }

        /// <summary>
        /// A cost row whose work tells how many of the k things it was given it did (the keys of a document read, the
        /// items made): a run that did other than k, its input refused or cut at a reader's cap, fails the row rather
        /// than measure work it was not given.
        /// </summary>
        public static Case Doing(int n, Func<int, Func<int>> prepare, bool Time = true, bool Threads = false, bool Retained = false) =>
            new(n, Counting("a row", prepare), Time, Threads, Retained) { Counts = prepare };

        public Func<int, Func<int>>? Counts { get; private init; }
    }

    static Func<int, Action> Counting(string name, Func<int, Func<int>> prepare) => k =>
    {
        var work = prepare(k);
        return () =>
        {
            int did = work();
            if (did != k)
                throw new GrowthFault($"{name}: at k={k:N0} the work did {did:N0} of the {k:N0} it was given: a reader refused or cut its input, and the row would measure other work than its name says");
        };
    };

    /// <summary>
    /// What a retention row's work made (held weakly: none may be alive once the work is done and everything is
    /// collected) and the holders it passed through, each by the size of its own state (no larger after the work at
    /// 4n than after the work at n). What other threads of the process keep (their share of a shared array pool, a
    /// cache of their own) counts for neither.
    /// </summary>
    public sealed class Leftovers
    {
        readonly List<(string What, WeakReference Item)> _made = new();
        readonly List<(string What, Func<int> Size)> _holders = new();
        // Not for the byte check of the same work: a record of what it made would be bytes the work keeps.
        readonly bool _recorded;

        internal Leftovers(bool recorded = true) => _recorded = recorded;

        internal static Leftovers Unrecorded => new(recorded: false);

        /// <summary>Something the work made and let go: it must be collected once the work is done.</summary>
        public T Made<T>(string what, T item) where T : class
        {
            if (_recorded) lock (_made) _made.Add((what, new WeakReference(item)));
            return item;
        }

        /// <summary>A holder the work passes through, by the size of its own state (entries, live objects).</summary>
        public void Holds(string what, Func<int> size)
        {
            if (_recorded) _holders.Add((what, size));
        }

        internal int MadeCount { get { lock (_made) return _made.Count; } }

        internal string[] Alive()
        {
            lock (_made) return _made.Where(m => m.Item.IsAlive).GroupBy(m => m.What).Select(g => $"{g.Count():N0} {g.Key}").ToArray();
        }

        internal int[] Sizes() => _holders.Select(h => h.Size()).ToArray();

        internal string Holder(int i) => _holders[i].What;
    }

    // What is let go on another thread (a download's last continuation) may be held there a moment after the work
    // returns: it is looked at again until this long has passed, while a real leak stays.
    static readonly TimeSpan CollectedWithin = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs the work at n and at 4n (each on an input of its own): everything it made must be collected after it
    /// (looked at again for <paramref name="collectedWithin"/>, 30 s unless told), and every holder it named is no
    /// larger after the work at 4n than after the work at n.
    /// </summary>
    public static void CheckLeaves(string name, int n, Func<int, Leftovers, Action> leaves, TimeSpan? collectedWithin = null)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        var within = collectedWithin ?? CollectedWithin;
        var (smallSizes, left) = Leaves(leaves, n, name, within);
        var (largeSizes, _) = Leaves(leaves, 4 * n, name, within);
        for (int i = 0; i < smallSizes.Length; i++)
            if (largeSizes[i] > smallSizes[i])
                throw new GrowthFault($"{name}: {left.Holder(i)} holds {smallSizes[i]:N0} after the work at n={n:N0}, {largeSizes[i]:N0} after the work at 4n: what is kept grows with the work done");
    }

    static (int[] Sizes, Leftovers Left) Leaves(Func<int, Leftovers, Action> leaves, int k, string name, TimeSpan within)
    {
        var left = new Leftovers();
        Run(leaves, k, left);
        var clock = Stopwatch.StartNew();
        string[] alive;
        while (true)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            alive = left.Alive();
            if (alive.Length == 0 || clock.Elapsed >= within) break;
            Thread.Sleep(20);
        }
        if (alive.Length > 0)
            throw new GrowthFault($"{name}: at k={k:N0} still live after full collections, {clock.Elapsed.TotalSeconds:F0} s after the work: {string.Join(", ", alive)} of {left.MadeCount:N0} made");
        return (left.Sizes(), left);
    }

    // Out of line, so no slot of the caller's frame holds what the work made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Run(Func<int, Leftovers, Action> leaves, int k, Leftovers left) => leaves(k, left)();

    /// <summary>What stays live may grow this much from n to 4n, past <see cref="RetainedFloorBytes"/>: what is kept must not grow with the work done.</summary>
    public const double MaxRetainedRatio = 2;

    /// <summary>
    /// Above what one thread of the process may come to keep of its own meanwhile: its share of the shared array pool
    /// (one array of each size it rented, some 80 KB on a thread a download ran on) and the like.
    /// </summary>
    public const long RetainedFloorBytes = 512 << 10;

    /// <summary>
    /// The bytes the work leaves live once it is done (its prepared input kept), measured after full collections at n
    /// and at 4n: work whose leftovers are dropped leaves the same at both, work that keeps some of each step 4× as
    /// much. The work is run twice at each size and the second run measured, so it must be one that can run again.
    /// The heap is the whole process's, so a case past the bound is measured again, up to three times, and the least
    /// of each size kept: what another thread came to keep once (a pool's share) is not there again, a leak is.
    /// </summary>
    public static void CheckRetained(string name, int n, Func<int, Action> prepare)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        long small = long.MaxValue, large = long.MaxValue;
        for (int attempt = 1; ; attempt++)
        {
            small = Math.Min(small, Retains(prepare, n));
            large = Math.Min(large, Retains(prepare, 4 * n));
            if (large <= MaxRetainedRatio * Math.Max(small, 0) + RetainedFloorBytes) return;
            if (attempt == TimeAttempts)
                throw new GrowthFault($"{name}: at n={n:N0} {small:N0} bytes stay live, at 4n {large:N0}, the least of {TimeAttempts} measurements: what is kept grows with the work done");
        }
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

    /// <summary>The rows' names for a theory: the cases are built when they run, never serialised at discovery.</summary>
    public static TheoryData<string> Names(IReadOnlyDictionary<string, Case> table)
    {
        var data = new TheoryData<string>();
        foreach (var name in table.Keys) data.Add(name);
        return data;
    }

    public static void Check(string name, Case c)
    {
        var prepare = c.Counts is { } counts ? Counting(name, counts) : c.Prepare;
        if (c.Leaves is { } leaves) CheckLeaves(name, c.N, leaves);
        if (c.Retained) CheckRetained(name, c.N, prepare);
        else if (c.Leaves is null) Check(name, c.N, prepare, c.Time, c.Threads);
    }

    /// <summary>
    /// A cost row; <paramref name="clock"/>, in milliseconds, stands in for the CPU time the row's work spends (a
    /// count of its work, to test the judgement itself).
    /// </summary>
    public static void Check(string name, int n, Func<int, Action> prepare, bool time = true, bool threads = false, Func<double>? clock = null)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        prepare(n)();
        // Each attempt measures n afresh and runs the work once at 16n: linear work passes at its first run within the
        // bound. A run past the bound is judged afresh up to three times (squared work fails every time, a busy moment
        // of the machine once), but one whose time is past four times it fails at once: no swing of the core's speed
        // makes linear work cost that, and each further run of squared work at 16n costs minutes on a busy machine.
        // Allocations are judged on the least of the runs at each size: a first run at 16n may grow buffers the work
        // keeps for the next.
        long smallBytes = long.MaxValue, largeBytes = long.MaxValue;
        for (int attempt = 1; ; attempt++)
        {
            var (bytesAtN, smallMs) = Measure(prepare, n, time ? 3 : 1, threads, clock);
            var (bytesAt16n, largeMs) = Measure(prepare, Scale * n, 1, threads, clock);
            smallBytes = Math.Min(smallBytes, bytesAtN);
            largeBytes = Math.Min(largeBytes, bytesAt16n);
            double allocRatio = largeBytes / (double)Math.Max(smallBytes, 1);
            double timeRatio = largeMs / Math.Max(smallMs, TimeFloorMs);
            bool allocPast = largeBytes > 4096 * Scale / 4 && allocRatio > MaxAllocationRatio;
            bool timePast = time && timeRatio > MaxTimeRatio;
            if (!allocPast && !timePast) return;
            bool farPast = timePast && timeRatio > FarPast * MaxTimeRatio;
            // A row that measures no time is measured once.
            if (!time || farPast || attempt == TimeAttempts)
            {
                string figures = $"{name}: at n={n:N0} {smallBytes:N0} bytes, {smallMs:F2} ms; at {Scale}n {largeBytes:N0} bytes, {largeMs:F2} ms";
                string how = !time ? "" : farPast ? $", past {FarPast} times the bound at once" : $", in each of {TimeAttempts} measurements";
                throw new GrowthFault(allocPast && !farPast
                    ? $"{figures}: allocations grew {allocRatio:F1}× for {Scale}× the input (linear is about {Scale}×, quadratic {Scale * Scale}×){how}"
                    : $"{figures}: time grew {timeRatio:F1}× for {Scale}× the input (linear is about {Scale}×, quadratic {Scale * Scale}×){how}");
            }
        }
    }

    const int TimeAttempts = 3;
    const double FarPast = 4;

    static (long Bytes, double Ms) Measure(Func<int, Action> prepare, int k, int runs, bool threads, Func<double>? clock)
    {
        long bytes = long.MaxValue;
        double ms = double.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            // What earlier runs left is collected first, so a run's time holds no collection of another's garbage
            // (before the case is built: it may hold collections off while it runs).
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var work = prepare(k);
            // The input built is collected into the oldest generation, so that the young collections the work meets
            // copy none of it: at 16n they would cost the input's size each, and their count grows with it.
            if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) GC.Collect();
            long before = Allocated(threads);
            double start = clock?.Invoke() ?? CpuMs(threads);
            work();
            double spent = (clock?.Invoke() ?? CpuMs(threads)) - start;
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
