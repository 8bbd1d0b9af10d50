/*
 * Checks what tasks wait for, when they resume, and how they end. Tasks are iterators started on a
 * component; they write to the shared Journal, whose lines carry the frame, so a test can compare
 * order and timing exactly. The first step runs inside the start call, at frame 0 in most tests,
 * and later steps need the host to run frames. Endings are tried from outside the task, from a
 * component's update and from inside the task's own step, with attention to the finally blocks of
 * its iterators.
 */
using System.Collections;
using TestKit;

namespace Platform.Engine.Tests.Core;

public class TaskTests : IDisposable
{
    /// <summary>
    /// With frames of 0.1 seconds, a wait of one second takes ten frames.
    /// </summary>
    readonly HeadlessHost _host = new(frameSeconds: 0.1f);
    readonly Runner _runner;
    public TaskTests()
    {
        Journal.Lines.Clear();
        _runner = new SceneObject("runner").AddComponent<Runner>();
    }
    public void Dispose() => _host.Dispose();

    public sealed class Runner : Component { }

    /// <summary>
    /// Opens completion and progress to the test, which can then decide in which frame the
    /// operation moves.
    /// </summary>
    sealed class Ticket : AsyncOperation
    {
        public void Done() => Complete();
        public void Report(float p) => Progress = p;
    }

    static IEnumerator Mark(string label, object? wait)
    {
        Journal.Add($"{label}.begin");
        yield return wait;
        Journal.Add($"{label}.end");
    }

    /// <summary>
    /// Each wait is built by a delegate, so it is created after the test has set the time scale. At
    /// half speed a frame adds 0.05 scaled seconds, so a scaled second takes 20 frames, while a
    /// realtime second still takes 10. A wait of zero or of NaN resumes in the next frame instead
    /// of never.
    /// </summary>
    public static TheoryData<string, float, Func<object?>, int> Waits() => new()
    {
        // name, time scale, the wait, frame at which the task resumes (started at frame 0)
        { "next frame", 1f, () => null, 1 },
        { "scaled seconds", 1f, () => new WaitSeconds(1f), 10 },
        { "scaled seconds at half speed", 0.5f, () => new WaitSeconds(1f), 20 },
        { "realtime seconds at half speed", 0.5f, () => new WaitRealtimeSeconds(1f), 10 },
        { "until frame 4", 1f, () => new WaitUntil(() => Time.FrameCount >= 4), 4 },
        { "while before frame 3", 1f, () => new WaitWhile(() => Time.FrameCount < 3), 3 },
        { "zero seconds", 1f, () => new WaitSeconds(0f), 1 },
        { "seconds not a number", 1f, () => new WaitSeconds(float.NaN), 1 },
        { "realtime seconds not a number", 1f, () => new WaitRealtimeSeconds(float.NaN), 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_virtual_clock(string name, float timeScale, Func<object?> wait, int frame)
    {
        Time.TimeScale = timeScale;
        var handle = _runner.StartTask(Mark(name, wait()));
        Assert.Equal(new[] { $"{name}.begin@0" }, Journal.Take()); // the first step runs inside the start call
        // The limit of 40 frames is twice the longest wait in the table, so a wait that never
        // resumes fails here.
        _host.RunUntil(() => !handle.IsRunning, 40, name);
        Assert.Equal(new[] { $"{name}.end@{frame}" }, Journal.Take());
    }

    // Once the clock holds a value not finite it never comes back: every later wait and blend would be lost.
    [Theory]
    [InlineData("scale", float.NaN)]
    [InlineData("scale", float.PositiveInfinity)]
    [InlineData("scale", -1f)]
    [InlineData("frame", float.NaN)]
    [InlineData("frame", float.PositiveInfinity)]
    [InlineData("frame", -0.1f)]
    public void TheClock_RefusesAScaleOrFrameLengthNotFiniteOrBelowNothing(string what, float value)
    {
        if (what == "scale") Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        else Assert.Throws<ArgumentOutOfRangeException>(() => _host.Engine.Tick(value));
        // Shows that the refused value left the clock usable: 0.25 seconds pass in the third
        // frame, at 0.3, and neither the time scale nor the elapsed time bears a trace of the
        // refused call.
        var handle = _runner.StartTask(Mark("after", new WaitSeconds(0.25f)));
        _host.RunFrames(3);
        Assert.False(handle.IsRunning);
        Assert.Equal((1f, 0.3), (Time.TimeScale, Math.Round(Time.NowDouble, 6)));
    }

    sealed class Updater : Component
    {
        public override void OnUpdate() => Journal.Add("update");
        public override void OnLateUpdate() => Journal.Add("late");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        _runner.AddComponent<Updater>();
        _host.RunFrames(1);
        Journal.Lines.Clear();
        // Started between frames, with the count at 1, so the first end of frame it can meet is
        // that of frame 2. In frame 3 the plain wait resumes between update and late update, and
        // the next end-of-frame wait is met in that same frame.
        _runner.StartTask(EndOfFrame());
        _host.RunFrames(2);
        Assert.Equal(new[] { "eof.begin@1", "update@2", "late@2", "eof.first@2", "update@3", "eof.next@3", "late@3", "eof.second@3" }, Journal.Take());

        static IEnumerator EndOfFrame()
        {
            Journal.Add("eof.begin");
            yield return WaitEndOfFrame.Instance;
            Journal.Add("eof.first");
            yield return null;
            Journal.Add("eof.next");
            yield return WaitEndOfFrame.Instance;
            Journal.Add("eof.second");
        }
    }

    [Fact]
    public void Nested_tasks_handles_and_async_operations_are_waited_for()
    {
        var ticket = new Ticket();
        TaskHandle? inner = null;
        _runner.StartTask(Outer());
        _host.RunFrames(3);
        // Progress alone must not wake the waiting task. It resumes in frame 6, the first one
        // after the ticket is completed.
        ticket.Report(0.5f);
        _host.RunFrames(2);
        ticket.Done();
        _host.RunFrames(2);
        Assert.Equal(new[]
        {
            "outer.begin@0", "nested.begin@0", "nested.end@1", "outer.afterNested@1",
            "handle.begin@1", "handle.end@2", "outer.afterHandle@2", "outer.afterTicket@6",
        }, Journal.Take());
        Assert.False(inner!.IsRunning);

        IEnumerator Outer()
        {
            Journal.Add("outer.begin");
            yield return Mark("nested", null); // the parent goes on in the frame the nested task ends
            Journal.Add("outer.afterNested");
            // The inner task takes its first step inside this call, so its begin line falls in
            // frame 1 together with the end of the nested routine.
            inner = _runner.StartTask(Mark("handle", null));
            yield return inner;
            Journal.Add("outer.afterHandle");
            yield return ticket;
            Journal.Add("outer.afterTicket");
        }
    }

    /// <summary>Ends the task from an update, before the task phase of frame 3.</summary>
    sealed class Ender : Component
    {
        public Action? End;
        public override void OnUpdate() { if (Time.FrameCount == 3) { var e = End; End = null; e?.Invoke(); } }
    }

    static IEnumerator Forever(string label)
    {
        while (true) { Journal.Add(label); yield return null; }
    }

    // how, the ending, the last frame the task still runs in
    public static TheoryData<string, Action<Runner>, int> Endings() => new()
    {
        { "deactivated", r => r.SceneObject.SetActive(false), 2 },
        { "disabled", r => r.Enabled = false, 2 },
        { "destroyed", r => EngineObject.Destroy(r), 3 }, // alive until the end of the frame it is destroyed in
        { "object destroyed at once", r => EngineObject.DestroyImmediate(r.SceneObject), 2 },
        { "stopped", r => r.StopAllTasks(), 2 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_ends_with_its_owner(string how, Action<Runner> end, int lastFrame)
    {
        var handle = _runner.StartTask(Forever(how));
        _host.RunFrames(2);
        Time.TimeScale = 1f;
        // Ender sits on the runner's own object, so some endings deactivate or destroy that object
        // in the middle of its own update.
        _runner.AddComponent<Ender>().End = () => end(_runner);
        _host.RunFrames(3);
        Assert.False(handle.IsRunning);
        // Frame 0 counts, because the first step ran inside the start call: a last frame of 2
        // gives three lines. Updates come before the task phase, so an ending that acts at once in
        // frame 3 stops the step of that frame, while the deferred destroy lets it through.
        Assert.Equal(Enumerable.Range(0, lastFrame + 1).Select(f => $"{how}@{f}"), Journal.Take());
        if (how == "deactivated")
        {
            _runner.SceneObject.SetActive(true); // reactivation does not bring the task back
            _host.RunFrames(1);
            Assert.Empty(Journal.Lines);
        }
    }

    // how the task ends, the frame in which its routines see it
    public static TheoryData<string, int> Stops() => new()
    {
        { "stopped by its handle", 1 },
        { "owner stops its tasks", 1 },
        { "owner disabled", 1 },
        { "object destroyed at once", 1 },
        { "host quits", 1 },
        { "stopped from inside its own step", 2 },
        { "the nested routine throws", 2 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void An_ended_task_disposes_its_routines_innermost_first_so_their_finally_blocks_run_once(string how, int frame)
    {
        TaskHandle? handle = null;
        bool ending = false;
        // The inner iterator is handed to the outer one and runs as part of the same task. An
        // iterator that is merely dropped never runs its finally block, so the scheduler has to
        // dispose both.
        handle = _runner.StartTask(Outer(Inner()));
        _host.RunFrames(1);
        switch (how)
        {
            case "stopped by its handle": handle.Stop(); break;
            case "owner stops its tasks": _runner.StopAllTasks(); break;
            case "owner disabled": _runner.Enabled = false; break;
            case "object destroyed at once": EngineObject.DestroyImmediate(_runner.SceneObject); break;
            case "host quits": _host.Engine.Quit(); break;
            // The remaining two endings come from inside the task. The flag is set after frame 1
            // and seen by the inner routine in frame 2, which is why the table expects them one
            // frame later than the rest.
            default: ending = true; break;
        }
        _host.RunFrames(3);
        Assert.False(handle.IsRunning);
        // Exactly two lines: each finally block ran once, and the outer routine was not resumed on
        // the way out, or its own line would be here.
        Assert.Equal([$"inner.finally@{frame}", $"outer.finally@{frame}"], Journal.Take());

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    // The throw runs the inner finally by itself as it leaves the iterator. The
                    // outer one is suspended at its yield and depends on being disposed.
                    if (ending && how == "the nested routine throws") throw new InvalidOperationException("inner fails");
                    // The stop comes while this routine is still executing. It carries on to its
                    // yield, and both finally blocks are still expected within this frame.
                    if (ending) handle!.Stop();
                    yield return null;
                }
            }
            finally { Journal.Add("inner.finally"); }
        }

        static IEnumerator Outer(IEnumerator inner)
        {
            try
            {
                yield return inner;
                Journal.Add("outer.resumed");
            }
            finally { Journal.Add("outer.finally"); }
        }
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ended_and_the_frame_goes_on()
    {
        var bad = _runner.StartTask(Failing());
        var good = _runner.StartTask(Forever("good"));
        _host.RunFrames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // The failing task throws in frame 1, yet the one started after it takes its steps in
        // frames 1 and 2.
        Assert.Equal(new[] { "bad@0", "good@0", "good@1", "good@2" }, Journal.Take());
        Assert.Equal(1, _host.Log.Count("Task of 'runner' failed: broken step"));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("broken step", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            Journal.Add("bad");
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void Tasks_ending_with_their_destroyed_owner_may_start_others_and_one_whose_finally_throws_ends_the_rest()
    {
        var other = new SceneObject("other").AddComponent<Runner>();
        TaskHandle? started = null;
        // Starts a task on another owner while this owner's tasks are being ended, so the
        // scheduler's collections change in the middle of that work.
        _runner.StartTask(Ending("starts", () => started = other.StartTask(Forever("after"))));
        _runner.StartTask(Ending("throws", () => throw new InvalidOperationException("finally failed")));
        // Started last, behind the one whose finally block throws, to show that the failure does
        // not keep the remaining tasks from ending.
        var last = _runner.StartTask(Ending("last", () => { }));

        EngineObject.DestroyImmediate(_runner.SceneObject);

        Assert.False(last.IsRunning);
        Assert.True(started is { IsRunning: true });
        // Frame 0, since the finally blocks run inside the destroy call and not in a later frame.
        Assert.Contains("last.finally@0", Journal.Lines);
        Assert.Equal(1, _host.Log.Count("Task of 'runner' failed as it ended: finally failed"));

        static IEnumerator Ending(string label, Action atEnd)
        {
            try { while (true) yield return null; }
            finally { Journal.Add(label + ".finally"); atEnd(); }
        }
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_owner()
    {
        _runner.SceneObject.SetActive(false);
        // The call still returns a handle, one that is not running, and logs a message instead of
        // throwing. The routine's first step, which would normally run here, is not taken, so the
        // Journal stays empty.
        var handle = _runner.StartTask(Forever("never"));
        _host.RunFrames(1);
        Assert.False(handle.IsRunning);
        Assert.Empty(Journal.Lines);
        Assert.Equal(1, _host.Log.Count("Task cannot be started on 'runner'"));
    }
}
