using System.Globalization;
using Kelm.Metrics;
using Platform.Device.Android;
using Platform.Engine;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service;

/// <summary>
/// Typed configuration values by key from the maker's configuration document, one weighted variant per key drawn
/// once per device and key version and kept in the preferences. The local copy ("remote_config.json" in the
/// engine's persistent folder) is seeded from the streaming assets, read at the first question and refreshed once
/// per run by a conditional download; a downloaded body that is not a JSON object never replaces it.
/// </summary>
/// <remarks>Main thread. Reached through <c>Instance</c>; <see cref="OnFetchComplete"/> is raised after every good read of the local copy.</remarks>
public sealed partial class RemoteConfig : Singleton<RemoteConfig>
{
    const string LogFormat = "RemoteConfig.{0}: {1}";
    const double MinWeight = 0.00001;

    internal string configFileName = "remote_config.json";
    internal string serverURL = Paths.CouchServerURL.TrimEnd('/') + "/kelm-config";
    bool isInit;
    Dictionary<string, object?>? json;
    readonly Dictionary<string, string> urlKeysObject = new(StringComparer.Ordinal);
    Action? _onFetchComplete;

    /// <summary>True while the run's download of the document has not reported yet.</summary>
    internal bool IsRequesting { get; private set; }

    /// <summary>Raised after each successful read of the local copy; subscribing creates the service.</summary>
    public static event Action? OnFetchComplete
    {
        add { if (Instance is { } config) config._onFetchComplete += value; }
        remove { if (HasInstance && Instance is { } config) config._onFetchComplete -= value; }
    }

    string LocalPath => Path.Combine(AppFolders.PersistentData, configFileName);

    string SeedPath => AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/" + configFileName;

    /// <summary>
    /// The key's value: the variant forced by a link, else the variant drawn for this device, converted to
    /// <typeparamref name="T"/> (bool, int, string, a list of dictionaries for a JSON list of objects, or object for
    /// the value as the document holds it).
    /// The default of <typeparamref name="T"/> when there is no document, no usable variant, or no conversion.
    /// </summary>
    public T? GetValue<T>(string key)
    {
        try
        {
            if (!isInit) Init();
            ForceWaitingLinks();
            if (json is null) return default;
            var value = ForcedValue(key) ?? ChosenValue(key);
            if (value is null) return default;
            return ConfigValue.Convert<T>(value.Value.Value);
        }
        catch (Exception e)
        {
            Error("GetValue", e.Message);
            return default;
        }
    }

    void Init()
    {
        Dispatcher.Instance?.Ensure();
        // Set first: a fetch handler that asks again must not start a second first question.
        isInit = true;
        Log.Info("RemoteConfig: create remote config");
        LoadConfig();
        RequestNewConfig(AppIdentifier.ApplicationIdentifier);
    }

    void LoadConfig()
    {
        var path = LocalPath;
        string? seed = null;
        // Only a plain file is a copy: a link or pipe at the name holds none, and the seed is written over it.
        if (FileEntry.KindAt(path) is not EntryKind.File)
        {
            try { seed = Utils.LoadTextFromStreamingAssets(SeedPath); }
            catch (Exception) { }
            if (seed is null)
            {
                Log.Info("RemoteConfig: local file not found");
                Log.Info("RemoteConfig: no file found");
                return;
            }
            // A folder at the name fails the write: the seed is then read as shipped.
            try { Utils.WriteAllText(path, seed); }
            catch (Exception) { Log.Info("RemoteConfig: the seed could not be kept as the local copy"); }
        }

        // The copy as it stands at its name: a link there leads to another file, which is no configuration of the app's.
        var text = FileEntry.KindAt(path) is EntryKind.File
            ? Kelm.Network.DownloadFile.ReadDocument(path, CheckedDownload.DefaultMaxBytes, throughLink: false)
            : seed;
        if (string.IsNullOrEmpty(text))
        {
            Error("LoadConfig", "Can't load file");
            return;
        }
        json = ParseObject(text);
        if (json is null)
        {
            Error("LoadConfig", "Can't parse file");
            return;
        }
        MoveDrawsOfOldNames();
        // Draws this run made under the document read before are other versions now.
        drawsByKey = null;
        RaiseFetchComplete();
    }

    // Each subscriber on its own: one that throws must not cost the others the event, nor the question its answer
    // and the run its download.
    void RaiseFetchComplete() => _onFetchComplete.RaiseEach(handler => handler(), e => Error("OnFetchComplete", e.Message));

    static Dictionary<string, object?>? ParseObject(string text) =>
        Json.TryDeserialize(text, out var parsed) ? parsed as Dictionary<string, object?> : null;

    void RequestNewConfig(string applicationIdentifier)
    {
        var url = CheckedDownload.Address(serverURL + "/" + Uri.EscapeDataString(applicationIdentifier));
        Log.Info("RemoteConfig: request file: " + CheckedDownload.Text(url));
        IsRequesting = true;
        CheckedDownload.Load(url, LocalPath, text => ParseObject(text) is not null, (outcome, status) =>
        {
            IsRequesting = false;
            switch (outcome)
            {
                case CheckedDownload.Outcome.NotModified:
                    break;
                case CheckedDownload.Outcome.Installed:
                    Log.Info("RemoteConfig: file loaded!");
                    LoadConfig();
                    break;
                case CheckedDownload.Outcome.Rejected:
                    // The last good copy stays in use, on disk and in memory.
                    Error("LoadConfig", "Can't parse file");
                    break;
                default:
                    Error("RequestNewConfig", "can't load new rules");
                    break;
            }
        });
    }

    /// <summary>The object entries of the key's "variants" list, or null when the key has none.</summary>
    List<Dictionary<string, object?>>? Variants(string key, out string version)
    {
        version = "";
        if (json is null || !json.TryGetValue(key, out var entry) || entry is not Dictionary<string, object?> keyObject) return null;
        version = keyObject.TryGetValue("version", out var v) && v is string text ? text : "";
        if (!keyObject.TryGetValue("variants", out var list) || list is not List<object?> items) return null;
        var variants = items.OfType<Dictionary<string, object?>>().ToList();
        return variants.Count == 0 ? null : variants;
    }

    /// <summary>A present "variant_value" (possibly JSON null) or nothing.</summary>
    static Present? ValueOf(Dictionary<string, object?> variant) =>
        variant.TryGetValue("variant_value", out var value) ? new Present(value) : null;

    Present? ForcedValue(string key)
    {
        if (!urlKeysObject.TryGetValue(key, out var indexText)) return null;
        var variants = Variants(key, out _);
        if (variants is null) return null;
        if (!short.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= variants.Count) return null;
        return ValueOf(variants[index]);
    }

    Present? ChosenValue(string key)
    {
        var variants = Variants(key, out var version);
        if (variants is null) return null;
        var preference = PreferenceOf(key, version);
        bool forgot = prunedDraws.Add(preference) && ForgetOtherVersions(key, preference);
        int index = PlayerPrefsEx.GetInt(preference, -1);
        if (index == -1)
        {
            index = Draw(variants);
            Log.Info("RemoteConfig: For optional value [" + key + "] the [" + index.ToString(CultureInfo.InvariantCulture) + "] key is selected.");
            Analytics.LogEvent("RemoteConfig", key, index.ToString(CultureInfo.InvariantCulture), true);
            PlayerPrefsEx.SetInt(preference, index);
            PlayerPrefsEx.Save();
        }
        else if (forgot) PlayerPrefsEx.Save();
        return ValueOf(variants[Math.Clamp(index, 0, variants.Count - 1)]);
    }

    /// <summary>The longest version kept as it is in a draw's preference; a longer one is kept as its SHA-256 (hex).</summary>
    internal const int MaxVersionChars = 64;

    const string PreferencePrefix = "config-";

    // Draws whose key's other versions this run has removed: once a version and run is enough.
    readonly HashSet<string> prunedDraws = new(StringComparer.Ordinal);

    /// <summary>A draw's preference: the key, escaped so that no "-" is in it, then "-" and the version.</summary>
    static string PreferenceOf(string key, string version) => PreferencePrefix + EscapedKey(key) + "-" + StoredVersion(version);

    /// <summary>The name a draw had before keys were escaped in it, when "k-x" at "1" and "k" at "x-1" shared one.</summary>
    static string OldPreferenceOf(string key, string version) => PreferencePrefix + key + "-" + StoredVersion(version);

    // The first "-" after the prefix ends the key: no draw's name reads as another key's. A key without "-" or "%" keeps
    // the name it always had.
    static string EscapedKey(string key) =>
        key.Contains('-') || key.Contains('%') ? key.Replace("%", "%25", StringComparison.Ordinal).Replace("-", "%2D", StringComparison.Ordinal) : key;

    // The version is the server's text: of any length, it would become a preference of that length each time it changes.
    static string StoredVersion(string version) => version.Length > MaxVersionChars
        ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(version)))
        : version;

    /// <summary>
    /// Moves each key's draw of its current version stored under its old name (a key with "-" or "%") to its name now,
    /// unless one is there. Before any key is asked: under its old name the draw reads as another key's other version.
    /// The old name stays while it is another key's draw now. A key given its draw this way keeps no other version's, as
    /// at a question: it may never be asked, and each move would otherwise add one draw to it for good.
    /// </summary>
    void MoveDrawsOfOldNames()
    {
        if (json is null) return;
        bool moved = false;
        // The stored draws of the document read before are no guide to this one's.
        drawsByKey = null;
        foreach (var key in json.Keys)
        {
            if (EscapedKey(key) == key) continue;
            Variants(key, out var version);
            var old = OldPreferenceOf(key, version);
            if (!PlayerPrefsEx.HasKey(old)) continue;
            var now = PreferenceOf(key, version);
            if (!PlayerPrefsEx.HasKey(now)) PlayerPrefsEx.SetInt(now, PlayerPrefsEx.GetInt(old, -1));
            // Whether or not that key is in the document now: its draw would be lost, and it would draw again on its return.
            if (!IsAnotherKeysName(old, key)) Preferences.DeleteKey(old);
            ForgetOtherVersions(key, now);
            moved = true;
        }
        if (moved) PlayerPrefsEx.Save();
    }

    /// <summary>Whether the draw name is, as names are made now, that of a key other than <paramref name="key"/>.</summary>
    static bool IsAnotherKeysName(string name, string key)
    {
        int end = name.IndexOf('-', PreferencePrefix.Length);
        if (end < 0) return false;
        var part = name[PreferencePrefix.Length..end];
        return UnescapedKey(part) is { } owner && owner != key && EscapedKey(owner) == part;
    }

    /// <summary>The key whose escaped form <paramref name="part"/> is, or null when it is no such form.</summary>
    static string? UnescapedKey(string part)
    {
        var key = new System.Text.StringBuilder(part.Length);
        for (int i = 0; i < part.Length; i++)
        {
            if (part[i] != '%') { key.Append(part[i]); continue; }
            if (string.CompareOrdinal(part, i, "%25", 0, 3) == 0) key.Append('%');
            else if (string.CompareOrdinal(part, i, "%2D", 0, 3) == 0) key.Append('-');
            else return null;
            i += 2;
        }
        return key.ToString();
    }

    // The stored draws by the key part of their name, read once per document: a walk over every preference for each key
    // asked would cost the keys times the preferences.
    Dictionary<string, List<string>>? drawsByKey;

    /// <summary>
    /// Removes the key's draws of versions other than the current one, which would otherwise stay for good, one per
    /// version change. Only the key's own draws begin with its name and "-".
    /// </summary>
    bool ForgetOtherVersions(string key, string preference)
    {
        drawsByKey ??= StoredDrawsByKey();
        if (!drawsByKey.Remove(EscapedKey(key), out var stored)) return false;
        bool any = false;
        foreach (var name in stored)
        {
            if (name == preference) continue;
            Preferences.DeleteKey(name);
            any = true;
        }
        return any;
    }

    static Dictionary<string, List<string>> StoredDrawsByKey()
    {
        var byKey = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in Preferences.KeysStartingWith(PreferencePrefix))
        {
            int end = name.IndexOf('-', PreferencePrefix.Length);
            if (end < 0) continue;
            var key = name[PreferencePrefix.Length..end];
            if (!byKey.TryGetValue(key, out var names)) byKey[key] = names = new List<string>();
            names.Add(name);
        }
        return byKey;
    }

    /// <summary>
    /// One index by weight. Weights that are negative or below the floor weigh nothing (they neither win nor
    /// shift the others' shares); without any positive weight the first entry wins.
    /// </summary>
    internal static int Draw(List<Dictionary<string, object?>> variants)
    {
        int n = variants.Count;
        // Double: two weights near the single-precision limit would sum to infinity and draw nothing but the first.
        var weights = new double[n];
        double sum = 0, largest = 0;
        for (int i = 0; i < n; i++)
        {
            double w = 1.0 / n;
            if (variants[i].TryGetValue("variant_weight", out var raw))
            {
                if (ConfigValue.TryReal(raw, out var real)) w = real;
                else Log.Error("Error converting weight " + NativeLog.ForLog(ConfigValue.Text(raw)) + ". Using the default value.");
            }
            weights[i] = w >= MinWeight && double.IsFinite(w) ? w : 0;
            sum += weights[i];
            largest = Math.Max(largest, weights[i]);
        }
        if (double.IsInfinity(sum))
        {
            // Past double precision too: shares of the largest weight keep the proportions.
            sum = 0;
            for (int i = 0; i < n; i++) sum += weights[i] /= largest;
        }

        double r = sum * EngineRandomStatic.Shared.Value;
        double running = 0;
        int last = 0;
        for (int i = 0; i < n; i++)
        {
            if (weights[i] <= 0) continue;
            running += weights[i];
            last = i;
            if (r <= running) return i;
        }
        // Only rounding can leave r past the running sum: it belongs to the last entry that has weight.
        return last;
    }

    static void Error(string step, string message) => Log.Error(string.Format(CultureInfo.InvariantCulture, LogFormat, step, message));

    /// <summary>A member that exists, whatever its value.</summary>
    readonly record struct Present(object? Value);
}
