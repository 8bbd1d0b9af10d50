using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>
/// Which pieces of a block the carving face graph can link: triangles of two pieces whose planes agree
/// within the plane tolerance (in either orientation) and whose coplanar overlap test passes. This is an
/// exhaustive form of the game's bucketed search, so it finds every link any bucket order could make.
/// As there, triangle boxes are widened by <see cref="Eps"/>, so faces that rounding sets a little apart still meet.
/// </summary>
public static class FaceLinks
{
    public const float PlaneEps = 0.1f;
    const float Eps = 0.0001f;

    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 N, float W, Vector3 Min, Vector3 Max, int Piece);

    /// <summary>World position of a local vertex, computed as the engine maps it through an identity-rotation transform.</summary>
    public static Vector3 World(Vector3 origin, Vector3 local) => origin + local;

    /// <summary>All linkable piece pairs (i &lt; j), ascending.</summary>
    public static SortedSet<(int, int)> Links(Block block)
    {
        var tris = new List<Tri>();
        foreach (var p in block.Pieces)
            for (int t = 0; t < p.Triangles.Length; t += 3)
            {
                var a = World(p.Origin, p.Vertices[p.Triangles[t]]);
                var b = World(p.Origin, p.Vertices[p.Triangles[t + 1]]);
                var c = World(p.Origin, p.Vertices[p.Triangles[t + 2]]);
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var slack = new Vector3(Eps);
                tris.Add(new Tri(a, b, c, n, Vector3.Dot(n, a), Vector3.Min(a, Vector3.Min(b, c)) - slack, Vector3.Max(a, Vector3.Max(b, c)) + slack, p.Index));
            }

        // Uniform grid over the cube; a pair is tested in the first cell both boxes share.
        const int G = 16;
        static int Cell(float x) => Math.Clamp((int)((x + 1f) * (G / 2f)), 0, G - 1);
        var grid = new List<int>[G * G * G];
        for (int i = 0; i < tris.Count; i++)
        {
            var t = tris[i];
            for (int x = Cell(t.Min.X); x <= Cell(t.Max.X); x++)
                for (int y = Cell(t.Min.Y); y <= Cell(t.Max.Y); y++)
                    for (int z = Cell(t.Min.Z); z <= Cell(t.Max.Z); z++)
                        (grid[(x * G + y) * G + z] ??= new List<int>()).Add(i);
        }
        var links = new SortedSet<(int, int)>();
        for (int x = 0; x < G; x++)
            for (int y = 0; y < G; y++)
                for (int z = 0; z < G; z++)
                {
                    var list = grid[(x * G + y) * G + z];
                    if (list is null) continue;
                    for (int m = 0; m < list.Count; m++)
                        for (int k = m + 1; k < list.Count; k++)
                        {
                            var t1 = tris[list[m]]; var t2 = tris[list[k]];
                            if (t1.Piece == t2.Piece) continue;
                            var key = t1.Piece < t2.Piece ? (t1.Piece, t2.Piece) : (t2.Piece, t1.Piece);
                            if (links.Contains(key)) continue;
                            // Only the first shared grid cell tests the pair.
                            if (Math.Max(Cell(t1.Min.X), Cell(t2.Min.X)) != x || Math.Max(Cell(t1.Min.Y), Cell(t2.Min.Y)) != y || Math.Max(Cell(t1.Min.Z), Cell(t2.Min.Z)) != z) continue;
                            if (!PlanesClose(t1, t2)) continue;
                            if (CoplanarIntersection(t1, t2)) links.Add(key);
                        }
                }
        return links;
    }

    static bool PlanesClose(in Tri a, in Tri b)
    {
        static bool Close(Vector3 n1, float w1, Vector3 n2, float w2) =>
            MathF.Abs(w1 - w2) <= PlaneEps && MathF.Abs(n1.X - n2.X) <= PlaneEps && MathF.Abs(n1.Y - n2.Y) <= PlaneEps && MathF.Abs(n1.Z - n2.Z) <= PlaneEps;
        return Close(a.N, a.W, b.N, b.W) || Close(a.N, a.W, -b.N, -b.W);
    }

    static bool CoplanarIntersection(in Tri t1, in Tri t2)
    {
        if (t1.Min.X > t2.Max.X || t2.Min.X > t1.Max.X || t1.Min.Y > t2.Max.Y || t2.Min.Y > t1.Max.Y || t1.Min.Z > t2.Max.Z || t2.Min.Z > t1.Max.Z)
            return false;
        Span<Vector3> s1 = stackalloc Vector3[] { t1.A, t1.B, t1.C };
        Span<Vector3> s2 = stackalloc Vector3[] { t2.A, t2.B, t2.C };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (SegmentsCross(s1[i], s1[(i + 1) % 3] - s1[i], s2[j], s2[(j + 1) % 3] - s2[j])) return true;
        return PointInTriangle(t2, (t1.A + t1.B + t1.C) / 3f) || PointInTriangle(t1, (t2.A + t2.B + t2.C) / 3f);
    }

    static bool SegmentsCross(Vector3 p1, Vector3 e1, Vector3 p2, Vector3 e2)
    {
        var c = Vector3.Cross(e1, e2);
        float q = c.LengthSquared();
        if (q * q <= 9.999999e-17f * e1.LengthSquared() * e2.LengthSquared()) return false;
        var d = p2 - p1;
        float s = Vector3.Dot(Vector3.Cross(d, e2), c) / q;
        float t = Vector3.Dot(Vector3.Cross(d, e1), c) / q;
        return s > Eps && s < 0.9999f && t > Eps && t < 0.9999f;
    }

    static bool PointInTriangle(in Tri tr, Vector3 p)
    {
        var e = tr.A - tr.C; var f = tr.B - tr.C; var g = p - tr.C; var n = Vector3.Cross(e, f);
        float nn = n.LengthSquared();
        float u = Vector3.Dot(Vector3.Cross(g, f), n) / nn;
        float v = -Vector3.Dot(Vector3.Cross(g, e), n) / nn;
        float w = 1 - u - v;
        return u > Eps && u < 0.9999f && v > Eps && v < 0.9999f && w > Eps && w < 0.9999f;
    }

    /// <summary>Pieces in a link the split does not have, or missing a link it has.</summary>
    public static SortedSet<int> Mismatches(Block block, out int spurious, out int missing)
    {
        var links = Links(block);
        var bad = new SortedSet<int>();
        spurious = 0; missing = 0;
        foreach (var (a, b) in links)
            if (Array.BinarySearch(block.Pieces[a].Neighbours, b) < 0) { spurious++; bad.Add(a); bad.Add(b); }
        foreach (var p in block.Pieces)
            foreach (var q in p.Neighbours)
                if (p.Index < q && !links.Contains((p.Index, q))) { missing++; bad.Add(p.Index); bad.Add(q); }
        return bad;
    }
}
