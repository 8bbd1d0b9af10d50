using Kelm.Shardwell.Data;
using Platform.Engine;

namespace Marbloom.Play;

/// <summary>The statue-model hook over the built-in model list "ModelContainer" (exact identifier match).</summary>
internal static class StatueModels
{
    public static SceneObject? Load(string identifier) => Resources.Load<ModelContainer>("ModelContainer")?.Model(identifier);
}
