/*
 * Exercises the point-in-mesh test behind SplintaGameAlgorithms.tester and the two routines that
 * sort pieces into inner, intersecting and other lists around a statue. TestPosition is held
 * against hand-picked points and the mesh's winding number; the sorting is held against letter
 * patterns, a separate vertex count over a grid of cubes, and cells whose place is known. The
 * tester is reached through a static member and keeps its collider and ray flags between calls, so
 * a test must assign meshCollider first and read the flags right after the call they belong to.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

public class ClassificationTests
{
    /// <summary>
    /// Hands back the tilt as well, because the fixture's points are given for the upright U and
    /// must be turned the same way as the statue.
    /// </summary>
    static MeshCollider TiltedU(out Quaternion tilt)
    {
        tilt = StatueFixtures.UTilt;
        return FixtureScene.Statue(StatueFixtures.U(), rotation: tilt).GetComponent<MeshCollider>()!;
    }

    [Fact]
    public void TestPosition_PointInTheGapOfATiltedU_IsEnclosedFromEveryAxisButFoundOutside()
    {
        using var host = new HeadlessHost();
        var collider = TiltedU(out var tilt);
        var tester = SplintaGameAlgorithms.tester;
        tester.meshCollider = collider;

        Assert.False(tester.TestPosition(Vector3.Transform(StatueFixtures.UGapPoint, tilt)));
        // All six rays met the statue: only the concavity walk can tell the gap from the inside.
        Assert.True(tester.r && tester.l && tester.u && tester.d && tester.f && tester.b);
        Assert.True(tester.concaveHull);

        Assert.True(tester.TestPosition(Vector3.Transform(StatueFixtures.UBarPoint, tilt)));
        // The gap point left this flag true, so the call for the bar point has to clear it.
        Assert.False(tester.concaveHull);
        Assert.True(tester.TestPosition(Vector3.Transform(new Vector3(-0.45f, 0.5f, 0.3f), tilt)), "inside an arm");
    }

    /// <summary>
    /// Points a hair off each vertex of a bumpy sphere along each axis, so that one axis ray and its walk pass exactly
    /// through the vertex, where faces of both sides meet. The answer must agree with the mesh's winding number.
    /// </summary>
    [Fact]
    public void TestPosition_NextToVertices_AgreesWithTheWindingNumber()
    {
        using var host = new HeadlessHost();
        var mesh = StatueFixtures.BumpySphere(3);
        var tester = SplintaGameAlgorithms.tester;
        tester.meshCollider = FixtureScene.Statue(mesh).GetComponent<MeshCollider>();
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var wrong = new List<string>();
        int inside = 0;
        foreach (var vertex in mesh.Vertices)
            foreach (var axis in axes)
            {
                var p = vertex + axis * 1e-3f;
                double winding = Winding(mesh.Vertices, mesh.Triangles, p);
                // The winding number must be below 0.1 or above 0.9. Anything between would mean
                // the point is too near the surface for a clear truth.
                Assert.True(Math.Abs(winding - 0.5) > 0.4, $"{p} lies on the surface");
                bool truth = winding > 0.5;
                if (truth) inside++;
                // Misjudged points are collected instead of asserted one by one, so a failure
                // reports their number and the first five.
                if (tester.TestPosition(p) != truth) wrong.Add($"{p} (inside {truth})");
            }
        // Makes sure the sample holds plenty of inside points; without them, a tester that finds
        // everything outside could pass.
        Assert.InRange(inside, 1000, 3000);
        Assert.True(wrong.Count == 0, $"{wrong.Count} points misjudged: " + string.Join(", ", wrong.Take(5)));
    }

    /// <summary>The mesh's winding number around p: the solid angles of its triangles over 4π (1 inside, 0 outside).</summary>
    static double Winding(Vector3[] v, int[] t, Vector3 p)
    {
        double sum = 0;
        for (int k = 0; k < t.Length; k += 3)
        {
            var a = v[t[k]] - p; var b = v[t[k + 1]] - p; var c = v[t[k + 2]] - p;
            double la = a.Length(), lb = b.Length(), lc = c.Length();
            double det = Vector3.Dot(a, Vector3.Cross(b, c));
            // The tangent of half the triangle's solid angle is det / div. Atan2 takes the two
            // apart because div turns negative once the angle exceeds π, as happens for a triangle
            // close to p, and a plain arctangent would then pick the wrong branch.
            double div = la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la;
            sum += 2 * Math.Atan2(det, div);
        }
        return sum / (4 * Math.PI);
    }

    [Fact]
    public void TestPosition_StopsAtTheFirstMissingRay_AndSkipsPointsOutsideTheBounds()
    {
        using var host = new HeadlessHost();
        var tester = SplintaGameAlgorithms.tester;
        tester.meshCollider = FixtureScene.Statue(StatueFixtures.U()).GetComponent<MeshCollider>();

        // Upright, the gap is open upward: the ray from above reaches the point unhindered.
        Assert.False(tester.TestPosition(StatueFixtures.UGapPoint));
        // The flags r and l are set before u is tried. The ray for u misses, which settles the
        // answer, so the remaining flags stay false.
        Assert.True(tester.r && tester.l);
        Assert.False(tester.u || tester.d || tester.f || tester.b);

        // An unchanged counter shows that the point was turned away by the bounds alone, before
        // any triangle was tested.
        long before = MeshBvh.TriangleTestCount;
        Assert.False(tester.TestPosition(new Vector3(0f, 0.2f, 1.2f)));
        Assert.Equal(before, MeshBvh.TriangleTestCount);
    }

    /// <summary>
    /// Both lie inside the box statue, which reaches x = 1.5, but only WallX is past the 0.99 wall.
    /// </summary>
    const float InX = 0.5f, WallX = 1.2f;

    /// <summary>A 10-vertex (or shorter) piece at the origin: I inside the box statue, W inside beyond the 0.99 wall, O outside.</summary>
    static SplintaGamePiece PatternPiece(int index, string pattern)
    {
        var v = pattern.Select((c, k) => c switch
        {
            'I' => new Vector3(InX, 0.05f + 0.03f * k, 0.1f),
            'W' => new Vector3(WallX, 0.05f + 0.03f * k, 0.1f),
            _ => new Vector3(0.3f, 3f + 0.1f * k, 0.1f),
        }).ToArray();
        return new SplintaGamePiece(index, v, Array.Empty<int>(), Vector3.Zero, "p" + index);
    }

    /// <summary>
    /// The box is 3 long in x so that a vertex can lie beyond the 0.99 wall and still be inside the
    /// statue.
    /// </summary>
    static SplintaGamePiece BoxStatue(int index)
    {
        var box = PolyhedronBuilder.Box("box statue", new Vector3(-1.5f, -0.5f, -0.5f), new Vector3(1.5f, 0.5f, 0.5f));
        var obj = FixtureScene.Statue(box.ToMesh(), box.Origin);
        return new SplintaGamePiece(obj.Transform, index);
    }

    /// <summary>
    /// With ten vertices the limits are (int)(10 * 0.6 + 0.5) = 6 and (int)(10 * 0.2 + 0.5) = 2,
    /// and each must be exceeded: seven inside make a piece inner, three make it intersecting.
    /// Seven vertices past the wall turn an inner piece into an intersecting one; six, as in
    /// WWWWWWIIII, don't.
    /// </summary>
    [Theory]
    [InlineData("IIIIIIIOOO", "inner", 7, 7)]
    [InlineData("IIIIIIIIII", "inner", 7, 7)]
    [InlineData("WWWWWWWOOO", "intersecting", 7, 7)]
    [InlineData("WWWWWWIIII", "inner", 7, 7)]
    [InlineData("OOIIIIIIOO", "intersecting", 10, 6)]
    [InlineData("IIIOOOOOOO", "intersecting", 10, 3)]
    [InlineData("IIOOOOOOOO", "other", 10, 2)]
    [InlineData("OOOOOOOOII", "other", 8, 0)]
    [InlineData("OOOOOOOOOO", "other", 8, 0)]
    [InlineData("", "other", 0, 0)]
    public void CullPiecesRelativeToBaseSpanish_ThresholdsWallRuleAndEarlyStop(string pattern, string expected, int tested, int inside)
    {
        using var host = new HeadlessHost();
        // The empty last slot is the statue's own, matching the index 1 given to BoxStatue.
        var pieces = new SplintaGamePiece?[] { PatternPiece(0, pattern), null };
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(pieces, BoxStatue(1), 0.05f, out var inner, out var intersecting, out var other, true);
        var lists = new Dictionary<string, List<int>> { ["inner"] = inner!, ["intersecting"] = intersecting!, ["other"] = other! };
        foreach (var (name, list) in lists) Assert.Equal(name == expected ? new[] { 0 } : Array.Empty<int>(), list);
        // The log line shows where the count stopped. Seven inside end it at once. Eight outside
        // end it too, as the two vertices left can't exceed 2, which is why OOOOOOOOII reports 0
        // inside. IIOOOOOOOO runs to the end, because a third hit stays possible until the last
        // vertex.
        Assert.Contains($"p0 vertices: {pattern.Length} tested:{tested} inVertices: {inside}", host.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void CullPiecesRelativeToBaseSpanish_GridAroundASphere_MatchesAnIndependentCount()
    {
        using var host = new HeadlessHost();
        const float radius = 0.95f;
        // Sixteen cubes in each of four layers fill the space from -1 to 1 on each axis, so the
        // outer cubes have vertices past the 0.99 wall.
        var meshes = BlockFixtures.CubeGrid(4, 4, 4, 0.5f, new Vector3(-1));
        var pieces = PieceArrays.FromMeshes(meshes);
        var statue = FixtureScene.Statue(StatueFixtures.BumpySphere(4, radius, 0f));
        var statuePiece = new SplintaGamePiece(statue.Transform, pieces.Length - 1);
        // An inactive piece must turn up in none of the lists, so the expected count leaves out
        // slot 5.
        pieces[5]!.Transform!.SceneObject.SetActive(false);

        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(pieces, statuePiece, 0.05f, out var inner, out var intersecting, out var other, false);

        var expected = new Dictionary<int, string>();
        for (int i = 0; i < meshes.Count; i++)
        {
            if (i == 5) continue;
            var m = meshes[i];
            int n = m.Vertices.Length;
            // Vertices are drawn 1% towards their piece's origin before the inside test, whereas
            // the wall count below uses the full positions, and only x and z.
            int inCount = m.WorldVertices().Count(w => (m.Origin + 0.99f * (w - m.Origin)).Length() < radius);
            int walls = m.WorldVertices().Count(w => MathF.Abs(w.X) > 0.99f || MathF.Abs(w.Z) > 0.99f);
            expected[i] = inCount > (int)(n * 0.6f + 0.5f) ? (walls < 7 ? "inner" : "intersecting") : inCount > (int)(n * 0.2f + 0.5f) ? "intersecting" : "other";
        }
        // The lists are compared as sequences, so the routine must return slots in ascending
        // order.
        Assert.Equal(expected.Where(e => e.Value == "inner").Select(e => e.Key).Order(), inner);
        Assert.Equal(expected.Where(e => e.Value == "intersecting").Select(e => e.Key).Order(), intersecting);
        Assert.Equal(expected.Where(e => e.Value == "other").Select(e => e.Key).Order(), other);
        // These are the eight cubes around the centre. Their farthest corners are √0.75 ≈ 0.866
        // away, inside the radius of 0.95.
        Assert.Equal(8, inner!.Count);
        Assert.NotEmpty(intersecting!);
    }

    [Fact]
    public void CullPiecesRelativeToBaseSpanish_IgnoresItsToleranceAndSkipsAbsentPieces()
    {
        using var host = new HeadlessHost();
        var pieces = new SplintaGamePiece?[] { PatternPiece(0, "IIIIIIIOOO"), null, PatternPiece(2, "IIIOOOOOOO"), PatternPiece(3, "OOOOOOOOOO") };
        var statue = BoxStatue(4);
        string Run(float tolerance)
        {
            SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(pieces, statue, tolerance, out var a, out var b, out var c, false);
            return $"{string.Join(",", a!)}|{string.Join(",", b!)}|{string.Join(",", c!)}";
        }
        // The same lists for 0.05, 0 and 100 show that the tolerance has no effect on this
        // routine. Slot 1 is null and appears in none of them.
        Assert.Equal("0|2|3", Run(0.05f));
        Assert.Equal("0|2|3", Run(0f));
        Assert.Equal("0|2|3", Run(100f));
    }

    [Fact]
    public void CullPiecesRelativeToBaseSpanish_MissingInputs_GiveNothing_AMissingColliderEmptyLists()
    {
        using var host = new HeadlessHost();
        var pieces = new SplintaGamePiece?[] { PatternPiece(0, "IIII") };
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(null, BoxStatue(1), 0, out var a, out var b, out var c, false);
        // Callers can tell the cases apart: missing pieces or a missing base leave all three lists
        // null, while a base without a collider gives empty lists and a log message.
        Assert.True(a is null && b is null && c is null);
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(pieces, null, 0, out a, out b, out c, false);
        Assert.True(a is null && b is null && c is null);

        var bare = new SplintaGamePiece(1, new Vector3[8], Array.Empty<int>(), Vector3.Zero, "no collider");
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(pieces, bare, 0, out a, out b, out c, false);
        Assert.True(a!.Count == 0 && b!.Count == 0 && c!.Count == 0);
        Assert.True(host.Log.Contains("the base piece has no mesh collider: no collider"));
    }

    [Fact]
    public void CullPiecesRelativeToBase_SolidAngle_SortsInnerCuttingAndOuterPieces()
    {
        using var host = new HeadlessHost();
        var meshes = BlockFixtures.CubeGrid(4, 4, 4, 0.5f, new Vector3(-1));
        // Cell 7 starts at x = -1 + 7 * 0.5 = 2.5, clear of both the grid and the sphere.
        meshes.Add(BlockFixtures.Cell(7, 0, 0, 0.5f, new Vector3(-1)));
        var pieces = PieceArrays.FromMeshes(meshes);
        var statue = new SplintaGamePiece(FixtureScene.Statue(StatueFixtures.BumpySphere(5, 0.95f, 0f)).Transform, pieces.Length - 1);
        pieces[0]!.Transform!.SceneObject.SetActive(false);

        SplintaGameAlgorithms.CullPiecesRelativeToBase(pieces, statue, 0.05f, out var inner, out var intersecting, out var other);

        int S(string name) => PieceArrays.Slot(pieces, name);
        Assert.Contains(S("2_2_2"), inner!);        // [0, 0.5]³: deep inside
        Assert.Contains(S("7_0_0"), other!);        // far outside the block
        Assert.Contains(S("3_3_3"), other!);        // [0.5, 1]³: outside the sphere but for a sliver
        Assert.Contains(S("3_2_2"), intersecting!); // [0.5, 1] × [0, 0.5]²: cuts the surface
        var all = inner!.Concat(intersecting!).Concat(other!).Order().ToArray();
        // Slot 0 is inactive and the other 64 pieces have slots 1 to 64. Order keeps duplicates,
        // so this also proves that no piece is in two lists.
        Assert.Equal(Enumerable.Range(1, meshes.Count - 1), all);

        SplintaGameAlgorithms.CullPiecesRelativeToBase(pieces, null, 0.05f, out inner, out _, out _);
        Assert.Null(inner);
    }
}
