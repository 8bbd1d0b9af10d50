namespace Kelm;

/// <summary>A work of <see cref="AsyncWorkQueue"/>: a start function that receives its completion action.</summary>
public sealed class AsyncWork : ICancelable
{
    public AsyncWork(Action<Action> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Action = action;
    }

    public Action<Action> Action { get; private set; }

    public bool IsCanceled { get; private set; }

    public void Cancel() => IsCanceled = true;
}
