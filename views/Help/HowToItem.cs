/*
 * Shows a title and optional body as one coloured text block in a list row that ignores the mouse.
 * Init creates the control and fills its label through BuildText; UpdateStyle later rebuilds the
 * same text when the style colours differ from the stored ones.
 */
using Kelm.Interface;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>A how-to or glossary entry: the title in "HowToTitleColor" (or "HowToTextColor" when there is body text), then the text. Takes no touches.</summary>
public sealed class HowToItem(string? name, string? title, string? text) : TextBlockMenuItem
{
    public const string TitleColorTag = "HowToTitleColor";
    public const string TextColorTag = "HowToTextColor";

    readonly string _name = name ?? "";
    readonly string _title = title ?? "";
    readonly string _text = text ?? "";
    Color _color, _color2;

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItemSimple", parent, true);
        if (_control is null) return;
        _control.MouseControl = false;
        _control.SetActive(false);
        _spriteText = HelpText.PrepareLabel(_control, BuildText(), parent);
    }

    protected override void UpdateStyle(SpriteText label)
    {
        var title = Styles.Instance.ColorByKey(TitleColorTag);
        var body = Styles.Instance.ColorByKey(TextColorTag);
        // Both fields start at the default colour, which Init's text uses, so the first differing
        // style colour triggers a rebuild; afterwards unchanged colours skip the relayout.
        if (title == _color && body == _color2) return;
        _color = title;
        _color2 = body;
        MenuRowParts.MakeBlock(label, BuildText());
    }

    public string BuildText()
    {
        // Only the title gets a colour tag: title "A" with body "B" gives a coloured "A", a
        // newline, then plain "B".
        var c = _text.Length == 0 ? _color : _color2;
        var result = MenuUtils.Colored(_title, c, alpha: true);
        return _text.Length == 0 ? result : result + "\n" + _text;
    }

    public override float Space => BlockHeight();
    public override string Name => _name.Length > 0 ? _name : "Credits";
    /// <summary>
    /// The value is dropped, so setting it changes nothing here.
    /// </summary>
    public override bool IsVisible { set { } }
}
