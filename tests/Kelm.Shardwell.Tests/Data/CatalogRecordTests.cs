/*
 * Pins down how catalog JSON becomes items, categories and a whole document, and what is logged on
 * the way. Failures are handled one level up: a bad item throws, its category logs that and drops
 * it, a category left empty throws in turn, and the document logs that and goes on. Later tests
 * build large documents with Document, or add broken entries to parsed ones, to reach the caps on
 * categories, statues, failures and id length. LogCapture must be open before the read, since the
 * exact lines are part of what is checked.
 */
using System.Data;
using Kelm.Shardwell.Data;
using TestKit;

namespace Kelm.Shardwell.Tests.Data;

public class CatalogRecordTests
{
    /// <summary>
    /// The base for most documents here. It repeats a container name with two lods and puts a
    /// number among the materials on purpose. Document swaps the id by searching for the exact text
    /// "id":"cat", so a space added there would leave each statue with the same id.
    /// </summary>
    const string GoodItem = """{"id":"cat","name":"Cat","author":"A. Carver","copyright_url":"https://example.org/c","model":"cat","containers":[{"name":"Cube","lod":"500"},{"name":"Cube","lod":"1000"}],"materials":["Granite_1_0",5],"screenshot_settings":"0,1,2"}""";

    static IDictionary<string, object?> Obj(string json) => (IDictionary<string, object?>)Platform.Engine.Json.Deserialize(json)!;

    /// <summary>
    /// Parses the good item anew for each call, so a change made by one test cannot reach another.
    /// </summary>
    static IDictionary<string, object?> Item(Action<IDictionary<string, object?>> change)
    {
        var d = Obj(GoodItem);
        change(d);
        return d;
    }

    [Fact]
    public void GoodItemReadsEveryField()
    {
        var item = new CatalogItem(Obj(GoodItem));
        Assert.Equal("cat", item.Identifier);
        Assert.Equal("Cat", item.Name);
        Assert.Equal("A. Carver", item.Author);
        Assert.Equal("https://example.org/c", item.CopyrightUrl);
        Assert.Equal("cat", item.Model);
        Assert.Equal(new[] { "Cube:500", "Cube:1000" }, item.Containers!.Select(c => c.Name + ":" + c.Lod));
        // A material that is no string keeps its place as an empty text instead of being dropped,
        // so the positions of the others hold.
        Assert.Equal(new[] { "Granite_1_0", "" }, item.Materials);
        Assert.Equal("0,1,2", item.ScreenshotSettings);
    }

    /// <summary>
    /// Each row gives the text of the first check that fails. A missing, empty or wrongly typed
    /// value shares one text, whereas for containers an empty list is told apart from a missing
    /// one, a null or an object. One bad container rejects the item even when a good one stands
    /// before it.
    /// </summary>
    public static TheoryData<string, string> BadItems => new()
    {
        { """{"model":"m","containers":[{"name":"C","lod":"500"}],"screenshot_settings":"s"}""", "Identifier doesn't exist" },
        { """{"id":"","model":"m","containers":[{"name":"C","lod":"500"}],"screenshot_settings":"s"}""", "Identifier doesn't exist" },
        { """{"id":"a","model":7,"containers":[{"name":"C","lod":"500"}],"screenshot_settings":"s"}""", "Model doesn't exist" },
        // The model is checked before the containers, the containers before the screenshot settings.
        { """{"id":"a","containers":[]}""", "Model doesn't exist" },
        { """{"id":"a","model":"m","screenshot_settings":"s"}""", "Containers don't exist" },
        { """{"id":"a","model":"m","containers":null,"screenshot_settings":"s"}""", "Containers don't exist" },
        { """{"id":"a","model":"m","containers":{"name":"C"},"screenshot_settings":"s"}""", "Containers don't exist" },
        { """{"id":"a","model":"m","containers":[],"screenshot_settings":"s"}""", "Containers is empty" },
        { """{"id":"a","model":"m","containers":[{"name":"C","lod":"500"},{"name":"C","lod":""}],"screenshot_settings":"s"}""", "Wrong name or lod of container" },
        { """{"id":"a","model":"m","containers":[{"name":"C","lod":"500"},"C"],"screenshot_settings":"s"}""", "Wrong name or lod of container" },
        { """{"id":"a","model":"m","containers":[{"name":5,"lod":"500"}],"screenshot_settings":"s"}""", "Wrong name or lod of container" },
        { """{"id":"a","model":"m","containers":[{"name":"C","lod":"500"}]}""", "ScreenshotSettings don't exist" },
        { """{"id":"a","model":"m","containers":[{"name":"C","lod":"500"}],"screenshot_settings":""}""", "ScreenshotSettings don't exist" },
    };

    [Theory]
    [MemberData(nameof(BadItems))]
    public void BadItemIsRejectedWithItsText(string json, string message)
    {
        var e = Assert.Throws<DataException>(() => new CatalogItem(Obj(json)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ContainerWithoutLodKeyFailsWithTheLookupMessage()
    {
        // An absent lod key differs from an empty lod: the dictionary lookup itself throws, so the
        // caller sees a KeyNotFoundException naming the key and not a DataException with a catalog
        // text.
        var e = Assert.ThrowsAny<Exception>(() => new CatalogItem(Item(d => d["containers"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "C" } })));
        Assert.IsType<KeyNotFoundException>(e);
        Assert.Contains("lod", e.Message);
    }

    [Fact]
    public void MissingOptionalTextsStayMissing()
    {
        // Covers a removed key, an empty text, a number in place of a text and a text in place of
        // a list. Each reads as null, and none of them rejects the item.
        var item = new CatalogItem(Item(d => { d.Remove("name"); d["author"] = ""; d["copyright_url"] = 3L; d["materials"] = "x"; }));
        Assert.Null(item.Name);
        Assert.Null(item.Author);
        Assert.Null(item.CopyrightUrl);
        Assert.Null(item.Materials);

        // An item made from an id alone takes that id as its name and skips the container check,
        // so Containers can be null here although a parsed item has at least one.
        var plain = new CatalogItem("venus");
        Assert.Equal("venus", plain.Name);
        Assert.Null(plain.Containers);
    }

    [Fact]
    public void CategoryDropsBadItemsAndLogsEach()
    {
        using var log = new LogCapture();
        // Four entries follow each other: a good item, a bare number, one without a model and one
        // with no containers. The number is dropped silently, so three bad entries leave two
        // lines.
        var json = "{\"id\":\"animals\",\"items\":[" + GoodItem + ",7,{\"id\":\"b\"},{\"id\":\"c\",\"model\":\"m\",\"containers\":[]}]}";
        var category = new CategoryItem((Dictionary<string, object?>)Platform.Engine.Json.Deserialize(json)!);
        Assert.Equal("animals", category.Identifier);
        Assert.Null(category.Name);
        Assert.Equal(new[] { "cat" }, category.Items.Select(i => i.Identifier));
        Assert.Equal(new[] { "CategoryItem: Model doesn't exist", "CategoryItem: Containers is empty" }, log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("""{"id":"x","items":[{"id":"a"},{"id":"b"}]}""", 2)]
    [InlineData("""{"id":"x","items":[]}""", 0)]
    [InlineData("""{"id":"x","items":"no"}""", 0)]
    [InlineData("""{"id":"x"}""", 0)]
    public void CategoryWithoutGoodItemsIsEmpty(string json, int itemLogLines)
    {
        // Items that are objects but do not read cost a line each before the category gives up,
        // hence 2 for the first row. An empty list, a text or no list at all has nothing to log
        // and fails with the same message.
        using var log = new LogCapture();
        var e = Assert.Throws<DataException>(() => new CategoryItem((Dictionary<string, object?>)Platform.Engine.Json.Deserialize(json)!));
        Assert.Equal("Category is empty", e.Message);
        Assert.Equal(itemLogLines, log.Count("CategoryItem: "));
    }

    [Fact]
    public void DocumentSkipsBadCategoriesAndTakesInitialItem()
    {
        using var log = new LogCapture();
        // The first category holds a good item but has no id, so it is lost whole with one line.
        // The bare 5 is skipped without a line, and the third category is read.
        var json = "{\"initial_item\":\"cat\",\"catalog\":[{\"name\":\"no id\",\"items\":[" + GoodItem + "]},5,{\"id\":\"a\",\"name\":\"Animals\",\"items\":[" + GoodItem + "]}]}";
        var categories = CatalogDocument.Read(json, out var initial);
        Assert.Equal("cat", initial);
        Assert.Equal(new[] { "a" }, categories.Select(c => c.Identifier));
        Assert.Equal("Animals", categories[0].Name);
        Assert.Equal(new[] { "LoadCategories: Identifier doesn't exist" }, log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("""{"initial_item":3,"catalog":{}}""")]
    [InlineData("""{"initial_item":3}""")]
    public void DocumentWithoutCatalogListIsEmpty(string json)
    {
        // A root that is no object, a catalog that is no list and a missing catalog all give an
        // empty result without throwing; an initial item that is a number reads as null.
        Assert.Empty(CatalogDocument.Read(json, out var initial));
        Assert.Null(initial);
    }

    /// <summary>A document of that many categories of that many statues each, every statue id its own.</summary>
    static string Document(int categories, int statues)
    {
        // Ids carry their position: Document(2, 2) gives c0 with s0-0 and s0-1, then c1 with s1-0
        // and s1-1. The tests rely on this to tell which entries were read and in what order.
        var rows = Enumerable.Range(0, categories).Select(c => "{\"id\":\"c" + c + "\",\"items\":[" +
            string.Join(",", Enumerable.Range(0, statues).Select(i => GoodItem.Replace("\"id\":\"cat\"", $"\"id\":\"s{c}-{i}\""))) + "]}");
        return "{\"catalog\":[" + string.Join(",", rows) + "]}";
    }

    /// <summary>
    /// Each row and cell of the catalog is built for its screens: a document is read up to the caps on categories and
    /// on statues in all, in document order, with one line saying what was left; one at the caps is read whole.
    /// </summary>
    [Theory]
    [InlineData("more categories than the cap", CatalogDocument.MaxCategories + 72, 1, CatalogDocument.MaxCategories, CatalogDocument.MaxCategories, "categories")]
    [InlineData("more statues than the cap", 20, 100, 11, CatalogDocument.MaxStatues, "statues")]
    [InlineData("categories at the cap", CatalogDocument.MaxCategories, 1, CatalogDocument.MaxCategories, CatalogDocument.MaxCategories, null)]
    [InlineData("statues at the cap", 16, 64, 16, CatalogDocument.MaxStatues, null)]
    [InlineData("statues to the cap, then one category more", 17, 64, 16, CatalogDocument.MaxStatues, "statues")]
    public void ADocumentIsReadUpToTheCapsOnCategoriesAndStatues(string _, int categories, int statues, int readCategories, int readStatues, string? cut)
    {
        using var log = new LogCapture();
        // With a cap of 1,024 statues, 20 categories of 100 read as ten whole ones and 24 statues
        // of the eleventh. Sixteen of 64 meet the cap exactly and log nothing; a seventeenth is
        // what brings the line.
        var read = CatalogDocument.Read(Document(categories, statues), out var initial);
        Assert.Null(initial);
        Assert.Equal(readCategories, read.Length);
        var all = read.SelectMany(c => c.Items).ToArray();
        Assert.Equal(readStatues, all.Length);
        // Rebuilds the expected ids from the running number: at 100 statues each, number 1023 is
        // s10-23. A gap or a changed order fails here even if the counts are right.
        Assert.Equal(Enumerable.Range(0, readStatues).Select(n => $"s{n / statues}-{n % statues}"), all.Select(i => i.Identifier));
        var lines = log.Entries.Select(e => e.Message).ToArray();
        if (cut is null) Assert.Empty(lines);
        else Assert.Equal([$"LoadCategories: the catalog holds more than {(cut == "categories" ? CatalogDocument.MaxCategories : CatalogDocument.MaxStatues)} {cut}, the rest are not read"], lines);
    }

    /// <summary>
    /// A statue or category id goes into file names and log lines: one past the cap is refused with a line that does
    /// not carry it, the rest of the document read; one at the cap is read.
    /// </summary>
    [Theory]
    [InlineData("statue id past the cap", "statue", CatalogItem.MaxIdentifierLength + 1, "CategoryItem: Identifier is longer than 128 characters")]
    [InlineData("category id past the cap", "category", CatalogItem.MaxIdentifierLength + 1, "LoadCategories: Identifier is longer than 128 characters")]
    [InlineData("statue id at the cap", "statue", CatalogItem.MaxIdentifierLength, null)]
    [InlineData("category id at the cap", "category", CatalogItem.MaxIdentifierLength, null)]
    public void AnIdPastTheCap_IsRefusedWithALine_TheRestRead(string _, string where, int length, string? line)
    {
        using var log = new LogCapture();
        var id = new string('x', length);
        // The quotes are part of the searched text, so just the whole id is replaced and not a
        // longer one that contains it.
        var json = Document(2, 2).Replace(where == "statue" ? "\"s0-1\"" : "\"c0\"", "\"" + id + "\"", StringComparison.Ordinal);

        // A parameter is named _, so a bare out _ would assign to it; giving the type makes this a
        // real discard.
        var read = CatalogDocument.Read(json, out string? _);

        var statues = read.SelectMany(c => c.Items).Select(i => i.Identifier).ToArray();
        if (line is null)
        {
            Assert.Contains(id, where == "statue" ? statues : read.Select(c => c.Identifier));
            Assert.Empty(log.Entries);
            return;
        }
        Assert.DoesNotContain(id, statues.Concat(read.Select(c => c.Identifier)));
        // A refused statue costs only itself, while a refused category takes both of its statues
        // along.
        Assert.Equal(where == "statue" ? ["s0-0", "s1-0", "s1-1"] : ["s1-0", "s1-1"], statues);
        Assert.Equal([line], log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Each statue that does not read costs an exception and a line: a document of very many is read only until the cap
    /// of them is met, with one line saying so, what came before it read as it is.
    /// </summary>
    [Fact]
    public void ADocumentOfManyStatuesThatDoNotRead_IsReadUpToTheirCap()
    {
        using var log = new LogCapture();
        // The document is changed after parsing and passed on as a dictionary, so the thousands of
        // broken entries need not be written as JSON and parsed first.
        var document = (Dictionary<string, object?>)Platform.Engine.Json.Deserialize(Document(2, 2))!;
        var categories = (IList<object?>)document["catalog"]!;
        var broken = new List<object?>();
        for (int i = 0; i < 4 * CatalogDocument.MaxFailedStatues; i++) broken.Add(new Dictionary<string, object?>());
        // The broken category goes between c0 and c1, so the absence of c1 from the result shows
        // that reading stopped at the cap and did not merely skip the bad statues.
        categories.Insert(1, new Dictionary<string, object?> { ["id"] = "broken", ["items"] = broken });

        var read = CatalogDocument.Read(document, out _);

        Assert.Equal(["c0"], read.Select(c => c.Identifier));
        var lines = log.Entries.Select(e => e.Message).ToArray();
        // At a cap of 1,024 this makes 1,026 lines: one for each failed statue, one for the
        // category left empty by them, and the closing one about the cap.
        Assert.Equal(CatalogDocument.MaxFailedStatues + 2, lines.Length);
        Assert.All(lines[..CatalogDocument.MaxFailedStatues], l => Assert.Equal("CategoryItem: Identifier doesn't exist", l));
        Assert.Equal(["LoadCategories: Category is empty", $"LoadCategories: {CatalogDocument.MaxFailedStatues} statues of the catalog do not read, the rest are not read"],
            lines[CatalogDocument.MaxFailedStatues..]);
    }

    /// <summary>
    /// Categories that do not read cost a line each as statues do, and a category cut by the cap says so as well when
    /// no category comes after it.
    /// </summary>
    [Theory]
    [InlineData(CatalogDocument.MaxFailedStatues / 2)]
    [InlineData(CatalogDocument.MaxFailedStatues * 2)]
    public void CategoriesThatDoNotRead_AndACutLastCategory_AreReadUpToTheFailureCap(int bad)
    {
        string cap = $"LoadCategories: {CatalogDocument.MaxFailedStatues} statues of the catalog do not read, the rest are not read";
        using (var log = new LogCapture())
        {
            var document = (Dictionary<string, object?>)Platform.Engine.Json.Deserialize(Document(1, 1))!;
            var categories = (IList<object?>)document["catalog"]!;
            for (int i = 0; i < bad; i++) categories.Add(new Dictionary<string, object?>());
            // A good category comes last, as proof of whether reading got that far. It is parsed
            // separately and has the id c0 again, which the document accepts as a second entry.
            categories.Add(((IList<object?>)((Dictionary<string, object?>)Platform.Engine.Json.Deserialize(Document(1, 1))!)["catalog"]!)[0]);

            var read = CatalogDocument.Read(document, out _);

            // At a cap of 1,024 the rows give 512 and 2,048 bad categories. The first leaves 512
            // lines and both good categories; the second stops after 1,024 failures, adds the cap
            // line and never reaches the last category.
            bool cut = bad > CatalogDocument.MaxFailedStatues;
            Assert.Equal(cut ? ["c0"] : ["c0", "c0"], read.Select(c => c.Identifier));
            var lines = log.Entries.Select(e => e.Message).ToArray();
            Assert.Equal(cut ? CatalogDocument.MaxFailedStatues + 1 : bad, lines.Length);
            if (cut) Assert.Equal(cap, lines[^1]);
        }
        using (var log = new LogCapture())
        {
            var document = (Dictionary<string, object?>)Platform.Engine.Json.Deserialize(Document(1, 1))!;
            var broken = new List<object?>();
            // Adding the cap puts both rows past it, with 1,536 and 3,072 broken statues, so the
            // last category is cut either way.
            for (int i = 0; i < bad + CatalogDocument.MaxFailedStatues; i++) broken.Add(new Dictionary<string, object?>());
            ((IList<object?>)document["catalog"]!).Add(new Dictionary<string, object?> { ["id"] = "broken", ["items"] = broken });

            Assert.Equal(["c0"], CatalogDocument.Read(document, out _).Select(c => c.Identifier));
            // The slice passes over the 1,024 lines of the failed statues. What remains must be
            // the empty category first and the cap after it.
            Assert.Equal(["LoadCategories: Category is empty", cap], log.Entries.Select(e => e.Message).ToArray()[CatalogDocument.MaxFailedStatues..]);
        }
    }

    [Fact]
    public void TheCatalogCaps_AreTheNumbersTheirRowsInTheLimitsTableState()
    {
        // The numbers are written out and not taken from the constants, so a changed cap fails
        // here until the number and wording beside it are changed as well.
        LimitsTable.Check("game/Data/CatalogItem.cs:RequiredIdentifier", "128 characters", 128, CatalogItem.MaxIdentifierLength);
        LimitsTable.Check("game/Data/CatalogDocument.cs:Read", "128 categories", 128, CatalogDocument.MaxCategories);
        LimitsTable.Check("game/Data/CatalogDocument.cs:Read", "1,024 statues", 1024, CatalogDocument.MaxStatues);
        LimitsTable.Check("game/Data/CatalogDocument.cs:Read", "1,024 statues that do not read", 1024, CatalogDocument.MaxFailedStatues);
    }
}
