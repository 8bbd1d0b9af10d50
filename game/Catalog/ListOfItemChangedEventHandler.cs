namespace Kelm.Shardwell.Data;

/// <summary>A change of a list the screens show.</summary>
public delegate void ListOfItemChangedEventHandler();
