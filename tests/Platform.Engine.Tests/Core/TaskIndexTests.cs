/*
 * Compares the scheduler with a simple model under random operations, and separately checks the
 * order in which waiting tasks resume. The model holds a flag per task saying whether it should
 * run; each step performs one operation, updates the flags and compares them with the handles. The
 * number of owners with running tasks is then compared with the number the scheduler lists. The
 * seed and step in a failure message are enough to repeat a failing run.
 */
using System.Collections;
using TestKit;

namespace Platform.Engine.Tests.Core;

/// <summary>The per-owner task index against the plain rule, and the order in which waiters resume.</summary>
public sealed class TaskIndexTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public TaskIndexTests() => Journal.Lines.Clear();
    public void Dispose() => _host.Dispose();

    public sealed class Runner : Component { }

    /// <summary>
    /// Loops for good, so a task on it ends only by being stopped or through its owner.
    /// </summary>
    static IEnumerator Forever() { while (true) yield return new WaitSeconds(1000f); }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_task_runs_until_it_is_stopped_or_its_owner_goes_and_the_index_lists_only_owners_that_run_some(int seed)
    {
        var random = new Random(seed);
        var owners = new List<Runner>();
        // Each task with whether the plain rule says it runs.
        var tasks = new List<(TaskHandle Task, Runner Owner, bool Runs)>();
        for (int step = 0; step < 4_000; step++)
        {
            var owner = owners.Count == 0 ? null : owners[random.Next(owners.Count)];
            string did;
            // A case whose guard fails falls through to the default and runs a frame. At step 0,
            // with no owners and no tasks, the draws 1 to 9 all do so.
            switch (random.Next(10))
            {
                case 0:
                    did = "owner";
                    owners.Add(new SceneObject("o" + step).AddComponent<Runner>());
                    break;
                case 1 or 2 or 3 when owner is not null:
                    did = $"start on {owner.Name}";
                    var t = owner.StartTask(Forever());
                    // A start on an owner that is switched off gives a task that does not run, so
                    // the model takes its flag from the owner's state.
                    tasks.Add((t, owner, owner.IsActiveAndEnabled));
                    break;
                case 4 when tasks.Count > 0:
                    int i = random.Next(tasks.Count);
                    did = $"stop task {i}";
                    // The pick may be a task that ended long ago, so stopping twice has to be
                    // harmless.
                    tasks[i].Task.Stop();
                    tasks[i] = tasks[i] with { Runs = false };
                    break;
                case 5 when owner is not null:
                    // The text is built before the switch, so "off" means the owner was on until
                    // now. Switching on changes no flag, because ended tasks do not come back.
                    did = $"{owner.Name} {(owner.Enabled ? "off" : "on")}";
                    owner.Enabled = !owner.Enabled;
                    break;
                case 6 when owner is not null:
                    did = $"{owner.Name} stops all";
                    owner.StopAllTasks();
                    break;
                case 7 when owner is not null && random.Next(4) == 0:
                    did = $"{owner.Name} destroyed";
                    EngineObject.DestroyImmediate(owner.SceneObject);
                    owners.Remove(owner);
                    break;
                default:
                    did = "frame";
                    _host.RunFrames(1);
                    break;
            }
            // The model's rule is driven by the end of the description, so rewording one of these
            // texts without changing this test would leave the flags stale.
            if (did.EndsWith(" off") || did.EndsWith(" stops all") || did.EndsWith(" destroyed"))
                for (int k = 0; k < tasks.Count; k++)
                    if (ReferenceEquals(tasks[k].Owner, owner)) tasks[k] = tasks[k] with { Runs = false };
            foreach (var (task, _, runs) in tasks) Assert.True(runs == task.IsRunning, $"seed {seed} step {step} ({did})");
            int running = tasks.Where(x => x.Runs).Select(x => x.Owner).Distinct().Count();
            // Between frames the scheduler may list more owners than run tasks, but never fewer.
            // Right after a frame the two counts must be equal.
            if (did == "frame") Assert.True(running == _host.Engine.Tasks.OwnersListed, $"seed {seed} step {step}: {running} owners run tasks, {_host.Engine.Tasks.OwnersListed} listed");
            else Assert.True(running <= _host.Engine.Tasks.OwnersListed, $"seed {seed} step {step} ({did})");
            // Drops ended tasks now and then, since every step checks the whole list.
            if (tasks.Count > 300) tasks.RemoveAll(x => !x.Runs);
        }
    }

    static IEnumerator WaitOn(string name, Func<TaskHandle> awaited, float first)
    {
        // With a first wait of zero the delay is skipped, and the task begins waiting on the other
        // inside its own start call.
        if (first > 0) yield return new WaitSeconds(first);
        yield return awaited();
        Journal.Add(name);
    }

    static IEnumerator EndsAt(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }

    [Fact]
    public void Waiters_on_a_task_that_ends_resume_in_the_same_frame_oldest_first_whatever_order_they_began_waiting_in()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var awaited = runner.StartTask(EndsAt(1f));
        // Started in the order a, b, c; they begin waiting in the order c, b, a.
        runner.StartTask(WaitOn("a", () => awaited, 0.5f));
        runner.StartTask(WaitOn("b", () => awaited, 0.2f));
        runner.StartTask(WaitOn("c", () => awaited, 0f));
        _host.RunUntil(() => !awaited.IsRunning, 200, "the awaited task ends");
        int frame = Time.FrameCount;
        // The order is that in which the waiters were started. Resuming them in the order they
        // began to wait would give c, b, a.
        Assert.Equal(new[] { $"a@{frame}", $"b@{frame}", $"c@{frame}" }, Journal.Take());
    }
}
