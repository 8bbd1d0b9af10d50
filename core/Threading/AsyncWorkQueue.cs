using Platform.Engine;

namespace Kelm;

/// <summary>
/// Runs asynchronous works one after another on the main thread: the next work starts only after the
/// current one's completion has come back through <see cref="Dispatcher"/>.
/// </summary>
/// <remarks>
/// A work must call its completion exactly once; later calls are ignored. <see cref="EnqueueWork"/> and
/// <see cref="Clear"/> run on the main thread; the completion may be called from any thread.
/// </remarks>
public sealed class AsyncWorkQueue
{
    const int IdModulus = 1_000_000_000;

    static AsyncWorkQueue mainQueue = new();

    static AsyncWorkQueue()
    {
        EngineHost.RegisterRunReset(() => mainQueue = new AsyncWorkQueue());
    }

    readonly Queue<AsyncWork> _works = new();
    bool _isProcessing;
    int _workId;

    public static AsyncWorkQueue MainQueue => mainQueue;

    /// <summary>Appends a work (none for a null action) and starts the next work if the queue is idle.</summary>
    public AsyncWork? EnqueueWork(Action<Action>? action)
    {
        AsyncWork? work = null;
        if (action is not null)
        {
            work = new AsyncWork(action);
            _works.Enqueue(work);
        }
        ProcessNextWork();
        return work;
    }

    /// <summary>Drops the works not yet started; a started work's completion is still awaited.</summary>
    public void Clear() => _works.Clear();

    public bool IsProcessing() => _isProcessing;

    void ProcessNextWork()
    {
        if (_isProcessing) return;
        while (true)
        {
            // Moving the id on every attempt makes any completion still outstanding stale.
            _workId = (_workId + 1) % IdModulus;

            AsyncWork? work = null;
            while (_works.Count > 0)
            {
                var head = _works.Dequeue();
                if (!head.IsCanceled) { work = head; break; }
            }
            if (work is null) return;

            int startedId = _workId;
            Action step = () =>
            {
                if (startedId != _workId) return;
                _isProcessing = false;
                ProcessNextWork();
            };
            Action completion = () => Dispatcher.Add(step);

            // Busy before the start runs, so a work the start function enqueues waits its turn.
            _isProcessing = true;
            try
            {
                work.Action(completion);
                return;
            }
            catch (Exception e)
            {
                _isProcessing = false;
                Log.Info("AsyncWorkQueue.ProcessNextWork: action crash: " + e.Message + "\n" + e.StackTrace);
            }
        }
    }
}
