/*
 * Builds a closed bumpy sphere by starting from an icosahedron, splitting each triangle into four
 * per subdivision, then scaling each unit vertex along its own direction by a product of sines. A
 * last pass uses the sign of the enclosed volume to settle the winding.
 */
using System.Numerics;
using Platform.Engine;

namespace Marbloom.Bench;

/// <summary>Meshes for the benchmarks, built the same way as the test fixtures' bumpy sphere.</summary>
internal static class BenchMeshes
{
    public static Mesh BumpySphere(int subdivisions, float radius, float bump)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < vertices.Count; i++) vertices[i] = Vector3.Normalize(vertices[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Two triangles sharing an edge walk it in opposite directions; the ordered key
                // gives both the same midpoint vertex, so no seam opens when vertices are
                // displaced.
                var key = a < b ? (a, b) : (b, a);
                if (mids.TryGetValue(key, out var m)) return m;
                vertices.Add(Vector3.Normalize(vertices[a] + vertices[b]));
                return mids[key] = vertices.Count - 1;
            }
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one keep the parent's winding. From 20
                // faces, 5 subdivisions give 20 × 4^5 = 20,480.
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        // The sines read the unit vertex, so the pattern is independent of radius and the scale
        // stays within 1 ± bump.
        var positions = vertices.Select(v => v * radius * (1f + bump * MathF.Sin(5 * v.X) * MathF.Sin(4 * v.Y + 1) * MathF.Sin(3 * v.Z + 2))).ToArray();
        var tris = faces.ToArray();
        // Sums six times the signed volume; only the sign matters, and a negative one means the
        // faces point inward.
        double volume = 0;
        for (int f = 0; f < tris.Length; f += 3)
            volume += Vector3.Dot(positions[tris[f]], Vector3.Cross(positions[tris[f + 1]], positions[tris[f + 2]]));
        if (volume < 0)
            for (int f = 0; f < tris.Length; f += 3) (tris[f + 1], tris[f + 2]) = (tris[f + 2], tris[f + 1]);
        var mesh = new Mesh("BumpySphere") { Vertices = positions };
        mesh.Triangles = tris;
        return mesh;
    }
}
