using Kelm.Interface;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>A how-to or glossary entry: the title in "HowToTitleColor" (or "HowToTextColor" when there is body text), then the text. Takes no touches.</summary>
public sealed class HowToItem(string? name, string? title, string? text) : IMenuItem
{
    public const string TitleColorTag = "HowToTitleColor";
    public const string TextColorTag = "HowToTextColor";

    readonly string _name = name ?? "";
    readonly string _title = title ?? "";
    readonly string _text = text ?? "";
    Color _color, _color2;
    SpriteText? _spriteText;
    ListItem? _control;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItemSimple", parent, true);
        if (_control is null) return;
        _control.MouseControl = false;
        _control.SetActive(false);
        _spriteText = HelpText.PrepareLabel(_control, BuildText(), parent);
    }

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        if (_spriteText is null) return;
        MenuRowParts.SetLineWidth(_spriteText, MenuUtils.WidthOf(parent));
        var title = Styles.Instance.ColorByKey(TitleColorTag);
        var body = Styles.Instance.ColorByKey(TextColorTag);
        if (title == _color && body == _color2) return;
        _color = title;
        _color2 = body;
        MenuRowParts.MakeBlock(_spriteText, BuildText());
    }

    public string BuildText()
    {
        var c = _text.Length == 0 ? _color : _color2;
        var result = "<color=#" + MenuUtils.ColorToHex(c, alpha: true) + ">" + _title + "</color>";
        return _text.Length == 0 ? result : result + "\n" + _text;
    }

    public Control? Control => _control;
    public float Space => HelpText.Height(_spriteText);
    public string Name => _name.Length > 0 ? _name : "Credits";
    public bool IsEnabled { set { } }
    public bool IsVisible { set { } }
}
