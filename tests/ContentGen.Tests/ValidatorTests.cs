/*
 * Feeds the validator one good block and good statues, then copies with a single defect each, and
 * looks for the matching error text. Small is generated once and shared; Loaded turns it into
 * fresh pieces whose arrays a test may alter, while Statue meshes a named statue anew. Errors
 * gather in a ContentReport, so each check uses a new report to keep earlier errors out of its
 * result.
 */
using System.Numerics;
using ContentGen.Content;
using ContentGen.Geometry;
using ContentGen.Validation;
using Platform.Engine;

namespace ContentGen.Tests;

/// <summary>The validator passes a good block and statue, and catches each kind of broken one.</summary>
public class ValidatorTests
{
    static readonly Lazy<Block> Small = new(() => Generator.GenerateBlock("small", 60, 77));

    /// <summary>
    /// Vertices and triangles are cloned because the tests write into them; without that, one
    /// broken piece would spoil the shared block for the tests after it.
    /// </summary>
    static List<LoadedPiece> Loaded(Block b) =>
        b.Pieces.Select(p => new LoadedPiece(p.Index, $"P{p.Index}", p.Origin, (Vector3[])p.Vertices.Clone(), (int[])p.Triangles.Clone(), Quaternion.Identity, Vector3.One)).ToList();

    static Mesh Statue(string id, double step = 0.06)
    {
        var s = Statues.All.Single(x => x.Identifier == id);
        var m = Mesher.Mesh(s.Distance, s.Min, s.Max, step, Statues.Floor);
        return new Mesh(id) { Vertices = m.Vertices, Triangles = m.Triangles };
    }

    [Fact]
    public void GoodBlockPassesWithItsFigures()
    {
        var report = new ContentReport();
        var figures = Validator.ValidateBlock("small", Loaded(Small.Value), report);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        Assert.Equal(60, figures.Pieces);
        // 8 is the volume of a cube of side 2; pieces that overlapped or left gaps would miss it.
        Assert.InRange(figures.Volume, 8 - 1e-3, 8 + 1e-3);
        Assert.True(figures.MeanFacesPerPiece >= 8, $"{figures.MeanFacesPerPiece} faces per piece");
    }

    /// <summary>
    /// Each row pairs a breakage, handled by the switch in BrokenBlockIsCaught, with a fragment of
    /// the error it must cause.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "flip", "not closed" },
        { "nudge", "shared with no other piece" },
        { "drop", "not closed" },
        { "shift", "origin is not inside" },
        { "rotate", "rotated or scaled" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenBlockIsCaught(string breakage, string expected)
    {
        var pieces = Loaded(Small.Value);
        var p = pieces[7];
        switch (breakage)
        {
            // Swapping two corners reverses one triangle's winding, so its edges no longer run
            // opposite to those of its neighbours.
            case "flip": (p.Triangles[1], p.Triangles[2]) = (p.Triangles[2], p.Triangles[1]); break;
            case "nudge":
                var target = p.Vertices[p.Triangles[0]];
                // Moves each vertex at that position, not just one, so the piece itself stays
                // closed and only its match with the neighbouring pieces is lost. The write
                // reaches pieces[7] because p holds the same array.
                for (int i = 0; i < p.Vertices.Length; i++) if (p.Vertices[i] == target) p.Vertices[i] = target * (1 - 1e-4f);
                break;
            // Three indices make one triangle, so this opens a hole.
            case "drop": pieces[7] = p with { Triangles = p.Triangles[3..] }; break;
            case "shift":
                // The origin moved outside while the world geometry stays put.
                var off = new Vector3(3, 0, 0);
                // World position is origin plus vertex: origin x 0.5 and vertex x 0.1 become 3.5
                // and -2.9, and the sum stays 0.6.
                pieces[7] = p with { Origin = p.Origin + off, Vertices = p.Vertices.Select(v => v - off).ToArray() };
                break;
            case "rotate": pieces[7] = p with { Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0) }; break;
        }
        var report = new ContentReport();
        Validator.ValidateBlock("small", pieces, report);
        Assert.Contains(report.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void StatueRulesCatchHolesInwardWindingAndFloating()
    {
        var good = Statue("vase");
        var ok = new ContentReport();
        Validator.ValidateStatue("vase", good, ok);
        Assert.True(ok.Ok, string.Join("\n", ok.Errors));

        var holed = new ContentReport();
        Validator.ValidateStatue("holed", new Mesh { Vertices = good.Vertices, Triangles = good.Triangles[3..] }, holed);
        Assert.Contains(holed.Errors, e => e.Contains("not watertight"));

        var inward = new ContentReport();
        var flipped = (int[])good.Triangles.Clone();
        // Reversing all triangles keeps the surface closed but makes its signed volume negative,
        // which is a different error from a hole.
        for (int t = 0; t < flipped.Length; t += 3) (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        Validator.ValidateStatue("inward", new Mesh { Vertices = good.Vertices, Triangles = flipped }, inward);
        Assert.Contains(inward.Errors, e => e.Contains("not positive"));

        var floating = new ContentReport();
        Validator.ValidateStatue("floating", new Mesh { Vertices = good.Vertices.Select(v => v + new Vector3(0, 0.01f, 0)).ToArray(), Triangles = good.Triangles }, floating);
        Assert.Contains(floating.Errors, e => e.Contains("not on the floor"));
    }

    [Fact]
    public void PairHasRemovablePiecesAllSupported()
    {
        var report = new ContentReport();
        var (inner, intersecting, other) = Validator.ValidatePair("small + bust", Loaded(Small.Value), Statue("bust", 0.05), report);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        // Each of the 60 pieces must fall into exactly one of the three groups.
        Assert.Equal(60, inner + intersecting + other);
        Assert.True(intersecting > 0);
    }

    [Fact]
    public void PairWithAPieceCutOffIsCaught()
    {
        // One piece shrunk about its origin no longer shares a face with anything.
        var pieces = Loaded(Small.Value);
        // Favours a piece that is high and far from the vertical axis: an origin of (0.8, 0.9,
        // -0.8) scores 2.5, the one below it at y = -0.9 only 0.7. Its Index is then used as a
        // list position, so Loaded has to keep the pieces in index order.
        var lonely = pieces.OrderByDescending(p => p.Origin.Y + MathF.Abs(p.Origin.X) + MathF.Abs(p.Origin.Z)).First();
        pieces[lonely.Index] = lonely with { Vertices = lonely.Vertices.Select(v => v * 0.05f).ToArray() };
        var report = new ContentReport();
        Validator.ValidatePair("broken + bust", pieces, Statue("bust", 0.05), report);
        Assert.Contains(report.Errors, e => e.Contains("unsupported at the start"));
    }
}
