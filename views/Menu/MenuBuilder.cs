using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// The menu's template factory. The four templates nearly every row uses (the list row, the two switches and the
/// icon container) are loaded and laid out once, when the builder is made, and later copied from memory under the
/// inactive object "MenuBuilderCache"; every other template is loaded at each creation.
/// </summary>
public sealed class MenuBuilder : IMenuBuilder
{
    public const string Folder = "Prefabs/Interface/";
    public const string DisabledSuffix = "Disabled";

    static readonly string[] Prepared =
        [Folder + "ListItem", Folder + "Switcher", Folder + "SwitcherDisabled", Folder + "Menu/Icons/Icon"];

    static MenuBuilder? _instance;

    readonly SceneObject objInstances;
    readonly Dictionary<string, SceneObject> instantiatedObjects = new(StringComparer.Ordinal);

    static MenuBuilder()
    {
        EngineHost.RegisterRunReset(() => _instance = null);
        // The rows' templates (again, harmlessly: each is built once per run on first load).
        StandardTemplates.Register();
        ListTemplates.Register();
        MenuTemplates.Register();
    }

    public MenuBuilder()
    {
        objInstances = new SceneObject("MenuBuilderCache");
        objInstances.SetActive(false);
        SceneObject.KeepAcrossLoads(objInstances);
        foreach (var path in Prepared) CacheResourceObject(path);
    }

    /// <summary>The shared builder, made on first use (and again when its cache object is gone).</summary>
    public static IMenuBuilder Instance
    {
        get
        {
            if (_instance is null || !EngineObject.Exists(_instance.objInstances)) _instance = new MenuBuilder();
            return _instance;
        }
    }

    public T? Create<T>(string path, Control? parent, bool isEnabled) where T : Control =>
        CreateWithFullPath<T>(Folder + path + (isEnabled ? "" : DisabledSuffix), parent?.Transform, isEnabled);

    /// <summary>
    /// A copy of the template at the full path (put under <paramref name="parent"/> keeping its world placement) and its
    /// first active control T; a touchable control of a disabled copy takes no touches. A missing template throws.
    /// </summary>
    public T? CreateWithFullPath<T>(string path, Transform? parent, bool isEnabled) where T : Control
    {
        SceneObject source = instantiatedObjects.TryGetValue(path, out var prepared) && EngineObject.Exists(prepared)
            ? prepared
            : LoadTemplate(path) ?? throw new InvalidOperationException("no template '" + path + "'");
        var copy = EngineObject.Instantiate(source);
        // Found before the copy joins its parent: rows are made under lists that may be inactive.
        var control = copy.GetComponentInChildren<T>();
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: true);
        if (control is not null && control.mouseControl) control.MouseControl = isEnabled;
        return control;
    }

    /// <summary>Whether a template exists at the full path.</summary>
    public static bool TemplateExists(string path)
    {
        try { return LoadTemplate(path) is not null; }
        catch (Exception) { return false; }
    }

    /// <summary>The template at a full path: interface templates by their name below the folder, anything else as a resource.</summary>
    static SceneObject? LoadTemplate(string path) =>
        path.StartsWith(Folder, StringComparison.Ordinal)
            ? InterfaceTemplates.Load(path[Folder.Length..])
            : Resources.Load<SceneObject>(path);

    void CacheResourceObject(string path)
    {
        SceneObject? template;
        try { template = LoadTemplate(path); }
        catch (Exception e)
        {
            Log.Warning("MenuBuilder: cannot load " + path + ": " + e.Message);
            return;
        }
        if (template is null) return;
        var copy = EngineObject.Instantiate(template, objInstances.Transform);
        copy.GetComponent<Control>()?.Layout(null);
        instantiatedObjects[path] = copy;
    }
}
