/*
 * Queues each action to the thread pool, waits up to 30 seconds on a countdown that a throwing
 * action signals too, and then rethrows the first exception caught, so a failed assertion on a
 * pool thread fails the test.
 */
using System.Runtime.ExceptionServices;

namespace Kelm.Core.Tests.Threading;

/// <summary>Runs actions on real thread-pool threads and blocks the test thread until all are done.</summary>
static class PoolThreads
{
    public static void Run(params Action[] actions)
    {
        using var done = new CountdownEvent(actions.Length);
        Exception? failure = null;
        foreach (var action in actions)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { action(); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                finally { done.Signal(); }
            });
        if (!done.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("pool actions did not finish");
        // Keeps the stack trace from the pool thread.
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }
}
