using System.Numerics;
using Kelm.Shardwell.App;
using Platform.Engine;

namespace Kelm.Shardwell.Tests.Session;

/// <summary>Fixture blocks: boxes given by min and max corners, each a piece whose origin is its centre.</summary>
internal static class FixtureBlocks
{
    public const float Cell = 0.5f;

    /// <summary>The n × n × n grid of cubes filling [-1, 1]³; slot = x + n (y + n z).</summary>
    public static (Vector3 Min, Vector3 Max)[] Grid(int n)
    {
        var boxes = new List<(Vector3, Vector3)>();
        float s = 2f / n;
        for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    var min = new Vector3(-1 + x * s, -1 + y * s, -1 + z * s);
                    boxes.Add((min, min + new Vector3(s)));
                }
        return boxes.ToArray();
    }

    public static SceneObject Template(string name, params (Vector3 Min, Vector3 Max)[] boxes)
    {
        var root = SceneObject.CreateTemplate(name);
        for (int i = 0; i < boxes.Length; i++)
        {
            var (min, max) = boxes[i];
            var centre = (min + max) * 0.5f;
            var child = new SceneObject("Piece " + i);
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = centre;
            child.AddComponent<MeshFilter>().SharedMesh = BoxMesh.Create(min - centre, max - centre, "Piece " + i);
            child.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        }
        return root;
    }

    public static SceneObject Statue(Vector3 min, Vector3 max) => Statue([(min, max)]);

    /// <summary>A statue made of boxes in one mesh (they may overlap).</summary>
    public static SceneObject Statue((Vector3 Min, Vector3 Max)[] boxes) => PlacedStatue(boxes, Matrix4x4.Identity);

    /// <summary>A statue made of boxes in one mesh, moved or turned by <paramref name="place"/>.</summary>
    public static SceneObject PlacedStatue((Vector3 Min, Vector3 Max)[] boxes, Matrix4x4 place)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (min, max) in boxes)
        {
            var box = BoxMesh.Create(min, max);
            triangles.AddRange(box.Triangles.Select(t => t + vertices.Count));
            vertices.AddRange(box.Vertices.Select(v => Vector3.Transform(v, place)));
        }
        var mesh = new Mesh("Statue") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var root = SceneObject.CreateTemplate("Statue");
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return root;
    }
}
