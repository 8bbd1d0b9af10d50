using System.Text.RegularExpressions;
using Kelm.Interface;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>The wrapped label of the help rows.</summary>
internal static class HelpText
{
    static readonly Regex Tag = new(@"</?[A-Za-z][^<>]*>", RegexOptions.CultureInvariant);

    /// <summary>The text without anything that reads as a rich-text tag.</summary>
    public static string StripTags(string? text) => string.IsNullOrEmpty(text) ? "" : Tag.Replace(text, "");

    /// <summary>The row's direct child "Text" at its style size, multi-line, showing <paramref name="text"/> wrapped to the list.</summary>
    public static SpriteText? PrepareLabel(ListItem row, string text, Transform parent)
    {
        var label = row.GetChild<SpriteText>("Text");
        if (label is null) return null;
        if (!string.IsNullOrEmpty(label.characterSizeTag)) label.BaseCharacterSize = Styles.Instance.FontSizeByKey(label.characterSizeTag);
        MenuRowParts.MakeBlock(label, text);
        MenuRowParts.SetLineWidth(label, MenuUtils.WidthOf(parent));
        return label;
    }
}
