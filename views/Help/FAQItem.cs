using System.Globalization;
using Kelm.Interface;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// A FAQ row: the question in the "MainInterface" colour, then (for an answer row) a blank line and the answer. A tap
/// asks the app to scroll to the row's target: a question's answer, or the top. The texts may come from a download,
/// so rich-text tags in them are taken out before they reach the label.
/// </summary>
public sealed class FAQItem(string? name, string? question, string? answer, int targetRow) : TextBlockMenuItem
{
    public const string ColorTag = "MainInterface";

    readonly string _name = name ?? "";
    readonly string _question = HelpText.StripTags(question);
    readonly string _answer = HelpText.StripTags(answer);
    readonly int _targetRow = targetRow;
    Color _color;

    public int TargetRow => _targetRow;

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _control = builder.CreateWithFullPath<ListItem>(MenuBuilder.Folder + "ListItemSimple", parent, true);
        if (_control is null) return;
        _control.OnButtonClick += _ => controller.PerformAction("ScrollToRow", _targetRow.ToString(CultureInfo.InvariantCulture));
        _control.SetActive(false);
        _spriteText = HelpText.PrepareLabel(_control, BuildText(), parent);
    }

    protected override void UpdateStyle(SpriteText text)
    {
        var c = Styles.Instance.ColorByKey(ColorTag);
        if (c == _color) return;
        _color = c;
        MenuRowParts.MakeBlock(text, BuildText());
    }

    public string BuildText()
    {
        var text = MenuUtils.Colored(_question, _color, alpha: true);
        return _answer.Length == 0 ? text : text + "\n\n" + _answer;
    }

    public override string Name => _name.Length > 0 ? _name : "Credits";
}
