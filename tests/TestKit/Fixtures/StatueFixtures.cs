using System.Numerics;
using Platform.Engine;

namespace TestKit.Fixtures;

/// <summary>Closed, outward-wound statue meshes with shared vertices.</summary>
public static class StatueFixtures
{
    /// <summary>
    /// A U extruded along z: a bar at the bottom (y −0.8..−0.3) and two arms 0.5 thick up to y = 0.9,
    /// x −0.7..0.7, z −0.9..0.9. The gap between the arms is x −0.2..0.2 above the bar; its middle is
    /// <see cref="UGapPoint"/>.
    /// </summary>
    public static Mesh U()
    {
        var polygon = new Vector2[]
        {
            new(-0.7f, -0.8f), new(0.7f, -0.8f), new(0.7f, 0.9f), new(0.2f, 0.9f),
            new(0.2f, -0.3f), new(-0.2f, -0.3f), new(-0.2f, 0.9f), new(-0.7f, 0.9f),
        };
        var cap = new[] { 1, 2, 3, 1, 3, 4, 0, 5, 6, 0, 6, 7, 0, 1, 4, 0, 4, 5 };
        return Extrude("U", polygon, cap, -0.9f, 0.9f);
    }

    /// <summary>The middle of the U's gap, in the U's local space.</summary>
    public static readonly Vector3 UGapPoint = new(0f, 0.2f, 0f);

    /// <summary>A point inside the U's bar, in its local space.</summary>
    public static readonly Vector3 UBarPoint = new(0f, -0.55f, 0f);

    /// <summary>
    /// A rotation that turns the U's arm normal (local x) to (1, 1, 1)/√3, so every world axis ray
    /// toward the gap point crosses an arm: the gap is enclosed from all six axis directions.
    /// </summary>
    public static Quaternion UTilt
    {
        get
        {
            var target = Vector3.Normalize(Vector3.One);
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, target));
            return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Vector3.Dot(Vector3.UnitX, target)));
        }
    }

    /// <summary>
    /// A prism over a counter-clockwise polygon (seen from +z) from z0 to z1; <paramref name="capTriangles"/>
    /// triangulates the polygon counter-clockwise.
    /// </summary>
    public static Mesh Extrude(string name, Vector2[] polygon, int[] capTriangles, float z0, float z1)
    {
        int n = polygon.Length;
        var vertices = new Vector3[2 * n];
        for (int i = 0; i < n; i++) { vertices[i] = new Vector3(polygon[i], z0); vertices[n + i] = new Vector3(polygon[i], z1); }
        var tris = new List<int>();
        for (int t = 0; t < capTriangles.Length; t += 3)
        {
            tris.AddRange(new[] { n + capTriangles[t], n + capTriangles[t + 1], n + capTriangles[t + 2] });
            tris.AddRange(new[] { capTriangles[t + 2], capTriangles[t + 1], capTriangles[t] });
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.AddRange(new[] { i, j, n + j, i, n + j, n + i });
        }
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.Triangles = tris.ToArray();
        return mesh;
    }

    /// <summary>
    /// A bumpy sphere: an icosahedron subdivided <paramref name="subdivisions"/> times (20·4ⁿ triangles;
    /// 5 gives 20,480) with each vertex pushed out to a radius that varies by ±<paramref name="bump"/>.
    /// </summary>
    public static Mesh BumpySphere(int subdivisions = 5, float radius = 0.8f, float bump = 0.08f)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var vertices = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < vertices.Count; i++) vertices[i] = Vector3.Normalize(vertices[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (midpoints.TryGetValue(key, out var m)) return m;
                vertices.Add(Vector3.Normalize(vertices[a] + vertices[b]));
                return midpoints[key] = vertices.Count - 1;
            }
            var next = new List<int>(faces.Count * 4);
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        var positions = vertices.Select(v => v * radius * (1f + bump * MathF.Sin(5 * v.X) * MathF.Sin(4 * v.Y + 1) * MathF.Sin(3 * v.Z + 2))).ToArray();
        var mesh = new Mesh("BumpySphere") { Vertices = positions };
        var tris = faces.ToArray();
        if (SignedVolume(positions, tris) < 0)
            for (int f = 0; f < tris.Length; f += 3) (tris[f + 1], tris[f + 2]) = (tris[f + 2], tris[f + 1]);
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>Volume enclosed by a closed mesh, positive when it is wound outward.</summary>
    public static double SignedVolume(Vector3[] vertices, int[] triangles)
    {
        double v = 0;
        for (int t = 0; t < triangles.Length; t += 3)
            v += Vector3.Dot(vertices[triangles[t]], Vector3.Cross(vertices[triangles[t + 1]], vertices[triangles[t + 2]])) / 6.0;
        return v;
    }

    /// <summary>Whether every undirected edge is used by exactly two triangles, once in each direction.</summary>
    public static bool IsClosed(int[] triangles)
    {
        var directed = new HashSet<(int, int)>();
        for (int t = 0; t < triangles.Length; t += 3)
            for (int e = 0; e < 3; e++)
                if (!directed.Add((triangles[t + e], triangles[t + (e + 1) % 3]))) return false;
        return directed.All(d => directed.Contains((d.Item2, d.Item1)));
    }
}
