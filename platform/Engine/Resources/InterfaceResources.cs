using System.Globalization;

namespace Platform.Engine;

/// <summary>
/// Interface pictures and materials exist once per pixel scale, named "&lt;base&gt;@&lt;scale&gt;" with the scale in the
/// invariant culture ("Buttons/ok@1.5"). Lookups go through the built-in resources as exact keys.
/// </summary>
public static class InterfaceResources
{
    /// <summary>The resource path of a base path's variant for a pixel scale.</summary>
    public static string VariantPath(string basePath, float scale) =>
        basePath + "@" + scale.ToString(CultureInfo.InvariantCulture);

    /// <summary>The variant for this scale, or null when it does not exist.</summary>
    public static T? Load<T>(string basePath, float scale) where T : EngineObject =>
        Resources.Load<T>(VariantPath(basePath, scale));
}

/// <summary>
/// The interface templates: built in code by factories defined per name, registered as built-in resources under
/// "Prefabs/Interface/" and built once per run on first load.
/// </summary>
public static class InterfaceTemplates
{
    public const string Folder = "Prefabs/Interface/";

    static readonly object Gate = new();
    static readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);

    /// <summary>Defines (or replaces) the factory of a template; <paramref name="name"/> is the path below the folder.</summary>
    public static void Define(string name, Func<SceneObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (!Resources.IsValidKey(Folder + name)) throw new ArgumentException($"'{name}' is not a template name", nameof(name));
        lock (Gate) Factories[name] = factory;
    }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return Factories.Keys.ToArray(); } }

    /// <summary>The template under "Prefabs/Interface/" + <paramref name="name"/>, built from its factory on first use; null when there is none.</summary>
    public static SceneObject? Load(string name)
    {
        var path = Folder + name;
        var found = Resources.Load<SceneObject>(path);
        if (found is not null) return found;
        Func<SceneObject>? factory;
        lock (Gate) Factories.TryGetValue(name, out factory);
        if (factory is null) return null;
        var template = factory();
        if (!template.IsTemplate) throw new InvalidOperationException($"the factory of '{name}' made a live object, not a template");
        template.Name = name[(name.LastIndexOf('/') + 1)..];
        // Interface cameras draw only the interface layer; a node the factory left on the default layer joins it.
        PutOnInterfaceLayer(template.Transform, Layers.RequireLayer(Layers.Interface));
        Resources.Register(path, template);
        return template;
    }

    /// <summary>The scene object at a resource path; a path below the folder names a template, built on first use.</summary>
    public static SceneObject? LoadPath(string path) =>
        path.StartsWith(Folder, StringComparison.Ordinal) ? Load(path[Folder.Length..]) : Resources.Load<SceneObject>(path);

    // Without recursion: a template may be deep.
    static void PutOnInterfaceLayer(Transform node, int layer)
    {
        foreach (var o in node.SceneObject.SelfAndDescendants()) if (o.Layer == 0) o.Layer = layer;
    }

    /// <summary>A live copy of the template under <paramref name="parent"/>, or null (logged) when the template does not exist.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        var template = Load(name);
        if (template is null)
        {
            Log.Error($"InterfaceTemplates: no template '{Folder}{name}'");
            return null;
        }
        return EngineObject.Instantiate(template, parent);
    }
}
