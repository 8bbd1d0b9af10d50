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

    /// <summary>Text with "&lt;hhhh&gt;" for the code unit hhhh, so that a row holds no lone surrogate itself.</summary>
    static string Units(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<([0-9a-f]{4})>", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    /// <summary>
    /// A lone surrogate reaches the terminal escaped however the text is written (whole, a character at a time, in
    /// pieces that part a pair), and a pair as it is: a terminal's encoder would show a lone one as a replacement character.
    /// </summary>
    [Theory]
    [InlineData("a lone high one", "a<d800>b", @"a\ud800b")]
    [InlineData("a high one last", "ab<d83d>", @"ab\ud83d")]
    [InlineData("a lone low one", "<dc00>b", @"\udc00b")]
    [InlineData("a pair", "a<d83d><de00>b", "a<d83d><de00>b")]
    [InlineData("two high ones, then a low one", "<d83d><d83d><de00>", @"\ud83d<d83d><de00>")]
    public void LoneSurrogates_ReachTheTerminalEscaped_AndPairsAsTheyAre_HoweverTheyAreWritten(string name, string text, string escaped)
    {
        var terminal = new StringWriter();
        var writer = TerminalWriter.Over(terminal);
        var units = Units(text);
        writer.WriteLine(units);
        foreach (var c in units) writer.Write(c);
        writer.WriteLine();
        for (int i = 0; i < units.Length; i++) writer.Write(units.ToCharArray(), i, 1);
        writer.Flush();

        var line = Units(escaped);
        Assert.True(line + Environment.NewLine + line + Environment.NewLine + line == terminal.ToString(), name);
    }
}
