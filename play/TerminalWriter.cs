using System.Text;

namespace Marbloom.Play;

/// <summary>
/// The one way to the terminal: every line is written with its controls escaped (as <c>\u001b</c>, see
/// <see cref="Platform.Engine.TerminalEscape"/>), so text from a server, a file or the command line can neither move the
/// cursor, set the title, forge a line nor reorder one. Only the line ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalWriter : TextWriter
{
    readonly TextWriter _inner;

    TerminalWriter(TextWriter inner) => _inner = inner;

    /// <summary>The writer over <paramref name="inner"/> (itself when it already is one).</summary>
    public static TextWriter Over(TextWriter inner) => inner as TerminalWriter ?? new TerminalWriter(inner);

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    static bool IsControl(char c) => Platform.Engine.TerminalEscape.IsEscaped(c);

    /// <summary>The text with each control as <c>\uXXXX</c>; the same string when it holds none.</summary>
    public static string Escape(ReadOnlySpan<char> text) => Platform.Engine.TerminalEscape.Escape(text);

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
