using Platform.Engine;

/// <summary>Scene-object helpers under the name the control framework calls them by.</summary>
public static class GameObjectExtensions
{
    /// <summary>Sets the layer of the object and of all its descendants; the object must exist.</summary>
    // Not an extension method: the same call shape on SceneObjectExtensions would make extension calls ambiguous.
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetLayerRecursively(layer);
    }
}
