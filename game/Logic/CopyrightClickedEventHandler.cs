using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Logic;

/// <summary>A tap that removed nothing hit the copyright plate.</summary>
public delegate void CopyrightClickedEventHandler(WorkItem? item);
