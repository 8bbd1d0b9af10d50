namespace Kelm;

/// <summary>The cancel contract of queued works: a cancelled work is skipped when its turn comes.</summary>
public interface ICancelable
{
    bool IsCanceled { get; }

    /// <summary>Marks the work cancelled; a work that has already started is not stopped.</summary>
    void Cancel();
}
