using Platform.Engine;

namespace Kelm;

/// <summary>
/// Runs plain works on one thread-pool thread at a time, strictly in the order enqueued, in batches: a batch
/// is what had been enqueued when the worker started. When a batch is done the worker re-arms the queue
/// through <see cref="Dispatcher"/>, which starts the next batch on the main thread.
/// </summary>
/// <remarks><see cref="EnqueueWork"/> and <see cref="Clear"/> run on the main thread.</remarks>
public sealed class BackgroundWorkQueue
{
    static BackgroundWorkQueue mainQueue = new();

    static BackgroundWorkQueue()
    {
        EngineHost.RegisterRunReset(() => mainQueue = new BackgroundWorkQueue());
    }

    readonly Queue<BackgroundWork> _works1 = new();
    readonly Queue<BackgroundWork> _works2 = new();
    AtomicFlag _works1Processing;
    AtomicFlag _threadIsActive;
    AtomicFlag _clearProcessingWorks;

    public static BackgroundWorkQueue MainQueue => mainQueue;

    Queue<BackgroundWork> PreparingWorks => _works1Processing.Value ? _works2 : _works1;
    Queue<BackgroundWork> ProcessingWorks => _works1Processing.Value ? _works1 : _works2;

    /// <summary>
    /// Appends a work (none for a null action) and starts the worker when it is idle and there is something
    /// to do. A null action only re-arms.
    /// </summary>
    public BackgroundWork? EnqueueWork(Action? action)
    {
        BackgroundWork? work = null;
        if (action is not null)
        {
            work = new BackgroundWork(action);
            PreparingWorks.Enqueue(work);
        }

        if (_threadIsActive.Value) return work;
        // The worker is idle, so the processing queue is the main thread's to swap.
        if (ProcessingWorks.Count == 0) _works1Processing.Value = !_works1Processing.Value;
        if (ProcessingWorks.Count == 0) return work;

        _threadIsActive.Value = true;
        _clearProcessingWorks.Value = false;
        ThreadPool.QueueUserWorkItem(_ => Work());
        return work;
    }

    /// <summary>
    /// Drops the works waiting for the next batch. The batch the worker holds ends after the work it is running or
    /// about to take, so that one still runs (even when the worker has not started it yet); the rest are dropped.
    /// </summary>
    public void Clear()
    {
        PreparingWorks.Clear();
        _clearProcessingWorks.Value = true;
    }

    /// <summary>Works waiting for the next batch; main thread only.</summary>
    public int Waiting => PreparingWorks.Count;

    public bool IsProcessing() => _threadIsActive.Value || PreparingWorks.Count > 0;

    void Work()
    {
        var queue = ProcessingWorks;
        while (queue.Count > 0)
        {
            var work = queue.Dequeue();
            if (work.IsCanceled) continue;
            try { work.Action(); }
            catch (Exception e)
            {
                Log.Error("BackgroundWorkQueue: Exception in work: " + e.Message + " IN " + e.StackTrace);
            }
            if (_clearProcessingWorks.Value) queue.Clear();
        }
        _threadIsActive.Value = false;
        Dispatcher.Add(() => EnqueueWork(null));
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
