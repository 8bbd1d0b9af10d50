namespace Marbloom.Play;

/// <summary>
/// The one way to the terminal: every line is written with its controls escaped (as <c>\u001b</c>, see
/// <see cref="Platform.Engine.TerminalEscape"/>), so text from a server, a file or the command line can neither move the
/// cursor, set the title, forge a line nor reorder one. Only the line ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalWriter : Platform.Engine.TerminalEscape.Writer
{
    TerminalWriter(TextWriter inner) : base(inner) { }

    /// <summary>The writer over <paramref name="inner"/> (itself when it already is one).</summary>
    public static TextWriter Over(TextWriter inner) => inner as TerminalWriter ?? new TerminalWriter(inner);

    /// <summary>The text with each control as <c>\uXXXX</c>; the same string when it holds none.</summary>
    public static string Escape(ReadOnlySpan<char> text) => Platform.Engine.TerminalEscape.Escape(text);
}
