using Kelm.Shardwell.Data;
using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>After a tap removed a piece: the current work item (or null) and its progress.</summary>
public delegate void ProgressChangedEventHandler(WorkItem? item, float progress);

/// <summary>A tap that removed nothing hit the copyright plate.</summary>
public delegate void CopyrightClickedEventHandler(WorkItem? item);

/// <summary>An operation on a work item finished (synchronously, inside the call).</summary>
public delegate void CompletionHandler(WorkItem? item);

/// <summary>An image is ready (or null when none could be made).</summary>
public delegate void TextureCompletionHandler(Texture2D? image);

/// <summary>The statue's model template for a catalog identifier, or null.</summary>
public delegate SceneObject? LoadStatueModelHandler(string identifier);
