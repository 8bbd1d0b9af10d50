using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>
/// The fixed rows that open one of the app's own screens: a text and comment the controller gives every frame, an
/// optional icon (a missing one is no error), the child button, and a tap that sends the row's action without a parameter.
/// </summary>
public abstract class FixedActionMenuItem : IMenuItem
{
    protected IMenuController? _controller;
    protected ListItem? _control;
    bool _isVisible;

    protected abstract string Action { get; }
    protected virtual string? IconName => null;

    public virtual void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItem", parent, true);
        if (_control is null) return;
        if (IconName is { } icon) MenuRowParts.AddIcon(_control, builder, icon, quiet: true);
        MenuRowParts.AddButton(_control, builder, "ChildButton", Click);
        _control.OnButtonClick += _ => Click();
        _control.SetActive(false);
    }

    void Click()
    {
        _controller!.PlayClick();
        _controller.PerformAction(Action, null);
    }

    public void Open() { }
    public void Close() { }

    public abstract void Update(IMenuController controller, Transform parent);

    /// <summary>Sets the row's texts; the label lays out again only when a text changed.</summary>
    protected void Show(string? text, string? comment)
    {
        if (_control is null) return;
        text ??= "";
        comment ??= "";
        if (_control.Text != text) _control.Text = text;
        if (_control.Comment != comment) _control.Comment = comment;
    }

    public Control? Control => _control;
    public float Space => _isVisible ? _controller?.DefaultItemHeight ?? 0f : 0f;
    public abstract string Name { get; }
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
