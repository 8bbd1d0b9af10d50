using System.Xml.Linq;

namespace Layout.Tests;

/// <summary>
/// The one-way reference rules of the solution. Each project names the projects it may reference directly;
/// references are transitive, so a project may use anything its arrows reach.
/// </summary>
public static class ReferenceArrows
{
    public static readonly IReadOnlyDictionary<string, string[]> Arrows = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Platform.Engine"] = [],
        ["Platform.Canvas"] = ["Platform.Engine"],
        ["Platform.Navigation"] = ["Platform.Canvas"],
        ["Platform.Device"] = ["Platform.Engine"],
        ["Platform.Unicode"] = [],
        ["Kelm.MathLib"] = ["Platform.Engine"],
        ["Kelm.Core"] = ["Kelm.MathLib", "Platform.Device"],
        ["Kelm.Services"] = ["Kelm.Core", "Platform.Unicode"],
        ["Kelm.Resources"] = ["Kelm.Core"],
        ["Kelm.Interface"] = ["Kelm.Services"],
        ["Kelm.Content"] = ["Kelm.Interface", "Kelm.Resources"],
        ["Kelm.Views"] = ["Kelm.Content"],
        ["Kelm.Shardwell"] = ["Kelm.Core", "Kelm.Services", "Kelm.Interface", "Platform.Canvas", "Platform.Navigation"],
        ["ContentGen"] = ["Platform.Engine", "Kelm.Shardwell"],
        ["ContentServer"] = ["Platform.Engine", "Kelm.Shardwell"],
        ["TestKit"] = ["Platform.Engine", "Platform.Canvas", "Platform.Navigation", "Platform.Device", "Platform.Unicode"],
    };

    /// <summary>The app host composes the product; it may reach every product project.</summary>
    public const string AppHost = "Marbloom.Play";
    /// <summary>The benchmark suite may reference whatever it measures.</summary>
    public const string Bench = "Marbloom.Bench";
    /// <summary>The project whose subject is the layout itself.</summary>
    public const string LayoutTests = "Layout.Tests";

    /// <summary>Everything <paramref name="project"/> may reference (its arrows, followed transitively), or null for a project no rule covers.</summary>
    public static HashSet<string>? Allowed(string project, IEnumerable<string> allProjects)
    {
        if (project == Bench) return new HashSet<string>(allProjects.Where(p => p != project), StringComparer.Ordinal);
        if (project == AppHost)
            return new HashSet<string>(Arrows.Keys.Where(p => p is not "TestKit" and not "ContentGen" and not "ContentServer"), StringComparer.Ordinal);
        if (project == LayoutTests) return new HashSet<string>(StringComparer.Ordinal);
        if (project.EndsWith(".Tests", StringComparison.Ordinal))
        {
            var subject = project[..^".Tests".Length];
            if (!Arrows.ContainsKey(subject) && subject != AppHost) return null;
            var set = Reach(subject);
            set.Add(subject);
            set.UnionWith(Reach("TestKit"));
            set.Add("TestKit");
            if (subject == AppHost) set.UnionWith(Allowed(AppHost, allProjects)!);
            return set;
        }
        return Arrows.ContainsKey(project) ? Reach(project) : null;
    }

    static HashSet<string> Reach(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(Arrows.TryGetValue(project, out var direct) ? direct : []);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (!seen.Add(p)) continue;
            if (Arrows.TryGetValue(p, out var next)) foreach (var n in next) stack.Push(n);
        }
        return seen;
    }

    /// <summary>Every broken rule in a set of projects (name to the names of its project references).</summary>
    public static List<string> Check(IReadOnlyDictionary<string, string[]> references)
    {
        var faults = new List<string>();
        foreach (var (project, refs) in references.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var allowed = Allowed(project, references.Keys);
            if (allowed is null) { faults.Add($"{project}: no reference rule covers this project"); continue; }
            foreach (var r in refs)
                if (!allowed.Contains(r)) faults.Add($"{project} -> {r}: not allowed");
        }
        return faults;
    }

    /// <summary>Reads every project file under the root: project name to the names of the projects it references.</summary>
    public static Dictionary<string, string[]> Read(string root)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Split('/').Any(s => s is "bin" or "obj" || s.StartsWith('.'))) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            var refs = XDocument.Load(file).Descendants()
                .Where(e => e.Name.LocalName == "ProjectReference")
                .Select(e => (string?)e.Attribute("Include"))
                .Where(i => !string.IsNullOrEmpty(i))
                .Select(i => Path.GetFileNameWithoutExtension(i!.Replace('\\', '/')))
                .ToArray();
            if (!result.TryAdd(name, refs)) throw new InvalidOperationException($"two project files are named {name}");
        }
        return result;
    }

    /// <summary>The folder holding Marbloom.slnx, found by walking up from the test's base directory.</summary>
    public static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marbloom.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Marbloom.slnx not found above " + AppContext.BaseDirectory);
    }
}
