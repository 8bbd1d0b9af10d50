using System.Collections;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Platform.Engine;
using TestKit;

namespace Marbloom.Play.Tests;

/// <summary>
/// Every reader of outside bytes and every collection the framework keeps in a field has an entry in
/// <see cref="GrowthInventory"/>, and every entry names growth rows and tests that exist: a new reader, list, set, map
/// or queue without a row or a reason fails here, not only when someone thinks of its cost.
/// </summary>
public sealed partial class GrowthInventoryTests
{
    static readonly string Root = Path.GetDirectoryName(AppFolders.FindUp(AppContext.BaseDirectory, "docs")
        ?? throw new DirectoryNotFoundException("no docs folder above " + AppContext.BaseDirectory))!;

    // The solution's projects besides the tests that are not the app's run, each with why: every other one is an assembly
    // whose kept collections are looked for, so that a new project, in whatever folder, is scanned from its first build.
    static readonly Dictionary<string, string> LeftOut = new(StringComparer.Ordinal)
    {
        ["bench/Marbloom.Bench.csproj"] = "timings run by hand, never in the app",
        ["tools/ContentGen/ContentGen.csproj"] = "makes the content files at build time, a run that ends with its output",
        ["tools/ContentServer/ContentServer.csproj"] = "the content server of the tests and of local runs, not the app",
    };

    static IEnumerable<string> Sources(string folder) => Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories)
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    static string Relative(string path) => Path.GetRelativePath(Root, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The first cell of each row of docs/limits.md.</summary>
    static List<string> LimitsRows() => [.. File.ReadLines(Path.Combine(Root, "docs", "limits.md"))
        .Where(l => l.StartsWith("| ", StringComparison.Ordinal))
        .Select(l => l.Split('|')[1].Trim())
        .Where(w => w != "Where (file:member)")];

    [GeneratedRegex("""^\s*\["((?:[^"\\]|\\.)*)"\]\s*=\s*(?:new|Growth\.Case\.Doing)\(\s*[\d_]""", RegexOptions.Multiline)]
    private static partial Regex GrowthRow();

    /// <summary>"Project: row" for each row of each test project's growth table.</summary>
    static HashSet<string> GrowthRows() => [.. Directory.EnumerateDirectories(Path.Combine(Root, "tests"))
        .Select(d => (Project: Path.GetFileName(d), File: Path.Combine(d, "GrowthTests.cs")))
        .Where(p => File.Exists(p.File))
        .SelectMany(p => GrowthRow().Matches(File.ReadAllText(p.File)).Select(m => $"{p.Project}: {Regex.Unescape(m.Groups[1].Value)}"))];

    /// <summary>The framework's projects among those of a solution (paths as it names them): all but the tests and those left out.</summary>
    internal static List<string> FrameworkProjects(string solution) => [.. Regex.Matches(solution, "Path=\"([^\"]+\\.csproj)\"")
        .Select(m => m.Groups[1].Value.Replace('\\', '/'))
        .Where(p => !p.StartsWith("tests/", StringComparison.Ordinal) && !LeftOut.ContainsKey(p))];

    /// <summary>The framework's assemblies: one per project of the solution's framework, by its assembly name.</summary>
    static List<Assembly> FrameworkAssemblies() => [.. FrameworkProjects(File.ReadAllText(Path.Combine(Root, "Marbloom.slnx")))
        .Select(p => Path.Combine(Root, p))
        .Select(p => Regex.Match(File.ReadAllText(p), "<AssemblyName>([^<]+)</AssemblyName>") is { Success: true } m ? m.Groups[1].Value : Path.GetFileNameWithoutExtension(p))
        .Select(name => Assembly.Load(name))];

    /// <summary>
    /// A type a field can hold a growing number of things in: a collection that can be added to (what is or implements
    /// ICollection or ICollection&lt;T&gt;, and a priority queue, also as the elements of an array), not an array of
    /// other things (its length is fixed) and not a read-only, immutable or frozen collection; and a collection of the
    /// program's own (see <see cref="IsOwnCollection"/>).
    /// </summary>
    internal static bool IsKeptKind(Type t) => IsRuntimeKeptKind(t) || IsOwnCollection(t);

    /// <summary>
    /// A type of the program's own (not a component: a screen or a control is held, not filled) that is added to (an Add,
    /// Enqueue or Push of its own) and keeps a collection of the runtime's in a field of its instances.
    /// </summary>
    static bool IsOwnCollection(Type t)
    {
        if (t.IsArray) return IsOwnCollection(t.GetElementType()!);
        if (t.Assembly == typeof(object).Assembly || t.IsInterface || typeof(Component).IsAssignableFrom(t)) return false;
        const BindingFlags own = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        return t.GetMethods(own).Any(m => m.Name is "Add" or "Enqueue" or "Push") && t.GetFields(own).Any(f => IsRuntimeKeptKind(f.FieldType));
    }

    static bool IsRuntimeKeptKind(Type t)
    {
        if (t.IsArray) return IsRuntimeKeptKind(t.GetElementType()!);
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var d
            && (d == typeof(ReadOnlyCollection<>) || d == typeof(ReadOnlyDictionary<,>) || d == typeof(ReadOnlySet<>))) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(PriorityQueue<,>)) return true;
        static bool IsGenericCollection(Type i) => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>);
        return typeof(ICollection).IsAssignableFrom(t) || IsGenericCollection(t) || t.GetInterfaces().Any(IsGenericCollection);
    }

    /// <summary>
    /// "Namespace.Type.field" of a field: nested types joined by dots, a generic type with its arity, a property's
    /// backing field (or a primary constructor's kept parameter) by its own name.
    /// </summary>
    internal static string KeptName(FieldInfo field)
    {
        var type = (field.DeclaringType!.FullName ?? field.DeclaringType.Name).Replace('+', '.');
        var name = Regex.Match(field.Name, @"^<(\w+)>(?:k__BackingField|P)$") is { Success: true } m ? m.Groups[1].Value : field.Name;
        return type + "." + name;
    }

    const BindingFlags EveryField = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Every field of a kept kind in the assemblies' own types, static and per instance; the types the compiler makes
    /// (closures, iterators and async state machines: what they hold lives as long as one call) are left out.
    /// </summary>
    internal static List<string> KeptFields(IEnumerable<Type> types) => [.. types
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
        .SelectMany(t => t.GetFields(EveryField))
        .Where(f => IsKeptKind(f.FieldType))
        .Select(KeptName)];

    static bool TestExists(string test, string[] testSources)
    {
        int dot = test.LastIndexOf('.');
        if (dot <= 0) return false;
        var type = new Regex($@"\bclass\s+{Regex.Escape(test[..dot])}\b");
        var method = new Regex($@"\bvoid\s+{Regex.Escape(test[(dot + 1)..])}\s*\(|\bTask\s+{Regex.Escape(test[(dot + 1)..])}\s*\(");
        return testSources.Any(s => type.IsMatch(s) && method.IsMatch(s));
    }

    [Fact]
    public void EveryLimitsRowAndEveryKeptCollection_HasAnEntry_AndNoEntryIsLeftOver()
    {
        var faults = new List<string>();
        var readers = GrowthInventory.Readers.Select(e => e.What).ToList();
        var rows = LimitsRows();
        Assert.NotEmpty(rows);
        faults.AddRange(rows.Except(readers).Select(w => $"docs/limits.md row '{w}' has no entry in GrowthInventory.Readers"));
        faults.AddRange(readers.Except(rows).Select(w => $"GrowthInventory.Readers entry '{w}' is no row of docs/limits.md"));
        faults.AddRange(readers.GroupBy(w => w).Where(g => g.Count() > 1).Select(g => $"GrowthInventory.Readers names '{g.Key}' {g.Count()} times"));

        var solution = File.ReadAllText(Path.Combine(Root, "Marbloom.slnx"));
        faults.AddRange(LeftOut.Keys.Where(p => !solution.Contains($"Path=\"{p}\"", StringComparison.Ordinal)).Select(p => $"the project left out '{p}' is no project of the solution"));
        var fields = KeptFields(FrameworkAssemblies().SelectMany(a => a.GetTypes()));
        Assert.Contains("Kelm.Dispatcher.actions", fields);
        var kept = GrowthInventory.Kept.Select(e => e.What).ToList();
        faults.AddRange(fields.Except(kept).Select(f => $"the kept field {f} has no entry in GrowthInventory.Kept"));
        faults.AddRange(kept.Except(fields).Select(k => $"GrowthInventory.Kept entry '{k}' names no kept field of the framework"));
        faults.AddRange(kept.GroupBy(w => w).Where(g => g.Count() > 1).Select(g => $"GrowthInventory.Kept names '{g.Key}' {g.Count()} times"));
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
        foreach (var entry in GrowthInventory.Readers.Concat(GrowthInventory.Kept).Concat(GrowthInventory.Named))
        {
            // What grows unbounded has no entry of its own kind: a field without a row or a reason fails here until it is mended.
            if (entry.HeldBy.Length == 0 && string.IsNullOrWhiteSpace(entry.Bound))
                faults.Add($"'{entry.What}' names no growth row or test, nor why none is needed");
            foreach (var by in entry.HeldBy)
            {
                bool isRow = by.Contains(": ", StringComparison.Ordinal);
                if (isRow ? !growth.Contains(by) : !TestExists(by, testSources))
                    faults.Add($"'{entry.What}' names {(isRow ? "the growth row" : "the test")} '{by}', which does not exist");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Each kind of field the scan must find, and each it must pass over.
    sealed class Fixture<T>(List<int> captured)
    {
        static readonly List<int> Shared = new();
        readonly Dictionary<string, T> _byName = new();
        public HashSet<T> Seen { get; } = new();
        readonly PriorityQueue<T, int> _next = new();
        Queue<T>? _later = null;
        IList<T>? _given = null;
        readonly T[] _slots = [];
        // An array's length is fixed, not the lengths of the collections in it.
        readonly List<T>[] _buckets = [];
        // A collection of the framework's own kind grows as the one it keeps does.
        readonly Bag _bag = new();
        readonly Counter _counter = new();
        readonly IReadOnlyList<int> _view = [];
        readonly ReadOnlyCollection<int> _wrapped = new([]);
        readonly string _text = "";
        public int Count => captured.Count + Shared.Count + _byName.Count + _next.Count + (_later?.Count ?? 0) + (_given?.Count ?? 0)
            + _slots.Length + _buckets.Length + _bag.Count + _counter.Count + _view.Count + _wrapped.Count + _text.Length;
        public Func<int> Later() { var local = new List<int> { 1 }; return () => local.Count; }
        public IEnumerable<int> Walk() { var inner = new Stack<int>(); inner.Push(1); yield return inner.Pop(); }
    }

    /// <summary>A collection type of its own: what is added is kept in a list.</summary>
    sealed class Bag
    {
        readonly List<int> _items = new();
        public int Count => _items.Count;
        public void Add(int item) => _items.Add(item);
    }

    /// <summary>Added to, but keeps a count alone: no collection.</summary>
    sealed class Counter
    {
        readonly int[] _last = new int[1];
        public int Count { get; private set; }
        public void Add(int item) { Count++; _last[0] = item; }
    }

    [Fact]
    public void TheScans_FindWhatTheyLookFor()
    {
        // A field of a kept kind in any of its forms (an array of them too), nothing else: arrays of other things, views and the compiler's closures are no kept state.
        var prefix = typeof(Fixture<>).FullName!.Replace('+', '.') + ".";
        var found = KeptFields(typeof(Fixture<>).Assembly.GetTypes().Where(t => t == typeof(Fixture<>) || t.DeclaringType == typeof(Fixture<>)));
        Assert.Equal(new[] { "captured", "Shared", "_byName", "Seen", "_next", "_later", "_given", "_buckets", "_bag" }.Select(f => prefix + f).Order(), found.Order());
        // A project of the solution in a folder of its own is the framework's too, unless it is left out by name.
        Assert.Equal(["platform/Engine/Platform.Engine.csproj", "extra/Kelm.Extra.csproj"], FrameworkProjects("""
            <Project Path="platform/Engine/Platform.Engine.csproj" />
            <Project Path="extra/Kelm.Extra.csproj" />
            <Project Path="tests/Kelm.Extra.Tests/Kelm.Extra.Tests.csproj" />
            <Project Path="tools/ContentServer/ContentServer.csproj" />
            """));
        Assert.Equal("a \"quoted\" row", Regex.Unescape(GrowthRow().Match("        [\"a \\\"quoted\\\" row\"] = new(5_000, k =>").Groups[1].Value));
        Assert.DoesNotMatch(GrowthRow(), "                [\"id\"] = id, [\"material\"] = \"Granite_1_0\",");
    }
}
