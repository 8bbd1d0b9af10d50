/*
 * Checks that the scheduler lets go of tasks and owners that are finished, using weak references
 * and forced collections. Each entry in Cases creates many such objects and hands back weak
 * references to them; the main test runs two frames, collects and counts the survivors. Other
 * tests read the owner count and the Waiters list directly, where no collection is needed.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>What the scheduler still holds, after a full collection, of waits given up, tasks ended and owners gone.</summary>
public sealed class TaskRetentionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public sealed class Runner : Component { }

    static IEnumerator Forever() { while (true) yield return new WaitSeconds(1000f); }
    static IEnumerator After(TaskHandle before) { yield return before; }
    static IEnumerator AfterThenForever(TaskHandle before)
    {
        yield return before;
        while (true) yield return new WaitSeconds(1000f);
    }

    static Runner NewRunner(string name) => new SceneObject(name).AddComponent<Runner>();

    // Each case makes n of something the scheduler must let go and returns weak references to them; the running
    // task they waited on, if any, stays referenced by the test.
    public static readonly Dictionary<string, Func<int, TaskHandle, List<WeakReference>>> Cases = new()
    {
        ["waits on a running task, each stopped"] = (n, running) =>
        {
            // The waiter's owner lives on and the awaited task keeps running, so stopping the wait
            // is the only thing that can release it.
            var waiter = NewRunner("waiter");
            var gone = new List<WeakReference>();
            for (int i = 0; i < n; i++)
            {
                var w = waiter.StartTask(After(running));
                w.Stop();
                gone.Add(new WeakReference(w));
            }
            return gone;
        },
        ["waits on a running task, ended with their owner"] = (n, running) =>
        {
            var gone = new List<WeakReference>();
            for (int i = 0; i < n; i++)
            {
                var owner = NewRunner("w" + i);
                // Two references per round, one to the task and one to its owner, so either of
                // them surviving fails the test.
                gone.Add(new WeakReference(owner.StartTask(After(running))));
                gone.Add(new WeakReference(owner));
                EngineObject.DestroyImmediate(owner.SceneObject);
            }
            return gone;
        },
        ["owners destroyed with a running task each"] = (n, _) =>
        {
            var gone = new List<WeakReference>();
            for (int i = 0; i < n; i++)
            {
                var owner = NewRunner("o" + i);
                owner.StartTask(Forever());
                gone.Add(new WeakReference(owner));
                EngineObject.DestroyImmediate(owner.SceneObject);
            }
            return gone;
        },
        ["owners switched off with a running task each"] = (n, _) =>
        {
            var gone = new List<WeakReference>();
            for (int i = 0; i < n; i++)
            {
                var owner = NewRunner("o" + i);
                // The owner is only switched off and stays in the scene, so just its task is
                // expected to go.
                gone.Add(new WeakReference(owner.StartTask(Forever())));
                owner.Enabled = false;
            }
            return gone;
        },
    };

    public static TheoryData<string, int> Rows()
    {
        var rows = new TheoryData<string, int>();
        foreach (var name in Cases.Keys) { rows.Add(name, 500); rows.Add(name, 2_000); }
        return rows;
    }

    [Theory, MemberData(nameof(Rows))]
    public void Nothing_given_up_stays_live_after_a_full_collection(string name, int n)
    {
        // This local, read again after the collection, keeps the awaited task alive. Waits left in
        // its list would therefore be kept alive too and show up in the count.
        var running = NewRunner("awaited").StartTask(Forever());
        var gone = Make(name, n, running);
        _host.RunFrames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes objects that became unreachable only once finalizers had
        // run.
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        Assert.True(running.IsRunning);
        // An absent list counts the same as an empty one.
        Assert.Empty(running.Waiters ?? []);
    }

    /// <summary>
    /// Kept out of line so that the strong references a case uses while creating its objects are
    /// gone from the stack when the caller collects. Inlined, they could stay reachable and fail
    /// the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Make(string name, int n, TaskHandle running) => Cases[name](n, running);

    [Fact]
    public void An_owner_leaves_the_per_owner_table_with_its_last_task_before_any_frame()
    {
        var kept = NewRunner("kept");
        kept.StartTask(Forever());
        var stopped = NewRunner("stopped");
        stopped.StartTask(Forever());
        for (int i = 0; i < 3; i++)
        {
            var owner = NewRunner("o" + i);
            // Two tasks per owner, so that the owner has to stay listed for the first to end and
            // leave with the last.
            owner.StartTask(Forever());
            owner.StartTask(Forever());
            EngineObject.DestroyImmediate(owner.SceneObject);
        }
        stopped.StopAllTasks();
        // Only the kept owner is left although no frame has run: destroying an owner and stopping
        // all its tasks both take it out at once.
        Assert.Equal(1, _host.Engine.Tasks.OwnersListed);
        _host.RunFrames(1);
        Assert.Equal(1, _host.Engine.Tasks.OwnersListed);
    }

    [Fact]
    public void A_waiter_on_a_stopped_task_that_goes_on_to_another_wait_leaves_its_list()
    {
        var awaited = NewRunner("awaited").StartTask(Forever());
        var waiter = NewRunner("waiter").StartTask(AfterThenForever(awaited));
        // The first step of a task runs inside the start call, so the waiter is already listed
        // before any frame.
        Assert.Equal([waiter], awaited.Waiters!);
        awaited.Stop();
        _host.RunFrames(2);
        Assert.True(waiter.IsRunning);
        // The waiter still runs but now waits for time, so an entry left here would tie it to a
        // task it no longer waits for.
        Assert.Empty(awaited.Waiters ?? []);
    }
}
