/*
 * Ties a tab control to a named string held by the controller. Init loads the template and makes a
 * selected tab write its object name to the controller, and Update selects the tab the controller
 * names. Tab object names are thus stored values, and renaming one in the template breaks the
 * match with a saved setting.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A choice among named tabs ("Prefabs/Interface/Settings/&lt;name&gt;"): the selected tab's object name is the value.</summary>
public sealed class TabControlMenuItem(string? name) : IMenuItem
{
    bool _isVisible = true;
    Control? _control;
    readonly string _name = name ?? "";
    TabControl? _tabControl;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<Control>(MenuBuilder.Folder + "Settings/" + _name, parent, true);
        if (_control is null) return;
        _tabControl = _control.SceneObject.GetComponentInChildren<TabControl>(includeInactive: true);
        if (_tabControl is not null)
            _tabControl.OnElementSelected += (_, tab) =>
            {
                controller.PlayClick();
                controller.SetString(_name, tab.SceneObject.Name);
            };
        _control.SetActive(false);
    }

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        // A null string keeps the present selection, and the comparison avoids selecting the same
        // tab again on every update.
        if (_tabControl is not null && controller.GetString(_name) is { } selected && selected != _tabControl.Selected)
            _tabControl.SelectElement(selected);
    }

    public Control? Control => _control;
    /// <summary>
    /// Uses the control's current height rather than the default row height, and takes no room if
    /// the template could not be made.
    /// </summary>
    public float Space => _isVisible && _control is not null ? _control.DesignSize.Y : 0f;
    public string Name => _name;
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
