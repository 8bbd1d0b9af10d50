using Kelm.ScenicRawLoader;
using Platform.Engine;

namespace Kelm;

/// <summary>The texture-file front end of the texture manager, over the managed DDS and PVR reader.</summary>
/// <remarks>
/// Each read carries a ticket, and its report the data it read: a report is taken only by the front end that started
/// the read, while that read is its current one, in the run it was made in. A reader of an ended run that reports in
/// the next is dropped there, with whatever it read.
/// </remarks>
public sealed class RawLoader : TextureFileFrontEnd<RawLoader.OnRawTextureLoadedDelegate>
{
    public delegate void OnRawTextureLoadedDelegate(TextureLoadItem item, Texture2D? texture);

    public OnRawTextureLoadedDelegate? OnTextureLoaded;
    readonly IRawLoaderImpl _impl;
    static volatile RawLoader? _instance;
    static long _lastTicket;
    static int _run;
    readonly int _madeIn = Volatile.Read(ref _run);
    // The ticket of the current read (0 when none), and the data its report brought, until the upload takes it.
    long _reading;
    RawReader? _data;

    static RawLoader() => EngineHost.RegisterRunReset(() =>
    {
        _instance = null;
        Interlocked.Increment(ref _run);
    });

    /// <summary>The most recently made front end of this run.</summary>
    public static RawLoader? Instance => _instance;

    public RawLoader()
    {
        _impl = new RawLoaderImpl();
        _impl.RegisterOnRawDataLoadedCallback((ticket, data) => Dispatcher.Add(() => OnDataRead(ticket, data)));
        _impl.RegisterOnRawTextureLoadedCallback((sync, ticket) => Dispatcher.Add(() => OnUploaded(sync, ticket)));
        _instance = this;
    }

    bool IsCurrent(long ticket) => ticket == _reading && _madeIn == Volatile.Read(ref _run);

    void OnDataRead(long ticket, RawReader? data)
    {
        if (!IsCurrent(ticket)) return;
        _data = data;
        try
        {
            if (data is null) HandleDataLoaded(false, 0, 0, 0);
            else HandleDataLoaded(false, data.LevelWidth, data.LevelHeight, (int)data.TexFormat);
        }
        finally
        {
            _data = null;
        }
    }

    void OnUploaded(bool sync, long ticket)
    {
        if (IsCurrent(ticket)) HandleTextureLoaded(sync);
    }

    public override bool FileExists(string str) => _impl.FileExists(str);
    public override void FreeTextureMemory(Texture2D? tex) { if (tex is not null) EngineObject.Destroy(tex); }

    protected override void StartRead(TextureLoadItem item)
    {
        _reading = Interlocked.Increment(ref _lastTicket);
        _impl.LoadTextureData(item, _reading);
    }

    protected override void ReadSynch(TextureLoadItem item) => _impl.LoadTextureDataSynch(item);

    protected override void Upload(Texture2D texture, bool mipmap, bool sync)
    {
        var data = _data;
        _data = null;
        _impl.LoadTexture(texture, data, mipmap, sync, _reading);
    }

    protected override void ResetImpl()
    {
        _data = null;
        _impl.Reset();
    }

    protected override TextureFormat EngineFormat(int format) => (TextureFormat)format;
    protected override bool AsyncMipmaps => false;
    protected override void Deliver(OnRawTextureLoadedDelegate handler, TextureLoadItem item, Texture2D? texture) => handler(item, texture);
    protected override void LogSynchWarning(string line) => NativeLog.LogError(line);
}
