using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Check boxes as tabs, keyed by their object names; the selected one is on, the others off. Adding a tab takes over
/// its <see cref="Button.OnButtonDown"/> and <see cref="Button.OnButtonClick"/>, so owners listen here instead.
/// </summary>
public class TabControl : Control
{
    public delegate void OnSelectedDelegate(TabControl who, CheckBox sender);

    public OnSelectedDelegate? OnElementSelected;
    public OnSelectedDelegate? OnElementDown;
    public readonly Dictionary<string, CheckBox> elements = new(StringComparer.Ordinal);
    [Authored] public string? Selected;

    public override void OnCreate()
    {
        var node = Transform;
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).SceneObject.GetComponent<CheckBox>() is { } tab) Wire(tab);
    }

    public override void OnStart()
    {
        if (Selected is not null) SelectElement(Selected);
    }

    public void AddElement(CheckBox? element)
    {
        if (element is null) return;
        Wire(element);
        if (GetSelected() is null) SelectElement(element);
    }

    public void AddElement(CheckBox? element, bool addToHierarchy)
    {
        if (element is not null && addToHierarchy)
        {
            element.Transform.SetParent(Transform, keepWorldPose: false);
            global::GameObjectExtensions.SetLayerRecursively(element.SceneObject, SceneObject.Layer);
        }
        AddElement(element);
    }

    void Wire(CheckBox tab)
    {
        tab.OnButtonDown = TabDown;
        tab.OnButtonClick = TabClicked;
        elements[tab.SceneObject.Name] = tab;
    }

    // A tab destroyed under the bar (it may live elsewhere in the tree) leaves the table: it is neither selected nor
    // switched, and its name is free for a new tab.
    void PruneGone()
    {
        List<string>? gone = null;
        foreach (var (name, tab) in elements) if (!Exists(tab)) (gone ??= new()).Add(name);
        if (gone is not null) foreach (var name in gone) elements.Remove(name);
    }

    public virtual void SelectElement(CheckBox? element)
    {
        if (element is null) return;
        PruneGone();
        Selected = element.SceneObject.Name;
        if (!elements.ContainsValue(element)) return;
        foreach (var tab in elements.Values) tab.SetOn(ReferenceEquals(tab, element));
    }

    public virtual void SelectElement(string elementName)
    {
        Selected = elementName;
        PruneGone();
        if (!elements.ContainsKey(elementName)) return;
        foreach (var (name, tab) in elements) tab.SetOn(name == elementName);
    }

    public CheckBox? GetSelected() => Selected is not null && elements.TryGetValue(Selected, out var tab) && Exists(tab) ? tab : null;

    void TabDown(Button b)
    {
        if (b is CheckBox tab) OnElementDown?.Invoke(this, tab);
    }

    void TabClicked(Button b)
    {
        if (b is not CheckBox tab) return;
        SelectElement(tab);
        if (!IsDestroyed) OnElementSelected?.Invoke(this, tab);
    }
}
