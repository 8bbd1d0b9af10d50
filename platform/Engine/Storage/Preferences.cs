using System.Globalization;

namespace Platform.Engine;

/// <summary>
/// The key-value preferences store: int, float and string keys, held in memory and persisted as one JSON file
/// ("preferences.json" in the persistent data folder) by <see cref="Save"/> and when the app quits. The save writes a
/// temporary file and renames it over the old one, so an interrupted save keeps the previous copy. A file that cannot
/// be read is reported in the log and replaced with an empty store. A getter for a key of another type gives the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }

    static readonly object Gate = new();
    static Dictionary<string, (Kind Kind, object Value)>? _entries;
    // The entries as the file holds them: what a key that could not be saved goes back to.
    static Dictionary<string, (Kind Kind, object Value)> _saved = new(StringComparer.Ordinal);
    static bool _dirty;
    static EngineHost? _hookedHost;

    static Preferences() => EngineHost.RegisterRunReset(Forget);

    /// <summary>The file the store lives in (in the current persistent data folder).</summary>
    public static string FilePath => Path.Combine(AppFolders.PersistentData, FileName);

    /// <summary>What follows the name and time of a refused file kept aside: "preferences.json.&lt;time&gt;.unreadable".</summary>
    public const string KeptAsideSuffix = ".unreadable";

    public static int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key, Kind.String, out var v) ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public static void SetString(string key, string? value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Entries.ContainsKey(key);
    }

    /// <summary>The keys that start with <paramref name="prefix"/> (ordinal), as a copy.</summary>
    public static IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        lock (Gate) return Entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) if (Entries.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate) { Entries.Clear(); _dirty = true; }
    }

    /// <summary>Whether the store holds changes its file lacks: never saved, or the last save failed.</summary>
    public static bool HasUnsavedChanges { get { lock (Gate) return _dirty; } }

    /// <summary>
    /// Writes the store to its file (atomically). A write the file system refuses (a full disk, a folder in the file's
    /// place, no permission), or a file the next read would refuse (past <see cref="MaxFileBytes"/>, more values than a
    /// document may hold) or read otherwise (a lone surrogate in a key or value), is a warning and false: the previous
    /// file stays, and the store stays unsaved for the next save or the quit. What the file could not take goes back to
    /// what the file holds (the keys read otherwise; every change since the file for a refused file), so later saves go.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            var doc = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, (kind, value)) in Entries)
            {
                // JSON has no NaN or infinities: those floats are kept as their invariant text.
                var stored = value is float f && !float.IsFinite(f) ? f.ToString(CultureInfo.InvariantCulture) : value;
                doc[key] = new Dictionary<string, object?> { ["type"] = kind.ToString().ToLowerInvariant(), ["value"] = stored };
            }
            try
            {
                var text = Json.Serialize(doc, indented: true);
                // A file the next run would refuse loses every preference, and one that reads back otherwise (a lone
                // surrogate written as a replacement character) loses what was saved: the previous one stays instead.
                string? reason = null;
                try
                {
                    if (Differing(Parse(text), Entries) is { Count: > 0 } lossy)
                    {
                        reason = "it would not read back the same";
                        // Those keys go back to what the file holds: kept, they would refuse every later save too.
                        foreach (var key in lossy)
                            if (_saved.TryGetValue(key, out var saved)) Entries[key] = saved; else Entries.Remove(key);
                    }
                }
                catch (FormatException e)
                {
                    reason = $"it would not read back ({e.Message})";
                    // Refused whole (past the cap, more values than a document holds): every change since the file goes
                    // back, for the same reason.
                    Entries.Clear();
                    foreach (var (key, saved) in _saved) Entries[key] = saved;
                }
                if (reason is not null)
                {
                    WrittenFiles.Failed(FilePath, reason);
                    throw new IOException(reason);
                }
                AtomicFile.WriteAllText(FilePath, text);
                _saved = new Dictionary<string, (Kind, object)>(Entries, StringComparer.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (WrittenFiles.TakeWarning(FilePath)) Log.Warning($"Preferences file '{FilePath}' was not saved: {e.Message}");
                return false;
            }
            _dirty = false;
            return true;
        }
    }

    /// <summary>The keys of <paramref name="held"/> that <paramref name="read"/> lacks or holds otherwise.</summary>
    static List<string> Differing(Dictionary<string, (Kind Kind, object Value)> read, Dictionary<string, (Kind Kind, object Value)> held)
    {
        var differing = new List<string>();
        foreach (var (key, (kind, value)) in held)
            if (!read.TryGetValue(key, out var back) || back.Kind != kind || !back.Value.Equals(value)) differing.Add(key);
        return differing;
    }

    static bool Get(string key, Kind kind, out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Entries.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
            value = null!;
            return false;
        }
    }

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Entries[key] = (kind, value); _dirty = true; }
    }

    static Dictionary<string, (Kind Kind, object Value)> Entries
    {
        get
        {
            if (_entries is not null) return _entries;
            _entries = Load();
            _saved = new Dictionary<string, (Kind, object)>(_entries, StringComparer.Ordinal);
            HookQuit();
            return _entries;
        }
    }

    static void HookQuit()
    {
        var host = EngineHost.Current;
        if (host is null || ReferenceEquals(host, _hookedHost)) return;
        _hookedHost = host;
        host.AddQuitStep(() => { lock (Gate) if (_dirty && _entries is not null) Save(); });
    }

    /// <summary>The largest preferences file read: it is read whole, and a store of settings is a few KB.</summary>
    public const long MaxFileBytes = 16L << 20;

    static Dictionary<string, (Kind, object)> Load()
    {
        var result = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            return Parse(CappedRead.ReadFileText(path, MaxFileBytes, () => new FormatException($"it is larger than {MaxFileBytes} bytes")));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            // The refused file is kept aside first, so a choice it held can still be found.
            var kept = KeepAside(path);
            Log.Error($"Preferences file '{path}' is unreadable ({e.Message}); {(kept is null ? "" : $"it is kept as '{kept}' and ")}it is replaced with an empty store");
            try { AtomicFile.WriteAllText(path, "{}"); }
            catch (Exception w) when (w is IOException or UnauthorizedAccessException) { Log.Error($"Preferences file '{path}' cannot be replaced: {w.Message}"); }
            return result;
        }
    }

    /// <summary>Moves the refused file to a name of its own beside it, never over an earlier one; that name, or null when it stays.</summary>
    static string? KeepAside(string path)
    {
        try
        {
            if (AppFolders.HoldLost() is not null || FileEntry.KindAt(path) is not EntryKind.File) return null;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var kept = path + "." + stamp + KeptAsideSuffix;
            for (int n = 2; FileEntry.KindAt(kept) is not EntryKind.Missing; n++) kept = path + "." + stamp + "-" + n + KeptAsideSuffix;
            File.Move(path, kept, overwrite: false);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The store a file's text holds; <see cref="FormatException"/> for a text <see cref="Load"/> refuses.</summary>
    static Dictionary<string, (Kind, object)> Parse(string text)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxFileBytes)
            throw new FormatException($"it is larger than {MaxFileBytes} bytes");
        if (Json.Deserialize(text) is not Dictionary<string, object?> doc)
            throw new FormatException("the document is not an object");
        var result = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        foreach (var (key, raw) in doc)
        {
            if (raw is not Dictionary<string, object?> entry || entry.GetValueOrDefault("type") is not string type)
                throw new FormatException($"entry '{key}' is malformed");
            var value = entry.GetValueOrDefault("value");
            result[key] = (type, value) switch
            {
                ("int", long l) when l is >= int.MinValue and <= int.MaxValue => (Kind.Int, (int)l),
                ("float", double d) => (Kind.Float, (float)d),
                ("float", long l) => (Kind.Float, (float)l),
                ("float", string t) when float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var nf) && !float.IsFinite(nf) => (Kind.Float, nf),
                ("string", string s) => (Kind.String, s),
                _ => throw new FormatException($"entry '{key}' has a bad {type} value"),
            };
        }
        return result;
    }

    /// <summary>Drops the in-memory store; the next access reads the file of the current persistent folder.</summary>
    internal static void Forget()
    {
        lock (Gate) { _entries = null; _saved = new(StringComparer.Ordinal); _dirty = false; _hookedHost = null; }
    }

}
