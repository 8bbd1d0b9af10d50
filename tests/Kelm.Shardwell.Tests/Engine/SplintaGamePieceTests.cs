/*
 * Checks how a SplintaGamePiece is built, either from a scene transform with a mesh or from plain
 * arrays. The transform constructor takes its own picture of the mesh and logs pieces that are too
 * small instead of throwing, while the plain-data constructor throws on bad indices. A
 * HeadlessHost is opened before the logging cases so that its log can be read afterwards.
 */
using System.Numerics;
using Platform.Engine;
using TestKit;
using TestKit.Fixtures;

namespace Kelm.Shardwell.Tests.Engine;

public class SplintaGamePieceTests
{
    [Fact]
    public void Constructor_SnapshotsTheSharedMesh()
    {
        using var host = new HeadlessHost();
        var box = PolyhedronBuilder.Box("box", new Vector3(0), new Vector3(0.5f));
        var obj = FixtureScene.Piece(box);
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        var piece = new SplintaGamePiece(obj.Transform, 7);

        // Changes the mesh in two ways, by assigning a new array and by writing an element, so a
        // piece that merely kept a reference would show it in the checks below.
        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        mesh.Vertices[0] = new Vector3(9, 9, 9);

        Assert.Same(obj.Transform, piece.Transform);
        Assert.Equal(7, piece.Index);
        Assert.Equal(box.Vertices, piece.MeshVertices);
        Assert.Equal(box.Triangles, piece.MeshTriangles);
        // Half the 0.5 box size; bounds read after the doubling would give 0.5.
        Assert.Equal(new Vector3(0.25f), piece.MeshBounds.Extents);
        Assert.False(host.Log.Contains("bad piece"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Constructor_ThreeVerticesOrFewer_LogsABadPiece(int vertexCount, bool logged)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("thin");
        // The points (i, i²) lie on a parabola, so no three are in line and only the vertex count
        // varies.
        var mesh = new Mesh("thin") { Vertices = Enumerable.Range(0, vertexCount).Select(i => new Vector3(i, i * i, 1)).ToArray() };
        if (vertexCount >= 3) mesh.Triangles = new[] { 0, 1, 2 };
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var piece = new SplintaGamePiece(obj.Transform, 0);
        Assert.Equal(vertexCount, piece.MeshVertices.Length);
        // The piece is still built with its vertices; the exact line must appear once for three or
        // fewer and not at all for four.
        Assert.Equal(logged ? 1 : 0, host.Log.Lines(LogLevel.Error).Count(l => l == "SplintaGamePiece.ctor: bad piece: thin"));
    }

    [Fact]
    public void Constructor_ObjectWithoutMesh_GivesAnEmptyLoggedPiece()
    {
        using var host = new HeadlessHost();
        var piece = new SplintaGamePiece(new SceneObject("bare").Transform, 2);
        Assert.Empty(piece.MeshVertices);
        Assert.Empty(piece.MeshTriangles);
        Assert.True(host.Log.Contains("SplintaGamePiece.ctor: bad piece: bare"));
    }

    [Fact]
    public void PlainDataConstructor_RejectsIndicesOutsideTheVertices()
    {
        // Four vertices allow indices 0 to 3, so 4 is out of range; the next case has two indices,
        // which do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => new SplintaGamePiece(0, new Vector3[4], new[] { 0, 1, 4 }, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => new SplintaGamePiece(0, new Vector3[4], new[] { 0, 1 }, Vector3.Zero));
    }
}
