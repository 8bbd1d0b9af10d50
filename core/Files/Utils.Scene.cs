using Platform.Engine;

public static partial class Utils
{
    /// <summary>Sets the layer of the object and all its descendants; a null object is ignored.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int newLayer)
    {
        obj?.SetLayerRecursively(newLayer);
    }

    /// <summary>The first descendant with the name, each child's subtree searched before the next child.</summary>
    public static Transform? FindChildRecursively(Transform tr, string name)
    {
        foreach (var child in tr.Children)
        {
            if (child.Name == name) return child;
            var found = FindChildRecursively(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the action for every own material of every renderer at or below the transform, inactive ones included.</summary>
    public static void UpdateMaterialRecursively(Transform currentTransform, Action<Material>? materialAction)
    {
        if (materialAction is null) return;
        foreach (var r in currentTransform.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            _ = r.Material; // makes the renderer's own copies
            foreach (var m in r.SharedMaterials) materialAction(m);
        }
    }

    public static void UpdateSharedMaterialRecursively(Transform currentTransform, Action<Material>? materialAction)
    {
        if (materialAction is null) return;
        foreach (var r in currentTransform.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials) materialAction(m);
    }

    public static void UpdateTransformRecursively(Transform currentTransform, Action<Transform>? transformAction)
    {
        if (transformAction is null) return;
        transformAction(currentTransform);
        foreach (var child in currentTransform.Children.ToArray()) UpdateTransformRecursively(child, transformAction);
    }

    /// <summary>"/Root/Panel/Button".</summary>
    public static string GetObjectPath(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    /// <summary>
    /// Clones the built-in template of that name and returns the clone's <typeparamref name="T"/>; null when there is none.
    /// An interface template is built on first use.
    /// </summary>
    public static T? CreateComponent<T>(string name) where T : class
    {
        var template = InterfaceTemplates.LoadPath(name);
        return template is null ? null : CreateComponent<T>(template);
    }

    /// <summary>Clones the template (a scene object or one of its components) and returns the clone's <typeparamref name="T"/>.</summary>
    public static T? CreateComponent<T>(EngineObject template) where T : class
    {
        var clone = EngineObject.Instantiate(template);
        var obj = clone as SceneObject ?? (clone as Component)?.SceneObject;
        return obj?.GetComponent<T>();
    }

    /// <summary>The component of the active scene object with the name, or null when there is none.</summary>
    public static T? FindComponent<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>();
}
