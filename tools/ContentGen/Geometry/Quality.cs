using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>Geometric quality measures the generator keeps above its limits.</summary>
public static class Quality
{
    /// <summary>Smallest altitude allowed for a piece triangle: keeps its plane well defined on the vertex grid.</summary>
    public const double MinAltitude = 1e-3;

    public static D3 ToD(Vector3 v) => new(v.X, v.Y, v.Z);

    public static double TriangleAltitude(Vector3 a, Vector3 b, Vector3 c) => Block.MinAltitude(ToD(a), ToD(b), ToD(c));

    /// <summary>Pieces that have a triangle thinner than <see cref="MinAltitude"/>.</summary>
    public static List<int> ThinPieces(Block block)
    {
        var bad = new List<int>();
        foreach (var p in block.Pieces)
            for (int t = 0; t < p.Triangles.Length; t += 3)
                if (TriangleAltitude(p.Vertices[p.Triangles[t]], p.Vertices[p.Triangles[t + 1]], p.Vertices[p.Triangles[t + 2]]) < MinAltitude)
                { bad.Add(p.Index); break; }
        return bad;
    }
}
