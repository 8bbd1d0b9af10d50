using System.Text.RegularExpressions;

namespace Platform.Engine.Tests.Core;

public sealed class TerminalEscapeTests
{
    /// <summary>Text with "&lt;hhhh&gt;" for the code unit hhhh, so that a row holds no lone surrogate itself.</summary>
    internal static string Units(string text) => Regex.Replace(text, "<([0-9a-f]{4})>", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    /// <summary>A lone surrogate, which a terminal's encoder turns into a replacement character, and pairs, which are text.</summary>
    public static TheoryData<string, string, string> Surrogates => new()
    {
        { "a lone high one", "a<d800>b", @"a\ud800b" },
        { "a lone low one", "a<dc00>b", @"a\udc00b" },
        { "a high one last", "ab<d83d>", @"ab\ud83d" },
        { "a low one first", "<de00>ab", @"\ude00ab" },
        { "two high ones, then a low one", "<d83d><d83d><de00>", @"\ud83d<d83d><de00>" },
        { "a pair, reversed", "<de00><d83d>", @"\ude00\ud83d" },
        { "a pair beside a control", "<d83d><de00><001b>", @"<d83d><de00>\u001b" },
        { "pairs alone", "a<d83d><de00>b<d83c><df7a>", "a<d83d><de00>b<d83c><df7a>" },
    };

    [Theory, MemberData(nameof(Surrogates))]
    public void LoneSurrogatesAreEscaped_AndPairsLeftAsTheyAre(string name, string text, string escaped)
    {
        Assert.True(Units(escaped) == TerminalEscape.Escape(Units(text)), name);
    }
}
