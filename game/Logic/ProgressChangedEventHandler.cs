using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Logic;

/// <summary>After a tap removed a piece: the current work item (or null) and its progress.</summary>
public delegate void ProgressChangedEventHandler(WorkItem? item, float progress);
