/*
 * Builds a text row on the "ListItem" prefab. The text is localized once in the constructor; Init
 * then creates the control, turns its input off and lays the text out to the parent's width, and
 * UpdateStyle recolours it.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A block of localized text that wraps to the list's width, takes no touches and is 20 points taller than its text.</summary>
public sealed class TextItem(string? name, string? text) : TextBlockMenuItem
{
    public const string ColorTag = "cellDarkTextColor";

    readonly string _name = name ?? "";
    readonly string _text = string.IsNullOrEmpty(text) ? "" : MenuUtils.Localize(text);
    Color _color;

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItem", parent, true);
        // Without a control or a "Text" child the row stays unfilled, and Init ends quietly.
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

    protected override void UpdateStyle(SpriteText text)
    {
        var c = Styles.Instance.ColorByKey(ColorTag);
        // The label is written to only when the style's colour differs from the last one applied.
        if (c == _color) return;
        _color = c;
        text.colorTag = ColorTag;
        text.SetColor(c);
    }

    public override string Name => _name;
}
