using Platform.Engine;

namespace Kelm.Shardwell.Data;

/// <summary>The built-in statue model list: the data asset "ModelContainer".</summary>
public sealed class ModelContainer : AuthoredData
{
    /// <summary>Statue model templates; each object's name is the catalog identifier it serves.</summary>
    [Authored] public SceneObject[] models = Array.Empty<SceneObject>();

    /// <summary>The first template whose name equals <paramref name="identifier"/> exactly, or nothing.</summary>
    public SceneObject? Model(string identifier)
    {
        foreach (var m in models)
            if (m is not null && string.Equals(m.Name, identifier, StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>The resource path of the built-in list.</summary>
    public const string ResourcePath = "ModelContainer";

    /// <summary>The model of that identifier in the built-in list, or nothing.</summary>
    public static SceneObject? LoadBuiltIn(string identifier) => Resources.Load<ModelContainer>(ResourcePath)?.Model(identifier);
}
