using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>The statue's model template for a catalog identifier, or null.</summary>
public delegate SceneObject? LoadStatueModelHandler(string identifier);
