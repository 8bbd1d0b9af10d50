using System.Globalization;
using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>
/// Shared preferences: one real file per container name under the app's internal folder, typed entries,
/// kept in memory once opened (as the device keeps them for the process) and written on commit.
/// </summary>
public sealed class SharedPreferences : JavaEmulation
{
    static readonly object Gate = new();
    static readonly Dictionary<string, SharedPreferences> OpenByName = new(StringComparer.Ordinal);

    readonly string _file;
    readonly Dictionary<string, object> _values;
    // Commits write one at a time, newest last: two at once would share the file's temporary name, and an older store
    // written after a newer one would lose what the newer one committed. Each store is numbered as it is made (under
    // the values' lock); _written is the newest written.
    readonly object _writing = new();
    long _made, _written;

    SharedPreferences(string file, Dictionary<string, object> values) : base("android.content.SharedPreferences")
    {
        _file = file;
        _values = values;
    }

    internal static void ClearCache() { lock (Gate) OpenByName.Clear(); }

    /// <summary>The file that holds a container.</summary>
    public static string FileFor(string name) => Path.Combine(AndroidDevice.SharedPrefsDir, name + ".json");

    internal static SharedPreferences Open(string name)
    {
        // The name becomes a file name: the device refuses separators.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
            throw new JavaException("java.lang.IllegalArgumentException: File " + name + " contains a path separator");
        lock (Gate)
        {
            if (OpenByName.TryGetValue(name, out var prefs)) return prefs;
            prefs = new SharedPreferences(FileFor(name), Load(FileFor(name)));
            OpenByName[name] = prefs;
            return prefs;
        }
    }

    /// <summary>The largest store read: each is read whole, and the app keeps a few small values in each.</summary>
    public const long MaxFileBytes = 16L << 20;

    static Dictionary<string, object> Load(string file)
    {
        if (!File.Exists(file)) return new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            return Entries(CappedRead.ReadFileText(file, MaxFileBytes, () => new IOException($"it is larger than {MaxFileBytes} bytes")));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable file starts empty, as the device does; the next commit writes over it.
            Log.Warning($"Shared preferences file '{file}' is unreadable ({e.Message}); it starts empty");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    /// <summary>The entries a file's text holds (entries of a type it cannot hold are skipped); malformed text throws <see cref="FormatException"/>.</summary>
    static Dictionary<string, object> Entries(string document)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (Json.Deserialize(document) is not Dictionary<string, object?> root) return values;
        foreach (var (key, node) in root)
        {
            if (node is not Dictionary<string, object?> entry || !entry.TryGetValue("value", out var v) || v is null) continue;
            object? value = (entry.GetValueOrDefault("type") as string, v) switch
            {
                ("boolean", bool b) => b,
                ("int", long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
                ("float", long l) => (float)l,
                ("float", double d) => (float)d,
                ("float", string t) when float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var nf) && !float.IsFinite(nf) => nf,
                ("string", string text) => text,
                _ => null,
            };
            if (value is not null) values[key] = value;
        }
        return values;
    }

    T Read<T>(string key, T defaultValue)
    {
        lock (_values)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v is T t) return t;
        }
        throw new JavaException($"java.lang.ClassCastException: the value of '{key}' is not a {typeof(T).Name}");
    }

    public bool getBoolean(string key, bool defValue) => Read(key, defValue);
    public int getInt(string key, int defValue) => Read(key, defValue);
    public float getFloat(string key, float defValue) => Read(key, defValue);
    public string? getString(string key, string? defValue)
    {
        lock (_values)
        {
            if (!_values.TryGetValue(key, out var v)) return defValue;
            if (v is string s) return s;
        }
        throw new JavaException($"java.lang.ClassCastException: the value of '{key}' is not a String");
    }

    public bool contains(string key) { lock (_values) return _values.ContainsKey(key); }

    public Editor edit() => new(this);

    bool Commit(bool clear, List<(string Key, object? Value)> changes)
    {
        try
        {
            string json;
            long made;
            lock (_values)
            {
                // A commit refused for good is undone: kept, it would refuse every later commit of the store too.
                var before = new Dictionary<string, object>(_values, StringComparer.Ordinal);
                if (clear) _values.Clear();
                foreach (var (key, value) in changes)
                    if (value is null) _values.Remove(key); else _values[key] = value;
                var root = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, value) in _values)
                    root[key] = new Dictionary<string, object?>
                    {
                        ["type"] = value switch { bool => "boolean", int => "int", float => "float", _ => "string" },
                        // JSON has no NaN or infinities: those floats are kept as their invariant text.
                        ["value"] = value is float f ? float.IsFinite(f) ? (double)f : f.ToString(CultureInfo.InvariantCulture) : value,
                    };
                json = Json.Serialize(root, indented: true);
                // A file the next run would refuse starts it empty, and one that reads back otherwise (a lone surrogate
                // written as a replacement character) loses what was committed: the last commit's file stays instead.
                var refusal = System.Text.Encoding.UTF8.GetByteCount(json) > MaxFileBytes ? $"it would be larger than {MaxFileBytes} bytes"
                    : !ReadsBackAs(json, _values) ? "it would not read back the same" : null;
                if (refusal is not null)
                {
                    _values.Clear();
                    foreach (var (key, value) in before) _values[key] = value;
                    Refuse(refusal);
                }
                made = ++_made;
            }
            lock (_writing)
            {
                // A newer store, which holds this commit's changes too, is written already.
                if (made < _written) return true;
                AtomicFile.WriteAllText(_file, json);
                _written = made;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WrittenFiles.TakeWarning(_file)) Log.Warning($"Shared preferences file '{_file}' was not saved: {e.Message}");
            return false;
        }
    }

    static bool ReadsBackAs(string json, Dictionary<string, object> values)
    {
        Dictionary<string, object> back;
        try { back = Entries(json); }
        catch (FormatException) { return false; }
        if (back.Count != values.Count) return false;
        foreach (var (key, value) in values)
            if (!back.TryGetValue(key, out var read) || !read.Equals(value)) return false;
        return true;
    }

    void Refuse(string reason)
    {
        WrittenFiles.Failed(_file, reason);
        throw new IOException(reason);
    }

    public sealed class Editor : JavaEmulation
    {
        readonly SharedPreferences _owner;
        readonly List<(string, object?)> _changes = new();
        bool _clear;

        internal Editor(SharedPreferences owner) : base("android.content.SharedPreferences$Editor") { _owner = owner; }

        public Editor putBoolean(string key, bool value) => Put(key, value);
        public Editor putInt(string key, int value) => Put(key, value);
        public Editor putFloat(string key, float value) => Put(key, value);
        public Editor putString(string key, string? value) => Put(key, value);
        public Editor remove(string key) => Put(key, null);
        public Editor clear() { lock (_changes) _clear = true; return this; }

        Editor Put(string key, object? value)
        {
            lock (_changes) _changes.Add((key, value));
            return this;
        }

        /// <summary>
        /// Applies the changes and writes the file; false when the file could not be written. The editor starts empty
        /// again, so a later commit of it applies only what was put since.
        /// </summary>
        public bool commit()
        {
            List<(string, object?)> changes;
            bool clear;
            lock (_changes)
            {
                changes = [.. _changes];
                clear = _clear;
                _changes.Clear();
                _clear = false;
            }
            return _owner.Commit(clear, changes);
        }
    }
}
