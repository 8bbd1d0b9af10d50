using Platform.Engine;

namespace Platform.Device.Package;

/// <summary>
/// The build's settings (server hosts, SDK keys and ids): the text values of the JSON object in
/// <see cref="FileName"/> under the streaming assets, with overrides set by the host. State lasts one run.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "build-settings.json";

    static readonly object Gate = new();
    static Dictionary<string, string>? _values;
    static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    static Func<string?>? _loader;

    static BuildSettings()
    {
        EngineHost.RegisterRunReset(() =>
        {
            lock (Gate) { _values = null; Overrides.Clear(); _loader = null; }
        });
    }

    /// <summary>Sets where the file's text comes from; it is read on the first lookup.</summary>
    public static void UseLoader(Func<string?> loader)
    {
        lock (Gate) { _loader = loader; _values = null; }
    }

    /// <summary>Sets the loader unless one was set in this run.</summary>
    public static void UseLoaderIfNone(Func<string?> loader)
    {
        lock (Gate) _loader ??= loader;
    }

    /// <summary>A host option that wins over the file.</summary>
    public static void Override(string key, string value)
    {
        lock (Gate) Overrides[key] = value;
    }

    /// <summary>The setting, or null when neither an override nor the file has a text for it.</summary>
    public static string? Get(string key)
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var o)) return o;
            _values ??= Parse(_loader?.Invoke());
            return _values.TryGetValue(key, out var v) ? v : null;
        }
    }

    static Dictionary<string, string> Parse(string? json)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json)) return values;
        try
        {
            if (Json.DeserializeObject(json) is not { } doc) return values;
            foreach (var (key, value) in doc)
                if (value is string text) values[key] = text;
        }
        catch (FormatException e)
        {
            Log.Error("Build settings are not valid JSON: " + e.Message);
        }
        return values;
    }
}
