namespace Marbloom.Play.Tests;

public sealed class TerminalWriterTests
{
    /// <summary>Text that reorders what the terminal shows after it, or that a viewer of the output breaks a line at.</summary>
    public static TheoryData<string, string> Reordering => new()
    {
        { "a right-to-left override", "cat\u202e.gnp" },
        { "embeddings and a pop", "a\u202ab\u202bc\u202c" },
        { "isolates", "\u2066a\u2067b\u2068c\u2069" },
        { "marks", "\u200ea\u200fb\u061c" },
        { "a line separator", "play: one\u2028play: fake line" },
        { "a paragraph separator", "play: one\u2029exit 0" },
    };

    [Theory, MemberData(nameof(Reordering))]
    public void BidiControlsAndLineSeparators_ReachTheTerminalEscaped(string name, string text)
    {
        var terminal = new StringWriter();
        var writer = TerminalWriter.Over(terminal);
        writer.WriteLine(text);
        writer.Write(text);
        foreach (var c in text) writer.Write(c);
        writer.Flush();

        var shown = terminal.ToString();
        Assert.True(shown.All(c => c is not ('\u061c' or '\u200e' or '\u200f' or >= '\u2028' and <= '\u202e' or >= '\u2066' and <= '\u2069')), name);
        Assert.Equal(TerminalWriter.Escape(text) + Environment.NewLine + TerminalWriter.Escape(text) + TerminalWriter.Escape(text), shown);
        Assert.Contains("\\u20", shown);
    }
}
