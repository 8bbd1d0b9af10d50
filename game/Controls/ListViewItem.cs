using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>One cell of a <see cref="ListView"/>. The cell template binds its button to <see cref="Select"/>.</summary>
public class ListViewItem : Component
{
    public sealed class ListViewItemEvent : PersistentEvent<ListViewItem> { }

    [Authored] public ListViewItemEvent OnSelected = new();
    [Authored] public ListViewItemEvent OnDeselected = new();

    public override void OnCreate()
    {
        OnSelected = OnSelected.BoundTo<ListViewItemEvent>(Transform);
        OnDeselected = OnDeselected.BoundTo<ListViewItemEvent>(Transform);
    }

    public void Select() => OnSelected.Invoke(this);

    public void Deselect() => OnDeselected.Invoke(this);

    /// <summary>Shows a data item; the base shows nothing.</summary>
    public virtual void ConfigureWithItem(ListDataItem item) { }

    /// <summary>Whether the cell is near what its list shows: so until the list says otherwise.</summary>
    public bool IsNearShown { get; private set; } = true;

    internal void SetNearShown(bool near)
    {
        if (IsNearShown == near) return;
        IsNearShown = near;
        NearShownChanged(near);
    }

    /// <summary>The cell came near what its list shows, or went far from it (a cell far from it lets go of its pictures).</summary>
    protected virtual void NearShownChanged(bool near) { }
}
