using System.Globalization;
using Kelm.Service.Apps;
using Platform.Engine;

namespace Kelm.Interface.Menu;

public static partial class MenuUtils
{
    /// <summary>
    /// The row a row object describes, by its exact "type"; null for an "appItem" that names no available app. An
    /// unknown or missing type throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public static IMenuItem? CreateItem(Dictionary<string, object?> dict)
    {
        var t = GetString(dict, "type");
        if (CustomCreator?.Invoke(t, dict) is { } custom) return custom;
        string? S(string key) => GetString(dict, key);
        return t switch
        {
            "item" => new SimpleMenuItem(S("text"), S("textColorTag"), S("icon"), S("button"), S("action"), S("parameter")),
            "appItem" => CreateAppItem(S("index")),
            "itemAlternateIcons" => new AlternateIconsMenuItem(S("text"), S("comment"), S("textColorTag"), S("icon"), S("button"), S("action"), S("parameter")),
            "language" => new LanguageMenuItem(),
            "location" => new LocationMenuItem(),
            "reminder" => new ReminderMenuItem(),
            "copyright" => new CopyrightMenuItem(S("text")),
            "rateItem" => new RateMenuItem(S("text"), S("textColorTag")),
            "switcher" => new SwitcherMenuItem(S("text"), S("name"), S("comment")),
            "slider" => new SliderMenuItem(S("name")),
            "rangeSlider" => new RangeSliderMenuItem(S("name"), GetBool(dict, "usePrefabHeight")),
            "tabControl" => new TabControlMenuItem(S("name")),
            "text" => new TextItem(S("name"), S("text")),
            "link" => new LinkItem(S("name"), S("beforeLink"), S("link"), S("afterLink"), S("url"), S("linkColorTag")),
            "web" => new WebItem(S("url"), S("name"), GetBool(dict, "local"), GetBool(dict, "request")),
            _ => throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Unknown item type '{0}' in menu descriprion", t)),
        };
    }

    /// <summary>The sibling app at a 1-based index given as text, when its icon exists.</summary>
    static SimpleMenuItem? CreateAppItem(string? index)
    {
        int n = 0;
        if (index is not null && !int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return null;
        if (n < 1) return null;
        var app = OurApps.GetAppInfo(n - 1);
        if (app is null || !SimpleMenuItem.IsIconAvailable(app.IconName)) return null;
        return new SimpleMenuItem(app.Title, null, app.IconName, null, "OpenMarket", app.Name);
    }

    /// <summary>
    /// The sections of one list of the description, each row made and initialised under <paramref name="parent"/>.
    /// A row that cannot be made (an unknown type, a broken template) is logged and skipped, and so is a section that
    /// is not an object; a section without "items" is empty and one whose "name" is not a string has no header.
    /// </summary>
    public static List<SectionDescription> CreateSections(string listName, object? list, IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        var sections = new List<SectionDescription>();
        if (list is not List<object?> sectionObjects)
        {
            Log.Error("Menu list '" + listName + "' is not an array of sections");
            return sections;
        }
        foreach (var element in sectionObjects)
        {
            if (element is not Dictionary<string, object?> section)
            {
                Log.Error("Menu list '" + listName + "': a section is not an object");
                continue;
            }
            if (!section.ContainsKey("name")) Log.Warning("Menu list '" + listName + "': a section has no \"name\"");
            var items = new List<IMenuItem>();
            if (!section.TryGetValue("items", out var rows) || rows is not List<object?> rowObjects)
                Log.Error("Menu list '" + listName + "': a section has no \"items\" array");
            else
                foreach (var row in rowObjects) AddRow(listName, row, items, controller, builder, parent);
            sections.Add(new SectionDescription(GetString(section, "name"), items));
        }
        return sections;
    }

    static void AddRow(string listName, object? row, List<IMenuItem> items, IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        try
        {
            if (row is not Dictionary<string, object?> dict) throw new InvalidOperationException("a row is not an object");
            var item = CreateItem(dict);
            if (item is null) return;
            item.Init(controller, builder, parent);
            items.Add(item);
        }
        catch (Exception e)
        {
            Log.Error("Menu list '" + listName + "': skipped row " + Json.Serialize(row) + ": " + e.Message);
        }
    }
}
