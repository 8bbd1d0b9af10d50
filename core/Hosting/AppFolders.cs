using Platform.Device.Android;
using Platform.Device.Package;
using Platform.Engine;

namespace Kelm.Hosting;

/// <summary>The engine folders the framework reads, settable per run (tests and the play host).</summary>
public static class AppFolders
{
    static string? _persistentData, _streamingAssets, _data;

    static AppFolders()
    {
        EngineHost.RegisterRunReset(() => { _persistentData = _streamingAssets = _data = null; });
    }

    /// <summary>The engine's own persistent data folder.</summary>
    public static string PersistentDataPath
    {
        get => _persistentData ??= Path.Combine(AndroidDevice.Root, "engine", "persistent");
        set => _persistentData = value;
    }

    /// <summary>
    /// The streaming-assets location: the "jar:file:" URL into the app package when the device has one,
    /// else a plain folder.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssets ?? (AndroidDevice.PackagePath is { } package
            ? AppPackage.StreamingAssetsUrl(package)
            : Path.Combine(AndroidDevice.Root, "engine", "StreamingAssets"));
        set => _streamingAssets = value;
    }

    /// <summary>The engine's data folder (the app's own files).</summary>
    public static string DataPath
    {
        get => _data ??= Path.Combine(AndroidDevice.Root, "engine", "Data");
        set => _data = value;
    }
}
