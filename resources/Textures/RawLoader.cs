using Platform.Engine;

namespace Kelm;

/// <summary>The texture-file front end of the texture manager, over the managed DDS and PVR reader.</summary>
public sealed class RawLoader : TextureFileFrontEnd<RawLoader.OnRawTextureLoadedDelegate>
{
    public delegate void OnRawTextureLoadedDelegate(TextureLoadItem item, Texture2D? texture);
    public delegate void OnRawDataLoadedDelegate(int width, int height, int format);

    public OnRawTextureLoadedDelegate? OnTextureLoaded;
    readonly IRawLoaderImpl _impl;
    static volatile RawLoader? _instance;

    /// <summary>The most recently made front end; the implementation's reports go to it.</summary>
    public static RawLoader? Instance => _instance;

    public RawLoader()
    {
        _impl = new ScenicRawLoader.RawLoaderImpl();
        _impl.RegisterOnRawDataLoadedCallback(OnRawDataLoadedStatic);
        _impl.RegisterOnRawTextureLoadedCallback(OnRawTextureLoadedStatic);
        _instance = this;
    }

    public static void OnRawDataLoadedStatic(bool sync, int width, int height, int format)
    {
        // A synchronous report comes from the main thread inside the read, and the read's caller needs it at once.
        if (sync) { Instance?.HandleDataLoaded(sync, width, height, format); return; }
        Dispatcher.Add(() => Instance?.HandleDataLoaded(sync, width, height, format));
    }

    public static void OnRawTextureLoadedStatic(bool sync) => Dispatcher.Add(() => Instance?.HandleTextureLoaded(sync));

    public override bool FileExists(string str) => _impl.FileExists(str);
    public override void FreeTextureMemory(Texture2D? tex) { if (tex is not null) EngineObject.Destroy(tex); }

    protected override void StartRead(TextureLoadItem item) => _impl.LoadTextureData(item);
    protected override void ReadSynch(TextureLoadItem item) => _impl.LoadTextureDataSynch(item);
    protected override void Upload(Texture2D texture, bool mipmap, bool sync) => _impl.LoadTexture(texture, mipmap, sync);
    protected override void ResetImpl() => _impl.Reset();
    protected override TextureFormat EngineFormat(int format) => (TextureFormat)format;
    protected override bool AsyncMipmaps => false;
    protected override void Deliver(OnRawTextureLoadedDelegate handler, TextureLoadItem item, Texture2D? texture) => handler(item, texture);
    protected override void LogSynchWarning(string line) => NativeLog.LogError(line);
}
