using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// The screen templates of a run by key: a builder registered in code (built once, as a template) or a template
/// file (".tpl") among the built-in resources. Each names the child paths its screen's code looks up, so
/// <see cref="Check"/> can instantiate every template and report what is missing before a user meets it.
/// </summary>
public static class ScreenTemplates
{
    sealed record Entry(Func<SceneObject>? Builder, string[] ChildPaths) { public SceneObject? Built; }

    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    static ScreenTemplates() => EngineHost.RegisterRunReset(Entries.Clear);

    public static IReadOnlyCollection<string> Keys => Entries.Keys;

    /// <summary>Registers a builder that returns a template tree (<see cref="SceneObject.CreateTemplate"/>).</summary>
    public static void Register(string key, Func<SceneObject> builder, params string[] childPaths)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(builder);
        Entries[key] = new Entry(builder, childPaths ?? Array.Empty<string>());
    }

    /// <summary>Registers a template file of the built-in resources under its resource key.</summary>
    public static void RegisterResource(string key, params string[] childPaths)
    {
        if (!Resources.IsValidKey(key)) throw new ArgumentException($"'{key}' is not a resource path", nameof(key));
        Entries[key] = new Entry(null, childPaths ?? Array.Empty<string>());
    }

    /// <summary>The template for a key, or null when the key or its file is unknown or the builder fails (logged).</summary>
    public static SceneObject? Load(string key)
    {
        if (!Entries.TryGetValue(key, out var e)) { Log.Error($"ScreenTemplates: no template '{key}'"); return null; }
        if (e.Builder is null) return Resources.Load<SceneObject>(key);
        if (e.Built is not null && EngineObject.Exists(e.Built)) return e.Built;
        try { e.Built = e.Builder(); }
        catch (Exception ex)
        {
            Log.Error($"ScreenTemplates: building '{key}' failed: {ex.Message}");
            Log.Exception(ex);
            return null;
        }
        if (!e.Built.IsTemplate) { Log.Error($"ScreenTemplates: '{key}' built a live object, not a template"); e.Built = null; }
        return e.Built;
    }

    /// <summary>
    /// Instantiates every registered template once and lists its faults: no template, no screen on its root, or a
    /// named child path that the clone lacks. The clones are destroyed at once. An empty list means all is well.
    /// </summary>
    public static IReadOnlyList<string> Check()
    {
        var faults = new List<string>();
        foreach (var (key, entry) in Entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var template = Load(key);
            if (template is null) { faults.Add($"{key}: no template"); continue; }
            var clone = EngineObject.Instantiate(template);
            try
            {
                if (clone.GetComponent<ScreenController>() is null) faults.Add($"{key}: no screen on '{clone.Name}'");
                foreach (var path in entry.ChildPaths)
                    if (clone.Transform.Find(path) is null) faults.Add($"{key}: no child '{path}'");
            }
            finally { EngineObject.DestroyImmediate(clone); }
        }
        return faults;
    }
}
