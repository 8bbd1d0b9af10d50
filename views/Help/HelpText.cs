using System.Text;
using Kelm.Interface;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>The wrapped label of the help rows.</summary>
internal static class HelpText
{
    /// <summary>
    /// The text without anything that reads as a rich-text tag ("&lt;", an optional '/', a letter, anything but angle
    /// brackets, "&gt;"), also none that taking the tags out would join from the parts around them ("&lt;&lt;b&gt;b&gt;"):
    /// one pass, each "&gt;" closing the last "&lt;" still open in what is kept.
    /// </summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        var kept = new StringBuilder(text.Length);
        var open = new Stack<int>();
        foreach (char c in text)
        {
            if (c == '<') { open.Push(kept.Length); kept.Append(c); continue; }
            if (c == '>' && open.Count > 0)
            {
                int start = open.Pop();
                if (IsTagStart(kept, start)) { kept.Length = start; continue; }
                // Not a tag: what it closed is text, and so is every bracket opened before.
                open.Clear();
            }
            kept.Append(c);
        }
        return kept.ToString();
    }

    static bool IsTagStart(StringBuilder kept, int start)
    {
        int i = start + 1;
        if (i < kept.Length && kept[i] == '/') i++;
        return i < kept.Length && char.IsAsciiLetter(kept[i]);
    }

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
