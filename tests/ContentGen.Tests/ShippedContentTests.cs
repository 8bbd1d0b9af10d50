using ContentGen.Validation;

namespace ContentGen.Tests;

/// <summary>The content under assets/Resources obeys the rules the carving algorithms rely on.</summary>
public class ShippedContentTests
{
    [Fact]
    public void ShippedBlocksStatuesCatalogsAndBundlesAreValidAtLod500()
    {
        var report = ShippedContent.ValidateAll(Repo.Resources, allLods: false, serverRoot: Repo.Server, streamingRoot: Repo.Streaming);
        Assert.True(report.Ok, string.Join("\n", report.Errors.Take(30)));
        // Two designs at lod 500, each against every built-in and every server-only statue.
        Assert.Equal(2 * (8 + 3), report.Lines.Count(l => l.Contains(" + ") && l.Contains("unsupported 0")));
        Assert.Contains("server: 11 statues, 3 only on the server", report.Lines);
        Assert.Contains(report.Lines, l => l.StartsWith("materials: 73 of 73", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Update")]    // in force until the user first answers
    [InlineData("Like")]
    public void ShippedRatingRules_NameTheSpotTheGameScreenAsksAbout(string rule)
    {
        var path = Path.Combine(Repo.Server, ContentGen.Content.ServerContent.RateRulesFile);
        using var rules = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        var spots = rules.RootElement.GetProperty(rule).GetProperty("whereToShow").EnumerateArray().Select(e => e.GetString());
        Assert.Contains(Kelm.Shardwell.UI.GameCanvasController.RateSpot, spots);
    }
}

/// <summary>A shipped block as a session places it: cloned from its template under an anchor at the origin.</summary>
public class ShippedBlockInSceneTests
{
    [Theory]
    [InlineData("Containers/CubeA", 500)]
    [InlineData("Containers/CubeB.1000", 1000)]
    public void ClonedBlockKeepsBitIdenticalWorldVerticesAndSharesItsMeshes(string path, int pieces)
    {
        using var host = new TestKit.HeadlessHost();
        Platform.Engine.Resources.Root = Repo.Resources;
        var template = Platform.Engine.Resources.Load<Platform.Engine.SceneObject>(path)!;
        var anchor = new Platform.Engine.SceneObject("anchor");
        var block = Platform.Engine.EngineObject.Instantiate(template, anchor.Transform);
        Assert.Equal(pieces, block.Transform.ChildCount);

        // Every occurrence of a world position, counted through the engine's own transforms.
        var owners = new Dictionary<System.Numerics.Vector3, int>();
        for (int i = 0; i < pieces; i++)
        {
            var child = block.Transform.GetChild(i);
            var mesh = child.SceneObject.GetComponent<Platform.Engine.MeshFilter>()!.SharedMesh!;
            Assert.Same(template.Transform.GetChild(i).SceneObject.GetComponent<Platform.Engine.MeshFilter>()!.SharedMesh, mesh);
            Assert.NotNull(child.SceneObject.GetComponent<Platform.Engine.MeshRenderer>()!.SharedMaterial);
            foreach (var v in mesh.Vertices.Distinct())
            {
                var w = child.TransformPoint(v);
                Assert.Equal(child.Position + v, w);
                owners[w] = owners.GetValueOrDefault(w) + 1;
            }
        }
        // Only the eight cube corners belong to a single piece.
        Assert.Equal(8, owners.Count(o => o.Value == 1));
    }
}
