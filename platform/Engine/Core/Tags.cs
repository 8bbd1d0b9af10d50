namespace Platform.Engine;

/// <summary>Finds objects by their tag in the loaded scenes (active objects only).</summary>
public static class Tags
{
    /// <summary>Every active object with this tag, in scene order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var host = EngineHost.Current;
        if (host is null) return Array.Empty<SceneObject>();
        return host.Scenes.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return EngineHost.Current?.Scenes.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == tag);
    }
}
