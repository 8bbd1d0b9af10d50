namespace ContentServer;

/// <summary>
/// The server's terminal: every line is written with its controls escaped (as <c>\u001b</c>, see
/// <see cref="Platform.Engine.TerminalEscape"/>), so a command-line value or a folder's name can neither move the cursor,
/// set the title, forge a line nor reorder one. Only the line ends this writer writes itself reach the terminal as such.
/// </summary>
internal sealed class TerminalText(TextWriter inner) : Platform.Engine.TerminalEscape.Writer(inner)
{
    /// <summary>The text with each control as <c>\uXXXX</c>.</summary>
    public static string Escape(ReadOnlySpan<char> text) => Platform.Engine.TerminalEscape.Escape(text);
}
