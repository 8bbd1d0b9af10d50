namespace Kelm;

/// <summary>
/// The handle every level-of-detail load returns at once: it completes once with its record, and cancelling it
/// cancels what it waits on. A load that finished during the call is already completed and calls no callback.
/// </summary>
public class LodResourceLoadWork<T> : LodResourceLoader.ILoadWorkInternal where T : class
{
    List<ICancelable>? _cancelables;

    public T? LoadedResource { get; private set; }

    public virtual bool IsCanceled { get; private set; }

    public virtual void Cancel()
    {
        if (IsCanceled) return;
        IsCanceled = true;
        var dependencies = _cancelables;
        _cancelables = null;
        if (dependencies is null) return;
        foreach (var dependency in dependencies) dependency.Cancel();
    }

    public virtual void SetLoadedResource(object? lodResource) => LoadedResource = lodResource as T;

    public virtual bool IsCompleted { get; private set; }

    public virtual void MarkCompleted()
    {
        IsCompleted = true;
        _cancelables = null;
    }

    public virtual void AddDependency(ICancelable cancelable)
    {
        ArgumentNullException.ThrowIfNull(cancelable);
        (_cancelables ??= new List<ICancelable>()).Add(cancelable);
    }
}

public partial class LodResourceLoader
{
    /// <summary>What the stages of a load do with its work.</summary>
    public interface ILoadWorkInternal : ICancelable
    {
        void SetLoadedResource(object? lodResource);
        bool IsCompleted { get; }
        void MarkCompleted();
        void AddDependency(ICancelable cancelable);
    }

    /// <summary>Runs its action on the first cancel only.</summary>
    public class CallActionCancelable : ICancelable
    {
        Action? _action;

        public CallActionCancelable(Action action) => _action = action;

        public bool IsCanceled { get; private set; }

        public void Cancel()
        {
            if (IsCanceled) return;
            IsCanceled = true;
            var action = _action;
            _action = null;
            action?.Invoke();
        }
    }

    public static ILoadWorkInternal CreateLoadWork<T>() where T : class =>
        typeof(T) == typeof(MeshAndMaterial)
            ? new LodResourceLoadWork<LodMeshAndMaterial>()
            : new LodResourceLoadWork<LodResource<T>>();
}
