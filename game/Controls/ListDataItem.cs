namespace Kelm.Shardwell.UI.Controls;

/// <summary>The data that configures one cell.</summary>
public class ListDataItem
{
}
