using Platform.Engine;

namespace TestKit;

/// <summary>The task table of a host as a random run reads it: which owners run tasks, and what it keeps of destroyed ones.</summary>
public static class TaskTable
{
    /// <summary>The running tasks, each with its owner and whether it waits on another task (or an operation) rather than a frame or a time.</summary>
    public static IEnumerable<(Component Owner, bool Waits)> Running(EngineHost host) =>
        host.Tasks.Listed.Where(t => t.IsRunning).Select(t => (t.Owner, t.Wait is TaskHandle or AsyncOperation or WaitUntil or WaitWhile));

    /// <summary>The operations the running tasks wait on (a download, a read): what a test waits for between frames.</summary>
    public static AsyncOperation[] Awaited(EngineHost host) =>
        host.Tasks.Listed.Where(t => t.IsRunning).Select(t => t.Wait).OfType<AsyncOperation>().ToArray();

    /// <summary>
    /// What the table keeps of destroyed owners, each part named, or null when it keeps nothing: a task that runs on (it
    /// would step again), a waiter left in a task's waiters, an owner the per-owner table still lists, and an owner's
    /// list holding a task the host's list let go. An ended task stays listed until the end of its phase, which is no fault.
    /// </summary>
    public static string? Kept(EngineHost host)
    {
        var parts = new List<string>();
        var listed = host.Tasks.Listed;
        var running = listed.Where(t => t.IsRunning && t.Owner.IsDestroyed).Select(t => Name(t.Owner)).ToArray();
        if (running.Length > 0) parts.Add($"{running.Length} tasks of destroyed owners run on ({string.Join(", ", running.Distinct().Take(4))})");
        var waiters = listed.Where(t => t.Waiters is not null).SelectMany(t => t.Waiters!).Where(w => w.Owner.IsDestroyed).Select(w => Name(w.Owner)).ToArray();
        if (waiters.Length > 0) parts.Add($"{waiters.Length} waiters of destroyed owners kept ({string.Join(", ", waiters.Distinct().Take(4))})");
        var owners = host.Tasks.ByOwner.Keys.Where(o => o.IsDestroyed).Select(Name).ToArray();
        if (owners.Length > 0) parts.Add($"{owners.Length} destroyed owners listed ({string.Join(", ", owners.Take(4))})");
        // An owner's list is pruned with the host's: it keeps no task the host's list let go.
        var all = listed.ToHashSet();
        var gone = host.Tasks.ByOwner.Where(o => o.Value.Any(t => !all.Contains(t))).Select(o => Name(o.Key)).ToArray();
        if (gone.Length > 0) parts.Add($"{gone.Length} owners' lists keep tasks the task list let go ({string.Join(", ", gone.Take(4))})");
        return parts.Count == 0 ? null : string.Join("; ", parts);
    }

    static string Name(Component c) => c.GetType().Name + " on '" + c.Name + "'";
}
