using System.Globalization;
using System.Text;

namespace Marbloom.Play;

/// <summary>
/// The one way to the terminal: every line is written with its C0 and C1 controls and DEL escaped (as <c>\u001b</c>),
/// so text from a server, a file or the command line can neither move the cursor, set the title nor forge a line.
/// Only the line ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalWriter : TextWriter
{
    readonly TextWriter _inner;

    TerminalWriter(TextWriter inner) => _inner = inner;

    /// <summary>The writer over <paramref name="inner"/> (itself when it already is one).</summary>
    public static TextWriter Over(TextWriter inner) => inner as TerminalWriter ?? new TerminalWriter(inner);

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    static bool IsControl(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f';

    /// <summary>The text with each control as <c>\uXXXX</c>; the same string when it holds none.</summary>
    public static string Escape(ReadOnlySpan<char> text)
    {
        int first = text.IndexOfAnyInRange('\u007f', '\u009f');
        int low = text.IndexOfAnyInRange('\0', '\u001f');
        if (first < 0 || (low >= 0 && low < first)) first = low;
        if (first < 0) return text.ToString();
        var escaped = new StringBuilder(text.Length + 16).Append(text[..first]);
        foreach (var c in text[first..])
            if (IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else escaped.Append(c);
        return escaped.ToString();
    }

    public override void Write(char value)
    {
        if (IsControl(value)) _inner.Write(Escape([value]));
        else _inner.Write(value);
    }

    public override void Write(string? value) => _inner.Write(Escape(value));

    public override void Write(char[] buffer, int index, int count) => _inner.Write(Escape(buffer.AsSpan(index, count)));

    public override void Write(ReadOnlySpan<char> buffer) => _inner.Write(Escape(buffer));

    public override void WriteLine() => _inner.WriteLine();

    public override void WriteLine(string? value) => _inner.WriteLine(Escape(value));

    public override void WriteLine(ReadOnlySpan<char> buffer) => _inner.WriteLine(Escape(buffer));

    public override void WriteLine(char[] buffer, int index, int count) => _inner.WriteLine(Escape(buffer.AsSpan(index, count)));

    public override void WriteLine(char value) => _inner.WriteLine(Escape([value]));

    public override void Flush() => _inner.Flush();

    protected override void Dispose(bool disposing)
    {
        // The terminal's writer belongs to whoever made it.
        if (disposing) _inner.Flush();
        base.Dispose(disposing);
    }
}
