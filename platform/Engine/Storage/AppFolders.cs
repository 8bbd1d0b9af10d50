namespace Platform.Engine;

/// <summary>
/// The app's folders, each configurable per run: the engine's persistent data folder, the framework's own
/// persistent folder (a different one, as on the device), the temporary cache, the read-only streaming
/// assets and the data path. Writable folders are created on first use. A new host starts from the defaults
/// (under "data" in the working directory; streaming assets and data path from the repository's assets).
/// </summary>
public static class AppFolders
{
    static readonly object Gate = new();
    static string? _persistent, _framework, _cache, _streaming, _data;

    static AppFolders() => EngineHost.RegisterRunReset(Reset);

    public static string PersistentData { get => Writable(ref _persistent, "persistent"); set => Set(ref _persistent, value); }
    public static string FrameworkPersistentData { get => Writable(ref _framework, "external"); set => Set(ref _framework, value); }
    public static string TemporaryCache { get => Writable(ref _cache, "cache"); set => Set(ref _cache, value); }

    public static string StreamingAssets
    {
        get { lock (Gate) return _streaming ??= AssetsFolder("StreamingAssets"); }
        set => Set(ref _streaming, value);
    }

    public static string DataPath
    {
        get { lock (Gate) return _data ??= AssetsFolder(""); }
        set => Set(ref _data, value);
    }

    /// <summary>Points the writable folders at sub-folders of <paramref name="root"/> ("persistent", "external", "cache").</summary>
    public static void UseRoot(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.GetFullPath(root);
        lock (Gate)
        {
            _persistent = Path.Combine(full, "persistent");
            _framework = Path.Combine(full, "external");
            _cache = Path.Combine(full, "cache");
        }
    }

    /// <summary>Back to the defaults.</summary>
    public static void Reset()
    {
        lock (Gate) _persistent = _framework = _cache = _streaming = _data = null;
    }

    static void Set(ref string? field, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        lock (Gate) field = Path.GetFullPath(value);
    }

    static string Writable(ref string? field, string defaultName)
    {
        string path;
        lock (Gate) path = field ??= Path.Combine(Environment.CurrentDirectory, "data", defaultName);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A folder under the repository's assets, found by walking up from the app's base directory.</summary>
    static string AssetsFolder(string sub)
    {
        var assets = FindUp(AppContext.BaseDirectory, "assets");
        var basePath = assets ?? Path.Combine(AppContext.BaseDirectory, "assets");
        return sub.Length == 0 ? basePath : Path.Combine(basePath, sub);
    }

    /// <summary>The first folder named <paramref name="relative"/> in <paramref name="start"/> or one of its parents.</summary>
    public static string? FindUp(string start, string relative)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
