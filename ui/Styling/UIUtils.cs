using System.Text;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Applies the style table to whole subtrees of controls (inactive ones included) and colours the links of tagged
/// texts. Callers pass <c>Styles.Instance.ColorByKey</c> and <c>Styles.Instance.FontSizeByKey</c> as the lookups.
/// </summary>
public static class UIUtils
{
    public const string HREF_COLOR_TAG = "HrefColor";

    /// <summary>Every <see cref="Colored"/> below and at <paramref name="node"/> with a style key takes that key's colour.</summary>
    public static void ColorizeRecursively(SceneObject? node, Func<string, Color> colorByKey)
    {
        if (node is null) return;
        ArgumentNullException.ThrowIfNull(colorByKey);
        foreach (var c in node.GetComponentsInChildren<Colored>(includeInactive: true))
            if (!string.IsNullOrEmpty(c.colorTag)) c.color = colorByKey(c.colorTag);
    }

    /// <summary>Every label below and at <paramref name="node"/> with a size key takes that key's size as its base size.</summary>
    public static void ChangeFontRecursively(SceneObject? node, Func<string, int> fontSizeByKey)
    {
        if (node is null) return;
        ArgumentNullException.ThrowIfNull(fontSizeByKey);
        foreach (var t in node.GetComponentsInChildren<SpriteText>(includeInactive: true))
            if (!string.IsNullOrEmpty(t.characterSizeTag)) t.BaseCharacterSize = fontSizeByKey(t.characterSizeTag);
    }

    /// <summary>Colours, then font sizes.</summary>
    public static void ChangeStyleRecursively(SceneObject? node, Func<string, Color> colorByKey, Func<string, int> fontSizeByKey)
    {
        ColorizeRecursively(node, colorByKey);
        ChangeFontRecursively(node, fontSizeByKey);
    }

    /// <summary>
    /// Wraps each link's content in the colour of "HrefColor", inside the link's own tags:
    /// "&lt;a …&gt;&lt;color=#rrggbbaa&gt;…&lt;/color&gt;&lt;/a&gt;". Null for null.
    /// </summary>
    public static string? ColorizeHrefs(string? text, Func<string, Color> colorByKey)
    {
        if (text is null) return null;
        ArgumentNullException.ThrowIfNull(colorByKey);
        var c = colorByKey(HREF_COLOR_TAG);
        string openTag = "<color=#" + Hex(c.R) + Hex(c.G) + Hex(c.B) + Hex(c.A) + ">";
        var sb = new StringBuilder(text.Length + 32);
        int a = 0;
        while (true)
        {
            int s = text.IndexOf("<a ", a, StringComparison.Ordinal);
            int e = text.IndexOf("</a>", a, StringComparison.Ordinal);
            if (s < 0) s = text.Length;
            if (e < 0) e = text.Length;
            if (s < e)
            {
                int g = text.IndexOf('>', s);
                if (g < 0) break;
                sb.Append(text, a, g + 1 - a).Append(openTag);
                a = g + 1;
            }
            else if (e < s)
            {
                sb.Append(text, a, e - a).Append("</color>").Append("</a>");
                a = e + 4;
            }
            else break;
        }
        return sb.Append(text, a, text.Length - a).ToString();
    }

    // Clamped, so a colour outside 0..1 still gives two digits and a tag the text mesh reads.
    static string Hex(float channel) => Math.Clamp((int)(channel * 255f), 0, 255).ToString("x2", System.Globalization.CultureInfo.InvariantCulture);
}
