/*
 * Checks that CheckConvexIntersection reports where a ray enters a convex piece, and reports
 * nothing when the ray misses, starts inside or meets an absent piece. The Rays table feeds one
 * test with a cube and the expected normal and distance. The remaining tests build the awkward
 * cases by hand: a hit on the edge between two triangles, a triangle with almost no area, and
 * pieces that are null, inactive or empty.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

public class ConvexRayTests
{
    /// <summary>
    /// The cube spans 0 to 0.5 on each axis. Its mesh vertices are relative to the centre, which is
    /// why the diagonal test adds 0.25 to them.
    /// </summary>
    static SplintaGamePiece Cube(HeadlessHost host) =>
        PieceArrays.FromMeshes(new[] { PolyhedronBuilder.Box("cube", Vector3.Zero, new Vector3(0.5f)) }, statueSlot: false)[0]!;

    /// <summary>
    /// The oblique ray starts one whole step of (0.6, -1, 0.8) before (0.15, 0.5, 0.1) on the top
    /// face, and that step is √2 long. The corner ray meets three faces at the same distance and
    /// must report −x, so the choice among equals is fixed. A height of exactly 0.5 still hits,
    /// while 0.5001 misses.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, float> Rays => new()
    {
        { "enters the −x face", new Vector3(-1, 0.1f, 0.2f), Vector3.UnitX, true, -Vector3.UnitX, 1f },
        { "enters the +x face, not the exit face", new Vector3(1, 0.1f, 0.2f), -Vector3.UnitX, true, Vector3.UnitX, 0.5f },
        { "oblique into the top", new Vector3(0.15f, 1.5f, 0.1f) - new Vector3(0.6f, 0, 0.8f), Vector3.Normalize(new Vector3(0.6f, -1f, 0.8f)), true, Vector3.UnitY, MathF.Sqrt(2f) },
        { "along the top face's plane, over its edge", new Vector3(-1, 0.5f, 0.2f), Vector3.UnitX, true, -Vector3.UnitX, 1f },
        { "through a corner", new Vector3(-1, -1, -1), Vector3.Normalize(Vector3.One), true, -Vector3.UnitX, MathF.Sqrt(3f) },
        { "just beside an edge", new Vector3(-1, 0.5001f, 0.2f), Vector3.UnitX, false, default, 0 },
        { "cube behind the ray", new Vector3(1, 0.1f, 0.2f), Vector3.UnitX, false, default, 0 },
        { "starts inside", new Vector3(0.2f, 0.1f, 0.2f), Vector3.UnitX, false, default, 0 },
        { "passes beside", new Vector3(-1, 0.7f, 0.2f), Vector3.UnitX, false, default, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void CheckConvexIntersection_FindsTheEntryFace(string name, Vector3 origin, Vector3 direction, bool hits, Vector3 normal, float distance)
    {
        using var host = new HeadlessHost();
        var cube = Cube(host);
        var ray = new Ray(origin, direction);
        Assert.True(hits == SplintaGameAlgorithms.CheckConvexIntersection(cube, ray, out var hit), name);
        if (!hits) return;
        Assert.Equal(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-5f);
        // An entry face looks against the ray; an exit face would give a positive product.
        Assert.True(Vector3.Dot(hit.Normal, direction) < 0);
    }

    [Fact]
    public void CheckConvexIntersection_OnTheDiagonalOfASquareFace_HitsThatFace()
    {
        using var host = new HeadlessHost();
        var cube = Cube(host);
        // The two triangles of the −z face share the diagonal.
        var faces = Enumerable.Range(0, cube.MeshTriangles.Length / 3)
            .Select(t => new[] { cube.MeshTriangles[3 * t], cube.MeshTriangles[3 * t + 1], cube.MeshTriangles[3 * t + 2] }.Select(i => cube.MeshVertices[i] + new Vector3(0.25f)).ToArray())
            .Where(c => Vector3.Cross(c[1] - c[0], c[2] - c[0]).Z < 0).ToArray();
        Assert.Equal(2, faces.Length);
        var shared = faces[0].Where(a => faces[1].Contains(a)).ToArray();
        Assert.Equal(2, shared.Length);
        // The middle of the diagonal lies on the border of both triangles, where a strict inside
        // test with rounding could lose the hit in each of them.
        var onDiagonal = (shared[0] + shared[1]) * 0.5f;

        Assert.True(SplintaGameAlgorithms.CheckConvexIntersection(cube, new Ray(onDiagonal - Vector3.UnitZ, Vector3.UnitZ), out var hit));
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(1f, hit.Distance, 5);
    }

    [Fact]
    public void CheckConvexIntersection_ThinSliverTriangle_StillHits()
    {
        using var host = new HeadlessHost();
        // A fan triangle 0.3 long and 3e-6 high: tiny area, but a well-defined plane. Before it, a zero-area one.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0.000003f, 0), new Vector3(0, 0, -0.1f) };
        // Triangle 0 repeats an index, so it has no normal and must be passed over, yet it still
        // counts in TriangleIndex. Triangle 1 has a cross product of only 0.3 * 0.000003 = 9e-7,
        // so a coarse area limit would drop it. At x = 0.2 it is 0.000002 high, and the ray passes
        // halfway up.
        var sliver = new SplintaGamePiece(0, v, new[] { 0, 1, 1, 0, 1, 2 }, Vector3.Zero, "sliver");
        Assert.True(SplintaGameAlgorithms.CheckConvexIntersection(sliver, new Ray(new Vector3(0.2f, 0.000001f, 1f), -Vector3.UnitZ), out var hit));
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(1f, hit.Distance, 5);
        Assert.Equal(1, hit.TriangleIndex);
    }

    [Fact]
    public void CheckConvexIntersection_AbsentPieces_Miss()
    {
        using var host = new HeadlessHost();
        var cube = Cube(host);
        var ray = new Ray(new Vector3(-1, 0.1f, 0.2f), Vector3.UnitX);
        Assert.False(SplintaGameAlgorithms.CheckConvexIntersection(null, ray, out _));
        // The same ray hits the active cube at distance 1 in the table, so the miss comes from the
        // inactive object alone.
        cube.Transform!.SceneObject.SetActive(false);
        Assert.False(SplintaGameAlgorithms.CheckConvexIntersection(cube, ray, out var hit));
        Assert.Equal(default, hit.Point);
        // Vertices without triangles offer no face to hit, so the result is a plain miss.
        var empty = new SplintaGamePiece(0, new Vector3[4], Array.Empty<int>(), Vector3.Zero);
        Assert.False(SplintaGameAlgorithms.CheckConvexIntersection(empty, ray, out _));
    }
}
