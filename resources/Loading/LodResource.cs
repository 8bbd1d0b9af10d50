namespace Kelm;

/// <summary>
/// A loaded asset with the name and LOD it was found under. Disposing it gives the asset back to whatever produced
/// it; the kinds of record override <see cref="Dispose(bool)"/>. Dispose explicitly: the end-of-life release is only
/// a safety net, since the collector feels no pressure from engine assets.
/// </summary>
public class LodResource<T> : IDisposable where T : class
{
    bool isDisposed;

    public LodResource(T? asset, string? name, int? lod)
    {
        Asset = asset;
        Name = name;
        Lod = lod;
    }

    ~LodResource() => Dispose(false);

    public T? Asset { get; private set; }
    public string? Name { get; }
    public int? Lod { get; }

    /// <summary>Whether the first disposal has run.</summary>
    public bool IsDisposed => isDisposed;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Hands a release to the main thread. At end of life, with no dispatcher to take it, the release is dropped
    /// quietly: the collector's thread has no caller to tell.
    /// </summary>
    protected static void PostRelease(Action release, bool disposing)
    {
        if (!disposing && !Dispatcher.HasInstance) return;
        Dispatcher.Add(release);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (isDisposed) return;
        Asset = null;
        isDisposed = true;
    }
}
