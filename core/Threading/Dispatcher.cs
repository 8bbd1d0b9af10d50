using System.Collections;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// The way back to the main thread. Any thread may <see cref="Add(Action)"/> an action or a resumable task;
/// once per frame (in the update phase) everything added since the previous drain runs in the order added.
/// What a running action adds waits for the next frame.
/// </summary>
/// <remarks>
/// <c>Dispatcher.Instance.Ensure()</c> runs on the main thread to make the dispatcher. An item added before it
/// exists waits for it and runs in its first drain (a new run drops what the last one left waiting); one added
/// after it was destroyed, with no host running, or while a run's resets run, is dropped silently. Each action runs guarded, so one that
/// throws is logged and the rest of the batch still runs.
/// </remarks>
public sealed class Dispatcher : Singleton<Dispatcher>
{
    // The queue object is also the lock that guards it.
    static readonly Queue<Action> actions = new();

    static Dispatcher()
    {
        EngineHost.RegisterRunReset(() => { lock (actions) actions.Clear(); });
    }

    /// <summary>Queues the action for the next drain; callable from any thread.</summary>
    public static void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Not yet made is no reason to drop it: the caller's answer (a refresh others wait on) would never come. Without
        // a run (a late answer after the host's end) nothing would run it, and the next run starts empty anyway.
        // Posted while a run's resets run, it is the ended run's: the queue was cleared, or is about to be, for the next.
        if (IsDestroyed || EngineHost.Current is null) return;
        // Read under the lock the reset clears the queue under: an add either comes before the clear or sees the flag.
        lock (actions) if (!EngineHost.IsResettingRun) actions.Enqueue(action);
    }

    /// <summary>
    /// Queues a task that starts on the dispatcher object during the next drain (its first step runs there)
    /// and keeps running for as long as the dispatcher lives.
    /// </summary>
    public static void Add(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Add(() => Instance?.StartTask(routine));
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public static int Pending { get { lock (actions) return actions.Count; } }

    /// <summary>Does nothing: accessing <c>Instance</c> on the main thread is what creates the dispatcher.</summary>
    public void Ensure() { }

    public override void OnUpdate()
    {
        Action[] batch;
        lock (actions)
        {
            if (actions.Count == 0) return;
            batch = actions.ToArray();
            actions.Clear();
        }

        foreach (var action in batch)
        {
            try { action(); }
            catch (Exception e)
            {
                Log.Error("Dispatcher: Exception in action: " + e.Message + " IN " + e.StackTrace);
            }
        }
    }
}
