namespace Kelm.Services.Tests.Text;

public sealed class ArabicTests
{
    [Theory]
    [InlineData("\u0644\u0627", "\uFEFB")] // lam alef: one ligature
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")] // after a joining letter: the final ligature
    [InlineData("\u0628\u0644\u0623\u0628", "\uFE91\uFEF8\uFE8F")] // the ligature does not join the next letter
    [InlineData("\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")] // initial, medial, final
    [InlineData("\u0628 \u0628\u0628 ", "\uFE8F \uFE91\uFE90 ")] // before a blank: isolated, or final when joined
    [InlineData("\u0627\u0628", "\uFE8D\uFE8F")] // alef joins only the letter before it
    [InlineData("\u0628\u062F\u0628", "\uFE91\uFEAA\uFE8F")] // so does dal
    [InlineData("\u0628\u0621\u0628", "\uFE8F\uFE80\uFE8F")] // hamza breaks joining on both sides
    [InlineData("\u0628\u0640\u0628", "\uFE91\u0640\uFE90")] // tatweel joins both sides and stays itself
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")] // a mark between letters keeps them joined
    [InlineData("\u0644\u064E\u0627", "\uFEFB\u064E")] // a mark inside lam alef follows the ligature
    [InlineData("\u0628\u064E", "\uFE8F\u064E")] // trailing mark: the letter has nothing to join
    [InlineData("\u0649\u0628", "\uFBE8\uFE90")] // alef maksura initial
    [InlineData("\u0628\u0649\u0628", "\uFE91\uFBE9\uFE90")] // alef maksura medial
    [InlineData("\u0628\u0649", "\uFE91\uFEF0")] // alef maksura final
    [InlineData("Hello, 123 world", "Hello, 123 world")]
    [InlineData("a\u0628b", "a\uFE8Fb")]
    public void Process_JoinsLettersIntoPresentationForms(string text, string expected) =>
        Assert.Equal(Hex(expected), Hex(Arabic.process(text)!));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Process_NullOrEmpty_ComesBackUnchanged(string? text) => Assert.Equal(text, Arabic.process(text));

    [Fact]
    public void UnlinkChar_UndoesEveryFormThatLinkCharGives()
    {
        for (var c = '\u0621'; c <= '\u064A'; c++)
        {
            foreach (var form in Enum.GetValues<Arabic.ArType>())
            {
                var linked = Arabic.linkChar(c, form);
                if (linked is >= '\uFE80' and <= '\uFEF4') Assert.Equal(c, Arabic.unlinkChar(linked));
                if (Arabic.isAlefChar(c)) Assert.Equal(c, Arabic.unlinkLamAlef(Arabic.linkLamAlef(c, form)));
            }
        }
        Assert.Equal('\u0628', Arabic.unlinkChar('\uFE92'));
        Assert.Equal('\uFEFB', Arabic.unlinkChar('\uFEFB'));
        Assert.Equal('a', Arabic.unlinkChar('a'));
    }

    static string Hex(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4")));
}
