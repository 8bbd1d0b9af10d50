using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>The copyright block at the end of a page: it takes the page's left-over height, at least the list's minimum.</summary>
public sealed class CopyrightMenuItem(string? text) : IMenuItem
{
    public const string TemplatePath = "Menu/Copyright";

    readonly string? _text = text;
    Control? _control;
    bool _isVisible = true;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<Control>(MenuBuilder.Folder + TemplatePath, parent, true);
        if (_control is null) return;
        if (_control.GetChildRecursively<SpriteText>("Text") is { } label) label.Text = MenuUtils.Localize(_text);
        _control.SetActive(false);
    }

    public void Open() { }
    public void Close() { }
    public void Update(IMenuController controller, Transform parent) { }

    public Control? Control => _control;

    /// <summary>The left-over height; none for a block the controller hides, so a hidden block leaves no empty gap.</summary>
    public float Space => _isVisible ? -1f : 0f;

    public string Name => "Copyright";

    public bool IsEnabled { set { } }

    public bool IsVisible { set => _isVisible = value; }
}
