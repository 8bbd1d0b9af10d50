using Platform.Canvas;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// Tabs of screens, one selected; the others' objects are inactive. Selecting while the container is on screen
/// plays a transition with the appear and disappear steps; while it is covered only the selection changes, and
/// the selected tab gets the appear steps when the container comes back. <see cref="TabBar"/> and
/// <see cref="TabBarItems"/> are the bar's rectangle and its item views.
/// </summary>
public sealed class TabBarContainer : ContainerController
{
    [Authored] public List<ScreenController> Tabs { get; set; } = new();
    [Authored] public RectTransform? TabBar { get; set; }
    [Authored] public List<SceneObject> TabBarItems { get; set; } = new();
    [Authored] public int InitialIndex { get; set; }

    public int SelectedIndex { get; internal set; }
    public override IReadOnlyList<ScreenController> Children => Tabs;
    public override ScreenController? VisibleChild => SelectedIndex >= 0 && SelectedIndex < Tabs.Count ? Tabs[SelectedIndex] : null;

    public void Select(int index, bool animated)
    {
        if (index < 0 || index >= Tabs.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the container has {Tabs.Count} tabs");
        Navigator.Select(this, index, animated);
    }

    /// <summary>A tab-bar item's button target: selects that tab, animated.</summary>
    public void SelectTab(int index) => Select(index, true);

    protected override void SetUpChildren()
    {
        SelectedIndex = Tabs.Count == 0 ? -1 : Math.Clamp(InitialIndex, 0, Tabs.Count - 1);
        for (int i = 0; i < Tabs.Count; i++)
        {
            if (!Exists(Tabs[i])) continue;
            Adopt(this, Tabs[i]);
            Tabs[i].SceneObject.SetActive(i == SelectedIndex);
        }
    }
}
