using System.Numerics;
using Platform.Engine;

namespace TestKit.Fixtures;

/// <summary>One piece of a fixture block: vertices relative to <see cref="Origin"/>, which sits inside the piece.</summary>
public sealed record PieceMesh(string Name, Vector3 Origin, Vector3[] Vertices, int[] Triangles)
{
    public int TriangleCount => Triangles.Length / 3;

    public Mesh ToMesh()
    {
        var mesh = new Mesh(Name) { Vertices = (Vector3[])Vertices.Clone() };
        mesh.Triangles = (int[])Triangles.Clone();
        return mesh;
    }

    public Vector3[] WorldVertices() => Vertices.Select(v => v + Origin).ToArray();
}
