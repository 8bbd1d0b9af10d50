using System.Runtime.ExceptionServices;

namespace TestKit;

/// <summary>
/// Several threads call one entry point at once, many times each, while the calling thread goes on with its own work
/// (the main thread's frames): what a queue's lock guards is met by every interleaving it allows, not only one.
/// </summary>
public static class Hammer
{
    /// <summary>
    /// Runs <paramref name="post"/>(thread, i) for i below <paramref name="perThread"/> on each of
    /// <paramref name="threads"/> threads, let go together; meanwhile calls <paramref name="meanwhile"/> until every
    /// thread ended. A thread's throw is thrown here.
    /// </summary>
    public static void Run(int threads, int perThread, Action<int, int> post, Action meanwhile)
    {
        using var go = new ManualResetEventSlim();
        Exception? failure = null;
        var all = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            try { for (int i = 0; i < perThread; i++) post(t, i); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        }) { IsBackground = true, Name = "hammer " + t }).ToArray();
        foreach (var thread in all) thread.Start();
        go.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (all.Any(t => t.IsAlive))
        {
            meanwhile();
            // A thread that never ends hangs in the entry point: no later call brings it back.
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("a hammering thread did not end");
        }
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }
}
