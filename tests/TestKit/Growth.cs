using System.Diagnostics;

namespace TestKit;

/// <summary>
/// How the cost of a reader, list, queue or tree grows with its input: each case is built at n and at 4n and its work
/// run on both in one test. Linear work allocates about 4× as much at 4n, quadratic work 16×; the check fails past 8×
/// (allocations are counted exactly, on the calling thread). Time is checked in the same run with a wide margin: the
/// fastest of three runs at 4n against ten times the fastest at n (never less than a millisecond, so that a pause of
/// the machine in a short run is no fault), and a case past it is measured again, failing only when every one of three
/// measurements is.
/// </summary>
public static class Growth
{
    public const double MaxAllocationRatio = 8;
    public const double MaxTimeRatio = 10;
    const double TimeFloorMs = 1;

    /// <summary>
    /// One case: <paramref name="prepare"/> builds the input of size k (not measured) and returns the work to measure.
    /// The work is run once at n beforehand, so that what is compiled or cached on first use is not counted.
    /// </summary>
    public sealed record Case(int N, Func<int, Action> Prepare, bool Time = true);

    /// <summary>The rows' names for a theory: the cases are built when they run, never serialised at discovery.</summary>
    public static TheoryData<string> Names(IReadOnlyDictionary<string, Case> table)
    {
        var data = new TheoryData<string>();
        foreach (var name in table.Keys) data.Add(name);
        return data;
    }

    public static void Check(string name, Case c) => Check(name, c.N, c.Prepare, c.Time);

    public static void Check(string name, int n, Func<int, Action> prepare, bool time = true)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a case needs a positive size");
        prepare(n)();
        // Time is judged afresh up to three times: squared work fails every time, a busy moment of the machine once.
        for (int attempt = 1; ; attempt++)
        {
            var (smallBytes, smallMs) = Measure(prepare, n, time);
            var (largeBytes, largeMs) = Measure(prepare, 4 * n, time);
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

    static (long Bytes, double Ms) Measure(Func<int, Action> prepare, int k, bool time)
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
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            work();
            clock.Stop();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            ms = Math.Min(ms, clock.Elapsed.TotalMilliseconds);
        }
        return (bytes, ms);
    }

    public sealed class GrowthFault(string message) : Exception(message);
}
