using Kelm;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Engine;

public static partial class Utils
{
    static string persistentDataPathAndroid = "";
    static string otherPersistentDataPathAndroid = "";
    static JavaObject? _filePlugin;

    static void ResetFolderState()
    {
        persistentDataPathAndroid = "";
        otherPersistentDataPathAndroid = "";
        _filePlugin = null;
    }

    /// <summary>
    /// A path without "://" is read as a file; a "file:" or "jar:file:" URL is read by the blocking URL reader
    /// (which completes on its own thread, so the caller may be the main thread). Null on any failure.
    /// </summary>
    /// <param name="maxBytes">The most bytes read; a longer asset reads as missing (a kind of file with a smaller cap passes its own).</param>
    public static string? LoadTextFromStreamingAssets(string path, long maxBytes = MaxStreamingAssetBytes)
    {
        if (!path.Contains("://", StringComparison.Ordinal))
            return ReadStreamingFile(path, maxBytes) is { } bytes ? CappedRead.Text(bytes) : null;
        var read = ReadUrl(path, maxBytes);
        return read is null ? null : read.Text;
    }

    public static byte[]? LoadBinaryFromStreamingAssets(string path, long maxBytes = MaxStreamingAssetBytes)
    {
        if (!path.Contains("://", StringComparison.Ordinal)) return ReadStreamingFile(path, maxBytes);
        return ReadUrl(path, maxBytes)?.Bytes;
    }

    /// <summary>
    /// The largest streaming asset read: each is read whole, and the largest shipped one is some 6 KB. A file past it
    /// reads as missing, before a byte of it is read.
    /// </summary>
    public const long MaxStreamingAssetBytes = 16L << 20;

    // No further than the cap, whatever length the file tells; a device or a pipe reads as missing.
    static byte[]? ReadStreamingFile(string path, long maxBytes)
    {
        try { return CappedRead.ReadFile(path, maxBytes, () => new InvalidDataException("larger than the cap")); }
        catch (InvalidDataException)
        {
            Log.Error("Utils: the streaming asset " + path + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            return null;
        }
        catch (NotAFileException)
        {
            Log.Error("Utils: the streaming asset " + path + " is no regular file");
            return null;
        }
        catch (Exception) { return null; }
    }

    static bool WithinStreamingCap(string path, long maxBytes)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length <= maxBytes) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return true; }
        Log.Error("Utils: the streaming asset " + path + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        return false;
    }

    static UrlRead? ReadUrl(string path, long maxBytes)
    {
        // Only local schemes: a stray remote URL must not become a blocking network fetch.
        if (!IsFilePath(path) || !Uri.TryCreate(path, UriKind.Absolute, out var uri)) return null;
        if (uri.IsFile && !WithinStreamingCap(uri.LocalPath, maxBytes)) return null;
        var read = UrlReader.Start(path, maxBytes);
        read.Wait();
        return string.IsNullOrEmpty(read.Error) ? read : null;
    }

    /// <summary>Writes the streaming asset's bytes to the destination, creating or replacing it.</summary>
    public static void CopyFileFromStreamingAssets(string sourceFilePath, string destFilePath)
    {
        var bytes = LoadBinaryFromStreamingAssets(sourceFilePath)
            ?? throw new FileNotFoundException("streaming asset not found", sourceFilePath);
        WriteAllBytes(destFilePath, bytes);
    }

    /// <summary>Whether a file exists; a "jar:file:" path is asked of the app package through the file plugin.</summary>
    public static bool IsFileExists(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.StartsWith("jar:file:", StringComparison.Ordinal))
        {
            if (_filePlugin is null)
            {
                using var pluginClass = new JavaClass(AndroidDevice.FilePluginClass);
                _filePlugin = pluginClass.CallStatic<JavaObject>("getInstance");
            }
            return _filePlugin.Call<bool>("Exists", path);
        }
        return File.Exists(path);
    }

    /// <summary>No value for "file:" and "jar:file:" paths; else whether the file exists, calling <paramref name="falseAction"/> when not.</summary>
    public static bool? IsFileExists(string? path, Action falseAction)
    {
        ArgumentNullException.ThrowIfNull(falseAction);
        if (path is not null && IsFilePath(path)) return null;
        if (!string.IsNullOrEmpty(path) && IsFileExists(path)) return true;
        falseAction();
        return false;
    }

    /// <summary>The app's data folder: the activity's external files folder, else the engine's persistent folder.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (persistentDataPathAndroid.Length > 0) return persistentDataPathAndroid;
            using var activity = JavaHelper.CurrentActivity;
            using var dir = activity.Call<JavaObject>("getExternalFilesDir", new object?[] { null });
            persistentDataPathAndroid = dir is null ? AppFolders.PersistentData : dir.Call<string>("getCanonicalPath");
            return persistentDataPathAndroid;
        }
    }

    /// <summary>The activity's internal files folder.</summary>
    public static string otherPersistentDataPath
    {
        get
        {
            if (otherPersistentDataPathAndroid.Length > 0) return otherPersistentDataPathAndroid;
            using var activity = JavaHelper.CurrentActivity;
            using var dir = activity.Call<JavaObject>("getFilesDir");
            otherPersistentDataPathAndroid = dir.Call<string>("getCanonicalPath");
            return otherPersistentDataPathAndroid;
        }
    }

    static bool IsFilePath(string path) =>
        path.StartsWith("file:", StringComparison.Ordinal) || path.StartsWith("jar:file:", StringComparison.Ordinal);

    /// <summary>
    /// A "file://" URL of <paramref name="path"/>, each segment escaped, so that a reader decoding it opens exactly that path
    /// ("%2e%2e" in a name stays a name, never a step up). A "file:" or "jar:file:" URL is kept as it is.
    /// </summary>
    public static string AddFileScheme(string path) =>
        IsFilePath(path) ? path : "file://" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public static string AddAssetBundlePrefix(string path) => AddFileScheme(path);

    public static string ChangeExtension(string path, string? ext) =>
        string.IsNullOrEmpty(ext) ? path : Path.ChangeExtension(path, ext);

    /// <summary>The streaming-assets folder.</summary>
    public static string StreamingAssetBundlePath => AndroidDevice.StreamingAssetsPath;

    /// <summary>A bundle in the streaming-assets folder; on the desktop editor platforms, in the editor's asset folder.</summary>
    public static string GetAssetBundlesPath(string path) =>
        Path.Combine(RuntimeIdentity.IsEditor ? EditorAssetBundlesPath() : StreamingAssetBundlePath, path) + ".scenic3d";

    public static string EditorAssetBundlesPath() =>
        Path.Combine(Path.GetDirectoryName(AppFolders.DataPath.TrimEnd('/')) ?? "", "RawData", "AssetBundles", "MacOSX");

    public static string EditorAssetsPath() => EditorAssetBundlesPath();

    /// <summary>Whether the device's rotation lock lets the screen auto-rotate.</summary>
    public static bool autorotateActive
    {
        get
        {
            using var activity = JavaHelper.CurrentActivity;
            using var helper = new JavaClass(AndroidDevice.RotationLockClass);
            return helper.CallStatic<int>("GetAutorotateSetting", activity) == 1;
        }
    }
}
