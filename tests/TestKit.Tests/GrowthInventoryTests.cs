/*
 * Compares GrowthInventory with the repository as it stands on disk. Regular expressions and line
 * splitting pull the rows of docs/limits.md, the queue fields and the growth rows out of the text,
 * without compiling or loading the code. One test matches inventory entries against limits rows
 * and queue fields, another checks that the growth rows and tests an entry names exist, and a
 * third tries the expressions on sample lines. The first two gather their faults in a list, so one
 * run reports them together.
 */
using System.Text.RegularExpressions;
using Platform.Engine;

namespace TestKit.Tests;

/// <summary>
/// Every reader of outside bytes and every queue the framework keeps has an entry in <see cref="GrowthInventory"/>, and
/// every entry names growth rows and tests that exist: a new reader or queue without a row fails here, not only when
/// someone thinks of its cost.
/// </summary>
public sealed partial class GrowthInventoryTests
{
    /// <summary>
    /// FindUp gives the docs folder itself, and its parent is the root the other paths start from.
    /// Without one the initializer throws, and the tests that need Root fail.
    /// </summary>
    static readonly string Root = Path.GetDirectoryName(AppFolders.FindUp(AppContext.BaseDirectory, "docs")
        ?? throw new DirectoryNotFoundException("no docs folder above " + AppContext.BaseDirectory))!;

    // The framework's sources, where the queues it keeps are declared.
    static readonly string[] SourceFolders = ["content", "core", "game", "math", "platform", "play", "resources", "services", "ui", "views"];

    /// <summary>
    /// The separators on both sides limit the filter to folders named exactly bin or obj; a folder
    /// named "binary" is still read.
    /// </summary>
    static IEnumerable<string> Sources(string folder) => Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories)
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>
    /// Forward slashes make the result equal to the inventory's spelling on every system.
    /// </summary>
    static string Relative(string path) => Path.GetRelativePath(Root, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The first cell of each row of docs/limits.md.</summary>
    static List<string> LimitsRows() => [.. File.ReadLines(Path.Combine(Root, "docs", "limits.md"))
        .Where(l => l.StartsWith("| ", StringComparison.Ordinal))
        .Select(l => l.Split('|')[1].Trim())
        .Where(w => w != "Where (file:member)")];

    /// <summary>
    /// Captures the key of an initializer line such as ["name"] = new(5_000, with its escapes still
    /// in it. The digit after new( sets growth rows apart from other dictionary entries.
    /// </summary>
    [GeneratedRegex("""^\s*\["((?:[^"\\]|\\.)*)"\]\s*=\s*new\(\s*[\d_]""", RegexOptions.Multiline)]
    private static partial Regex GrowthRow();

    /// <summary>"Project: row" for each row of each test project's growth table.</summary>
    static HashSet<string> GrowthRows() => [.. Directory.EnumerateDirectories(Path.Combine(Root, "tests"))
        .Select(d => (Project: Path.GetFileName(d), File: Path.Combine(d, "GrowthTests.cs")))
        .Where(p => File.Exists(p.File))
        .SelectMany(p => GrowthRow().Matches(File.ReadAllText(p.File)).Select(m => $"{p.Project}: {Regex.Unescape(m.Groups[1].Value)}"))];

    /// <summary>
    /// Only modifiers may stand before the type on its line, which rules out "var copy = new
    /// Queue&lt;int&gt;(items)". After the name must come a semicolon or an equals sign not
    /// followed by "&gt;", which rules out expression-bodied properties. A new queue type has to be
    /// added to the alternatives here to be seen.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:(?:private|internal|public|protected|static|readonly|volatile)\s+)*(?:Queue|LinkedList|ConcurrentQueue|PriorityQueue)<.*>\s+(\w+)\s*(?:=[^>]|;)", RegexOptions.Multiline)]
    private static partial Regex QueueField();

    /// <summary>"file:field" of each field of a queue or linked list type in the framework's sources.</summary>
    static List<string> QueueFields() => [.. SourceFolders.Where(f => Directory.Exists(Path.Combine(Root, f))).SelectMany(Sources)
        .SelectMany(f => QueueField().Matches(File.ReadAllText(f)).Select(m => $"{Relative(f)}:{m.Groups[1].Value}"))];

    /// <summary>
    /// Splits at the last dot, so "GrowthTests.Waits" asks for class GrowthTests and a method Waits
    /// returning void or Task, both in the same source text. A name without a dot, or starting with
    /// one, is not found. The class must be given without its namespace, as the text after the word
    /// "class" is what is matched.
    /// </summary>
    static bool TestExists(string test, string[] testSources)
    {
        int dot = test.LastIndexOf('.');
        if (dot <= 0) return false;
        var type = new Regex($@"\bclass\s+{Regex.Escape(test[..dot])}\b");
        var method = new Regex($@"\bvoid\s+{Regex.Escape(test[(dot + 1)..])}\s*\(|\bTask\s+{Regex.Escape(test[(dot + 1)..])}\s*\(");
        return testSources.Any(s => type.IsMatch(s) && method.IsMatch(s));
    }

    [Fact]
    public void EveryLimitsRowAndEveryKeptQueue_HasAnEntry_AndNoEntryIsLeftOver()
    {
        var faults = new List<string>();
        var readers = GrowthInventory.Readers.Select(e => e.What).ToList();
        var rows = LimitsRows();
        Assert.NotEmpty(rows);
        faults.AddRange(rows.Except(readers).Select(w => $"docs/limits.md row '{w}' has no entry in GrowthInventory.Readers"));
        faults.AddRange(readers.Except(rows).Select(w => $"GrowthInventory.Readers entry '{w}' is no row of docs/limits.md"));
        // Except compares as sets and hides repeats, so an entry listed twice shows up only here.
        faults.AddRange(readers.GroupBy(w => w).Where(g => g.Count() > 1).Select(g => $"GrowthInventory.Readers names '{g.Key}' {g.Count()} times"));

        var queues = QueueFields();
        // A queue known to exist proves the scan works; an expression that matched nothing would
        // report no queue as missing.
        Assert.Contains("core/Threading/Dispatcher.cs:actions", queues);
        var kept = GrowthInventory.Kept.Select(e => e.What).ToList();
        faults.AddRange(queues.Except(kept).Select(q => $"the queue {q} has no entry in GrowthInventory.Kept"));
        // Entries without ".cs:" do not name a field, so they are not looked up in the sources.
        faults.AddRange(kept.Where(k => k.Contains(".cs:", StringComparison.Ordinal)).Except(queues).Select(k => $"GrowthInventory.Kept entry '{k}' names no queue field of the sources"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryEntry_NamesGrowthRowsAndTestsThatExist_OrWhyNoneIsNeeded()
    {
        var growth = GrowthRows();
        Assert.Contains("Kelm.Core.Tests: actions added to the dispatcher, then drained", growth);
        var testSources = Directory.EnumerateFiles(Path.Combine(Root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")).Select(File.ReadAllText).ToArray();
        var faults = new List<string>();
        foreach (var entry in GrowthInventory.Readers.Concat(GrowthInventory.Kept))
        {
            // An entry may name no row or test, but then its Bound has to say why.
            if (entry.HeldBy.Length == 0 && string.IsNullOrWhiteSpace(entry.Bound))
                faults.Add($"'{entry.What}' names no growth row or test, nor why none is needed");
            foreach (var by in entry.HeldBy)
            {
                // A colon and space mark a growth row, written "Project: row"; anything else is
                // read as "Class.Method".
                bool isRow = by.Contains(": ", StringComparison.Ordinal);
                if (isRow ? !growth.Contains(by) : !TestExists(by, testSources))
                    faults.Add($"'{entry.What}' names {(isRow ? "the growth row" : "the test")} '{by}', which does not exist");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheScans_FindWhatTheyLookFor()
    {
        // The scans are what the inventory is checked against: a queue field in any of its forms, a row however spelled.
        Assert.Matches(QueueField(), "    static readonly Queue<Action> actions = new();");
        Assert.Matches(QueueField(), "    readonly LinkedList<(string Id, long Chars)> _mediaOrder = new();");
        Assert.Matches(QueueField(), "    Queue<int> plain;");
        Assert.DoesNotMatch(QueueField(), "    Queue<BackgroundWork> PreparingWorks => _works1Processing.Value ? _works2 : _works1;");
        Assert.DoesNotMatch(QueueField(), "        var copy = new Queue<int>(items);");
        // The captured key still has its backslashes, and Unescape turns each \" into a plain
        // quote, as GrowthRows does before comparing.
        Assert.Equal("a \"quoted\" row", Regex.Unescape(GrowthRow().Match("        [\"a \\\"quoted\\\" row\"] = new(5_000, k =>").Groups[1].Value));
        Assert.DoesNotMatch(GrowthRow(), "                [\"id\"] = id, [\"material\"] = \"Granite_1_0\",");
    }
}
