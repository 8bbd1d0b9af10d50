/*
 * Builds a list row from the shared "ListItem" template and sends a fixed action name and
 * parameter to the controller when it is tapped. Init has to come before any tap, since it stores
 * the controller that Click uses and attaches Click to both the row and its right button. Derived
 * rows extend Init, OnIcon, Update and Space, and must allow for a null _control when the template
 * could not be made.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>The generic action row ("item", "appItem"): a text, an optional icon and right button; a tap sends the row's action.</summary>
public class SimpleMenuItem(string? text, string? textColorTag, string? icon, string? button, string? actionName, string? actionParam) : IMenuItem
{
    protected bool _isVisible = true;
    protected IMenuController? _controller;
    protected ListItem? _control;
    protected readonly string? _text = text;
    protected readonly string? _textColorTag = textColorTag;
    protected readonly string? _icon = icon;
    protected readonly string? _button = button;
    protected readonly string? _actionName = actionName;
    protected readonly string? _actionParam = actionParam;

    /// <summary>Whether the icon template "Prefabs/Interface/Menu/Icons/" + name exists.</summary>
    public static bool IsIconAvailable(string? iconName) =>
        !string.IsNullOrEmpty(iconName) && MenuBuilder.TemplateExists(MenuRowParts.IconsFolder + iconName);

    public virtual void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItem", parent, true);
        if (_control is null) return;
        if (!string.IsNullOrEmpty(_textColorTag)) _control.TextColorTag = _textColorTag;
        if (!string.IsNullOrEmpty(_icon)) OnIcon(MenuRowParts.AddIcon(_control, builder, _icon, quiet: false));
        _control.Text = MenuUtils.Localize(_text);
        // The button gets the same handler as the row, so a tap on either one sends the same
        // action.
        if (!string.IsNullOrEmpty(_button)) MenuRowParts.AddButton(_control, builder, _button, Click);
        _control.OnButtonClick += _ => Click();
        // The row starts inactive; Init only prepares it and leaves showing it to the caller.
        _control.SetActive(false);
    }

    /// <summary>Called with the icon once it is made (null when it could not be).</summary>
    protected virtual void OnIcon(Sprite? icon) { }

    protected void Click()
    {
        // A missing action name is sent as an empty string, while a missing parameter is passed on
        // as null.
        _controller!.PlayClick();
        _controller.PerformAction(_actionName ?? "", _actionParam);
    }

    public void Open() { }
    public void Close() { }

    public virtual void Update(IMenuController controller, Transform parent) { }

    public Control? Control => _control;

    /// <summary>
    /// Gives 0 when the row is hidden and also before Init, when there is no controller to supply
    /// the default height.
    /// </summary>
    public virtual float Space => _isVisible ? _controller?.DefaultItemHeight ?? 0f : 0f;

    /// <summary>
    /// The text as it was given, not its translation, so the name stays the same in every language.
    /// </summary>
    public string Name => _text ?? "";

    public bool IsEnabled { set { } }

    public bool IsVisible { set => _isVisible = value; }
}
