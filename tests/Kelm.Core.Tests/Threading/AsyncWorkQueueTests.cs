/*
 * Checks that asynchronous works start one at a time, in the order they were queued. A work here
 * records its name in _started and leaves its done callback in _completions, so a test ends a work
 * by calling that callback. The call by itself starts nothing: the advance goes through the
 * dispatcher, and the next work starts when RunFrames drains it. A start made on an idle queue, by
 * contrast, happens inside EnqueueWork.
 */
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Threading;

public sealed class AsyncWorkQueueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly AsyncWorkQueue _queue = new();
    readonly List<string> _started = new();
    readonly Dictionary<string, Action> _completions = new();

    /// <summary>
    /// Made up front, because what is posted to the dispatcher waits until an instance exists to
    /// drain it.
    /// </summary>
    public AsyncWorkQueueTests() => Dispatcher.Instance!.Ensure();

    public void Dispose() => _host.Dispose();

    AsyncWork Enqueue(string name) => _queue.EnqueueWork(done =>
    {
        _started.Add(name);
        _completions[name] = done;
    })!;

    [Fact]
    public void Works_StartOneByOne_EachAfterThePreviousCompletionIsDrained()
    {
        Enqueue("a");
        Enqueue("b");
        Enqueue("c");
        Assert.Equal(["a"], _started);
        Assert.True(_queue.IsProcessing());

        _completions["a"]();
        Assert.Equal(["a"], _started);
        _host.RunFrames(1);
        Assert.Equal(["a", "b"], _started);

        // A completion may come from any thread.
        PoolThreads.Run(() => _completions["b"]());
        _host.RunFrames(1);
        Assert.Equal(["a", "b", "c"], _started);

        _completions["c"]();
        _host.RunFrames(1);
        Assert.False(_queue.IsProcessing());
    }

    [Fact]
    public void Cancel_BeforeItsTurn_SkipsTheWork()
    {
        Enqueue("a");
        Enqueue("b").Cancel();
        Enqueue("c");

        _completions["a"]();
        _host.RunFrames(1);

        Assert.Equal(["a", "c"], _started);
    }

    [Fact]
    public void Completion_CalledTwice_AdvancesOnce()
    {
        Enqueue("a");
        Enqueue("b");
        Enqueue("c");

        _completions["a"]();
        _completions["a"]();
        _host.RunFrames(2);
        // By now "b" is running. Were this late call of a's callback taken for b's, "b" would
        // count as done and "c" would start.
        _completions["a"]();
        _host.RunFrames(2);

        Assert.Equal(["a", "b"], _started);
        Assert.True(_queue.IsProcessing());
    }

    [Fact]
    public void Clear_WhileAWorkRuns_ItsCompletionStillArrivesThenTheQueueIsIdle()
    {
        Enqueue("a");
        Enqueue("b");
        _queue.Clear();
        // Clear drops the waiting "b" but leaves the running "a" in charge until its completion is
        // drained.
        Assert.True(_queue.IsProcessing());

        _completions["a"]();
        _host.RunFrames(1);

        Assert.Equal(["a"], _started);
        Assert.False(_queue.IsProcessing());

        Enqueue("c");
        Assert.Equal(["a", "c"], _started);
    }

    [Fact]
    public void Start_Throwing_LogsAndStartsTheNextWorkAtOnce()
    {
        _queue.EnqueueWork(_ => throw new InvalidOperationException("start failed"));
        // The throw happens inside EnqueueWork, so the queue is idle again on return and "b"
        // starts without a frame.
        Assert.False(_queue.IsProcessing());
        Enqueue("b");

        Assert.Equal(["b"], _started);
        var line = Assert.Single(_host.Log.Lines(LogLevel.Info), l => l.StartsWith("AsyncWorkQueue.ProcessNextWork: action crash: start failed\n", StringComparison.Ordinal));
        // The test method's name can come into the line through the logged stack trace, not
        // through the message.
        Assert.Contains(nameof(Start_Throwing_LogsAndStartsTheNextWorkAtOnce), line);
    }

    [Fact]
    public void Start_ThrowingWithWorksQueued_MovesOnToTheNext()
    {
        Enqueue("a");
        _queue.EnqueueWork(_ => throw new InvalidOperationException("start failed"));
        Enqueue("c");

        _completions["a"]();
        _host.RunFrames(1);

        Assert.Equal(["a", "c"], _started);
    }

    [Fact]
    public void Start_EnqueueingOnTheSameQueue_NestedWorkWaitsItsTurn()
    {
        _queue.EnqueueWork(done =>
        {
            _started.Add("outer");
            _completions["outer"] = done;
            // Queued while the outer work is still being started, so it must wait for outer's
            // completion to be drained.
            Enqueue("inner");
        });
        Assert.Equal(["outer"], _started);

        _completions["outer"]();
        _host.RunFrames(1);
        Assert.Equal(["outer", "inner"], _started);
    }

    [Fact]
    public void EnqueueWork_NullAction_ReturnsNone() => Assert.Null(_queue.EnqueueWork(null));
}
