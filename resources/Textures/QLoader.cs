using Platform.Engine;

namespace Kelm;

/// <summary>The texture-file front end over a native texture library, which reports in its own format codes.</summary>
public sealed class QLoader : TextureFileFrontEnd<QLoader.OnTextureLoadedDelegate>
{
    public delegate void OnTextureLoadedDelegate(TextureLoadItem item, Texture2D? texture);
    public delegate void OnDataLoadedDelegate(int width, int height, int format);

    public OnTextureLoadedDelegate? OnTextureLoaded;
    readonly IQLoaderImpl? _impl;
    static volatile QLoader? _instance;

    // The library reports through one function for the process and names no read: each front end records itself and
    // a ticket as it starts a read or an upload, and each report is taken by the oldest one recorded, in its own run.
    // A record of an ended run stays as one owed (no front end): the library still reports that read, and its report
    // goes to nobody rather than to a read of the next run.
    static readonly object ReportGate = new();
    static readonly LinkedList<(QLoader? Loader, long Ticket)> _reads = new(), _uploads = new();
    static long _lastTicket;
    static int _run;
    [ThreadStatic] static QLoader? _readingSynch;
    readonly int _madeIn = Volatile.Read(ref _run);
    // The ticket of the current read, 0 when none.
    long _reading;

    static QLoader() => EngineHost.RegisterRunReset(() =>
    {
        _instance = null;
        Interlocked.Increment(ref _run);
        lock (ReportGate)
        {
            Owe(_reads);
            Owe(_uploads);
        }
    });

    static void Owe(LinkedList<(QLoader? Loader, long Ticket)> started)
    {
        for (var node = started.First; node is not null; node = node.Next) node.Value = default;
    }

    /// <summary>The most recently made front end of this run.</summary>
    public static QLoader? Instance => _instance;

    public QLoader() : this(new NativeLoader.QLoaderImpl()) { }

    internal QLoader(IQLoaderImpl impl)
    {
        _impl = impl;
        _impl.RegisterOnDataQLoadedCallback(OnDataLoadedStatic);
        _impl.RegisterOnTextureQLoadedCallback(OnTextureLoadedStatic);
        _instance = this;
    }

    public static void OnDataLoadedStatic(bool sync, int width, int height, int format)
    {
        if (sync) { _readingSynch?.HandleDataLoaded(sync, width, height, format); return; }
        if (Take(_reads) is not { Loader: { } loader, Ticket: var ticket }) return;
        Dispatcher.Add(() => { if (loader.IsCurrent(ticket)) loader.HandleDataLoaded(false, width, height, format); });
    }

    public static void OnTextureLoadedStatic(bool sync)
    {
        // A synchronous upload's report is not waited for.
        if (sync || Take(_uploads) is not { Loader: { } loader, Ticket: var ticket }) return;
        Dispatcher.Add(() => { if (loader.IsCurrent(ticket)) loader.HandleTextureLoaded(false); });
    }

    static (QLoader? Loader, long Ticket)? Take(LinkedList<(QLoader? Loader, long Ticket)> started)
    {
        lock (ReportGate)
        {
            if (started.First is not { } first) return null;
            started.RemoveFirst();
            return first.Value;
        }
    }

    bool IsCurrent(long ticket) => ticket == _reading && _madeIn == Volatile.Read(ref _run);

    /// <summary>Records the start, then starts: a report the call gives at once finds it; a start that throws leaves no record.</summary>
    void Started(LinkedList<(QLoader? Loader, long Ticket)> started, Action start)
    {
        LinkedListNode<(QLoader? Loader, long Ticket)> node;
        lock (ReportGate) node = started.AddLast((this, _reading));
        try { start(); }
        catch
        {
            lock (ReportGate) if (node.List is not null) started.Remove(node);
            throw;
        }
    }

    public override bool FileExists(string str) => _impl?.FileExists(str) ?? false;

    public override void FreeTextureMemory(Texture2D? tex)
    {
        if (tex is null) return;
        _impl?.FreeTexture(tex);
        EngineObject.Destroy(tex);
    }

    protected override void StartRead(TextureLoadItem item)
    {
        if (_impl is not { } impl) return;
        _reading = Interlocked.Increment(ref _lastTicket);
        Started(_reads, () => impl.LoadTextureData(item));
    }

    protected override void ReadSynch(TextureLoadItem item)
    {
        var outer = _readingSynch;
        _readingSynch = this;
        try { _impl?.LoadTextureDataSynch(item); }
        finally { _readingSynch = outer; }
    }

    protected override void Upload(Texture2D texture, bool mipmap, bool sync)
    {
        if (_impl is not { } impl) return;
        if (sync) impl.LoadTexture(texture, mipmap, sync);
        else Started(_uploads, () => impl.LoadTexture(texture, mipmap, sync));
    }
    protected override void ResetImpl() => _impl?.Reset();
    protected override TextureFormat EngineFormat(int format) => PluginFormatConverter.scenicFormat(format);
    protected override bool AsyncMipmaps => true;
    protected override void Deliver(OnTextureLoadedDelegate handler, TextureLoadItem item, Texture2D? texture) => handler(item, texture);
    protected override void LogSynchWarning(string line) => Log.Error(line);
}
