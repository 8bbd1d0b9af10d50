/*
 * Builds a settings menu as JSON text by joining generated rows into one fixed section, without
 * parsing the result.
 */
namespace TestKit;

/// <summary>Settings menu documents built for tests and benchmarks.</summary>
public static class MenuDocuments
{
    /// <summary>One section of <paramref name="rows"/> rows that go through every row kind of the settings menu in turn.</summary>
    public static string EveryRowKind(int rows)
    {
        // The remainder picks the kind, so 12 rows give each kind once, then the two switchers
        // again as S10 and S11; fewer than 10 leave the later kinds out. Rows without an index
        // repeat word for word: 2 and 12 are both the slider Volume.
        var items = Enumerable.Range(0, rows).Select(i => (i % 10) switch
        {
            0 => $$"""{ "type": "switcher", "text": "MENU_SOUND", "name": "S{{i}}", "comment": "MENU_SOUND_COMMENT" }""",
            1 => $$"""{ "type": "switcher", "text": "MENU_HINTS", "name": "S{{i}}" }""",
            2 => """{ "type": "slider", "name": "Volume" }""",
            3 => """{ "type": "language" }""",
            4 => """{ "type": "reminder" }""",
            5 => $$"""{ "type": "item", "text": "MENU_FAQ", "button": "ChildButton", "action": "Open", "parameter": "{{i}}" }""",
            6 => $$"""{ "type": "text", "name": "T{{i}}", "text": "ABOUT_LICENSE_TEXT" }""",
            7 => $$"""{ "type": "link", "name": "L{{i}}", "beforeLink": "HELP_FEEDBACK_BEFORE", "link": "HELP_FEEDBACK_LINK", "url": "https://example.invalid" }""",
            8 => """{ "type": "itemAlternateIcons", "text": "MENU_ICON", "comment": "MENU_ICON_COMMENT", "icon": "AltIcon", "action": "SetIcon", "parameter": "icon_blue" }""",
            _ => """{ "type": "tabControl", "name": "Units" }""",
        });
        // Zero rows still give well-formed JSON, with an empty items array.
        return "{ \"MENU\": [ { \"name\": \"MENU_SECTION_SETTINGS\", \"items\": [" + string.Join(",", items) + "] } ] }";
    }
}
