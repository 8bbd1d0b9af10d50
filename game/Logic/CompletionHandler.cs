using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Logic;

/// <summary>An operation on a work item finished (synchronously, inside the call).</summary>
public delegate void CompletionHandler(WorkItem? item);
