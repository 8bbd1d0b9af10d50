using System.Numerics;
using Platform.Engine;

namespace Kelm.Shardwell.App;

/// <summary>Closed, flat-shaded boxes wound outward ((B − A) × (C − A) points out of the box).</summary>
public static class BoxMesh
{
    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> in local space: 24 vertices, 12 triangles.</summary>
    public static Mesh Create(Vector3 min, Vector3 max, string name = "Box")
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        // Each face's corners counter-clockwise seen from outside.
        int[][] faces =
        {
            new[] { 1, 3, 7, 5 }, // +x
            new[] { 0, 4, 6, 2 }, // -x
            new[] { 2, 6, 7, 3 }, // +y
            new[] { 0, 1, 5, 4 }, // -y
            new[] { 4, 5, 7, 6 }, // +z
            new[] { 0, 2, 3, 1 }, // -z
        };
        var vertices = new List<Vector3>(24);
        var triangles = new List<int>(36);
        foreach (var f in faces)
        {
            int b = vertices.Count;
            foreach (var k in f) vertices.Add(c[k]);
            triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
