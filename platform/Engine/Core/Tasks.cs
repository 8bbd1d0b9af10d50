using System.Collections;

namespace Platform.Engine;

/// <summary>Wait for this many scaled seconds.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Wait for this many real seconds (unaffected by time scale).</summary>
public sealed class WaitRealtimeSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Resume in the end-of-frame phase of the current frame.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }
/// <summary>Resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>Work that finishes over several frames; tasks can wait on it.</summary>
public class AsyncOperation
{
    // Completed on worker threads too (file and web reads): results written before it are seen by whoever reads true.
    volatile bool _isDone;
    int _completed;

    public bool IsDone { get => _isDone; protected set => _isDone = value; }
    public virtual float Progress { get; protected set; }
    public event Action<AsyncOperation>? Completed;

    /// <summary>
    /// Marks the operation done (once), sets its signals, then calls each subscriber on its own: on a worker thread
    /// a subscriber's throw would end the process, and anywhere it would cost the later subscribers their call.
    /// </summary>
    protected void Complete()
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0) return;
        Completing?.Invoke(this);
        Progress = 1f;
        IsDone = true;
        // Between marking done and reading the subscribers: one added on another thread either sees IsDone or is called.
        Interlocked.MemoryBarrier();
        OnDone();
        Subscribers.CallEach(Completed, subscriber => subscriber(this), e =>
        {
            Log.Error($"{GetType().Name}: a Completed subscriber failed: {e.Message}");
            Log.Exception(e);
        });
    }

    /// <summary>Called as an operation completes, before it is marked done: a test's moment to hold a completion until it has subscribed.</summary>
    internal static event Action<AsyncOperation>? Completing;

    /// <summary>Runs once the operation is done, before its subscribers: wakes whoever waits by other means.</summary>
    protected virtual void OnDone() { }
}

/// <summary>A running resumable task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner, IEnumerator routine, long order) { Owner = owner; Order = order; Stack.Push(routine); }
    public Component Owner { get; }
    /// <summary>When it started, among the host's tasks: waiters resume in this order.</summary>
    internal readonly long Order;
    /// <summary>Tasks that wait on this one, each until it or this one ends (a waiter that gives up leaves at once).</summary>
    internal HashSet<TaskHandle>? Waiters;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double WaitUntilTime;
    internal bool WaitRealtime;
    internal int YieldFrame = -1;
    public bool IsRunning { get; internal set; } = true;
    /// <summary>Set while the scheduler runs the routine, which must not be disposed under itself.</summary>
    internal bool Stepping;

    public void Stop() => End();

    /// <summary>Ends the task; its routines are disposed now, or once the step that ended it returns.</summary>
    internal void End()
    {
        IsRunning = false;
        LeaveWait();
        // Not ended by itself: its waiters see that at their next frame, as they would any ended task.
        Waiters = null;
        if (!Stepping) Release();
    }

    /// <summary>Leaves the waiters of the task this one waits on (it goes on, or ends, without it).</summary>
    internal void LeaveWait()
    {
        if (Wait is TaskHandle awaited) awaited.Waiters?.Remove(this);
    }

    /// <summary>Disposes the routines left on the stack, innermost first, so that their finally blocks run.</summary>
    internal void Release()
    {
        while (Stack.Count > 0) Dispose(Stack.Pop());
    }

    internal void Dispose(IEnumerator routine)
    {
        if (routine is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e)
        {
            Log.Error($"Task of '{Owner.Name}' failed as it ended: {e.Message}");
            Log.Exception(e);
        }
    }
}

/// <summary>Runs the tasks of one host: normal phase after updates, end-of-frame phase after late updates.</summary>
public sealed class TaskScheduler
{
    readonly EngineHost _host;
    readonly List<TaskHandle> _tasks = new();
    // Each owner's tasks, so that switching a component off costs its own tasks, not every task of the host.
    readonly Dictionary<Component, List<TaskHandle>> _byOwner = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Component> _ownersWithEnded = new(ReferenceEqualityComparer.Instance);
    long _started;
    // Made once: a frame that ends no task allocates nothing.
    Predicate<TaskHandle>? _isEnded;

    /// <summary>
    /// How many nested routines may end at once inside one step before the task is resumed in the next frame instead:
    /// a routine that loops over a sub-routine that finishes at once would otherwise never give the frame back.
    /// </summary>
    public const int MaxNestedEndsPerStep = 1024;

    internal TaskScheduler(EngineHost host) { _host = host; }

    public int Count => _tasks.Count(t => t.IsRunning);

    /// <summary>How many owners the per-owner table lists.</summary>
    internal int OwnersListed => _byOwner.Count;

    /// <summary>The tasks listed now (ended ones until the end of their phase) and the owners of the per-owner table, for checks of the table.</summary>
    internal IReadOnlyList<TaskHandle> Listed => _tasks;
    internal IReadOnlyDictionary<Component, List<TaskHandle>> ByOwner => _byOwner;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine, _started++);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"Task cannot be started on '{owner.Name}': the object is inactive or the component disabled");
            handle.End();
            return handle;
        }
        _tasks.Add(handle);
        if (!_byOwner.TryGetValue(owner, out var own)) _byOwner[owner] = own = new List<TaskHandle>();
        own.Add(handle);
        Step(handle);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out var own) || own.Count == 0) return;
        // A routine's finally may start or stop tasks, so the list is walked as it was.
        foreach (var t in own.ToArray()) if (t.IsRunning) t.End();
        // The entry goes with the owner's last task (a destroyed owner is held by nothing here); the host's list lets
        // the ended tasks go at the end of the phase.
        if (_byOwner.TryGetValue(owner, out own) && own.TrueForAll(static t => !t.IsRunning)) _byOwner.Remove(owner);
    }

    bool Ready(TaskHandle t, bool endOfFrame)
    {
        switch (t.Wait)
        {
            case null: return !endOfFrame;
            case WaitEndOfFrame: return endOfFrame;
            case WaitSeconds or WaitRealtimeSeconds:
                if (endOfFrame) return false;
                var now = t.WaitRealtime ? _host.Time.RealtimeSinceStartup : _host.Time.Elapsed;
                return now >= t.WaitUntilTime - 1e-9;
            case WaitUntil u: return !endOfFrame && u.Condition();
            case WaitWhile w: return !endOfFrame && !w.Condition();
            case AsyncOperation op: return !endOfFrame && op.IsDone;
            case TaskHandle nested: return !endOfFrame && !nested.IsRunning;
            default: return !endOfFrame;
        }
    }

    bool _inEndOfFrame;

    static float NoNaN(float seconds) => float.IsNaN(seconds) ? 0f : seconds;

    internal void RunPhase(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        int count = _tasks.Count;
        if (count == 0) { _inEndOfFrame = false; return; }
        if (_snapshot.Length < count) _snapshot = new TaskHandle[Math.Max(count, _snapshot.Length * 2)];
        _tasks.CopyTo(_snapshot);
        for (int i = 0; i < count; i++)
        {
            var t = _snapshot[i];
            if (!t.IsRunning) continue;
            if (!t.Owner.IsActiveAndEnabled) { t.End(); continue; }
            // A step taken in this frame resumes no earlier than the next frame (end-of-frame waits excepted).
            if (!endOfFrame && t.YieldFrame >= _host.Time.FrameCount) continue;
            bool ready;
            try { ready = Ready(t, endOfFrame); }
            catch (Exception e) { Log.Exception(e); t.End(); continue; }
            if (ready) Step(t);
        }
        Array.Clear(_snapshot, 0, count);
        ForgetEnded();
        _inEndOfFrame = false;
    }

    /// <summary>Drops the ended tasks from the lists.</summary>
    internal void ForgetEnded()
    {
        _tasks.RemoveAll(_isEnded ??= t =>
        {
            if (t.IsRunning) return false;
            _ownersWithEnded.Add(t.Owner);
            return true;
        });
        foreach (var owner in _ownersWithEnded)
            if (_byOwner.TryGetValue(owner, out var own) && own.RemoveAll(static t => !t.IsRunning) > 0 && own.Count == 0)
                _byOwner.Remove(owner);
        _ownersWithEnded.Clear();
    }

    TaskHandle[] _snapshot = new TaskHandle[16];

    // Waiters to resume, depth first: a waiter that ends on resuming has its own waiters go before the next of its
    // siblings, as nested calls would, without a call per link of a long chain.
    readonly Stack<(TaskHandle Waiter, TaskHandle Ended)> _resume = new();
    readonly List<TaskHandle> _sorted = new();
    bool _resuming;

    /// <summary>A task waiting on one that just ended goes on in the same frame, as a nested routine would.</summary>
    void ResumeWaiters(TaskHandle ended)
    {
        if (ended.Waiters is not { } waiters) return;
        ended.Waiters = null;
        // In the end-of-frame phase they go on at the next frame, as they see it ended.
        if (_inEndOfFrame) return;
        _sorted.AddRange(waiters);
        _sorted.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        for (int i = _sorted.Count - 1; i >= 0; i--) _resume.Push((_sorted[i], ended));
        _sorted.Clear();
        if (_resuming) return;
        _resuming = true;
        try
        {
            while (_resume.Count > 0)
            {
                var (w, from) = _resume.Pop();
                if (w.IsRunning && ReferenceEquals(w.Wait, from) && w.YieldFrame < _host.Time.FrameCount && w.Owner.IsActiveAndEnabled)
                    Step(w);
            }
        }
        finally { _resuming = false; }
    }

    void Step(TaskHandle t)
    {
        // A task steps once what it waited on is over: it waits there no longer.
        t.LeaveWait();
        t.Stepping = true;
        bool ended;
        try { ended = Advance(t); }
        finally { t.Stepping = false; }
        // However it ended (done, failed, stopped meanwhile), what is left of its routines is disposed before anyone goes on.
        if (!t.IsRunning) t.Release();
        if (ended) ResumeWaiters(t);
    }

    /// <summary>Runs the task up to its next wait; true when it ended by itself (finished or failed).</summary>
    bool Advance(TaskHandle t)
    {
        int nestedEnds = 0;
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Task of '{t.Owner.Name}' failed: {e.Message}");
                Log.Exception(e);
                t.IsRunning = false;
                return true;
            }
            if (!t.IsRunning) return false;
            if (!moved)
            {
                t.Dispose(t.Stack.Pop());
                if (t.Stack.Count == 0) { t.IsRunning = false; return true; }
                // The parent resumes at once when a nested routine ends, up to a bound per step.
                if (++nestedEnds < MaxNestedEndsPerStep) continue;
                t.Wait = null;
                t.YieldFrame = _host.Time.FrameCount;
                return false;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { t.Stack.Push(nested); continue; }
            t.Wait = y;
            t.YieldFrame = _host.Time.FrameCount;
            if (y is TaskHandle awaited && awaited.IsRunning) (awaited.Waiters ??= new HashSet<TaskHandle>(ReferenceEqualityComparer.Instance)).Add(t);
            // A wait of no number is none (it would never end); an endless one stays endless.
            if (y is WaitSeconds ws) { t.WaitRealtime = false; t.WaitUntilTime = _host.Time.Elapsed + NoNaN(ws.Seconds); }
            else if (y is WaitRealtimeSeconds wr) { t.WaitRealtime = true; t.WaitUntilTime = _host.Time.RealtimeSinceStartup + NoNaN(wr.Seconds); }
            return false;
        }
        return false;
    }
}
