using System.Text;

namespace ContentServer;

/// <summary>
/// The server's terminal: every line is written with its controls escaped (as <c>\u001b</c>, see
/// <see cref="Platform.Engine.TerminalEscape"/>), so a command-line value or a folder's name can neither move the cursor,
/// set the title, forge a line nor reorder one. Only the line ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalText(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    /// <summary>The text with each control as <c>\uXXXX</c>.</summary>
    public static string Escape(ReadOnlySpan<char> text) => Platform.Engine.TerminalEscape.Escape(text);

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
