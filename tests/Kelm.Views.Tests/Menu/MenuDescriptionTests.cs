/*
 * Covers the path from menu JSON to built rows: JsonMenuDescription reads the text,
 * MenuUtils.CreateItem turns one row object into a menu item, and MenuUtils.CreateSections builds
 * whole sections from such rows. Most cases feed small JSON fragments straight to one step,
 * without opening a menu. Called directly, CreateItem throws on an unknown type, whereas
 * CreateSections logs the failure and carries on with the next row.
 */
using Kelm.Interface.Menu;
using Kelm.Service.Apps;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class MenuDescriptionTests : IDisposable
{
    readonly MenuRig _rig = new("apps", "build-settings.json", "versions.json");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The cast needs a JSON object at the top level; an array or a bare value would fail here,
    /// before the code under test runs.
    /// </summary>
    static Dictionary<string, object?> Row(string json) => (Dictionary<string, object?>)Json.Deserialize(json)!;

    [Theory]
    [InlineData("{\"MENU\": []}", false, true)]
    [InlineData("{\"MENU\": []}", true, true)]
    [InlineData("{\"MENU\": [", false, false)]
    [InlineData("[{\"MENU\": []}]", false, false)]
    [InlineData(null, false, false)]
    public void Description_is_read_from_a_file_or_local_url_and_bad_text_gives_no_lists(string? text, bool asUrl, bool readable)
    {
        var path = _rig.Streaming("menu.json");
        // The rig is not asked to copy menu.json, so null text means the file is missing, which is
        // a case of its own beside malformed text and a top-level array.
        if (text is not null) _rig.WriteStreaming("menu.json", text);
        // The same file is reached either by plain path or as an absolute file URI, so both forms
        // have to resolve to it.
        var description = new JsonMenuDescription(asUrl ? new Uri(path).AbsoluteUri : path);
        Assert.Equal(readable, description.DJson?.ContainsKey("MENU") ?? false);
        // An unreadable description logs exactly one error and a readable one logs none, so a
        // caller can tell an empty menu from a failed read.
        Assert.Equal(readable ? 0 : 1, _rig.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("JsonMenuDescription", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("-2.5", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("{}", false)]
    [InlineData("null", false)]
    public void GetBool_takes_true_nonzero_numbers_and_the_text_true(string value, bool expected)
    {
        // Text counts only when it spells true, in either case tested, so "yes" is false; a number
        // counts when it is not zero, so -2.5 is true. An object or null gives false without
        // throwing.
        Assert.Equal(expected, MenuUtils.GetBool(Row("{\"f\": " + value + "}"), "f"));
        // A missing key reads as false too, so a flag may be left out of a row.
        Assert.False(MenuUtils.GetBool(Row("{}"), "f"));
    }

    [Theory]
    [InlineData("{\"type\":\"item\",\"text\":\"T\"}", typeof(SimpleMenuItem), "T")]
    [InlineData("{\"type\":\"itemAlternateIcons\",\"text\":\"A\"}", typeof(AlternateIconsMenuItem), "A")]
    [InlineData("{\"type\":\"language\"}", typeof(LanguageMenuItem), "Language")]
    [InlineData("{\"type\":\"location\"}", typeof(LocationMenuItem), "Location")]
    [InlineData("{\"type\":\"reminder\"}", typeof(ReminderMenuItem), "Reminder")]
    [InlineData("{\"type\":\"copyright\",\"text\":\"C\"}", typeof(CopyrightMenuItem), "Copyright")]
    [InlineData("{\"type\":\"rateItem\",\"text\":\"R\"}", typeof(RateMenuItem), "R")]
    [InlineData("{\"type\":\"switcher\",\"text\":\"S\",\"name\":\"Sound\"}", typeof(SwitcherMenuItem), "Sound")]
    [InlineData("{\"type\":\"slider\",\"name\":\"Volume\"}", typeof(SliderMenuItem), "Volume")]
    [InlineData("{\"type\":\"rangeSlider\",\"name\":\"Hours\"}", typeof(RangeSliderMenuItem), "Hours")]
    [InlineData("{\"type\":\"tabControl\",\"name\":\"Units\"}", typeof(TabControlMenuItem), "Units")]
    [InlineData("{\"type\":\"text\",\"name\":\"License\"}", typeof(TextItem), "License")]
    [InlineData("{\"type\":\"link\",\"link\":\"L\"}", typeof(LinkItem), "Credits")]
    [InlineData("{\"type\":\"web\",\"url\":\"a.html\"}", typeof(WebItem), "Web")]
    [InlineData("{\"type\":\"item\",\"text\":7}", typeof(SimpleMenuItem), "")]
    public void CreateItem_makes_the_row_kind_its_type_names(string json, Type kind, string name)
    {
        var item = MenuUtils.CreateItem(Row(json))!;
        Assert.IsType(kind, item);
        Assert.Equal(name, item.Name);
    }

    [Theory]
    [InlineData("{\"type\":\"Item\"}", "Unknown item type 'Item' in menu descriprion")]
    [InlineData("{\"text\":\"x\"}", "Unknown item type '' in menu descriprion")]
    public void CreateItem_refuses_a_type_outside_the_table(string json, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => MenuUtils.CreateItem(Row(json))).Message);

    [Theory]
    [InlineData("\"1\"", 0)]
    [InlineData("\"2\"", 1)]
    [InlineData("1", null)]
    [InlineData("\"0\"", null)]
    [InlineData("\"-1\"", null)]
    [InlineData("\"x\"", null)]
    [InlineData("\"99\"", null)]
    public void App_row_names_a_sibling_app_by_a_one_based_index_given_as_text(string index, int? app)
    {
        // The index is one-based text, so "2" gives app 1. A JSON number, zero, a negative,
        // non-numeric text or an index past the last app gives no item at all, and no exception.
        var item = MenuUtils.CreateItem(Row("{\"type\":\"appItem\",\"index\":" + index + "}"));
        if (app is null) Assert.Null(item);
        else Assert.Equal(OurApps.GetAppInfo(app.Value)!.Title, Assert.IsType<SimpleMenuItem>(item).Name);
        Assert.False(SimpleMenuItem.IsIconAvailable("icon_that_is_not_shipped"));
    }

    [Fact]
    public void Custom_creator_goes_first_and_a_null_answer_leaves_the_built_in_kinds()
    {
        var mine = new CopyrightMenuItem("mine");
        // The creator is consulted before the built-in table: "item" returns this very object,
        // while "slider" gets null and so falls through to the built-in slider.
        MenuUtils.CustomCreator = (type, _) => type == "item" ? mine : null;
        Assert.Same(mine, MenuUtils.CreateItem(Row("{\"type\":\"item\"}")));
        Assert.IsType<SliderMenuItem>(MenuUtils.CreateItem(Row("{\"type\":\"slider\"}")));
    }

    [Fact]
    public void A_bad_row_or_section_is_logged_and_skipped_and_the_rest_of_the_list_is_built()
    {
        // Each fault sits beside usable content: section A holds an unknown type and a bare number
        // between two good rows, and later sections have a numeric name, no name, no items, or are
        // not objects.
        var list = Json.Deserialize("""
            [
              { "name": "A", "items": [ { "type": "slider", "name": "Volume" }, { "type": "slidr" }, 5, { "type": "copyright" } ] },
              { "name": 3, "items": [ { "type": "copyright" } ] },
              { "items": [] },
              { "name": "NoItems" },
              "not a section"
            ]
            """);
        var parent = new SceneObject("list").AddComponent<Control>();
        var sections = MenuUtils.CreateSections("MENU", list, _rig.Controller, MenuBuilder.Instance, parent.Transform);

        // Only the entry that is not an object is dropped. A numeric or missing name becomes null,
        // and a section without items is kept, so five entries give four sections.
        Assert.Equal(new[] { "A", null, null, "NoItems" }, sections.Select(s => s.Name));
        // Section A keeps two of its four rows, and the survivors stay in their written order.
        Assert.Equal(new[] { 2, 1, 0, 0 }, sections.Select(s => s.ItemsCount));
        Assert.Equal(new[] { "Volume", "Copyright" }, sections[0].Items.Select(i => i.Name));
        var errors = _rig.Log.Lines(LogLevel.Error).ToArray();
        Assert.Contains(errors, l => l.Contains("Unknown item type 'slidr' in menu descriprion", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("a row is not an object", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("no \"items\" array", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("a section is not an object", StringComparison.Ordinal));
        // A value that is not a list gives an empty result, so the caller need not check for null.
        Assert.Empty(MenuUtils.CreateSections("MENU", "oops", _rig.Controller, MenuBuilder.Instance, parent.Transform));
    }
}
