using System.Buffers;
using System.Globalization;
using System.Text;

namespace Platform.Engine;

/// <summary>
/// What a terminal must never be given as it comes: the C0 and C1 controls and DEL (they move the cursor, set the title or
/// end a line), the line and paragraph separators (a viewer breaks the line there), the bidi controls (they reorder
/// what is shown after them, so a line reads otherwise than it is) and a surrogate of no pair (the terminal's encoder
/// shows it as a replacement character). Each is written as <c>\uXXXX</c>.
/// </summary>
public static class TerminalEscape
{
    const string Controls = "\u061c\u200e\u200f\u2028\u2029\u202a\u202b\u202c\u202d\u202e\u2066\u2067\u2068\u2069";

    static readonly SearchValues<char> Escaped = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x7f, 0x21).Select(c => (char)c)) + Controls);

    // What is escaped, and the surrogates, of which only those of no pair are.
    static readonly SearchValues<char> Looked = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x7f, 0x21).Select(c => (char)c)) + Controls
        + string.Concat(Enumerable.Range(0xd800, 0x800).Select(c => (char)c)));

    /// <summary>Whether the character is escaped wherever it stands (a surrogate is, unless it is one of a pair).</summary>
    public static bool IsEscaped(char c) => Escaped.Contains(c);

    /// <summary>The text with each character <see cref="IsEscaped"/> and each surrogate of no pair as <c>\uXXXX</c>; the same text when it holds none.</summary>
    public static string Escape(ReadOnlySpan<char> text)
    {
        int first = text.IndexOfAny(Looked);
        if (first < 0) return text.ToString();
        var escaped = new StringBuilder(text.Length + 16).Append(text[..first]);
        for (int i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) escaped.Append(c).Append(text[++i]);
            else if (IsEscaped(c) || char.IsSurrogate(c)) escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    /// <summary>
    /// A writer to a terminal that writes everything it is given <see cref="Escape"/>d: only the line ends it writes itself
    /// reach the terminal as such. A high surrogate that ends a write waits for the next one, which may hold its low
    /// half; a line end or a flush writes it escaped. Disposed, it flushes: the terminal's writer belongs to whoever made it.
    /// </summary>
    public class Writer(TextWriter inner) : TextWriter
    {
        // The high surrogate the last write ended with, or none.
        char _high;

        public override Encoding Encoding => inner.Encoding;

        public override IFormatProvider FormatProvider => inner.FormatProvider;

        // The held high surrogate and the text, escaped, less a high surrogate that ends it (held) unless the line ends.
        string Take(ReadOnlySpan<char> text, bool ends)
        {
            if (_high != '\0')
            {
                var high = _high;
                _high = '\0';
                return Take(string.Concat(new ReadOnlySpan<char>(in high), text), ends);
            }
            if (!ends && !text.IsEmpty && char.IsHighSurrogate(text[^1]))
            {
                _high = text[^1];
                text = text[..^1];
            }
            return Escape(text);
        }

        public override void Write(char value)
        {
            if (_high == '\0' && !IsEscaped(value) && !char.IsSurrogate(value)) inner.Write(value);
            else inner.Write(Take(new ReadOnlySpan<char>(in value), ends: false));
        }

        public override void Write(string? value) => inner.Write(Take(value, ends: false));

        public override void Write(char[] buffer, int index, int count) => inner.Write(Take(buffer.AsSpan(index, count), ends: false));

        public override void Write(ReadOnlySpan<char> buffer) => inner.Write(Take(buffer, ends: false));

        public override void WriteLine() => inner.WriteLine(Take([], ends: true));

        public override void WriteLine(string? value) => inner.WriteLine(Take(value, ends: true));

        public override void WriteLine(ReadOnlySpan<char> buffer) => inner.WriteLine(Take(buffer, ends: true));

        public override void WriteLine(char[] buffer, int index, int count) => inner.WriteLine(Take(buffer.AsSpan(index, count), ends: true));

        public override void WriteLine(char value) => inner.WriteLine(Take(new ReadOnlySpan<char>(in value), ends: true));

        public override void Flush()
        {
            if (_high != '\0') inner.Write(Take([], ends: true));
            inner.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Flush();
            base.Dispose(disposing);
        }
    }
}
