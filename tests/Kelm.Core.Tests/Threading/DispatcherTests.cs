/*
 * Checks that actions and routines posted from the main thread or from pool threads run on the
 * main thread when a frame drains the dispatcher. Posting runs nothing by itself; a drain takes
 * the waiting batch in order, and what an action posts during it goes to the next frame. Posts
 * made before the dispatcher exists wait for it, while posts made after the engine has quit or
 * been disposed are dropped. Records are stamped with Frame, so a test sees in which drain an
 * entry ran.
 */
using System.Collections;
using System.Collections.Concurrent;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Threading;

public sealed class DispatcherTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    int Frame => _host.Engine.Time.FrameCount;

    [Fact]
    public void Add_RunsInNextDrainInOrder_AndWhatAnActionAddsWaitsAFrame()
    {
        Dispatcher.Instance!.Ensure();
        var record = new List<string>();
        Dispatcher.Add(() => record.Add($"a@{Frame}"));
        Dispatcher.Add(() =>
        {
            record.Add($"b@{Frame}");
            // Posted in the middle of the drain of frame 1, hence the stamp 2. Run at once, it
            // would let an action that posts itself keep the drain from ending.
            Dispatcher.Add(() => record.Add($"nested@{Frame}"));
        });
        Dispatcher.Add(() => record.Add($"c@{Frame}"));
        Assert.Empty(record);

        _host.RunFrames(3);

        Assert.Equal(["a@1", "b@1", "c@1", "nested@2"], record);
    }

    [Fact]
    public void Add_FromPoolThreads_ArrivesInTheNextDrainInPostingOrder()
    {
        Dispatcher.Instance!.Ensure();
        const int posters = 8, perPoster = 500;
        var ran = new List<(int Poster, int Seq, int Frame, bool Main)>();
        var posterThreads = new ConcurrentBag<int>();

        PoolThreads.Run(Enumerable.Range(0, posters).Select(p => (Action)(() =>
        {
            posterThreads.Add(Environment.CurrentManagedThreadId);
            for (int i = 0; i < perPoster; i++)
            {
                // A copy per turn: the loop has a single i, which the closures would otherwise
                // read after the loop as 500.
                int seq = i;
                // The list needs no lock because the actions run in the main thread's drain, not
                // on the posting threads.
                Dispatcher.Add(() => ran.Add((p, seq, Frame, _host.Engine.IsMainThread)));
            }
        })).ToArray());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, posterThreads);
        Assert.Empty(ran);

        _host.RunFrames(2);

        Assert.Equal(posters * perPoster, ran.Count);
        Assert.All(ran, r => Assert.Equal(1, r.Frame));
        Assert.All(ran, r => Assert.True(r.Main));
        // Order is compared within one poster, as the eight posters interleave in no fixed way.
        foreach (var group in ran.GroupBy(r => r.Poster))
            Assert.Equal(Enumerable.Range(0, perPoster), group.Select(r => r.Seq));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Add_FromSeveralThreadsWhileTheMainThreadDrains_RunsEachActionExactlyOnce(int seed)
    {
        Dispatcher.Instance!.Ensure();
        var random = new Random(seed);
        // Gives 4 to 8 threads with 20,000 to 39,999 actions apiece, the upper bound of Next being
        // left out.
        int threads = random.Next(4, 9), perThread = random.Next(20_000, 40_000);
        var ran = new int[threads * perThread];

        // Each action counts in a slot of its own: with 20,000 per thread, thread 1's action 5
        // uses slot 20,005. A lost action leaves 0 there and a repeated one 2 or more.
        Hammer.Run(threads, perThread, (t, i) => Dispatcher.Add(() => ran[t * perThread + i]++), () => _host.RunFrames(1));
        // Drains what was posted after the last frame of the hammering.
        _host.RunFrames(1);

        var wrong = Enumerable.Range(0, ran.Length).Where(i => ran[i] != 1).ToArray();
        Assert.True(wrong.Length == 0, $"seed {seed}: {wrong.Length} of {ran.Length} actions ran other than once (the first ran {(wrong.Length > 0 ? ran[wrong[0]] : 1)} times)");
        Assert.Equal(0, Dispatcher.Pending);
    }

    [Fact]
    public void Add_BeforeDispatcherExists_WaitsForIt_AndRunsInItsFirstDrainInOrder()
    {
        var record = new List<string>();
        Dispatcher.Add(() => record.Add($"action@{Frame}"));
        PoolThreads.Run(() => Dispatcher.Add(Steps(new List<int>())));
        Dispatcher.Add(() => record.Add($"after the routine@{Frame}"));
        Assert.False(Dispatcher.HasInstance);
        _host.RunFrames(2);
        Assert.Empty(record);
        Assert.Equal(3, Dispatcher.Pending);

        Dispatcher.Instance!.Ensure();
        _host.RunFrames(1);
        // Frames 1 and 2 went by without a dispatcher, so the first drain falls in frame 3.
        Assert.Equal(["action@3", "after the routine@3"], record);
        Assert.Equal(0, Dispatcher.Pending);
        // The routine has no end, so it stays as the one running task.
        Assert.Equal(1, _host.Engine.Tasks.Count);
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Add_AfterQuit_IsDroppedSilently()
    {
        Dispatcher.Instance!.Ensure();
        _host.Engine.Quit();
        _host.Log.Clear();

        Dispatcher.Add(() => throw new InvalidOperationException("must not run"));
        Dispatcher.Add(Steps(new List<int>()));

        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void Add_AfterTheHostIsDisposed_KeepsNothingForTheNextRun()
    {
        Dispatcher.Instance!.Ensure();
        _host.Engine.Dispose();
        var late = new object();
        Dispatcher.Add(() => GC.KeepAlive(late));
        // A kept action would hold its captured object and could run in the next host.
        Assert.Equal(0, Dispatcher.Pending);
    }

    [Fact]
    public void Drain_ThrowingAction_IsLoggedAndTheRestOfTheBatchRuns()
    {
        Dispatcher.Instance!.Ensure();
        var record = new List<string>();
        Dispatcher.Add(() => record.Add("first"));
        Dispatcher.Add(() => throw new InvalidOperationException("broken action"));
        Dispatcher.Add(() => record.Add("third"));

        _host.RunFrames(1);

        Assert.Equal(["first", "third"], record);
        var error = Assert.Single(_host.Log.Lines(LogLevel.Error));
        Assert.Contains("broken action", error);
    }

    [Fact]
    public void AddRoutine_FromPoolThread_StartsOnMainThreadNextFrameAndSurvivesSceneLoads()
    {
        Dispatcher.Instance!.Ensure();
        var steps = new List<int>();
        PoolThreads.Run(() => Dispatcher.Add(Steps(steps)));
        Assert.Empty(steps);

        _host.RunFrames(1);
        Assert.Equal([1], steps);

        _host.Engine.Scenes.Register("Other", _ => { });
        _host.Engine.Scenes.Load("Other");
        _host.RunFrames(3);
        Assert.Equal([1, 2, 3, 4], steps);
    }

    /// <summary>
    /// Endless: it writes down one frame number per step, so a gap in the list shows a frame in
    /// which the routine was not resumed.
    /// </summary>
    IEnumerator Steps(List<int> frames)
    {
        while (true)
        {
            Assert.True(_host.Engine.IsMainThread);
            frames.Add(Frame);
            yield return null;
        }
    }
}
