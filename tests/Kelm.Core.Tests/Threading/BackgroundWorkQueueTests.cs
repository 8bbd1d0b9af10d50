/*
 * Checks a queue that runs works in batches on pool threads and starts the next batch from the
 * main thread. Works queued while a batch runs wait for a re-arm posted to the dispatcher, so the
 * tests must tick frames for them to start. Events hold a work at a known point, which fixes what
 * belongs to the running batch and what comes after it. The worker writes _ran and _threads under
 * a lock on _ran, and Ran copies the list under the same lock.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Threading;

public sealed class BackgroundWorkQueueTests : IDisposable
{
    /// <summary>
    /// Real time, since the worker does not follow the host's frames; it runs out when something
    /// hangs.
    /// </summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    readonly HeadlessHost _host = new();
    readonly BackgroundWorkQueue _queue = new();
    readonly List<string> _ran = new();
    readonly List<int> _threads = new();
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public BackgroundWorkQueueTests() => Dispatcher.Instance!.Ensure();

    public void Dispose() => _host.Dispose();

    BackgroundWork Enqueue(string name, Action? before = null, Action? after = null) => _queue.EnqueueWork(() =>
    {
        before?.Invoke();
        lock (_ran) { _ran.Add(name); _threads.Add(Environment.CurrentManagedThreadId); }
        after?.Invoke();
    })!;

    string[] Ran() { lock (_ran) return _ran.ToArray(); }

    /// <summary>Runs frames while the worker (real time) gets on; the frame cap only stops a hang.</summary>
    void PumpUntil(Func<bool> condition, string description)
    {
        // The condition is asked once more after the loop, so running out of ticks fails with the
        // description instead of passing quietly.
        for (int i = 0; i < 1_000_000 && !condition(); i++)
        {
            _host.Engine.Tick(_host.FrameSeconds);
            Thread.Yield();
        }
        Assert.True(condition(), description);
    }

    void PumpUntilIdle()
    {
        PumpUntil(() => !_queue.IsProcessing(), "background queue idle");
        // IsProcessing can turn false before the worker's last post, so two more frames drain a
        // re-arm still on its way.
        _host.RunFrames(2);
    }

    [Fact]
    public void Works_RunInOrderOnPoolThreads_LaterOnesFormTheNextBatchStartedByTheRearm()
    {
        using var gate = new ManualResetEventSlim();
        using var firstDone = new ManualResetEventSlim();
        // The gate keeps w1 running until w2 and w3 are queued; otherwise w1 could finish first
        // and w2 start a batch of its own.
        Enqueue("w1", before: gate.Wait, after: firstDone.Set);
        Enqueue("w2");
        Enqueue("w3");
        Assert.True(_queue.IsProcessing());

        gate.Set();
        Assert.True(firstDone.Wait(HangGuard));
        // Only the main thread's re-arm can start the works that arrived during the batch.
        Assert.Equal(["w1"], Ran());

        PumpUntilIdle();

        Assert.Equal(["w1", "w2", "w3"], Ran());
        Assert.DoesNotContain(_mainThread, _threads);
    }

    [Fact]
    public void Clear_DuringBatch_RunningWorkFinishesAndEverythingElseIsDropped()
    {
        using var gate1 = new ManualResetEventSlim();
        using var gate2 = new ManualResetEventSlim();
        using var secondRunning = new ManualResetEventSlim();
        Enqueue("w1", before: gate1.Wait);
        // w2..w4 form the second batch.
        Enqueue("w2", before: () => { secondRunning.Set(); gate2.Wait(); });
        Enqueue("w3");
        Enqueue("w4");
        gate1.Set();
        PumpUntil(() => secondRunning.IsSet, "second batch running");
        Enqueue("w5");

        // At this point w2 runs, w3 and w4 wait behind it in the same batch, and w5 waits for the
        // next one. All three waiting works go.
        _queue.Clear();
        gate2.Set();
        PumpUntilIdle();
        Assert.Equal(["w1", "w2"], Ran());

        Enqueue("w6");
        PumpUntilIdle();
        Assert.Equal(["w1", "w2", "w6"], Ran());
    }

    [Fact]
    public void A_batch_the_runs_end_cuts_into_rearms_nothing_in_the_next_run()
    {
        using var gate = new ManualResetEventSlim();
        using var running = new ManualResetEventSlim();
        // Kept in a local, so the test goes on asking the ended run's queue once the next host is
        // up.
        var ended = BackgroundWorkQueue.MainQueue;
        ended.EnqueueWork(() => { running.Set(); gate.Wait(HangGuard); });
        Assert.True(running.Wait(HangGuard), "the work running");

        using var next = new HeadlessHost();
        Dispatcher.Instance!.Ensure();
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => !ended.IsProcessing(), HangGuard), "the ended run's worker done");
        // The worker's last step, after it says it is done: given time, so that a re-arm it posts is seen.
        Thread.Sleep(100);
        Assert.Equal(0, Dispatcher.Pending);
    }

    [Fact]
    public void Work_Throwing_IsLoggedAndTheNextWorkRuns()
    {
        _queue.EnqueueWork(() => throw new InvalidOperationException("work failed"));
        Enqueue("w2");
        PumpUntilIdle();

        Assert.Equal(["w2"], Ran());
        var line = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.StartsWith("BackgroundWorkQueue: Exception in work: work failed IN ", line);
    }

    [Fact]
    public void Cancel_BeforeTheWorkerReachesIt_SkipsTheWork()
    {
        using var gate = new ManualResetEventSlim();
        Enqueue("w1", before: gate.Wait);
        var second = Enqueue("w2");
        var third = Enqueue("w3");
        // Both handles are cancelled while w1 still holds the worker, so w2 and w3 are skipped
        // when their turn comes.
        second.Cancel();
        third.Cancel();
        Enqueue("w4");
        gate.Set();
        PumpUntilIdle();

        Assert.Equal(["w1", "w4"], Ran());
    }

    [Fact]
    public void EnqueueWork_NullAction_ReturnsNoneAndStartsNothing()
    {
        Assert.Null(_queue.EnqueueWork(null));
        Assert.False(_queue.IsProcessing());
    }
}
