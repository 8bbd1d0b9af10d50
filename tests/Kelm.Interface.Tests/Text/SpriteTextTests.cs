using System.Numerics;
using System.Text;
using Platform.Engine;
using static Kelm.Interface.Control.anchor;

namespace Kelm.Interface.Tests.Text;

/// <summary>
/// Labels at pixel scale 1 with the built-in font: at size 20 ordinary glyphs advance 10 pixels, narrow ones
/// (space, i, l, '.') 5 and wide ones (m, w) 15, on 25-pixel lines.
/// </summary>
public class SpriteTextTests
{
    static SpriteText Label(Control root, float width, float height, string text, float size = 20f, Action<SpriteText>? setup = null)
    {
        var label = UiHost.Child<SpriteText>(root, "label", t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(width, height);
            t.characterSize = size;
            t._text = text;
            setup?.Invoke(t);
        });
        root.Layout(null);
        return label;
    }

    static (UiHost Ui, Control Root) Screen()
    {
        var ui = new UiHost(400, 300, scale: 1f);
        var root = UiHost.Root<Control>();
        root.Anchor = new[] { BOTH_SIDE, BOTH_SIDE };
        return (ui, root);
    }

    [Fact]
    public void SingleLine_TooWide_EndsWithAnEllipsisAndReportsTheWholeWidth()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 100, 30, new string('a', 18));
        Assert.Equal("aaaaaaaaa...", label.DisplayString);
        Assert.Equal(180f, label.RealTextWidth);
        Assert.Equal(25f, label.RealTextHeight);
    }

    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(10.5f, 11f, true)]
    [InlineData(5f, 8f, false)]   // 88 pixels at 8 fit
    public void Shrinking_StepsDownByOneAndStopsAtTheMinimum(float minimum, float reached, bool truncated)
    {
        var (ui, root) = Screen();
        using var host = ui;
        // 22 glyphs: 154 pixels at 14, 110 at 10, 66 at 6 (each 3 pixels at 5); the label is 100 wide.
        var label = Label(root, 100, 30, new string('a', 22), 14f, t => t._minCharacterSize = minimum);
        Assert.Equal(reached, label.RealCharacterSize);
        Assert.Equal(truncated, label.DisplayString.EndsWith("...", StringComparison.Ordinal));
        Assert.Equal(14f, label.BaseCharacterSize);
    }

    [Theory]
    // base size, minimum, size reached: the 22 glyphs fit 100 pixels from 8 down (88 pixels)
    [InlineData(100000f, 5f, 8f)]
    [InlineData(1e8f, 5f, 8f)]
    [InlineData(100000f, 20f, 20f)]
    [InlineData(100000f, 99999.5f, 100000f)]   // no whole step stays above the minimum
    [InlineData(30.5f, 0.25f, 8.5f)]
    public void Shrinking_FromAHugeSize_ReachesTheSameSizeInFewMeasurements(float size, float minimum, float reached)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 100, 30, new string('a', 22), size, t => t._minCharacterSize = minimum);
        Assert.Equal(reached, label.RealCharacterSize);
        Assert.InRange(label.MeasuringStyle.LayoutsBuilt, 1, 200);
    }

    // One character each, of several code units: a surrogate pair, a letter with marks, a joined emoji, a flag, an
    // emoji with its variation selector, a keycap.
    static readonly string[] Clusters =
    {
        "\U0001F600", "e\u0301", "a\u0308\u0301\u0323", "\U0001F469\u200D\U0001F469\u200D\U0001F467",
        "\U0001F1EB\U0001F1F7", "\u2764\uFE0F", "1\uFE0F\u20E3",
    };

    public static TheoryData<string, int, float> CutCases()
    {
        var cases = new TheoryData<string, int, float>();
        foreach (var cluster in Clusters)
        {
            for (int at = 1; at <= 9; at++) cases.Add(cluster, at, 100f);
            cases.Add(cluster, 0, 10f);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(CutCases))]
    public void ATruncatedText_EndsOnAWholeCharacterBeforeItsEllipsis(string cluster, int at, float width)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var text = new string('a', at) + cluster + new string('b', 12 - at);
        var label = Label(root, width, 30, text);
        var shown = label.DisplayString;
        Assert.EndsWith("...", shown);
        Assert.DoesNotContain(Rune.ReplacementChar, shown.EnumerateRunes());
        var kept = shown[..^3];
        Assert.StartsWith(kept, text);
        Assert.True(kept.Length > 0, "nothing is left before the ellipsis");
        Assert.Equal(kept.Length, EditText.TextElementStart(text, kept.Length));
    }

    [Theory]
    // base size, minimum, size reached: 40 glyphs fit 100 pixels from 4 down (80 pixels; 120 at 5)
    [InlineData(9e15f, 10f, 10f)]
    [InlineData(2e16f, 10f, 10f)]
    [InlineData(1e16f, 10f, 10f)]
    [InlineData(1e18f, 10f, 10f)]
    [InlineData(3e38f, 10f, 10f)]
    [InlineData(float.MaxValue, 10f, 10f)]
    [InlineData(3e38f, 2f, 4f)]
    [InlineData(9.007199e15f, 2.5f, 4f)]
    [InlineData(3e38f, 1e30f, 1e30f)]         // every size left measures at the largest pixel size
    [InlineData(float.PositiveInfinity, 10f, 10f)]   // shrinks as from the largest size
    [InlineData(float.PositiveInfinity, 2f, 4f)]
    public void Shrinking_FromASizeBeyondWholeDoubleSteps_EndsAndNeverBelowTheMinimum(float size, float minimum, float reached)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = UiHost.Child<SpriteText>(root, "label", t =>
        {
            t.font = SpriteFontDefinition.Default;
            t.DesignSize = new Vector2(100, 30);
            t._text = new string('a', 40);
            t._minCharacterSize = minimum;
        });
        label.BaseCharacterSize = size;
        var layout = Task.Run(() => root.Layout(null));
        Assert.True(SpinWait.SpinUntil(() => layout.IsCompleted, TestKit.HeadlessHost.IoBudget), "the shrinking never ended");
        Assert.Null(layout.Exception);
        Assert.Equal(reached, label.RealCharacterSize);
        Assert.InRange(label.MeasuringStyle.LayoutsBuilt, 1, 200);
    }

    [Theory]
    // text, width, height in pixels: words that move whole, a word longer than the line that breaks inside, spaces
    // that hang, a line feed of the text's own, engine tags without width
    [InlineData("aaaa bbbb cc dd", 60f, 50f)]
    [InlineData("mmmmmmmmmmmm ii", 60f, 50f)]
    [InlineData("a    bbbbbb  c\nd", 60f, 50f)]
    [InlineData("<b>ab</b> <i>cdef</i> <color=#ff0000>ghij</color>", 60f, 50f)]
    [InlineData("iiii mmm iiii mmm w", 45f, 80f)]
    public void Shrinking_AWrappedText_EndsWhereSteppingDownByOneEnds(string text, float width, float height)
    {
        var (ui, root) = Screen();
        using var host = ui;
        float Reached(float size, float minimum)
        {
            var label = Label(root, width, height, text, size, t => { t.multiline = true; t.richText = true; t._minCharacterSize = minimum; });
            label.SceneObject.SetActive(false);
            return label.RealCharacterSize;
        }
        // One step at a time from 60: with a minimum one below a size, a label leaves it exactly when it overflows there.
        float stepped = 60f;
        while (stepped - 1f >= 2f && Reached(stepped, stepped - 1f) < stepped) stepped -= 1f;
        Assert.InRange(stepped, 3f, 59f);
        Assert.Equal(stepped, Reached(60f, 2f));
    }

    [Theory]
    // width, text, display string
    [InlineData(60f, "aaaa bbbb", "aaaa\nbbbb")]                  // the wrap space becomes the line feed
    [InlineData(200f, "aa\nbb", "aa\nbb")]                        // a line feed of its own gets no extra break
    [InlineData(30f, "aaaaaaa", "aaa\naaa\na")]                   // a long word breaks inside
    [InlineData(55f, "ab\taa", "ab   \naa")]                      // tabs become four spaces; only the last wraps away
    public void Multiline_WritesLineFeedsWhereTheStyleWraps(float width, string text, string display)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, width, 200, text, setup: t => t.multiline = true);
        Assert.Equal(display, label.DisplayString);
        Assert.Equal(text, label.Text);
        Assert.Equal(display.Split('\n').Length * 25f, label.RealTextHeight);
    }

    [Fact]
    public void Multiline_WithoutVerticalLimit_NeverTruncatesAndGrowsToItsText()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 60, 30, "aaaa bbbb cccc dddd", setup: t => { t.multiline = true; t.HasVerticalLimit = false; });
        Assert.Equal("aaaa\nbbbb\ncccc\ndddd", label.DisplayString);
        Assert.Equal(100f, label.DesignSize.Y);

        var limited = Label(root, 60, 50, "aaaa bbbb cccc dddd", setup: t => t.multiline = true);
        Assert.EndsWith("...", limited.DisplayString);
        Assert.Equal(2, limited.DisplayString.Split('\n').Length);
    }

    [Theory]
    // resize, limited, display, design height: a limited label told to resize takes the height of what fits (one line)
    [InlineData(false, true, "aaaa ...", 200f)]
    [InlineData(true, true, "aaaa ...", 25f)]
    [InlineData(false, false, "aaaa\nbbbb", 50f)]
    public void ALimitedLabel_FollowsItsTextsHeightOnlyWhenAskedToResize(bool resize, bool limited, string display, float height)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 60, 200, "aaaa bbbb", setup: t => { t.multiline = true; t.ShouldResizeToFit = resize; t.HasVerticalLimit = limited; t._expectedHeight = 30f; });
        Assert.Equal((display, height), (label.DisplayString, label.DesignSize.Y));
    }

    [Theory]
    // first lines, height, display: the label has no width, so it measures its text's widest line (the last, of 3,000
    // characters) and wraps nowhere; under one line's height nothing fits, else the lines that fit end with "..."
    [InlineData("", 20f, "y...")]
    [InlineData("ab\n", 30f, "ab...")]
    [InlineData("ab\ncd\n", 60f, "ab\ncd...")]
    [InlineData("<b>ab</b> <a href=\"u\">cd</a>\n", 30f, "<b>ab</b> cd...")]
    public void AHeightLimitedLabelWithoutAWidth_CutsAsItDid_LayingOutAFewTimesWhateverItsLength(string first, float height, string display)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 0, height, first + new string('y', 3000), setup: t => { t.multiline = true; t.richText = true; });
        Assert.Equal(display, label.DisplayString);
        Assert.InRange(label.MeasuringStyle.LayoutsBuilt, 1, 40);
    }

    [Theory]
    // before and after a run of 3,000 spaces, width, multi-line, height, spaces kept before the ellipsis: the cut falls
    // inside the run where cutting one character at a time ends
    [InlineData("a", "b", 200f, false, 30f, 36)]
    [InlineData("<b>a</b>", "<i>b</i>", 200f, false, 30f, 36)]
    [InlineData("a", "b", 200f, true, 30f, 35)]              // the ellipsis stays on the line
    [InlineData("aaaa bbbb\ncc", "d", 100f, true, 55f, 13)]
    [InlineData("mmmmmmmmmmmm", "b", 200f, false, 30f, 2)]    // the last two places of the line
    public void ARunOfSpacesPastTheLimit_IsCutInsideIt_LayingOutAFewTimesWhateverItsLength(
        string before, string after, float width, bool multiline, float height, int kept)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, width, height, before + new string(' ', 3000) + after, setup: t => { t.multiline = multiline; t.richText = true; });
        Assert.Equal(before + new string(' ', kept) + "...", label.DisplayString);
        Assert.InRange(label.MeasuringStyle.LayoutsBuilt, 1, 60);
    }

    [Theory]
    // width, text, links as target:start+length in the display string: links before, across, at and after the places
    // the wrap writes line feeds and takes spaces out, and a link nested in another
    [InlineData(60f, "aaaa <a href=\"1\">bbbb cccc</a> <a href=\"2\">dd</a> eeee <a href=\"3\"></a>ffff <a href=\"4\">g h i j k</a>",
        "1:5+9 | 2:15+2 | 3:23+0 | 4:28+9")]
    [InlineData(30f, "<a href=\"1\">aaaaaaa</a> <a href=\"2\">b <a href=\"3\">cc</a> dddd</a>", "1:0+9 | 2:10+10 | 3:12+2")]
    public void LinksOfAWrappedText_CoverTheirCharactersOfTheDisplayString(float width, string text, string links)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, width, 1000, text, setup: t => { t.multiline = true; t.richText = true; });
        Assert.Contains('\n', label.DisplayString);
        Assert.Equal(links, string.Join(" | ", label.Hrefs.Select(l => $"{l.Href}:{l.Start}+{l.Length}")));
    }

    [Theory]
    // text, the link's frame left and width: a tag left open draws nothing, a "<u>" the text mesh does not know draws as text
    [InlineData("<b>x<a href=\"u\">abcd</a>", 10f, 40f)]
    [InlineData("<u>x<a href=\"u\">abcd</a>", 40f, 40f)]
    [InlineData("<b>x</b><a href=\"u\">abcd</a>", 10f, 40f)]
    public void ALinkAfterATagThatIsNotClosedOrNotKnown_IsFramedOverItsOwnCharacters(string text, float left, float width)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 300, 30, text, setup: t => t.richText = true);
        var frame = Assert.Single(Assert.Single(label.Hrefs).Frames);
        Assert.Equal((left, width), (frame.X, frame.Width));
    }

    [Fact]
    public void ALabelFadesWithItsParent()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 100, 30, "fade", setup: t => t.color = new Color(1f, 0f, 0f, 0.8f));
        root.alpha = 0.5f;
        root.Layout(null);
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), label.TextMesh.color);
    }

    [Fact]
    public void RichText_KeepsEngineTagsRemovesLinkTagsAndOpensTheClickedLink()
    {
        var (ui, root) = Screen();
        using var host = ui;
        // "aa <b>bb</b> " then a link over "cccc dddd" that wraps: "aa bb cccc" is 80 wide, the label 90.
        var label = Label(root, 90, 100, "aa <b>bb</b> <a href=\"https://x.test/c\">cccc dddd</a> ee ff gg", setup: t => { t.multiline = true; t.richText = true; t.mouseControl = true; });
        Assert.Equal("aa <b>bb</b> cccc\ndddd ee ff\ngg", label.DisplayString);
        var link = Assert.Single(label.Hrefs);
        Assert.Equal(2, link.Frames.Count);
        var opened = new List<string>();
        label.OpenHref += (sender, e) => { Assert.Same(label, sender); opened.Add(e.Href); };

        // The label is 90 × 100 at the screen centre: its block of three 25-pixel lines is centred on it.
        InterfaceDriver.AddRoot(root);
        ui.Frames(1);
        float left = 200 - 45, blockTop = 150 + 37.5f;
        ui.Tap(new Vector2(left + 62, blockTop - 12));   // "cccc" on line 1
        ui.Tap(new Vector2(left + 15, blockTop - 37));   // "dddd" on line 2
        ui.Tap(new Vector2(left + 15, blockTop - 12));   // "aa": no link
        ui.Tap(new Vector2(left + 5, blockTop - 62));    // "gg" under the link: no link
        Assert.Equal(new[] { "https://x.test/c", "https://x.test/c" }, opened);
    }

    [Theory]
    // alignment, x of the link's middle from the label's left edge (line 3 of the 64-pixel label holds "cc", 20 wide)
    [InlineData(SpriteText.HorizontalAlignment.Left, 10f)]
    [InlineData(SpriteText.HorizontalAlignment.Center, 32f)]
    [InlineData(SpriteText.HorizontalAlignment.Right, 54f)]
    public void RichText_LinksAfterWrapsFollowTheRemovedSpacesAndWrittenLineFeeds(SpriteText.HorizontalAlignment alignment, float x)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 64, 75, "aaaa bbbb <a href=\"u\">cc</a>", setup: t => { t.multiline = true; t.richText = true; t.horizontalAlignment = alignment; });
        Assert.Equal("aaaa\nbbbb\ncc", label.DisplayString);
        var link = Assert.Single(label.Hrefs);
        Assert.Equal((10, 2), (link.Start, link.Length));
        var opened = new List<string>();
        label.OpenHref += (_, e) => opened.Add(e.Href);
        label.OnClick(new Vector2(200 - 32 + x, 150 - 37.5f + 12));   // line 3 of the 75-pixel block
        label.OnClick(new Vector2(200 - 32 + x, 150 + 37.5f - 12));   // line 1: no link
        Assert.Equal(new[] { "u" }, opened);
    }

    [Fact]
    public void RichText_OverlappingLinks_TheLaterOneWins()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 300, 30, "<a href=\"outer\">aaaa<a href=\"inner\">bb</a></a>", setup: t => t.richText = true);
        var opened = new List<string>();
        label.OpenHref += (_, e) => opened.Add(e.Href);
        float left = 200 - 150, middle = 150;
        label.OnClick(new Vector2(left + 45, middle));
        Assert.Equal(new[] { "inner" }, opened);
    }

    [Fact]
    public void Text_SetToItsValueDoesNothing_AndAFieldWriteIsPickedUpNextFrame()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 300, 30, "one");
        ui.Frames(1);
        int updates = 0;
        label.OnUpdateMesh = () => updates++;
        label.Text = "one";
        Assert.Equal(0, updates);
        label._text = "two";
        ui.Frames(1);
        Assert.Equal(("two", "two", 1), (label.Text, label.DisplayString, updates));
    }

    [Fact]
    public void Layout_OfAnUnchangedLabelMeasuresNothing()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 90, 100, "aa <b>bb</b> <a href=\"u\">cccc dddd</a>", setup: t => { t.multiline = true; t.richText = true; });
        root.Layout(null);
        _ = label.TextMesh.Mesh;
        int built = label.MeasuringStyle.LayoutsBuilt, meshes = label.TextMesh.Builds;
        for (int i = 0; i < 10; i++) root.Layout(null);
        _ = label.TextMesh.Mesh;
        Assert.Equal((built, meshes), (label.MeasuringStyle.LayoutsBuilt, label.TextMesh.Builds));
        label.DesignSize = new Vector2(60, 100);
        root.Layout(null);
        _ = label.TextMesh.Mesh;
        Assert.NotEqual(built, label.MeasuringStyle.LayoutsBuilt);
        Assert.Equal(meshes + 1, label.TextMesh.Builds);
    }

    [Theory]
    [InlineData(TruncateMode.Resize, 40f, 25f)]
    [InlineData(TruncateMode.DoNothing, 300f, 30f)]
    public void MeasuringModes_MeasureWithoutBreaking(TruncateMode mode, float width, float height)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 300, 30, "abcd", setup: t => t.TruncateMode = mode);
        Assert.Equal(new Vector2(width, height), label.DesignSize);
        Assert.Equal((40f, "abcd"), (label.RealTextWidth, label.DisplayString));
    }

    [Fact]
    public void PlainIndexToDisplayIndex_FollowsTheWrittenLineFeeds()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 30, 200, "aaaaaaa bb", setup: t => t.multiline = true);
        Assert.Equal("aaa\naaa\na\nbb", label.DisplayString);
        var text = "aaaaaaa bb";
        foreach (int i in new[] { 0, 3, 6, 8, 9 })
            Assert.Equal(text[i], label.DisplayString[label.PlainIndexToDisplayIndex(i)]);
    }

    [Theory]
    [InlineData("an <u>unknown</u> tag", "\"<u>unknown</u> t\" as text")]
    [InlineData("open <color=#ff0000 forever", "\"<color=#ff0000 f\" as text")]
    [InlineData("fine <b>bold</b> and <a href=\"u\">link</a>", null)]
    public void RichText_UnknownOrUnterminatedTags_AreShownAsTextAndLogged(string text, string? logged)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 390, 30, text, 10f, t => t.richText = true);
        Assert.Equal(text.Replace("<a href=\"u\">", "").Replace("</a>", ""), label.DisplayString);
        var warnings = ui.Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("SpriteText", StringComparison.Ordinal)).ToArray();
        if (logged is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("<a href=\"x\"></a>")]
    [InlineData("<a href=\"x\">")]
    [InlineData("<a >")]
    public void RichText_OfOnlyLinkTags_ShowsNothingAndLaysOutAgain(string text)
    {
        var (ui, root) = Screen();
        using var host = ui;
        var label = Label(root, 100, 30, "before", setup: t => { t.richText = true; t.multiline = true; });
        var sibling = UiHost.Box(root, "sibling", new Vector2(10, 10), MIN_SIDE, MIN_SIDE);
        InterfaceDriver.AddRoot(root);
        ui.Frames(1);
        label.Text = text;
        Assert.Equal(("", text), (label.DisplayString, label.Text));
        label.DesignSize = new Vector2(120, 30);
        sibling.BorderMin = new Vector2(40, 0);
        ui.Frames(2);
        Assert.Equal("", label.DisplayString);
        Assert.Equal(-200 + 40 + 5, sibling.position.X);
    }

    public sealed class CountedLabel : SpriteText
    {
        public int Copies;
        public override void Copy(SpriteText s)
        {
            Copies++;
            base.Copy(s);
        }
    }

    [Fact]
    public void Copy_IsReplaceable_AndTakesTheOthersSettingsTextAndLinks()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var source = Label(root, 300, 30, "go <a href=\"u\">there</a>", setup: t =>
        {
            t.richText = true;
            t.horizontalAlignment = SpriteText.HorizontalAlignment.Right;
            t.m_hidden = true;
        });
        var counted = UiHost.Child<CountedLabel>(root, "copy", t => { t.font = SpriteFontDefinition.Default; t.DesignSize = new Vector2(300, 30); });
        SpriteText copy = counted;
        copy.Copy(source);
        Assert.Equal(1, counted.Copies);
        Assert.Equal((source.Text, SpriteText.HorizontalAlignment.Right, 20f, true), (copy.Text, copy.horizontalAlignment, copy.BaseCharacterSize, copy.IsHidden()));
        Assert.Same(source.Hrefs, copy.Hrefs);
    }

    [Fact]
    public void ZeroSizedFontOrMissingFont_IsShownPlainAndLogged()
    {
        var (ui, root) = Screen();
        using var host = ui;
        var tiny = Label(root, 100, 30, "<a href=\"u\">x</a> y", 0.4f, t => t.richText = true);
        Assert.Equal("<a href=\"u\">x</a> y", tiny.DisplayString);
        Assert.True(ui.Log.Contains("is shown unmeasured"));
        var fontless = Label(root, 100, 30, "text", setup: t => t.font = null);
        Assert.Equal(("", 0f), (fontless.DisplayString, fontless.GetTextSizeSimple("abc", 0).X));
    }
}

public class SpriteTextLocalizationTests
{
    [Theory]
    [InlineData("%%Hello%%", "Hi there")]
    [InlineData("Say %%Hello%% now", "Hi there")]
    [InlineData("%%Hello*share%%", "Shared hi")]
    [InlineData("one %% marker", "one %% marker")]
    [InlineData("%%Missing%%", "Missing")]
    public void Creation_ReplacesAKeyBetweenMarkersByItsTranslation(string text, string shown)
    {
        using var ui = new UiHost(400, 300, scale: 1f);
        var folders = ui.Host.UseTempFolders();
        var dir = Directory.CreateDirectory(Path.Combine(AppFolders.StreamingAssets, "Localization")).FullName;
        File.WriteAllText(Path.Combine(dir, "en_main.strings"), "\"Hello\" = \"Hi there\";");
        File.WriteAllText(Path.Combine(dir, "en_share.strings"), "\"Hello\" = \"Shared hi\";");
        Platform.Device.Android.AndroidDevice.LocaleLanguage = "en";
        Platform.Device.Android.AndroidDevice.LocaleCountry = "US";
        var root = UiHost.Root<Control>();
        var label = UiHost.Child<SpriteText>(root, "label", t => { t.font = SpriteFontDefinition.Default; t.DesignSize = new Vector2(300, 30); t._text = text; });
        Assert.Equal(shown, label.Text);
        Assert.NotNull(folders);
    }
}
