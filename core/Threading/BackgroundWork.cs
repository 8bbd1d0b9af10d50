namespace Kelm;

/// <summary>A work of <see cref="BackgroundWorkQueue"/>; cancelled on the main thread, read by the worker.</summary>
public sealed class BackgroundWork : ICancelable
{
    volatile bool _isCanceled;

    public BackgroundWork(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Action = action;
    }

    public Action Action { get; private set; }

    public bool IsCanceled => _isCanceled;

    public void Cancel() => _isCanceled = true;
}
