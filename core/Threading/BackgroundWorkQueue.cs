using Platform.Engine;

namespace Kelm;

/// <summary>
/// Runs plain works on one thread-pool thread at a time, strictly in the order enqueued, in batches: a batch
/// is what had been enqueued when the worker started. When a batch is done the worker re-arms the queue
/// through <see cref="Dispatcher"/>, which starts the next batch on the main thread.
/// </summary>
/// <remarks>
/// <see cref="EnqueueWork"/> and <see cref="Clear"/> run on the main thread. A run's reset drops the works its main
/// queue still holds: none of them runs in the next run.
/// </remarks>
public sealed class BackgroundWorkQueue
{
    static BackgroundWorkQueue mainQueue = new();

    static BackgroundWorkQueue()
    {
        EngineHost.RegisterRunReset(() =>
        {
            var ended = mainQueue;
            mainQueue = new BackgroundWorkQueue();
            ended.End();
        });
    }

    readonly Queue<BackgroundWork> _works1 = new();
    readonly Queue<BackgroundWork> _works2 = new();
    AtomicFlag _works1Processing;
    AtomicFlag _threadIsActive;
    // Guards the batch the worker takes its works from against a clear on the main thread.
    readonly object _batchGate = new();

    public static BackgroundWorkQueue MainQueue => mainQueue;

    Queue<BackgroundWork> PreparingWorks => _works1Processing.Value ? _works2 : _works1;
    Queue<BackgroundWork> ProcessingWorks => _works1Processing.Value ? _works1 : _works2;

    /// <summary>
    /// Appends a work (none for a null action) and starts the worker when it is idle and there is something
    /// to do. A null action only re-arms.
    /// </summary>
    public BackgroundWork? EnqueueWork(Action? action)
    {
        if (action is null)
        {
            Start();
            return null;
        }
        return Enqueue(new BackgroundWork(action));
    }

    /// <summary>Appends a work made by the caller (one with a notice for its drop), and starts the worker as <see cref="EnqueueWork(Action?)"/> does.</summary>
    public BackgroundWork Enqueue(BackgroundWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_batchGate) PreparingWorks.Enqueue(work);
        Start();
        return work;
    }

    void Start()
    {
        if (_threadIsActive.Value) return;
        // The worker is idle, so the processing queue is the main thread's to swap.
        if (ProcessingWorks.Count == 0) _works1Processing.Value = !_works1Processing.Value;
        if (ProcessingWorks.Count == 0) return;

        _threadIsActive.Value = true;
        ThreadPool.QueueUserWorkItem(_ => Work());
    }

    /// <summary>
    /// Drops every work not yet begun, of the next batch and of the one the worker holds (the work it is running
    /// finishes), and tells each dropped work's owner, in order, on this thread.
    /// </summary>
    public void Clear()
    {
        BackgroundWork[] dropped;
        lock (_batchGate)
        {
            dropped = [.. ProcessingWorks, .. PreparingWorks];
            ProcessingWorks.Clear();
            PreparingWorks.Clear();
        }
        foreach (var work in dropped)
        {
            try { work.Drop(); }
            catch (Exception e) { Log.Error("BackgroundWorkQueue: Exception in a drop notice: " + e.Message + " IN " + e.StackTrace); }
        }
    }

    /// <summary>
    /// Ends the queue with its run: drops what it holds as <see cref="Clear"/> does, and a batch its worker is still in
    /// re-arms nothing when it is done, since the next run's dispatcher is not its own.
    /// </summary>
    public void End()
    {
        lock (_batchGate) _ended = true;
        Clear();
    }

    bool _ended;

    /// <summary>Works waiting for the next batch; main thread only.</summary>
    public int Waiting => PreparingWorks.Count;

    public bool IsProcessing() => _threadIsActive.Value || PreparingWorks.Count > 0;

    void Work()
    {
        var queue = ProcessingWorks;
        while (true)
        {
            BackgroundWork work;
            lock (_batchGate)
            {
                if (queue.Count == 0) break;
                work = queue.Dequeue();
            }
            if (!work.Begin()) continue;
            try { work.Action(); }
            catch (Exception e)
            {
                Log.Error("BackgroundWorkQueue: Exception in work: " + e.Message + " IN " + e.StackTrace);
            }
        }
        _threadIsActive.Value = false;
        // Under the gate the end is marked under: a re-arm is either posted before the run's reset clears it, or not at all.
        lock (_batchGate) if (!_ended) Dispatcher.Add(Start);
    }

    /// <summary>A bool read and written with full memory ordering.</summary>
    struct AtomicFlag
    {
        int _value;

        public bool Value
        {
            get => Interlocked.CompareExchange(ref _value, 0, 0) != 0;
            set => Interlocked.Exchange(ref _value, value ? 1 : 0);
        }
    }
}
