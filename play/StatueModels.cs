using Platform.Engine;

namespace Marbloom.Play;

/// <summary>The statue-model hook over the built-in statue templates ("Statues/&lt;identifier&gt;").</summary>
internal static class StatueModels
{
    public static SceneObject? Load(string identifier) => Resources.Load<SceneObject>("Statues/" + identifier);
}
