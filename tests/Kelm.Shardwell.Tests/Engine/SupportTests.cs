/*
 * Checks which pieces stand on the floor and which fall once pieces are removed. FindFloorPeaces
 * picks the carriers, BuildCommonFaceGraph_ByPlanes links neighbours, and
 * CalculateBaseUnconnectedPieces returns the present pieces that no present carrier reaches
 * through present ones. Graph and carriers are computed once and reused while pieces are switched
 * off, since the walk looks at the active state on each call. A plain queue walk serves as the
 * reference for random graphs.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

public class SupportTests
{
    /// <summary>
    /// Needs at least three heights, because the single triangle uses vertices 0, 1 and 2. The
    /// piece has no scene object, and the floor search treats it as active.
    /// </summary>
    static SplintaGamePiece Plain(int index, params float[] ys)
    {
        // A piece whose vertices sit at the given heights (x and z spread so no two coincide).
        var v = ys.Select((y, i) => new Vector3(i * 0.1f, y, (i % 2) * 0.1f)).ToArray();
        return new SplintaGamePiece(index, v, new[] { 0, 1, 2 }, new Vector3(0.5f * index, 0, 0));
    }

    /// <summary>
    /// Piece 0 fixes the floor at -1. Piece 1 has the given number of vertices exactly there and
    /// one slightly above: two plus one at 0.00005 make three and qualify, while one at 0.0002 is
    /// beyond the tolerance and leaves two.
    /// </summary>
    [Theory]
    [InlineData(1, 0.02f, false)]
    [InlineData(2, 0.02f, false)]
    [InlineData(3, 0.02f, true)]
    [InlineData(2, 0.00005f, true)]
    [InlineData(2, 0.0002f, false)]
    public void FindFloorPeaces_NeedsThreeVerticesAtTheFloorLevel(int exactlyAtFloor, float lastVertexAbove, bool isFloor)
    {
        using var host = new HeadlessHost();
        var ys = Enumerable.Repeat(-1f, exactlyAtFloor).Concat(Enumerable.Repeat(0f, 5 - exactlyAtFloor)).Append(-1f + lastVertexAbove).ToArray();
        var pieces = new SplintaGamePiece?[] { Plain(0, -1, -1, -1, 0, 0), Plain(1, ys), null };
        Assert.Equal(isFloor ? new[] { 0, 1 } : new[] { 0 }, SplintaGameAlgorithms.FindFloorPeaces(pieces));
    }

    [Fact]
    public void FindFloorPeaces_TakesTheLevelOverActivePiecesOnly()
    {
        using var host = new HeadlessHost();
        var meshes = new[]
        {
            BlockFixtures.Cell(0, 1, 0, 0.5f, new Vector3(-1)),
            BlockFixtures.Cell(1, 1, 0, 0.5f, new Vector3(-1)),
            BlockFixtures.Cell(2, 0, 0, 0.5f, new Vector3(-1)),
            BlockFixtures.Cell(3, 2, 0, 0.5f, new Vector3(-1)),
        };
        var pieces = PieceArrays.FromMeshes(meshes);
        // The second number of each cell is its row, so cell 2 is alone in the lowest one. With it
        // switched off, the level rises to row 1 and cells 0 and 1 become the floor.
        Assert.Equal(new[] { 2 }, SplintaGameAlgorithms.FindFloorPeaces(pieces));
        pieces[2]!.Transform!.SceneObject.SetActive(false);
        Assert.Equal(new[] { 0, 1 }, SplintaGameAlgorithms.FindFloorPeaces(pieces));
        Assert.Null(SplintaGameAlgorithms.FindFloorPeaces(null));
        // Null input gives null, but an array of empty slots gives an empty list.
        Assert.Empty(SplintaGameAlgorithms.FindFloorPeaces(new SplintaGamePiece?[3])!);
    }

    [Fact]
    public void CalculateBaseUnconnectedPieces_Bridge_DropsExactlyThePartCutOff()
    {
        using var host = new HeadlessHost();
        var pieces = PieceArrays.FromMeshes(BlockFixtures.Bridge());
        int S(string name) => PieceArrays.Slot(pieces, name);
        // Built while the whole bridge is present; the removals below change only active flags,
        // not links.
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        var carriers = SplintaGameAlgorithms.FindFloorPeaces(pieces)!;
        Assert.Equal(new[] { S("0_0_0"), S("4_0_0") }, carriers);
        Assert.Empty(SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers)!);

        // The bridge still hangs on its right column.
        pieces[S("1_2_0")]!.Transform!.SceneObject.SetActive(false);
        Assert.Empty(SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers)!);

        // Cutting the right end too leaves the bridge's middle and the cell under it with no way down.
        pieces[S("3_2_0")]!.Transform!.SceneObject.SetActive(false);
        var falling = SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers)!;
        Assert.Equal(new[] { S("2_2_0"), S("2_1_0") }.OrderBy(i => i), falling);

        // A statue carrier linked to the hanging cell holds both up.
        int statue = pieces.Length - 1;
        // Takes the empty last slot. With no transform it counts as present, and its missing
        // triangles do not matter because the links are added by hand.
        pieces[statue] = new SplintaGamePiece(statue, new Vector3[4], Array.Empty<int>(), Vector3.Zero, "statue");
        // The walk starts at the statue and follows its own list, so this direction is what
        // reaches 2_1_0, and from there 2_2_0.
        graph[statue].Add(S("2_1_0"));
        graph[S("2_1_0")].Add(statue);
        Assert.Empty(SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers.Append(statue).ToList())!);
    }

    [Fact]
    public void CalculateBaseUnconnectedPieces_InactiveCarriersCarryNothing_IsolatedPiecesFall()
    {
        using var host = new HeadlessHost();
        var pieces = PieceArrays.FromMeshes(BlockFixtures.CubeGrid(3, 1, 1, 0.5f, new Vector3(-1)).Append(BlockFixtures.Cell(0, 3, 0, 0.5f, new Vector3(-1))));
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        var carriers = new List<int> { 0 };
        // Cell 3 sits three rows up and shares no face with the row, so it falls although nothing
        // was cut.
        Assert.Equal(new[] { 3 }, SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers));

        pieces[0]!.Transform!.SceneObject.SetActive(false);
        // Without its carrier the rest of the row falls too; piece 0 itself is absent and
        // therefore not listed.
        Assert.Equal(new[] { 1, 2, 3 }, SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, carriers));

        // A present floor piece is never returned while it is a carrier.
        Assert.Equal(new[] { 3 }, SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, new List<int> { 0, 2 }));
        // No carrier list gives null, which is different from an empty list of carriers.
        Assert.Null(SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, graph, null));
    }

    /// <summary>The walk written plainly: a queue from the present carriers over present slots.</summary>
    static List<int> PlainWalk(IReadOnlyList<SplintaGamePiece?> pieces, IReadOnlyList<IReadOnlyList<int>> graph, IReadOnlyList<int> carriers)
    {
        // A slot counts when it is in range, filled and active; a piece without a transform counts
        // as active.
        bool Present(int i) => i >= 0 && i < pieces.Count && pieces[i] is { } p && (p.Transform?.SceneObject.ActiveSelf ?? true);
        var visited = new bool[graph.Count];
        var queue = new Queue<int>(carriers.Where(c => c >= 0 && c < graph.Count && Present(c)));
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            // Slots are marked when taken out, not when queued, so one reached from two neighbours
            // can be queued twice and the repeat is dropped here.
            if (visited[s]) continue;
            visited[s] = true;
            foreach (var n in graph[s]) if (n >= 0 && n < graph.Count && !visited[n] && Present(n)) queue.Enqueue(n);
        }
        // Gives ascending slot numbers, so the comparisons below also fix the order of the result.
        return Enumerable.Range(0, graph.Count).Where(i => !visited[i] && Present(i)).ToList();
    }

    [Fact]
    public void CalculateBaseUnconnectedPieces_RandomGraphsOfAnyListType_MatchThePlainWalk()
    {
        using var host = new HeadlessHost();
        var random = new Random(5);
        // Large, small, then large again: the walk's kept buffers must not carry anything over.
        foreach (int n in new[] { 400, 12, 400, 60 })
        {
            var objects = Enumerable.Range(0, n).Select(i => new SceneObject("p" + i)).ToArray();
            var pieces = new SplintaGamePiece?[n + 1];
            for (int i = 0; i < n; i++)
            {
                // About one slot in ten is empty and about one object in five is inactive, so the
                // walk meets both kinds of gap.
                pieces[i] = random.Next(10) == 0 ? null : new SplintaGamePiece(objects[i].Transform, i);
                if (random.Next(5) == 0) objects[i].SetActive(false);
            }
            var lists = Enumerable.Range(0, n + 1).Select(_ => new List<int>()).ToArray();
            // About 1.5 links per slot keeps the graph sparse enough to leave some parts
            // unreached. Self-links are dropped and the others go both ways.
            for (int e = 0; e < n * 3 / 4; e++)
            {
                int a = random.Next(n), b = random.Next(n);
                if (a != b) { lists[a].Add(b); lists[b].Add(a); }
            }
            lists[random.Next(n)].Add(n + 7); // a slot beyond the graph is ignored
            // The -1 is a carrier outside the range, which must be passed over like the link
            // beyond the graph.
            var carriers = Enumerable.Range(0, 4).Select(_ => random.Next(n)).Append(-1).ToList();
            IReadOnlyList<IReadOnlyList<int>> asLists = lists;
            // Holds the same links in arrays instead of lists, so the walk must not depend on the
            // concrete type of the inner lists.
            IReadOnlyList<IReadOnlyList<int>> asArrays = lists.Select(l => (IReadOnlyList<int>)l.ToArray()).ToArray();
            var expected = PlainWalk(pieces, asLists, carriers);
            // Guards against a graph in which nothing falls, where comparing two empty results
            // would prove little.
            Assert.NotEmpty(expected);
            Assert.True(expected.Count < pieces.Count(p => p is not null), "nothing carried");
            Assert.Equal(expected, SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, asLists, carriers));
            Assert.Equal(expected, SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(pieces, asArrays, carriers));
        }
    }
}
