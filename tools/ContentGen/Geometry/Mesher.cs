using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>A closed triangle mesh with shared vertices.</summary>
public sealed class SolidMesh
{
    public required Vector3[] Vertices { get; init; }
    public required int[] Triangles { get; init; }
}

/// <summary>
/// Marching tetrahedra over a regular grid: each cube is cut into six tetrahedra around its main
/// diagonal (a split that matches on shared cube faces), and each surface vertex sits on one grid edge
/// and is shared by every triangle that uses that edge, so the surface is closed.
/// </summary>
public static class Mesher
{
    /// <summary>Six tetrahedra of the unit cube, as corner numbers (bit 0 = x, bit 1 = y, bit 2 = z).</summary>
    static readonly int[][] Tets =
    {
        new[] { 0, 1, 3, 7 }, new[] { 0, 3, 2, 7 }, new[] { 0, 2, 6, 7 },
        new[] { 0, 6, 4, 7 }, new[] { 0, 4, 5, 7 }, new[] { 0, 5, 1, 7 },
    };

    /// <summary>
    /// Meshes { p : f(p) &lt; 0 } inside the box [min, max] with spacing h. The grid's y nodes sit half a
    /// step off <paramref name="floorY"/> so a flat bottom there is met exactly.
    /// </summary>
    public static SolidMesh Mesh(Func<D3, double> f, D3 min, D3 max, double h, double floorY)
    {
        // One empty layer around the shape keeps the boundary of the grid outside.
        double y0 = floorY - h * 1.5;
        int nx = (int)Math.Ceiling((max.X - min.X) / h) + 3, ny = (int)Math.Ceiling((max.Y - y0) / h) + 2, nz = (int)Math.Ceiling((max.Z - min.Z) / h) + 3;
        double x0 = min.X - h, z0 = min.Z - h;
        D3 Node(int i, int j, int k) => new(x0 + i * h, y0 + j * h, z0 + k * h);
        int Id(int i, int j, int k) => (i * ny + j) * nz + k;

        var values = new double[nx * ny * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
                for (int k = 0; k < nz; k++)
                {
                    bool border = i == 0 || j == 0 || k == 0 || i == nx - 1 || j == ny - 1 || k == nz - 1;
                    double v = border ? h : Math.Max(f(Node(i, j, k)), floorY - Node(i, j, k).Y);
                    // Keep values off zero so no surface vertex lands on a grid node.
                    if (Math.Abs(v) < 1e-3 * h) v = v < 0 ? -1e-3 * h : 1e-3 * h;
                    values[Id(i, j, k)] = v;
                }

        var verts = new List<Vector3>();
        var tris = new List<int>();
        var edgeVertex = new Dictionary<long, int>();
        long total = (long)nx * ny * nz;
        int EdgeVertex(int a, int b, D3 pa, D3 pb)
        {
            long key = a < b ? a * total + b : b * total + a;
            if (edgeVertex.TryGetValue(key, out var id)) return id;
            double fa = values[a], fb = values[b];
            double t = fa / (fa - fb);
            var p = pa + (pb - pa) * t;
            if (Math.Abs(p.Y - floorY) < 1e-6) p = new D3(p.X, floorY, p.Z);
            id = verts.Count;
            verts.Add(p.ToFloat());
            edgeVertex[key] = id;
            return id;
        }

        Span<int> ids = stackalloc int[8];
        var pos = new D3[8];
        Span<int> inside = stackalloc int[4];
        Span<int> outside = stackalloc int[4];
        for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < ny; j++)
                for (int k = 0; k + 1 < nz; k++)
                {
                    int neg = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        int ci = i + (c & 1), cj = j + ((c >> 1) & 1), ck = k + ((c >> 2) & 1);
                        ids[c] = Id(ci, cj, ck);
                        if (values[ids[c]] < 0) neg++;
                    }
                    if (neg == 0 || neg == 8) continue;
                    for (int c = 0; c < 8; c++) pos[c] = Node(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1));
                    foreach (var tet in Tets)
                    {
                        int ni = 0, no = 0;
                        foreach (var c in tet) { if (values[ids[c]] < 0) inside[ni++] = c; else outside[no++] = c; }
                        if (ni == 0 || ni == 4) continue;
                        if (ni == 1 || ni == 3)
                        {
                            // One corner apart from the other three: one triangle.
                            int lone = ni == 1 ? inside[0] : outside[0];
                            Span<int> rest = ni == 1 ? outside[..3] : inside[..3];
                            int v0 = EdgeVertex(ids[lone], ids[rest[0]], pos[lone], pos[rest[0]]);
                            int v1 = EdgeVertex(ids[lone], ids[rest[1]], pos[lone], pos[rest[1]]);
                            int v2 = EdgeVertex(ids[lone], ids[rest[2]], pos[lone], pos[rest[2]]);
                            var dirOut = ni == 1 ? pos[rest[0]] - pos[lone] : pos[lone] - pos[rest[0]];
                            Emit(tris, v0, v1, v2, Mid(pos, lone, rest[0]), Mid(pos, lone, rest[1]), Mid(pos, lone, rest[2]), dirOut);
                        }
                        else
                        {
                            // Two and two: a quad over the four crossing edges, as two triangles.
                            int a = inside[0], b = inside[1], c = outside[0], d = outside[1];
                            int vac = EdgeVertex(ids[a], ids[c], pos[a], pos[c]);
                            int vad = EdgeVertex(ids[a], ids[d], pos[a], pos[d]);
                            int vbd = EdgeVertex(ids[b], ids[d], pos[b], pos[d]);
                            int vbc = EdgeVertex(ids[b], ids[c], pos[b], pos[c]);
                            var dirOut = (pos[c] + pos[d]) * 0.5 - (pos[a] + pos[b]) * 0.5;
                            Emit(tris, vac, vad, vbd, Mid(pos, a, c), Mid(pos, a, d), Mid(pos, b, d), dirOut);
                            Emit(tris, vac, vbd, vbc, Mid(pos, a, c), Mid(pos, b, d), Mid(pos, b, c), dirOut);
                        }
                    }
                }
        return new SolidMesh { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }

    static D3 Mid(D3[] pos, int a, int b) => (pos[a] + pos[b]) * 0.5;

    /// <summary>
    /// Emits a triangle facing <paramref name="outward"/>. Its orientation is read from the edge midpoints:
    /// a triangle with one corner on each of its three tetrahedron edges cannot turn over as the corners
    /// slide along them, and the midpoint triangle is never thin.
    /// </summary>
    static void Emit(List<int> tris, int a, int b, int c, D3 ma, D3 mb, D3 mc, D3 outward)
    {
        if (D3.Dot(D3.Cross(mb - ma, mc - ma), outward) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}
