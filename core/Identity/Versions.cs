using Platform.Device.Android;
using Platform.Engine;

/// <summary>
/// The build's version, source hash and bundle id from "versions.json" in the streaming assets, and whether
/// this run is the first launch of a new version (decided once per run through the preference "Version").
/// </summary>
public static class Versions
{
    const string Unknown = "Unknown";
    const string VersionKey = "Version";

    static bool _read;
    static Version _version = new(0, 0, 0);
    static Version _previous = new(0, 0);
    static string _gitHash = Unknown, _bundleId = Unknown, _filePath = "";
    static bool IsInited;
    static bool? isNewVersionLaunch;

    static Versions() => EngineHost.RegisterRunReset(() => { _read = false; isNewVersionLaunch = null; _previous = new Version(0, 0); });

    /// <summary>Up to four parts; an absent build or revision is undefined, which differs from 0.</summary>
    public static Version Version { get { Ensure(); return _version; } private set => _version = value; }
    public static Version PreviousVersion { get { Ensure(); return _previous; } private set => _previous = value; }
    public static string GitHash { get { Ensure(); return _gitHash; } private set => _gitHash = value; }
    public static string BundleId { get { Ensure(); return _bundleId; } private set => _bundleId = value; }
    public static string FilePath { get { Ensure(); return _filePath; } private set => _filePath = value; }

    static void Ensure()
    {
        if (!_read) Init();
    }

    /// <summary>Reads "versions.json" (again) and answers whether it was there.</summary>
    public static bool Init()
    {
        _read = true;
        FilePath = AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/versions.json";
        Version = new Version(0, 0, 0);
        GitHash = Unknown;
        BundleId = Unknown;
        IsInited = false;

        var text = Utils.LoadTextFromStreamingAssets(_filePath);
        if (string.IsNullOrEmpty(text)) return IsInited;
        Dictionary<string, object?>? doc;
        try { doc = Json.DeserializeObject(text); }
        catch (FormatException) { doc = null; }
        if (doc is null) return IsInited;

        if (doc.TryGetValue("version", out var v) && v is string vs && System.Version.TryParse(vs, out var parsed)) Version = parsed;
        if (doc.TryGetValue("gitHash", out var g) && g is string gs) GitHash = gs;
        if (doc.TryGetValue("bundleId", out var b) && b is string bs) BundleId = bs;
        IsInited = true;
        return IsInited;
    }

    /// <summary>True on the first launch after an install or update; fixed for the run, whoever asks first.</summary>
    public static bool IsNewVersionLaunch
    {
        get
        {
            Ensure();
            if (isNewVersionLaunch is { } known) return known;
            var stored = Preferences.GetString(VersionKey, "0.0");
            PreviousVersion = System.Version.TryParse(stored, out var previous) ? previous : new Version(0, 0);
            isNewVersionLaunch = !PreviousVersion.Equals(_version);
            Preferences.SetString(VersionKey, _version.ToString());
            return isNewVersionLaunch.Value;
        }
    }
}
