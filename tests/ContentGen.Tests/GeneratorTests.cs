/*
 * Checks that generated content is repeatable, matches what is committed and fits together.
 * Small() builds a reduced content set from fixed seeds; one test compares two such sets, another
 * compares one with the fixture files. The block tests hold the stored neighbours against the face
 * search and the game's own graph, on a generated block and on a hand-made pair of cubes. The rest
 * compare the shipped clip, the material names and the catalog's camera poses with the code that
 * defines them.
 */
using System.Numerics;
using ContentGen.Content;
using ContentGen.Geometry;

namespace ContentGen.Tests;

/// <summary>The generator's output is a pure function of its seeds.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Both values shape the bytes of the block fixture, so changing either means regenerating it.
    /// </summary>
    const int SmallPieces = 40;
    const ulong SmallSeed = 4242;

    /// <summary>A small block and statue, as files of the same formats the shipped content uses.</summary>
    static ContentSet Small()
    {
        // Each call builds everything anew, which is what makes two calls a fair test of
        // repeatability.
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
        // Comparing the keys first reveals a file present in only one set and keeps the lookup in
        // the loop from missing.
        Assert.Equal(a.Files.Keys, b.Files.Keys);
        foreach (var key in a.Files.Keys) Assert.True(a.Files[key].AsSpan().SequenceEqual(b.Files[key]), key + " differs between runs");
        var m1 = MaterialLibrary.Build("PinkMarble_2"); var m2 = MaterialLibrary.Build("PinkMarble_2");
        Assert.True(Platform.Engine.ResourceFormats.TextureFormat.EncodePng(m1.MainTexture!).AsSpan().SequenceEqual(Platform.Engine.ResourceFormats.TextureFormat.EncodePng(m2.MainTexture!)));
    }

    [Fact]
    public void ShippedTestClipIsTheGeneratedOneAndShowsItsQuarters()
    {
        var shipped = File.ReadAllBytes(Path.Combine(Repo.Root, "assets", "StreamingAssets", TestColorClip.StreamingPath));
        Assert.True(shipped.AsSpan().SequenceEqual(TestColorClip.Build()), "regenerate with --streaming");
        var clip = Platform.Engine.VideoClip.Read(shipped);
        Assert.Equal(4.0, clip.Length);
        var frame = clip.Frames[^1];
        // Samples are taken at the middle of each quarter, away from the borders: a width of 64
        // gives x = 16 and 48. The expected order is low x with low y, low x with high y, then the
        // same two for high x.
        int w = frame.Width, h = frame.Height;
        Assert.Equal(
            [new(0, 0, 255), new(255, 255, 255), new(0, 255, 0), new Platform.Engine.Color32(255, 0, 0)],
            new[] { frame.GetPixel(w / 4, h / 4), frame.GetPixel(w / 4, 3 * h / 4), frame.GetPixel(3 * w / 4, h / 4), frame.GetPixel(3 * w / 4, 3 * h / 4) });
    }

    [Fact]
    public void SmallBlockAndStatueMatchTheCommittedFixtures()
    {
        var set = Small();
        // With the variable at 1 each fixture is overwritten before it is compared, so the test
        // then passes on its own output; run it again without the variable for a real check.
        bool update = Environment.GetEnvironmentVariable("CONTENT_UPDATE_FIXTURES") == "1";
        foreach (var (path, bytes) in set.Files)
        {
            // Fixtures lie in one flat folder, so "a/b" is stored as "a_b".
            var fixture = Path.Combine(Repo.Fixtures, path.Replace('/', '_'));
            if (update) File.WriteAllBytes(fixture, bytes);
            Assert.True(File.Exists(fixture), "missing fixture " + fixture);
            Assert.True(File.ReadAllBytes(fixture).AsSpan().SequenceEqual(bytes), path + " no longer matches its fixture (regenerate with CONTENT_UPDATE_FIXTURES=1 if the change is meant)");
        }
    }

    [Fact]
    public void SmallBlockTilesTheCubeAndLinksExactlyItsNeighbours()
    {
        // Neighbours holds positions in Pieces, so the symmetry loop relies on each piece's Index
        // being its own position.
        var block = Generator.GenerateBlock("small", SmallPieces, SmallSeed);
        Assert.Equal(SmallPieces, block.Pieces.Length);
        Assert.Empty(FaceLinks.Mismatches(block, out _, out _));
        Assert.Empty(Generator.GameGraphMismatches(block, out _, out _, out _));
        // Neighbour sets are symmetric.
        foreach (var p in block.Pieces)
            foreach (var q in p.Neighbours) Assert.Contains(p.Index, block.Pieces[q].Neighbours);
    }

    /// <summary>
    /// Two cubes of a 13-a-side grid, origin at the centre and corners at the centre ± half the side, so the
    /// shared face's corners round differently in the two pieces: the exhaustive search and the game link them.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(11)]
    public void CubesWhoseSharedFaceRoundsApart_AreLinkedByBothSearches(int k)
    {
        // Thirteen cells span -1 to 1. The shared face lies at -1 + 2(k + 1)/13, about -0.231 for
        // k = 4, but one piece reaches it as origin + h and the other as origin - h. k may be at
        // most 11, since the second cube takes cell k + 1.
        const float cell = 2f / 13, h = cell / 2;
        var corners = new Vector3[8];
        // Bits 0, 1 and 2 of the corner number choose the positive side in x, y and z: corner 5 is
        // (h, -h, h).
        for (int c = 0; c < 8; c++) corners[c] = new Vector3((c & 1) == 0 ? -h : h, (c & 2) == 0 ? -h : h, (c & 4) == 0 ? -h : h);
        // Two triangles per face, in the order -x, +x, -y, +y, -z, +z, all wound so that their
        // normals point outward.
        int[] tris = { 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6 };
        // Vertices are relative to Origin, so both pieces can share the same arrays; 1 - index
        // makes each the other's only neighbour.
        BlockPiece Piece(int index, int x) => new()
        {
            Index = index, Origin = new Vector3(-1f) + new Vector3(x, 0, 0) * cell + new Vector3(h),
            Vertices = corners, Triangles = tris, FaceCount = 6, Neighbours = new[] { 1 - index },
        };
        var block = new Block { Name = "pair", Pieces = new[] { Piece(0, k), Piece(1, k + 1) } };
        Assert.Equal(new[] { (0, 1) }, FaceLinks.Links(block));
        Assert.Empty(Generator.GameGraphMismatches(block, out _, out _, out _));
    }

    [Fact]
    public void MaterialNamesAreTheGamesList()
    {
        // The order counts here as well as the names; the fixed count also catches a change made
        // to both lists at once.
        Assert.Equal(StatueMaterials.Names.SelectMany(g => g), MaterialLibrary.Names);
        Assert.Equal(73, MaterialLibrary.Names.Count());
    }
}

/// <summary>The built-in catalog names only shipped content, and its camera poses look at the statues.</summary>
public class CatalogContentTests
{
    [Fact]
    public void ScreenshotPosesLookAtTheirStatue()
    {
        var categories = Kelm.Shardwell.Data.CatalogDocument.Read(File.ReadAllText(Path.Combine(Repo.Resources, "catalog.json")), out var initial);
        var items = categories.SelectMany(c => c.Items).ToArray();
        // Sorting both sides leaves the catalog's order free while still requiring each statue
        // exactly once.
        Assert.Equal(Statues.All.Select(s => s.Identifier).Order(), items.Select(i => i.Identifier).Order());
        Assert.Contains(items, i => i.Identifier == initial);
        foreach (var item in items)
        {
            // Commas are deleted, not replaced by blanks, so numbers need a space between them:
            // "(0, 1, -5) (0, 0, 0, 1) 60" gives eight parts, but "0,1" would merge into "01".
            // Position comes first, then the rotation as x, y, z, w; the eighth number is only
            // counted.
            var parts = item.ScreenshotSettings!.Replace(",", "").Replace("(", "").Replace(")", "").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(8, parts.Length);
            var position = new System.Numerics.Vector3(parts[0], parts[1], parts[2]);
            var rotation = new System.Numerics.Quaternion(parts[3], parts[4], parts[5], parts[6]);
            var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation);
            var shape = Statues.All.Single(s => s.Identifier == item.Identifier);
            var centre = new System.Numerics.Vector3(0, (float)((shape.Min.Y + shape.Max.Y) / 2), 0);
            // The camera looks along its rotated +Z. A dot product above 0.999 allows about 2.5
            // degrees between that and the direction to the statue's mid-height on the vertical
            // axis.
            Assert.True(System.Numerics.Vector3.Dot(forward, System.Numerics.Vector3.Normalize(centre - position)) > 0.999f, item.Identifier);
            // The camera stays out of the block and within the orbit limits.
            Assert.InRange(position.Length(), 2f, 20f);
        }
    }
}
