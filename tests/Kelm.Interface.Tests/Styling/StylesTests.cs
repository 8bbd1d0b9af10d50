/*
 * Checks how a JSON style table in the streaming assets folder becomes colours and font sizes
 * looked up by key in the current mode. Each test passes its JSON through Load, which starts a
 * UiHost, writes the file and hands back Styles.Instance, and then compares lookups with the lines
 * logged at error level. The cases cover the rules for single values, fallbacks for missing keys,
 * unusable files, the font size range and the switch of mode.
 */
using Platform.Engine;

namespace Kelm.Interface.Tests.Styling;

public class StylesTests
{
    /// <summary>
    /// Good and bad entries side by side. A colour needs four whole channels, so bad has too few
    /// and fraction is not whole; odd is no number and junk is no object. In the normal mode, Lost
    /// names an unlisted tag, Broken is neither tag nor colour, and Unknown pairs a good colour
    /// with an unlisted alpha.
    /// </summary>
    const string Table = """
        {
          "colors": { "black": [0, 0, 0, 255], "orange": [255, 128, 0, 255], "bad": [1, 2], "fraction": [0.5, 0, 0, 1] },
          "alpha": { "half": 50, "odd": "x" },
          "fontSizes": { "title": 24, "body": "16" },
          "modes": {
            "normal": {
              "Shadow": ["black", "half"], "Faint": ["black", 25], "Accent": [255, 128, 0, 255],
              "Big": 30, "Title": "title", "Warm": "orange", "Lost": "nowhere", "Broken": true,
              "Unknown": ["black", "nohalf"]
            },
            "night": { "Accent": [0, 0, 255, 255] },
            "junk": 3
          }
        }
        """;

    /// <summary>
    /// A null json leaves the file out, which is how the missing-file case is made. The write comes
    /// before Styles.Instance is read, because the tests expect that instance to hold this table.
    /// The caller owns the returned host.
    /// </summary>
    static (UiHost Ui, Styles Styles) Load(string? json)
    {
        var ui = new UiHost(scale: 1f);
        ui.Host.UseTempFolders();
        if (json is not null) File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, Styles.StyleTablePath), json);
        return (ui, Styles.Instance);
    }

    [Fact]
    public void Load_ReadsEachRuleOfAModeValue()
    {
        var (ui, s) = Load(Table);
        using var host = ui;
        Assert.True(s.isLoaded);
        Assert.Equal("normal", s.CurrentModeTag);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), s.colorTags["orange"]);
        // Alpha is a percentage: the tag half is 50 and gives 0.5, and the bare 25 in Faint gives
        // 0.25.
        Assert.Equal(0.5f, s.ColorByKey("Shadow").A, 5);
        Assert.Equal(0.25f, s.ColorByKey("Faint").A, 5);
        Assert.Equal(s.colorTags["orange"], s.ColorByKey("Accent"));
        Assert.Equal(s.colorTags["orange"], s.ColorByKey("Warm"));
        Assert.Equal(30, s.FontSizeByKey("Big"));
        Assert.Equal(24, s.FontSizeByKey("Title"));
        // A number in quotes is still read as a size.
        Assert.Equal(16, s.fontSizeTags["body"]);
        Assert.DoesNotContain("odd", s.alphaTags.Keys);
        Assert.Equal(new[] { "normal", "night" }, s.modes.Keys);
        // The exact list also shows what passes quietly: odd and junk are dropped without an error
        // line.
        var errors = ui.Log.Lines(LogLevel.Error).ToArray();
        Assert.Equal(new[]
        {
            "Styles Error: tag bad isn't color", "Styles Error: tag fraction isn't color",
            "Styles Error: there isn't tag nowhere", "Styles Error: color tag Broken isn't tag or color",
            "Styles Error: color tag Unknown isn't tag or color",
        }, errors);
    }

    [Fact]
    public void Lookups_OfMissingKeysGiveTheFallbacksAndLogEachCall()
    {
        var (ui, s) = Load(Table);
        using var host = ui;
        // Loading this table logs five errors of its own, which would spoil the counts below.
        ui.Log.Clear();
        Assert.Equal(Styles.Fallback, s.ColorByKey("Missing"));
        Assert.Equal(Styles.Fallback, s.ColorByKey("Missing"));
        Assert.Equal(2, ui.Log.Count("Styles Error: color tag Missing not exist"));
        Assert.Equal(Styles.FallbackFontSize, s.FontSizeByKey("Missing"));
        Assert.True(ui.Log.Contains("Styles Error: font tag Missing not exist"));
        Assert.Equal(s.ColorByKey("Accent"), s.ColorByKey("Missing", "Accent"));
        Assert.False(s.ColorByKey("Missing", out var c));
        Assert.Equal(Styles.Fallback, c);
        // Two colour misses and one font miss make three, so neither the call with a default key
        // nor the one with an out value logs.
        Assert.Equal(3, ui.Log.Lines(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData(null, "Styles Error: can't load")]
    [InlineData("", "Styles Error: can't load")]
    [InlineData("[1, 2]", "Styles Error: can't parse")]
    [InlineData("{ \"colors\": ", "Styles Error: can't parse")]
    [InlineData("{ \"fontSizes\": {}, \"modes\": {} }", "Styles Error: can't load color tags")]
    [InlineData("{ \"colors\": {}, \"modes\": {} }", "Styles Error: can't load fontSize tags")]
    [InlineData("{ \"colors\": {}, \"fontSizes\": {}, \"modes\": [] }", "Styles Error: can't load modes")]
    public void Load_OfABrokenFileIsLoggedAndAnswersFallbacksSilently(string? json, string error)
    {
        var (ui, s) = Load(json);
        using var host = ui;
        Assert.False(s.isLoaded);
        Assert.Contains(error, ui.Log.Lines(LogLevel.Error));
        ui.Log.Clear();
        Assert.Equal(Styles.Fallback, s.ColorByKey("Accent"));
        Assert.Equal(Styles.FallbackFontSize, s.FontSizeByKey("Big"));
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The limits 1 and 1000 are themselves kept; 1e12, beyond a 32-bit integer, must be refused
    /// rather than wrapped into range.
    /// </summary>
    [Theory]
    [InlineData("100000000", false)]
    [InlineData("1000", true)]
    [InlineData("0", false)]
    [InlineData("-12", false)]
    [InlineData("1e12", false)]
    [InlineData("1", true)]
    public void Load_SkipsAndLogsFontSizesOutsideASaneRange(string size, bool kept)
    {
        var (ui, s) = Load($$"""
            { "colors": {}, "fontSizes": { "huge": {{size}}, "body": 16 },
              "modes": { "normal": { "Direct": {{size}}, "Named": "huge", "Body": "body" } } }
            """);
        using var host = ui;
        Assert.True(s.isLoaded);
        Assert.Equal(16, s.FontSizeByKey("Body"));
        Assert.Equal(kept, s.fontSizeTags.ContainsKey("huge"));
        Assert.Equal(kept, s.modes["normal"].fontSize.ContainsKey("Direct"));
        Assert.Equal(kept, s.modes["normal"].fontSize.ContainsKey("Named"));
        // A refused size is logged twice, for huge among the tags and for Direct in the mode.
        // Named only points at the dropped tag, so it adds no line with this wording.
        Assert.Equal(kept ? 0 : 2, ui.Log.Count("is outside 1..1000"));
    }

    [Fact]
    public void CurrentModeTag_ChangesOnlyToALoadedModeAndRaisesOncePerChange()
    {
        var (ui, s) = Load(Table);
        using var host = ui;
        int raised = 0;
        s.OnModeChanged += () => raised++;
        // Setting the mode already in force raises nothing, and neither does the unknown sunset,
        // so only the step to night counts.
        s.CurrentModeTag = "normal";
        s.CurrentModeTag = "sunset";
        Assert.True(ui.Log.Contains("Styles Error: mode sunset not loaded"));
        Assert.Equal("normal", s.CurrentModeTag);
        s.CurrentModeTag = "night";
        Assert.Equal(1, raised);
        Assert.Equal(new Color(0, 0, 1, 1), s.ColorByKey("Accent"));
        Assert.Same(s, Styles.Instance);
    }

    [Fact]
    public void ShippedTable_HasANormalAndANightLookWithTheKeysTheScreensUse()
    {
        var folder = AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "StreamingAssets"));
        Assert.NotNull(folder);
        var (ui, s) = Load(File.ReadAllText(Path.Combine(folder!, Styles.StyleTablePath)));
        using var host = ui;
        Assert.True(s.isLoaded);
        Assert.Empty(ui.Log.Lines(LogLevel.Error));
        foreach (var mode in new[] { "normal", "night" })
        {
            s.CurrentModeTag = mode;
            foreach (var key in new[] { UIUtils.HREF_COLOR_TAG, "linkColor", "cellDarkTextColor", "MainInterface", "HowToTitleColor", "HowToTextColor" })
                Assert.True(s.ColorByKey(key, out _), $"{mode} lacks {key}");
        }
    }
}
