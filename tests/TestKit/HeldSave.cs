using System.Runtime.ExceptionServices;
using Platform.Engine;

namespace TestKit;

/// <summary>
/// Two saves of one store on two threads, the older one held at the start of its write (the folders' hold, which each
/// write asks before the file's own writer lock) while the newer one runs until it ends or waits on a lock; then the
/// older one goes on. What the file holds at the end shows whether the store keeps its saves in order.
/// </summary>
public static class HeldSave
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Runs <paramref name="older"/>, held at its first write, then <paramref name="newer"/>; returns once both ended (a throw of either is thrown here).</summary>
    public static void Race(Action older, Action newer)
    {
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var before = AppFolders.Hold;
        int holder = -1, once = 0;
        AppFolders.Hold = () =>
        {
            if (Environment.CurrentManagedThreadId == Volatile.Read(ref holder) && Interlocked.Exchange(ref once, 1) == 0)
            {
                held.Set();
                release.Wait(Patience);
            }
            return before?.Invoke();
        };
        Exception? failure = null;
        Thread Run(Action save, bool holds)
        {
            var thread = new Thread(() =>
            {
                if (holds) Volatile.Write(ref holder, Environment.CurrentManagedThreadId);
                try { save(); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }) { IsBackground = true };
            thread.Start();
            return thread;
        }
        try
        {
            var first = Run(older, holds: true);
            if (!held.Wait(Patience)) throw new InvalidOperationException("the older save never came to its write");
            var second = Run(newer, holds: false);
            // Let through, the newer save ends; kept back by a lock the older one holds, it waits on it.
            SpinWait.SpinUntil(() => !second.IsAlive || (second.ThreadState & ThreadState.WaitSleepJoin) != 0, Patience);
            release.Set();
            first.Join();
            second.Join();
        }
        finally
        {
            release.Set();
            AppFolders.Hold = before;
        }
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }
}
