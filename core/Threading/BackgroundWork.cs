namespace Kelm;

/// <summary>A work of <see cref="BackgroundWorkQueue"/>; cancelled on the main thread, read by the worker.</summary>
public sealed class BackgroundWork : ICancelable
{
    volatile bool _isCanceled;
    readonly Action? _dropped;
    const int waiting = 0, begun = 1, withdrawn = 2;
    int _state;

    /// <param name="action">The work, run on the queue's worker.</param>
    /// <param name="dropped">Called on the main thread when a clear of the queue drops the work unrun; never for a cancelled one.</param>
    public BackgroundWork(Action action, Action? dropped = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        Action = action;
        _dropped = dropped;
    }

    public Action Action { get; private set; }

    public bool IsCanceled => _isCanceled;

    public void Cancel()
    {
        _isCanceled = true;
        Interlocked.CompareExchange(ref _state, withdrawn, waiting);
    }

    /// <summary>Cancels the work; true when it had not begun, so it never runs, false when the worker had taken it already.</summary>
    public bool Withdraw()
    {
        Cancel();
        return Volatile.Read(ref _state) == withdrawn;
    }

    /// <summary>On the worker: whether the work may run (it was not cancelled before it was taken).</summary>
    internal bool Begin() => Interlocked.CompareExchange(ref _state, begun, waiting) == waiting;

    internal void Drop()
    {
        if (!_isCanceled) _dropped?.Invoke();
    }
}
