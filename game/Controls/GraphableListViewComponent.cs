using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>Turns each selection of its list into the graph transition bound to the trigger "On Item Selected".</summary>
public sealed class GraphableListViewComponent : GraphTriggerComponent
{
    public const string ItemSelectedTrigger = "On Item Selected";
    static readonly string[] TriggerNames = { ItemSelectedTrigger };

    [Authored] public ListView? target;

    ListView? _bound;

    public override IReadOnlyList<string> Triggers => TriggerNames;

    public override void OnStart()
    {
        if (target is not null) Bind(target);
    }

    /// <summary>Subscribes to the list's selection event (once per list).</summary>
    public void Bind(ListView list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (ReferenceEquals(_bound, list)) return;
        _bound?.OnListViewSelectedItemAtIndex.RemoveListener(Selected);
        _bound = list;
        list.OnListViewSelectedItemAtIndex.AddListener(Selected);
    }

    void Selected(ListView list, ListViewItem cell, int index) => ActivateTrigger(ItemSelectedTrigger);
}
