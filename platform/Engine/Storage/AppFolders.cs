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
    static string? _persistent, _framework, _cache, _streaming, _data, _root;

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
            _root = full;
        }
    }

    /// <summary>
    /// The outermost of the data folder and the writable folders that holds <paramref name="folder"/> (a full path), or
    /// is it; null when none does. What leads to it, a link among them, is the user's choice of folder.
    /// </summary>
    internal static string? Holding(string folder)
    {
        string?[] folders;
        lock (Gate) folders = [_root, _persistent, _framework, _cache];
        var inside = Path.TrimEndingDirectorySeparator(folder);
        string? holding = null;
        foreach (var held in folders)
        {
            if (held is null) continue;
            var top = Path.TrimEndingDirectorySeparator(held);
            bool holds = inside == top || inside.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (holds && (holding is null || top.Length < holding.Length)) holding = top;
        }
        return holding;
    }

    /// <summary>Back to the defaults, with no hold.</summary>
    public static void Reset()
    {
        lock (Gate) _persistent = _framework = _cache = _streaming = _data = _root = null;
        Hold = null;
    }

    /// <summary>
    /// The host's hold on the writable folders: why they are no longer this run's to write (another run may have them
    /// now), or null while they are. Asked before a folder is made and before each save; null when nobody holds them.
    /// </summary>
    public static Func<string?>? Hold { get; set; }

    /// <summary>Why the folders may no longer be written, or null.</summary>
    public static string? HoldLost() => Hold?.Invoke();

    /// <summary>
    /// Makes the folder, and those above it, for a write; refused (an <see cref="IOException"/> saying why) once the hold
    /// is lost, so a data folder moved away or taken over is never made again under its old name.
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (HoldLost() is { } lost) throw new IOException(lost);
        Directory.CreateDirectory(path);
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
        // Once the hold is lost the folder is left missing: the write that needs it fails and says why.
        if (!Directory.Exists(path) && HoldLost() is null) CreateFolder(path);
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
