/*
 * Times the geometry steps separately on one fixture that Setup builds: a grid of cubes enclosing
 * a bumpy statue. Setup also computes the face graph and the floor pieces once, because the
 * support walk takes both as input and should not pay for building them. The other benchmarks
 * recompute their own results from the same pieces and return a count, which keeps the work from
 * being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>
/// The session-start geometry over an 8 × 8 × 8 cube block (512 pieces, 6,144 triangles) around a
/// 20,480-triangle statue: classification, face graph, floor, and one support walk.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CarvingGeometryBenchmarks
{
    SplintaGamePiece?[] _pieces = null!;
    SplintaGamePiece _statue = null!;
    List<List<int>> _graph = null!;
    List<int> _carriers = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int n = 8;
        const float cell = 0.25f;
        // One slot more than there are cubes: Setup leaves index 512 null, and the statue carries
        // that index.
        _pieces = new SplintaGamePiece?[n * n * n + 1];
        for (int z = 0, i = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++, i++)
                {
                    // Eight cells of 0.25 span -1 to 1 on each axis. The index runs x first, then
                    // y, then z, so cell (1, 2, 3) is 1 + 16 + 192 = 209.
                    var min = new Vector3(-1f) + new Vector3(x, y, z) * cell;
                    _pieces[i] = Cube(i, min, cell);
                }
        var statue = new SceneObject("statue");
        // Its radius is at most 0.8 × 1.08 = 0.864, so the statue stays inside the block.
        var mesh = TestKit.Fixtures.StatueFixtures.BumpySphere(5, 0.8f, 0.08f);
        statue.AddComponent<MeshFilter>().SharedMesh = mesh;
        statue.AddComponent<MeshCollider>().SharedMesh = mesh;
        _statue = new SplintaGamePiece(statue.Transform, n * n * n);
        _graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(_pieces);
        _carriers = SplintaGameAlgorithms.FindFloorPeaces(_pieces)!;
    }

    [Benchmark]
    public int Classification()
    {
        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(_pieces, _statue, 0.05f, out var inner, out _, out _, false);
        return inner!.Count;
    }

    [Benchmark]
    public int FaceGraph() => SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(_pieces).Count;

    [Benchmark]
    public int Floor() => SplintaGameAlgorithms.FindFloorPeaces(_pieces)!.Count;

    [Benchmark]
    public int SupportWalk() => SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(_pieces, _graph, _carriers)!.Count;

    /// <summary>A flat-shaded cube piece from plain data, origin at its centre, faces wound outward.</summary>
    static SplintaGamePiece Cube(int index, Vector3 min, float size)
    {
        var h = size * 0.5f;
        var c = new Vector3[8];
        // Bits 0, 1 and 2 of k choose the x, y and z side, so corner 5 is (h, -h, h).
        for (int k = 0; k < 8; k++) c[k] = new Vector3((k & 1) == 0 ? -h : h, (k & 2) == 0 ? -h : h, (k & 4) == 0 ? -h : h);
        int[][] faces = { new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 } };
        var v = new List<Vector3>(); var t = new List<int>();
        foreach (var f in faces)
        {
            int b = v.Count;
            // Corners are repeated per face, giving 24 vertices and 12 triangles per cube.
            foreach (var k in f) v.Add(c[k]);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new SplintaGamePiece(index, v.ToArray(), t.ToArray(), min + new Vector3(h));
    }
}
