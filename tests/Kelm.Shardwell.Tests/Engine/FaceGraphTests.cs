/*
 * Checks the two builders that turn an array of pieces into a graph of neighbour lists: one links
 * pieces through coplanar overlapping faces, the other through shared corners. The tests build
 * small fixtures inside a headless host where the builder needs one, run a builder and compare the
 * list in each piece's slot with links worked out by hand. Further tests build the case where the
 * tolerant plane map files two sides of one face under different keys, and compare the builder
 * with a slow reference that must give the same lists in the same order.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

public class FaceGraphTests
{
    /// <summary>
    /// Low corner of the fixture grids. With cells of 0.5, cell 0 runs from -1 to -0.5 on each axis
    /// and cell 1 from -0.5 to 0.
    /// </summary>
    static readonly Vector3 BlockMin = new(-1f);

    /// <summary>
    /// Offsets are counted in cells from cell (1, 1, 1). A single step along one axis shares a
    /// face; (1, 1, 0) shares only an edge, (1, 1, 1) only a corner, and (2, 0, 0) leaves a whole
    /// cell between the two.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 0, -1, true)]
    [InlineData(1, 1, 0, false)]
    [InlineData(0, -1, 1, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(2, 0, 0, false)]
    public void ByPlanes_TwoCubes_LinkOnlyThroughACommonFace(int dx, int dy, int dz, bool linked)
    {
        using var host = new HeadlessHost();
        var pieces = PieceArrays.FromMeshes(new[] { BlockFixtures.Cell(1, 1, 1, 0.5f, BlockMin), BlockFixtures.Cell(1 + dx, 1 + dy, 1 + dz, 0.5f, BlockMin) });
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        // Two meshes give three slots because the fixture adds one unless told statueSlot: false.
        // The graph keeps a list for that slot too, and it has to stay empty.
        Assert.Equal(3, graph.Count);
        Assert.Equal(linked ? new[] { 1 } : Array.Empty<int>(), graph[0]);
        Assert.Equal(linked ? new[] { 0 } : Array.Empty<int>(), graph[1]);
        Assert.Empty(graph[2]);
    }

    /// <summary>
    /// Tilted faces link at gaps of 0.05 and 0.09 but not at 0.15, which fits a plane tolerance of
    /// 0.1. Axis-aligned faces are held to a much tighter limit: the same 0.05 gap that links at 30
    /// degrees must not link at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, true)]
    [InlineData(30f, 0.05f, true)]
    [InlineData(30f, 0.09f, true)]
    [InlineData(30f, 0.15f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.05f, false)]
    public void ByPlanes_ParallelFacingFaces_LinkWithinThePlaneToleranceUnlessAxisAligned(float tilt, float gap, bool linked)
    {
        using var host = new HeadlessHost();
        var (lower, upper) = BlockFixtures.TiltedPair(tilt, gap);
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(PieceArrays.FromMeshes(new[] { lower, upper }));
        Assert.Equal(linked ? new[] { 1 } : Array.Empty<int>(), graph[0]);
        Assert.Equal(linked ? new[] { 0 } : Array.Empty<int>(), graph[1]);
    }

    [Fact]
    public void ByPlanes_CubeGrid_LinksExactlyTheFaceNeighbours()
    {
        using var host = new HeadlessHost();
        const int n = 3;
        var meshes = BlockFixtures.CubeGrid(n, n, n, 0.5f, BlockMin);
        var pieces = PieceArrays.FromMeshes(meshes);
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);

        // Slot of a cell, with x running fastest, then y, then z. For n = 3 the centre (1, 1, 1)
        // is 1 + 3 * (1 + 3 * 1) = 13, and its neighbours are 4, 10, 12, 14, 16 and 22. It must
        // match the order in which CubeGrid lists its meshes.
        int Index(int x, int y, int z) => x + n * (y + n * z);
        for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    var expected = new List<int>();
                    foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
                    {
                        int ax = x + dx, ay = y + dy, az = z + dz;
                        // Steps that leave the grid are dropped, so a corner cell expects three
                        // neighbours and the centre six. Without the check, a step past the end of
                        // a row would give the index of a cell in another row.
                        if (ax is >= 0 and < n && ay is >= 0 and < n && az is >= 0 and < n) expected.Add(Index(ax, ay, az));
                    }
                    expected.Sort();
                    // Both sides are sorted because this test fixes only which pieces are linked,
                    // not the order in which the builder finds them.
                    Assert.Equal(expected, graph[Index(x, y, z)].OrderBy(i => i));
                }
        Assert.Empty(graph[n * n * n]);
    }

    [Fact]
    public void ByPlanes_EmptyAndInactiveSlots_NeitherLinkNorAreLinked()
    {
        using var host = new HeadlessHost();
        // Three cells in a row: the outer two touch only the middle one. Once the middle is out of
        // play, no list may hold anything, which covers both directions of a link.
        var pieces = PieceArrays.FromMeshes(BlockFixtures.CubeGrid(3, 1, 1, 0.5f, BlockMin));
        pieces[1]!.Transform!.SceneObject.SetActive(false);
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        Assert.All(graph, Assert.Empty);

        // The same result is expected from an empty slot as from an inactive piece; the slot still
        // gets its own empty list, so the other indices do not shift.
        pieces[1] = null;
        Assert.All(SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces), Assert.Empty);
    }

    [Theory]
    [InlineData(0.00004f, false)]
    [InlineData(0.01f, true)]
    public void ByPlanes_SliverOverlap_LinksOnlyWhenTheCrossingClearsTheEndMargin(float overlap, bool linked)
    {
        using var host = new HeadlessHost();
        // The top of one box and the bottom of the other lie in the plane y = 0.5 and share a
        // strip as wide as the overlap and 0.5 long. At 0.01 the strip runs from x = 0.49 to 0.5
        // and links; at 0.00004 it is too thin to count.
        var below = PolyhedronBuilder.Box("below", new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var above = PolyhedronBuilder.Box("above", new Vector3(0.5f - overlap, 0.5f, 0), new Vector3(1f - overlap, 1f, 0.5f));
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(PieceArrays.FromMeshes(new[] { below, above }, statueSlot: false));
        Assert.Equal(linked ? new[] { 1 } : Array.Empty<int>(), graph[0]);
    }

    [Fact]
    public void ByPlanes_DegenerateAndNaNTriangles_AreSkippedAndLoggedOncePerPiece()
    {
        using var host = new HeadlessHost();
        var a = BlockFixtures.Cell(0, 0, 0, 0.5f, BlockMin);
        var b = BlockFixtures.Cell(1, 0, 0, 0.5f, BlockMin);
        // Extra triangles: collinear corners, a repeated corner and a NaN corner.
        var badVertices = a.Vertices.Concat(new[] { new Vector3(0, 0, 0), new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0, 0), new Vector3(float.NaN, 0, 0) }).ToArray();
        // Index of the first added vertex. The three extra triangles refer to the added corners as
        // k to k + 3, while the cube's own indices stay valid because its vertices come first.
        int k = a.Vertices.Length;
        var bad = a with { Name = "bad", Vertices = badVertices, Triangles = a.Triangles.Concat(new[] { k, k + 1, k + 2, k, k, k + 1, k, k + 1, k + 3 }).ToArray() };
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(PieceArrays.FromMeshes(new[] { bad, b }));
        Assert.Equal(new[] { 1 }, graph[0]);
        Assert.Equal(new[] { 0 }, graph[1]);
        // The three bad triangles must give one log entry carrying their count, not one entry
        // each. The cube's good triangles still link it to its neighbour.
        Assert.Equal(1, host.Log.Count("bad: 3 zero-area triangles skipped"));
    }

    [Fact]
    public void ByPlanes_PlainDataPieces_MatchSceneObjectPieces()
    {
        using var host = new HeadlessHost();
        var meshes = BlockFixtures.CubeGrid(2, 2, 2, 0.5f, BlockMin);
        // These pieces are built from arrays and an origin, with the index equal to the slot. The
        // scene version leaves out the extra slot so that both graphs have eight lists and can be
        // compared directly.
        var plain = meshes.Select((m, i) => (SplintaGamePiece?)new SplintaGamePiece(i, m.Vertices, m.Triangles, m.Origin, m.Name)).ToArray();
        var scene = PieceArrays.FromMeshes(meshes, statueSlot: false);
        Assert.Equal(PieceArrays.Sorted(SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(scene)),
                     PieceArrays.Sorted(SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(plain)));
    }

    [Fact]
    public void ByVertices_LinksAnySharedCorner_IncludingInactivePieces()
    {
        using var host = new HeadlessHost();
        var meshes = new[]
        {
            BlockFixtures.Cell(0, 0, 0, 0.5f, BlockMin), // 0
            BlockFixtures.Cell(1, 1, 1, 0.5f, BlockMin), // 1: corner contact with 0
            BlockFixtures.Cell(1, 1, 0, 0.5f, BlockMin), // 2: edge with 0, face with 1
            BlockFixtures.Cell(3, 3, 3, 0.5f, BlockMin), // 3: apart
        };
        var pieces = PieceArrays.FromMeshes(meshes);
        // Unlike the face graph, the vertex graph takes no notice of the active state: piece 2 is
        // switched off and must still appear in the lists of 0 and 1 and keep its own.
        pieces[2]!.Transform!.SceneObject.SetActive(false);
        var graph = PieceArrays.Sorted(SplintaGameAlgorithms.BuildCommonFaceGraph_ByVertices(pieces));
        Assert.Equal(new[] { 1, 2 }, graph[0]);
        Assert.Equal(new[] { 0, 2 }, graph[1]);
        Assert.Equal(new[] { 0, 1 }, graph[2]);
        Assert.Empty(graph[3]);
        Assert.Empty(graph[4]);
    }

    [Fact]
    public void ByVertices_NonFiniteVertices_AreSkippedAndLogged()
    {
        using var host = new HeadlessHost();
        var a = BlockFixtures.Cell(0, 0, 0, 0.5f, BlockMin);
        // The only triangle uses vertices 1 to 3, so the NaN vertex belongs to no triangle and
        // must still be counted and logged. The finite corners lie near 5, far from the cell, so
        // no link is expected.
        var nan = new SplintaGamePiece(1, new[] { new Vector3(float.NaN, 0, 0), new Vector3(5, 5, 5), new Vector3(6, 5, 5), new Vector3(5, 6, 5) }, new[] { 1, 2, 3 }, Vector3.Zero, "nan");
        var pieces = new SplintaGamePiece?[] { PieceArrays.FromMeshes(new[] { a }, statueSlot: false)[0], nan };
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByVertices(pieces);
        Assert.All(graph, Assert.Empty);
        Assert.True(host.Log.Contains("nan: 1 non-finite vertices skipped"));
    }

    [Fact]
    public void ByPlanes_SweptAndPlainPairTests_GiveTheSameListsInTheSameOrder()
    {
        using var host = new HeadlessHost();
        var (lower, upper) = BlockFixtures.TiltedPair(30f, 0.05f);
        // A slab under sixteen small cubes: many links of one piece within one plane entry.
        var slab = PolyhedronBuilder.Box("slab", new Vector3(3, -1, -1), new Vector3(4, -0.75f, 0));
        var meshes = BlockFixtures.CubeGrid(5, 4, 3, 0.25f, BlockMin)
            .Concat(BlockFixtures.CubeGrid(4, 1, 4, 0.25f, new Vector3(3, -0.75f, -1)))
            .Append(slab)
            .Concat(new[] { lower with { Origin = lower.Origin + new Vector3(6, 0, 0) }, upper with { Origin = upper.Origin + new Vector3(6, 0, 0) } });
        // The slots are 60 grid cubes, 16 small cubes, the slab, the tilted pair and the added
        // slot, 80 in all. Counted from the end, the slab is Length - 4 and the pair Length - 3
        // and Length - 2. The pair is moved 6 along x to keep it clear of the rest.
        var pieces = PieceArrays.FromMeshes(meshes);
        var swept = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        int saved = SplintaGameAlgorithms.FaceGraphSweepMinimum;
        // No list can be longer than int.MaxValue, so the second run takes the plain pair loop.
        // The field is static, so the finally block puts it back even when an assertion fails;
        // otherwise later graphs would run with the changed value.
        SplintaGameAlgorithms.FaceGraphSweepMinimum = int.MaxValue;
        try
        {
            var plain = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
            // Compared unsorted on purpose: the order within each list is part of what both ways
            // must agree on.
            Assert.Equal(plain, swept);
            Assert.Equal(16, swept[pieces.Length - 4].Count);
            Assert.Equal(new[] { pieces.Length - 2 }, swept[pieces.Length - 3]);
        }
        finally { SplintaGameAlgorithms.FaceGraphSweepMinimum = saved; }
    }
}

/// <summary>
/// Tolerant comparison is not transitive, so the key a plane lands under depends on which keys are
/// already in the tree and how it is balanced. These tests pin a case where two sides of one face
/// miss each other in the map, and require the graph to link them all the same.
/// </summary>
public class FaceGraphToleranceChainTests
{
    // Horizontal triangles at heights h (planes y = h), three units apart in x except the two sides of
    // the face at 1.09, which lie on each other. Planes 1.0 ~ 1.09 ~ 1.18 within the 0.1 tolerance, 1.0 !~ 1.18; the
    // other heights make the tree rotate between the two sides, so the descents meet different keys.
    static readonly float[] Heights = { 1.0f, 1.09f, 1.6f, 0.5f, 1.18f, 2.0f, 1.4f, 1.09f };
    /// <summary>
    /// Positions in Heights of the two entries at 1.09. Changing the order or the values of Heights
    /// can change the tree's shape and so undo the case.
    /// </summary>
    const int SideA = 1, SideB = 7;

    static SplintaGamePiece?[] Pieces() => Heights.Select((h, i) =>
    {
        // SideB takes SideA's place at x = 3, so the two triangles coincide. The others are one
        // unit wide and start three apart, so none of them overlap even where their planes compare
        // equal.
        float x0 = 3 * (i == SideB ? SideA : i);
        var v = new[] { new Vector3(x0, h, 0), new Vector3(x0, h, 1), new Vector3(x0 + 1, h, 0), new Vector3(x0, h - 1, 0) };
        // The last one is the face's other side: the same corners, wound the other way.
        var t = i == SideB ? new[] { 0, 2, 1 } : new[] { 0, 1, 2 };
        return (SplintaGamePiece?)new SplintaGamePiece(i, v, t, Vector3.Zero, "p" + i);
    }).ToArray();

    [Fact]
    public void TreeFilesTheTwoSidesOfOneFaceUnderDifferentKeys()
    {
        // The fixture really shows the fault: filed as the face graph files them, the sides share no key.
        var map = new SplintaGameAlgorithms.OrderedMap<SplintaGameAlgorithms.Plane, List<int>>((a, b) => SplintaGameAlgorithms.Plane.Compare(a, b, SplintaGameAlgorithms.PlaneEps));
        foreach (var piece in Pieces())
        {
            var v = piece!.MeshVertices; var t = piece.MeshTriangles;
            var key = new SplintaGameAlgorithms.Plane(v[t[0]], v[t[1]], v[t[2]], false);
            SplintaGameAlgorithms.GetValueOrAddNew(map, key).Add(piece.Index);
            // Each triangle is also filed under its plane turned round, so that faces wound in
            // opposite directions can meet under one key. Here even that does not bring the two
            // sides together.
            SplintaGameAlgorithms.GetValueOrAddNew(map, new SplintaGameAlgorithms.Plane(-key.Normal, -key.W)).Add(piece.Index);
        }
        Assert.DoesNotContain(map.InOrder(), kv => kv.Value.Contains(SideA) && kv.Value.Contains(SideB));
        var a = new SplintaGameAlgorithms.Plane(Vector3.UnitY, 1.0f);
        var b = new SplintaGameAlgorithms.Plane(Vector3.UnitY, 1.09f);
        var c = new SplintaGameAlgorithms.Plane(Vector3.UnitY, 1.18f);
        // The heights differ by 0.09, 0.09 and 0.18 against a tolerance of 0.1: the first two
        // pairs compare equal, the outer pair does not.
        Assert.Equal(0, SplintaGameAlgorithms.Plane.Compare(a, b, SplintaGameAlgorithms.PlaneEps));
        Assert.Equal(0, SplintaGameAlgorithms.Plane.Compare(b, c, SplintaGameAlgorithms.PlaneEps));
        Assert.NotEqual(0, SplintaGameAlgorithms.Plane.Compare(a, c, SplintaGameAlgorithms.PlaneEps));
    }

    [Fact]
    public void ByPlanes_SidesFiledUnderDifferentKeys_AreStillLinked_AndNothingElse()
    {
        using var host = new HeadlessHost();
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(Pieces());
        for (int i = 0; i < Heights.Length; i++)
            Assert.Equal(i == SideA ? new[] { SideB } : i == SideB ? new[] { SideA } : Array.Empty<int>(), graph[i]);
    }
}

/// <summary>
/// Holds the builder to a slow, direct version of the same rules, including the order of each list,
/// on tiles chosen to make the tolerant map split overlapping neighbours.
/// </summary>
public class FaceGraphReferenceTests
{
    /// <summary>
    /// The face graph written plainly: every triangle filed in the tolerant map under both orientations,
    /// the double loop within each key, then, for piece pairs still apart in ascending order, any pair of
    /// overlapping triangles whose planes compare equal in either orientation. Triangles overlap when their
    /// boxes, widened by <see cref="SplintaGameAlgorithms.Eps"/>, meet and the crossing test finds it.
    /// </summary>
    static List<List<int>> Reference(IReadOnlyList<SplintaGamePiece?> pieces, bool acrossKeys = true)
    {
        var lists = pieces.Select(_ => new List<int>()).ToList();
        void Link(int a, int b)
        {
            // A pair can be found several times, through several triangles or under both
            // orientations. Only the first find is recorded, on both ends, so each list keeps the
            // order of discovery.
            if (a == b || lists[a].Contains(b)) return;
            lists[a].Add(b); lists[b].Add(a);
        }
        var map = new SplintaGameAlgorithms.OrderedMap<SplintaGameAlgorithms.Plane, List<SplintaGameAlgorithms.PieceTriangle>>(
            (a, b) => SplintaGameAlgorithms.Plane.Compare(a, b, SplintaGameAlgorithms.PlaneEps));
        var byPiece = pieces.Select(_ => new List<SplintaGameAlgorithms.PieceTriangle>()).ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i]!;
            // World corners are the vertices plus the origin, with no rotation or scale, and each
            // slot must hold a piece. That is enough for the plain-data tiles made below.
            var w = p.MeshVertices.Select(v => v + p.Origin).ToArray();
            for (int t = 0; t < p.MeshTriangles.Length; t += 3)
            {
                var (a, b, c) = (w[p.MeshTriangles[t]], w[p.MeshTriangles[t + 1]], w[p.MeshTriangles[t + 2]]);
                var key = new SplintaGameAlgorithms.Plane(a, b, c, false);
                var tri = new SplintaGameAlgorithms.PieceTriangle(a, b, c, i);
                SplintaGameAlgorithms.GetValueOrAddNew(map, key).Add(tri);
                SplintaGameAlgorithms.GetValueOrAddNew(map, new SplintaGameAlgorithms.Plane(-key.Normal, -key.W)).Add(tri);
                byPiece[i].Add(tri);
            }
        }
        // Keys are walked in the map's order and triangles in filing order, which sets the order
        // of the links. Changing either loop would change the lists even if the same pairs were
        // found.
        foreach (var (_, list) in map.InOrder())
            for (int j = 0; j < list.Count; j++)
                for (int k = j + 1; k < list.Count; k++)
                    if (list[j].Piece != list[k].Piece && Overlap(list[j], list[k]))
                        Link(list[j].Piece, list[k].Piece);

        static SplintaGameAlgorithms.Plane Key(SplintaGameAlgorithms.PieceTriangle t) => new(t.A, t.B, t.C, false);
        // With acrossKeys false this pass does not run, leaving only the links found within a key.
        // Otherwise its links are appended after those.
        for (int a = 0; acrossKeys && a < pieces.Count; a++)
            for (int b = a + 1; b < pieces.Count; b++)
            {
                if (lists[a].Contains(b)) continue;
                bool found = false;
                foreach (var t1 in byPiece[a])
                {
                    foreach (var t2 in byPiece[b])
                    {
                        var k1 = Key(t1); var k2 = Key(t2);
                        // The second comparison turns one plane round, so two faces lying on each
                        // other with opposite windings count as close too.
                        bool close = SplintaGameAlgorithms.Plane.Compare(k1, k2, SplintaGameAlgorithms.PlaneEps) == 0
                            || SplintaGameAlgorithms.Plane.Compare(k1, new SplintaGameAlgorithms.Plane(-k2.Normal, -k2.W), SplintaGameAlgorithms.PlaneEps) == 0;
                        // One overlapping pair is enough to link two pieces, so both triangle
                        // loops stop at the first.
                        if (close && Overlap(t1, t2)) { found = true; break; }
                    }
                    if (found) break;
                }
                if (found) Link(a, b);
            }
        return lists;
    }

    static bool Overlap(SplintaGameAlgorithms.PieceTriangle t1, SplintaGameAlgorithms.PieceTriangle t2)
    {
        // A level triangle's box has no thickness, so rounding alone could separate two that
        // touch. Widening both boxes lets them lie up to two Eps apart on an axis before they are
        // ruled out.
        var e = new Vector3(SplintaGameAlgorithms.Eps);
        var min1 = Vector3.Min(t1.A, Vector3.Min(t1.B, t1.C)) - e; var max1 = Vector3.Max(t1.A, Vector3.Max(t1.B, t1.C)) + e;
        var min2 = Vector3.Min(t2.A, Vector3.Min(t2.B, t2.C)) - e; var max2 = Vector3.Max(t2.A, Vector3.Max(t2.B, t2.C)) + e;
        bool apart = min1.X > max2.X || min2.X > max1.X || min1.Y > max2.Y || min2.Y > max1.Y || min1.Z > max2.Z || min2.Z > max1.Z;
        return !apart && SplintaGameAlgorithms.PieceTriangle.CheckCoplanarOverlap(t1, t2);
    }

    /// <summary>
    /// Square tiles, nearly level, at random heights: their planes form long chains of keys within the
    /// tolerance of each other, so the tree often files overlapping tiles under different keys.
    /// </summary>
    static SplintaGamePiece?[] Tiles(int seed, int count)
    {
        // The seed fixes the tiles, but so does the order of the calls to random: adding or moving
        // one changes the tiles that follow.
        var random = new Random(seed);
        var pieces = new SplintaGamePiece?[count];
        for (int i = 0; i < count; i++)
        {
            // The sideways parts stay within 0.04 of zero, so a tile leans by about 3 degrees at
            // most.
            var n = Vector3.Normalize(new Vector3((float)(random.NextDouble() - 0.5) * 0.08f, 1, (float)(random.NextDouble() - 0.5) * 0.08f));
            // With 300 tiles spread over 0.6, neighbouring heights are about 0.002 apart on
            // average, far inside the plane tolerance, which is what makes the long chains.
            float h = (float)random.NextDouble() * 0.6f;
            var origin = new Vector3((float)random.NextDouble() * 1.5f, 0, (float)random.NextDouble() * 1.5f);
            // Corners on the plane n · p = h over a 0.6 square.
            Vector3 On(float x, float z) => new(x, (h - n.X * (origin.X + x) - n.Z * (origin.Z + z)) / n.Y, z);
            // Corners are relative to the origin in x and z, while the height is solved for the
            // world position; this works because the origin's y is 0.
            var v = new[] { On(0, 0), On(0.6f, 0), On(0.6f, 0.6f), On(0, 0.6f) };
            // Both triangles are turned together, so a tile faces wholly one way, and overlapping
            // tiles meet in equal as well as opposite windings.
            var t = random.Next(2) == 0 ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
            pieces[i] = new SplintaGamePiece(i, v, t, origin, "tile" + i);
        }
        return pieces;
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    public void ByPlanes_MatchesThePlainForm_ListsAndOrder(int seed, int count)
    {
        using var host = new HeadlessHost();
        var pieces = Tiles(seed, count);
        var expected = Reference(pieces);
        // The fixture has links that only the pairing across keys finds.
        var withinKeys = Reference(pieces, acrossKeys: false);
        // Guards the fixture: if the tiles gave no link across keys, the comparison below could
        // pass without testing that pass at all.
        Assert.True(expected.Sum(l => l.Count) > withinKeys.Sum(l => l.Count), "no link across keys");
        Assert.Equal(expected, SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces));
        // Run again on the kept buffers, after a smaller graph: the same lists.
        SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces.Take(10).ToArray());
        Assert.Equal(expected, SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces));
    }
}
