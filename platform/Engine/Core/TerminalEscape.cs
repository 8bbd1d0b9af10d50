using System.Buffers;
using System.Globalization;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// What a terminal must never be given as it comes: the C0 and C1 controls and DEL (they move the cursor, set the title or
/// end a line), the line and paragraph separators (a viewer breaks the line there) and the bidi controls (they reorder
/// what is shown after them, so a line reads otherwise than it is). Each is written as <c>\uXXXX</c>.
/// </summary>
public static class TerminalEscape
{
    static readonly SearchValues<char> Escaped = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x7f, 0x21).Select(c => (char)c)) +
        "\u061c\u200e\u200f\u2028\u2029\u202a\u202b\u202c\u202d\u202e\u2066\u2067\u2068\u2069");

    public static bool IsEscaped(char c) => Escaped.Contains(c);

    /// <summary>The text with each character <see cref="IsEscaped"/> as <c>\uXXXX</c>; the same text when it holds none.</summary>
    public static string Escape(ReadOnlySpan<char> text)
    {
        int first = text.IndexOfAny(Escaped);
        if (first < 0) return text.ToString();
        var escaped = new StringBuilder(text.Length + 16).Append(text[..first]);
        foreach (var c in text[first..])
            if (IsEscaped(c)) escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else escaped.Append(c);
        return escaped.ToString();
    }
}
