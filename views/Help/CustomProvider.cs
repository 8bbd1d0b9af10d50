using System.Text.RegularExpressions;
using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm;

/// <summary>
/// The how-to pages (list names beginning with "HOWTO") and the glossary ("menuGlossary") from the "howto" and
/// "glossary" string tables. An entry exists for each number that the table's keys name: "&lt;list&gt;_&lt;n&gt;_TITLE"
/// with "…_TEXT", and "GLOSSARY_&lt;nn&gt;_TERM" with "…_DESC", in the order of the numbers.
/// </summary>
public static class CustomProvider
{
    public const string HowToTable = "howto";
    public const string GlossaryTable = "glossary";
    public const string GlossaryList = "menuGlossary";

    static readonly Regex GlossaryKey = new(@"^GLOSSARY_(\d+)_TERM$", RegexOptions.CultureInvariant);

    public static bool Supports(string listName) => listName.StartsWith("HOWTO", StringComparison.Ordinal) || listName == GlossaryList;

    public static List<SectionDescription> CreateList(string listName, IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        if (listName.StartsWith("HOWTO", StringComparison.Ordinal)) return CreateHowToList(listName, controller, builder, parent);
        if (listName == GlossaryList) return CreateGlossaryList(listName, controller, builder, parent);
        return new List<SectionDescription>();
    }

    public static List<SectionDescription> CreateHowToList(string listName, IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        var key = new Regex("^" + Regex.Escape(listName) + @"_(\d+)_TITLE$", RegexOptions.CultureInvariant);
        return Build(HowToTable, key, n => listName + "_" + n + "_TITLE", n => listName + "_" + n + "_TEXT", "HowTo", controller, builder, parent);
    }

    public static List<SectionDescription> CreateGlossaryList(string listName, IMenuController controller, IMenuBuilder builder, Transform parent) =>
        Build(GlossaryTable, GlossaryKey, n => "GLOSSARY_" + n + "_TERM", n => "GLOSSARY_" + n + "_DESC", "Glossary", controller, builder, parent);

    /// <summary>The numbers the table's keys give, as written in the keys, in numeric order.</summary>
    static List<string> EntryNumbers(StringList strings, Regex key)
    {
        var numbers = new List<string>();
        foreach (var k in strings.GetKeys())
            if (key.Match(k) is { Success: true } m) numbers.Add(m.Groups[1].Value);
        // By value without parsing, so that no length of digits overflows: fewer significant digits first.
        numbers.Sort((a, b) =>
        {
            string x = a.TrimStart('0'), y = b.TrimStart('0');
            int c = x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
            return c != 0 ? c : string.CompareOrdinal(a, b);
        });
        return numbers;
    }

    static List<SectionDescription> Build(string table, Regex key, Func<string, string> titleKey, Func<string, string> textKey, string namePrefix,
        IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        var items = new List<IMenuItem>();
        var strings = Localization.GetTranslations(table);
        if (strings is null)
        {
            Log.Error("CustomProvider: no \"" + table + "\" table");
            return [new SectionDescription("", items)];
        }
        int i = 0;
        foreach (var n in EntryNumbers(strings, key))
        {
            // An entry without its body key shows its title alone rather than the key.
            var body = strings.Contains(textKey(n)) ? Localization.Localize(textKey(n), table) : "";
            var item = new HowToItem(namePrefix + ++i, Localization.Localize(titleKey(n), table), body);
            item.Init(controller, builder, parent);
            items.Add(item);
        }
        return [new SectionDescription("", items)];
    }
}
