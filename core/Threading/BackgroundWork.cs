namespace Kelm;

/// <summary>A work of <see cref="BackgroundWorkQueue"/>; cancelled on the main thread, read by the worker.</summary>
public sealed class BackgroundWork : ICancelable
{
    volatile bool _isCanceled;
    readonly Action? _dropped;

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

    public void Cancel() => _isCanceled = true;

    internal void Drop()
    {
        if (!_isCanceled) _dropped?.Invoke();
    }
}
