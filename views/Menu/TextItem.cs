using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A block of localized text that wraps to the list's width, takes no touches and is 20 points taller than its text.</summary>
public sealed class TextItem(string? name, string? text) : IMenuItem
{
    public const string ColorTag = "cellDarkTextColor";

    readonly string _name = name ?? "";
    readonly string _text = string.IsNullOrEmpty(text) ? "" : MenuUtils.Localize(text);
    Color _color;
    SpriteText? _spriteText;
    ListItem? _control;
    bool _isVisible = true;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItem", parent, true);
        if (_control is null) return;
        _control.SetActive(false);
        _control.MouseControl = false;
        _control.Enabled = false;
        _spriteText = _control.GetChild<SpriteText>("Text");
        if (_spriteText is null) return;
        _spriteText.BaseCharacterSize = 15f;
        MenuRowParts.MakeBlock(_spriteText, _text);
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(parent));
    }

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        if (_spriteText is null) return;
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(parent));
        var c = Styles.Instance.ColorByKey(ColorTag);
        if (c == _color) return;
        _color = c;
        _spriteText.colorTag = ColorTag;
        _spriteText.SetColor(c);
    }

    public Control? Control => _control;

    public float Space
    {
        get
        {
            if (!_isVisible || _spriteText is null) return 0f;
            // The list's width, as in Init and Update: the row has no width of its own before it is first laid out.
            MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(_control!.Transform.Parent));
            return _spriteText.DesignSize.Y + 20f;
        }
    }

    public string Name => _name;
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
