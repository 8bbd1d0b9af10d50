using Platform.Engine;
using Platform.Navigation;
using UI.Scripts.Controls;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Gives the tab-bar container's items their look: the selected tab's item selected, the others normal, again
/// whenever the selection changes (a tap on an item, or a tab chosen by code).
/// </summary>
public sealed class TabBarSelectionLook : Component
{
    int _shown = int.MinValue;

    public override void OnLateUpdate()
    {
        if (GetComponent<TabBarContainer>() is not { } tabs || tabs.SelectedIndex == _shown) return;
        _shown = tabs.SelectedIndex;
        for (int i = 0; i < tabs.TabBarItems.Count; i++)
            if (Exists(tabs.TabBarItems[i]) && tabs.TabBarItems[i].GetComponent<TabBarItem>() is { } item)
                item.SetSelected(i == _shown);
    }
}
