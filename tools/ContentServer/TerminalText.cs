using System.Globalization;
using System.Text;

namespace ContentServer;

/// <summary>
/// The server's terminal: every line is written with its C0 and C1 controls and DEL escaped (as <c>\u001b</c>), so a
/// command-line value or a folder's name can neither move the cursor, set the title nor forge a line. Only the line
/// ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalText(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    static bool IsControl(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f';

    /// <summary>The text with each control as <c>\uXXXX</c>.</summary>
    public static string Escape(ReadOnlySpan<char> text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
            if (IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else escaped.Append(c);
        return escaped.ToString();
    }

    public override void Write(char value) => inner.Write(Escape([value]));

    public override void Write(string? value) => inner.Write(Escape(value));

    public override void Write(char[] buffer, int index, int count) => inner.Write(Escape(buffer.AsSpan(index, count)));

    public override void Write(ReadOnlySpan<char> buffer) => inner.Write(Escape(buffer));

    public override void WriteLine() => inner.WriteLine();

    public override void WriteLine(string? value) => inner.WriteLine(Escape(value));

    public override void WriteLine(ReadOnlySpan<char> buffer) => inner.WriteLine(Escape(buffer));

    public override void WriteLine(char[] buffer, int index, int count) => inner.WriteLine(Escape(buffer.AsSpan(index, count)));

    public override void WriteLine(char value) => inner.WriteLine(Escape([value]));

    public override void Flush() => inner.Flush();
}
