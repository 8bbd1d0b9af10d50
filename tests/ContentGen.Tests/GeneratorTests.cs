using ContentGen.Content;
using ContentGen.Geometry;

namespace ContentGen.Tests;

/// <summary>The generator's output is a pure function of its seeds.</summary>
public class GeneratorTests
{
    const int SmallPieces = 40;
    const ulong SmallSeed = 4242;

    /// <summary>A small block and statue, as files of the same formats the shipped content uses.</summary>
    static ContentSet Small()
    {
        var set = new ContentSet();
        set.AddBlock(Generator.GenerateBlock("Containers/Small", SmallPieces, SmallSeed), "Containers/Small");
        var pawn = Statues.All.Single(s => s.Identifier == "pawn");
        set.AddStatue("pawn", Mesher.Mesh(pawn.Distance, pawn.Min, pawn.Max, 0.09, Statues.Floor));
        return set;
    }

    [Fact]
    public void RunningTwiceGivesTheSameBytes()
    {
        var a = Small();
        var b = Small();
        Assert.Equal(a.Files.Keys, b.Files.Keys);
        foreach (var key in a.Files.Keys) Assert.True(a.Files[key].AsSpan().SequenceEqual(b.Files[key]), key + " differs between runs");
        var m1 = MaterialLibrary.Build("PinkMarble_2"); var m2 = MaterialLibrary.Build("PinkMarble_2");
        Assert.True(Platform.Engine.ResourceFormats.TextureFormat.EncodePng(m1.MainTexture!).AsSpan().SequenceEqual(Platform.Engine.ResourceFormats.TextureFormat.EncodePng(m2.MainTexture!)));
    }

    [Fact]
    public void SmallBlockAndStatueMatchTheCommittedFixtures()
    {
        var set = Small();
        bool update = Environment.GetEnvironmentVariable("CONTENT_UPDATE_FIXTURES") == "1";
        foreach (var (path, bytes) in set.Files)
        {
            var fixture = Path.Combine(Repo.Fixtures, path.Replace('/', '_'));
            if (update) File.WriteAllBytes(fixture, bytes);
            Assert.True(File.Exists(fixture), "missing fixture " + fixture);
            Assert.True(File.ReadAllBytes(fixture).AsSpan().SequenceEqual(bytes), path + " no longer matches its fixture (regenerate with CONTENT_UPDATE_FIXTURES=1 if the change is meant)");
        }
    }

    [Fact]
    public void SmallBlockTilesTheCubeAndLinksExactlyItsNeighbours()
    {
        var block = Generator.GenerateBlock("small", SmallPieces, SmallSeed);
        Assert.Equal(SmallPieces, block.Pieces.Length);
        Assert.Empty(FaceLinks.Mismatches(block, out _, out _));
        Assert.Empty(Generator.GameGraphMismatches(block, out _, out _, out _));
        // Neighbour sets are symmetric.
        foreach (var p in block.Pieces)
            foreach (var q in p.Neighbours) Assert.Contains(p.Index, block.Pieces[q].Neighbours);
    }

    [Fact]
    public void MaterialNamesAreTheGamesList()
    {
        Assert.Equal(StatueMaterials.Names.SelectMany(g => g), MaterialLibrary.Names);
        Assert.Equal(73, MaterialLibrary.Names.Count());
    }
}
