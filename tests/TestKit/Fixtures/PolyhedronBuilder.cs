using System.Numerics;

namespace TestKit.Fixtures;

/// <summary>
/// Builds a closed convex piece from its face polygons (world coordinates, any winding): each face is
/// turned to face away from the piece's centre and fanned into triangles with its own vertices
/// (flat shaded), as block pieces are.
/// </summary>
public sealed class PolyhedronBuilder
{
    readonly List<Vector3[]> _faces = new();

    public PolyhedronBuilder AddFace(params Vector3[] polygon)
    {
        if (polygon.Length < 3) throw new ArgumentException("a face needs three corners");
        _faces.Add(polygon);
        return this;
    }

    /// <summary>The piece with its origin at <paramref name="origin"/>, or at the mean corner when none is given.</summary>
    public PieceMesh Build(string name, Vector3? origin = null)
    {
        var all = _faces.SelectMany(f => f).ToArray();
        var centre = all.Aggregate(Vector3.Zero, (s, v) => s + v) / all.Length;
        var o = origin ?? centre;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var face in _faces)
        {
            var poly = face;
            var faceCentre = poly.Aggregate(Vector3.Zero, (s, v) => s + v) / poly.Length;
            if (Vector3.Dot(Newell(poly), faceCentre - centre) < 0) poly = poly.Reverse().ToArray();
            int first = vertices.Count;
            foreach (var v in poly) vertices.Add(v - o);
            for (int i = 1; i + 1 < poly.Length; i++) { triangles.Add(first); triangles.Add(first + i); triangles.Add(first + i + 1); }
        }
        return new PieceMesh(name, o, vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>An axis-aligned box piece: 6 faces, 24 vertices, 12 triangles, origin at its centre.</summary>
    public static PieceMesh Box(string name, Vector3 min, Vector3 max) => Cuboid(name, Corners(min, max), (min + max) * 0.5f);

    /// <summary>A six-faced piece from its eight corners in <see cref="Corners"/> order (bit 0: x, bit 1: y, bit 2: z).</summary>
    public static PieceMesh Cuboid(string name, Vector3[] c, Vector3? origin = null) =>
        new PolyhedronBuilder()
            .AddFace(c[0], c[2], c[6], c[4]).AddFace(c[1], c[3], c[7], c[5])
            .AddFace(c[0], c[1], c[5], c[4]).AddFace(c[2], c[3], c[7], c[6])
            .AddFace(c[0], c[1], c[3], c[2]).AddFace(c[4], c[5], c[7], c[6])
            .Build(name, origin);

    public static Vector3[] Corners(Vector3 min, Vector3 max)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return c;
    }

    static Vector3 Newell(Vector3[] poly)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n;
    }
}
