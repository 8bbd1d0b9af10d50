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

    // The library reports through one function for the process: a run's reports go to its own front end only.
    static QLoader() => EngineHost.RegisterRunReset(() => _instance = null);

    /// <summary>The most recently made front end of this run; the implementation's reports go to it.</summary>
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
        if (sync) { Instance?.HandleDataLoaded(sync, width, height, format); return; }
        Dispatcher.Add(() => Instance?.HandleDataLoaded(sync, width, height, format));
    }

    public static void OnTextureLoadedStatic(bool sync) => Dispatcher.Add(() => Instance?.HandleTextureLoaded(sync));

    public override bool FileExists(string str) => _impl?.FileExists(str) ?? false;

    public override void FreeTextureMemory(Texture2D? tex)
    {
        if (tex is null) return;
        _impl?.FreeTexture(tex);
        EngineObject.Destroy(tex);
    }

    protected override void StartRead(TextureLoadItem item) => _impl?.LoadTextureData(item);
    protected override void ReadSynch(TextureLoadItem item) => _impl?.LoadTextureDataSynch(item);
    protected override void Upload(Texture2D texture, bool mipmap, bool sync) => _impl?.LoadTexture(texture, mipmap, sync);
    protected override void ResetImpl() => _impl?.Reset();
    protected override TextureFormat EngineFormat(int format) => PluginFormatConverter.scenicFormat(format);
    protected override bool AsyncMipmaps => true;
    protected override void Deliver(OnTextureLoadedDelegate handler, TextureLoadItem item, Texture2D? texture) => handler(item, texture);
    protected override void LogSynchWarning(string line) => Log.Error(line);
}
