/*
 * Holds the repository's project files to the rules in ReferenceArrows, and tests those rules and
 * the reader themselves. The first two tests find the repository root and read the real project
 * files; the others pass small made-up sets to Check or write project files into a temporary
 * folder. Faults come back as text, so the expected strings must match the wording in Check
 * exactly.
 */
using System.Xml.Linq;

namespace Layout.Tests;

public class ReferenceArrowTests
{
    [Fact]
    public void Every_project_reference_in_the_repository_follows_the_arrows()
    {
        var root = ReferenceArrows.FindRepoRoot();
        var projects = ReferenceArrows.Read(root);
        // Check finds no fault in an empty set, so these two names prove that the projects were
        // really read.
        Assert.Contains("Platform.Engine", projects.Keys);
        Assert.Contains("Kelm.Core", projects.Keys);
        Assert.Empty(ReferenceArrows.Check(projects));
    }

    [Fact]
    public void Every_project_file_is_in_the_solution()
    {
        var root = ReferenceArrows.FindRepoRoot();
        // Backslashes are replaced first, because outside Windows Path does not treat them as
        // separators and would return the folders as part of the name.
        var listed = XDocument.Load(Path.Combine(root, "Marbloom.slnx")).Descendants()
            .Where(e => e.Name.LocalName == "Project")
            .Select(e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Path") ?? "").Replace('\\', '/')))
            .ToHashSet(StringComparer.Ordinal);
        // This looks one way only: a solution entry without a project file goes unnoticed.
        var missing = ReferenceArrows.Read(root).Keys.Where(p => !listed.Contains(p)).ToArray();
        Assert.Empty(missing);
    }

    // A baseline that holds; each case adds one reference and names the fault it must produce (null: none).
    [Theory]
    [InlineData("Kelm.MathLib", "Kelm.Core", "Kelm.MathLib -> Kelm.Core: not allowed")]
    [InlineData("Platform.Engine", "Platform.Device", "Platform.Engine -> Platform.Device: not allowed")]
    [InlineData("Kelm.Core", "Kelm.Services", "Kelm.Core -> Kelm.Services: not allowed")]
    [InlineData("Kelm.Core.Tests", "Kelm.Shardwell", "Kelm.Core.Tests -> Kelm.Shardwell: not allowed")]
    [InlineData("TestKit", "Kelm.Core", "TestKit -> Kelm.Core: not allowed")]
    [InlineData("Kelm.Shardwell", "Platform.Engine", null)]
    [InlineData("Kelm.Shardwell", "Kelm.MathLib", null)]
    [InlineData("Kelm.Core.Tests", "Platform.Device", null)]
    [InlineData("Marbloom.Bench", "Kelm.Core", null)]
    public void The_checker_flags_a_reference_outside_the_arrows(string project, string added, string? fault)
    {
        // The set supplies references only; the rules come from the Arrows table. Kelm.Shardwell
        // may therefore use Platform.Engine, reached through Kelm.Core and Platform.Device.
        var set = new Dictionary<string, string[]>(StringComparer.Ordinal)
        {
            ["Platform.Engine"] = [],
            ["Platform.Device"] = ["Platform.Engine"],
            ["Kelm.MathLib"] = ["Platform.Engine"],
            ["Kelm.Core"] = ["Kelm.MathLib", "Platform.Device"],
            ["Kelm.Services"] = ["Kelm.Core"],
            ["Kelm.Shardwell"] = ["Kelm.Core"],
            ["TestKit"] = ["Platform.Engine", "Platform.Device"],
            ["Kelm.Core.Tests"] = ["Kelm.Core", "TestKit"],
            ["Marbloom.Bench"] = ["Kelm.Shardwell"],
        };
        // A clean baseline ties any fault below to the added reference.
        Assert.Empty(ReferenceArrows.Check(set));
        set[project] = [.. set[project], added];
        var faults = ReferenceArrows.Check(set);
        if (fault is null) Assert.Empty(faults);
        else Assert.Equal([fault], faults);
    }

    [Fact]
    public void A_project_without_a_rule_is_a_fault()
    {
        // An uncovered project gives this one fault, and its references are not looked at.
        var set = new Dictionary<string, string[]> { ["Platform.Engine"] = [], ["Stray"] = ["Platform.Engine"] };
        Assert.Equal(["Stray: no reference rule covers this project"], ReferenceArrows.Check(set));
    }

    [Fact]
    public void Project_files_are_read_from_disk_with_their_references()
    {
        // The random part keeps runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "a"));
            Directory.CreateDirectory(Path.Combine(root, "b", "obj"));
            File.WriteAllText(Path.Combine(root, "a", "Kelm.MathLib.csproj"),
                "<Project Sdk=\"Microsoft.NET.Sdk\"><ItemGroup><ProjectReference Include=\"..\\b\\Kelm.Core.csproj\" /></ItemGroup></Project>");
            File.WriteAllText(Path.Combine(root, "b", "Kelm.Core.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />");
            // Read skips obj folders; otherwise "Ignored" would show up among the names.
            File.WriteAllText(Path.Combine(root, "b", "obj", "Ignored.csproj"), "<Project />");
            var read = ReferenceArrows.Read(root);
            Assert.Equal(["Kelm.Core", "Kelm.MathLib"], read.Keys.Order().ToArray());
            // The Include path with its backslashes is cut down to the bare project name.
            Assert.Equal(["Kelm.Core"], read["Kelm.MathLib"]);
            Assert.Contains("Kelm.MathLib -> Kelm.Core: not allowed", ReferenceArrows.Check(read));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
