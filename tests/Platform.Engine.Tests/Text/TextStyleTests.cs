using System.Numerics;
using Platform.Engine;

namespace Platform.Engine.Tests.Text;

public class TextStyleTests
{
    // At 20 pixels: ordinary glyphs advance 10, narrow ones (space, i, l, '.') 5, wide ones (m, w) 15; lines are 25 tall.
    static TextStyle Style(float fixedWidth = 0f, bool wrap = false, bool rich = false, TextAnchor alignment = TextAnchor.UpperLeft) =>
        new() { font = Font.BuiltIn, fontSize = 20, fixedWidth = fixedWidth, wordWrap = wrap, richText = rich, alignment = alignment };

    [Theory]
    [InlineData('a', 7, 4)]   // 3.5 rounds away from zero
    [InlineData('a', 20, 10)]
    [InlineData('i', 13, 3)]
    [InlineData('m', 13, 10)]
    [InlineData('m', 1, 1)]
    public void Advance_IsAWholePixelCountAtAnySize(char c, int size, int expected) =>
        Assert.Equal(expected, Font.BuiltIn.Advance(c, size));

    [Theory]
    // text, wrap width, expected lines as (first index of the line, cursor x of that index)
    [InlineData("aaaa bbbb", 60f, new[] { 0, 5 })]          // "aaaa " hangs its space; "bbbb" starts line 2
    [InlineData("aaaa  bbbb", 45f, new[] { 0, 6 })]         // both spaces hang past the width
    [InlineData("aaaaaaaa", 30f, new[] { 0, 3, 6 })]        // a word longer than the line breaks inside
    [InlineData("aa\nbb cc", 40f, new[] { 0, 3, 6 })]       // an explicit line feed, then a wrap
    [InlineData("a bbbbbbb", 40f, new[] { 0, 2, 6 })]       // the long word moves to line 2, then breaks
    public void CursorPosition_WrapsBeforeTheWordThatWouldPassTheWidth(string text, float width, int[] lineStarts)
    {
        var style = Style(width, wrap: true);
        var content = new TextContent(text);
        var rect = new Rect(0, 0, width, 1000);
        var starts = new List<int>();
        float lastY = -1;
        for (int i = 0; i < text.Length; i++)
        {
            var p = style.GetCursorPixelPosition(rect, content, i);
            if (text[i] == '\n') continue;
            if (p.Y != lastY) { starts.Add(i); Assert.Equal(0f, p.X); lastY = p.Y; }
        }
        Assert.Equal(lineStarts, starts);
        Assert.Equal(lineStarts.Length * 25f, style.CalcHeight(content, width));
    }

    [Fact]
    public void CalcSize_IsTheFixedWidthWhenSetAndTheWidestLineOtherwise()
    {
        var content = new TextContent("ab\nabcd");
        Assert.Equal(new Vector2(40, 50), Style().CalcSize(content));
        Assert.Equal(new Vector2(300, 50), Style(300, wrap: true).CalcSize(content));
        Assert.Equal(new Vector2(0, 25), Style().CalcSize(new TextContent("")));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 37.5f)]
    [InlineData(TextAnchor.LowerRight, 60f, 75f)]
    public void CursorPosition_PlacesTheLineByTheAlignment(TextAnchor alignment, float x, float y)
    {
        var style = Style(alignment: alignment);
        var rect = new Rect(0, 0, 100, 100);
        var content = new TextContent("abcd");
        Assert.Equal(new Vector2(x, y), style.GetCursorPixelPosition(rect, content, 0));
        Assert.Equal(new Vector2(x, y), style.GetCursorPixelPosition(rect, content, -1));
        Assert.Equal(new Vector2(x + 40, y), style.GetCursorPixelPosition(rect, content, 4));
    }

    [Fact]
    public void RichText_TagsHaveNoAdvanceButKeepPositions()
    {
        var rich = Style(rich: true);
        var text = new TextContent("<b>ab</b><color=#ff0000>c</color><quad size=3/>d<u>");
        Assert.Equal(Style().CalcSize(new TextContent("abcd<u>")), rich.CalcSize(text));
        Assert.Equal(new Vector2(20, 0), rich.GetCursorPixelPosition(new Rect(0, 0, 100, 25), text, 6));
        // Unterminated or unknown tags are text.
        Assert.Equal(Style().CalcSize(new TextContent("<color=red")), rich.CalcSize(new TextContent("<color=red")));
    }

    [Fact]
    public void CursorQueries_OverOneTextLayItOutOnce()
    {
        var style = Style(200, wrap: true, rich: true);
        var text = new TextContent(string.Concat(Enumerable.Repeat("word <b>bold</b> ", 50)));
        var rect = new Rect(0, 0, 200, 2000);
        for (int i = 0; i <= text.text.Length; i++) style.GetCursorPixelPosition(rect, text, i);
        style.CalcHeight(text, 200);
        Assert.Equal(1, style.LayoutsBuilt);
    }

    /// <summary>The end of a prefix answered from the longer text's layout must be what laying the prefix out alone gives.</summary>
    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight)]
    public void PrefixEnd_MatchesTheLayoutOfThePrefixAlone(TextAnchor alignment)
    {
        var random = new Random(7);
        const string alphabet = "aim w\n<b></b>xy  ";
        for (int round = 0; round < 60; round++)
        {
            var chars = new char[random.Next(1, 80)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var full = new string(chars);
            var rect = new Rect(0, 0, 70, 300);
            var shared = Style(70, wrap: true, rich: true, alignment: alignment);
            shared.GetCursorPixelPosition(rect, new TextContent(full), 0);
            for (int n = 0; n < full.Length; n++)
            {
                var prefix = new TextContent(full[..n]);
                var fresh = Style(70, wrap: true, rich: true, alignment: alignment).GetCursorPixelPosition(rect, prefix, n);
                Assert.True(fresh == shared.GetCursorPixelPosition(rect, prefix, n), $"'{full}' cut at {n}");
                Assert.True(fresh == shared.GetPrefixEndPixelPosition(rect, new TextContent(full), n), $"'{full}' read to {n}");
            }
        }
    }

    /// <summary>The end of a prefix read from the whole text's layout is the end of the prefix laid out alone, at and inside tags too.</summary>
    [Theory]
    [InlineData("<b></b><i>xx</i> <color=#ff0000>yy</color>")]    // tags side by side
    [InlineData("aa <quad size=3/><b>bbbbbb</b> c")]               // a quad, then a word that moves
    [InlineData("<color=#ff0000>aaaa bbbb cc<size=30>dd</size>")]  // a cut inside a valued tag reads its remains
    [InlineData("a<b\n<b>c</b> <c")]                              // a "<" that starts no tag
    public void PrefixEndRead_MatchesThePrefixLaidOutAlone_ForEveryCut(string text)
    {
        var rect = new Rect(0, 0, 70, 300);
        var style = Style(70, wrap: true, rich: true);
        var content = new TextContent(text);
        for (int n = 0; n <= text.Length; n++)
        {
            var alone = Style(70, wrap: true, rich: true).GetCursorPixelPosition(rect, new TextContent(text[..n]), n);
            Assert.True(alone == style.GetPrefixEndPixelPosition(rect, content, n), $"cut at {n}");
        }
    }
}
