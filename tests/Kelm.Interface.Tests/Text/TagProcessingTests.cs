using static Kelm.Interface.TagProcessing;

namespace Kelm.Interface.Tests.Text;

public class TagProcessingTests
{
    static string Marks(TagProcessingResult r) => new(r.IsTagMapWithoutNonScenicTags.Select(m => m ? '^' : '.').ToArray());

    [Theory]
    // input, output, marks of the output's characters
    [InlineData("plain < text > here", "plain < text > here", "...................")]
    [InlineData("a<b>b</b>c", "a<b>b</b>c", ".^^^.^^^^.")]
    [InlineData("<color=#ff0000>r</b>x</color>", "<color=#ff0000>r</b>x</color>", "^^^^^^^^^^^^^^^......^^^^^^^^")]   // "</b>" does not close the colour
    [InlineData("<b>open", "<b>open", ".......")]                                        // never closed: unmarked
    [InlineData("<color=red", "<color=red", "..........")]                              // no ">": text
    [InlineData("x<quad size=2/>y", "x<quad size=2/>y", ".^^^^^^^^^^^^^^.")]
    [InlineData("<a >no href</a>!", "no href!", "........")]
    [InlineData("<B>caps</B>", "<B>caps</B>", "...........")]
    [InlineData("<a href=\"x</a>\">y</a>", "\">y", "...")]                           // a "<" inside a removed link tag starts nothing
    [InlineData("<quad<quad s/>x", "<quad<quad s/>x", "^^^^^^^^^^^^^^.")]                 // both quads end at the one "/>"
    [InlineData("<color<size=2>x", "<color<size=2>x", "...............")]                  // both end at the one ">", never closed
    [InlineData("<a <a href=\"u\">x</a>", "x", ".")]
    public void Process_KeepsAndMarksEngineTagsAndRemovesLinkTags(string input, string output, string marks)
    {
        var r = Process(input);
        Assert.Equal(output, r.StringWithoutNonScenicTags);
        Assert.Equal(marks, Marks(r));
    }

    [Fact]
    public void Process_GivesALinkItsPlainRangeAndTarget()
    {
        const string input = "Nine char<a href=\"https://x.test/p\">words</a> after";
        var r = Process(input);
        var link = Assert.Single(r.Hrefs);
        Assert.Equal((9, 5, "https://x.test/p", 9), (link.Start, link.Length, link.Href, link.StartTag));
        Assert.Equal("Nine charwords after", r.StringWithoutNonScenicTags);
        Assert.Empty(link.Frames);
    }

    [Fact]
    public void Process_CountsEngineTagsBeforeALinkOutOfItsPlainStart()
    {
        const string input = "<b>bold</b> and <a href=\"self://tab\">link</a>";
        var r = Process(input);
        var link = Assert.Single(r.Hrefs);
        Assert.Equal(9, link.Start);   // "bold and " without the 7 bold-tag characters
        Assert.Equal(4, link.Length);
        Assert.Equal("<b>bold</b> and link", r.StringWithoutNonScenicTags);
        Assert.Equal("^^^....^^^^.........", Marks(r));
    }

    [Theory]
    // input, the link's plain start and length: a tag's characters leave the count only when it closes, as it is marked
    [InlineData("<b>x<a href=\"u\">link</a>", 4, 4)]          // never closed: its characters are shown and counted
    [InlineData("x<color=#ff0000>y<a href=\"u\">z</a>", 17, 1)]
    [InlineData("<b><a href=\"u\">x</a></b>", 0, 1)]          // closed after the link
    [InlineData("<a href=\"u\">x<b>y</b></a>z", 0, 2)]
    [InlineData("<i>a<b>b</b><a href=\"u\">c</a>", 5, 1)]
    public void Process_ALinksPlainRange_CountsOnlyTagsThatClose(string input, int start, int length)
    {
        var link = Assert.Single(Process(input).Hrefs);
        Assert.Equal((start, length), (link.Start, link.Length));
    }

    [Theory]
    [InlineData("<a href=\"unterminated>x</a>")]   // no closing quote inside the tag
    [InlineData("<a name=\"x\">x</a>")]
    public void Process_DropsLinksWithoutATarget(string input)
    {
        var r = Process(input);
        Assert.Empty(r.Hrefs);
        Assert.Equal("x", r.StringWithoutNonScenicTags);
    }

    [Theory]
    // input, plain text, each link as target:start+length: a "</a>" ends the innermost link still open
    [InlineData("<a href=\"o\">a<a href=\"i\">b</a>c</a>", "abc", "o:0+3 i:1+1")]
    [InlineData("<a href=\"x\">aa<a href=\"y\">bb</a>cc</a>", "aabbcc", "x:0+6 y:2+2")]
    [InlineData("<a href=\"o\">a<a href=\"i\">b<a href=\"j\">c</a>d</a>e</a>f", "abcdef", "o:0+5 i:1+3 j:2+1")]
    [InlineData("<a href=\"o\">a<a href=\"i\">b</a>c", "abc", "o:0+0 i:1+1")]          // the outer one never closes
    [InlineData("<a href=\"o\">a</a><a href=\"i\">b<a href=\"j\">c</a></a>", "abc", "o:0+1 i:1+2 j:2+1")]
    public void Process_NestedLinks_EachCloseEndsTheLinkItCloses(string input, string text, string links)
    {
        var r = Process(input);
        Assert.Equal(text, r.StringWithoutNonScenicTags);
        Assert.Equal(links, string.Join(" ", r.Hrefs.Select(h => $"{h.Href}:{h.Start}+{h.Length}")));
    }
}
