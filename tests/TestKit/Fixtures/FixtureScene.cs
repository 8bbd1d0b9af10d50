using System.Numerics;
using Platform.Engine;

namespace TestKit.Fixtures;

/// <summary>Scene objects for fixture blocks and statues, as the carving session finds them.</summary>
public static class FixtureScene
{
    /// <summary>A container object whose children, in order, are the pieces, each with a mesh filter and a renderer.</summary>
    public static SceneObject Container(string name, IEnumerable<PieceMesh> pieces, Transform? parent = null)
    {
        var container = new SceneObject(name);
        if (parent is not null) container.Transform.SetParent(parent, false);
        foreach (var piece in pieces) Piece(piece, container.Transform);
        return container;
    }

    public static SceneObject Piece(PieceMesh piece, Transform? parent = null)
    {
        var obj = new SceneObject(piece.Name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = piece.Origin;
        obj.AddComponent<MeshFilter>().SharedMesh = piece.ToMesh();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        return obj;
    }

    /// <summary>A statue object with the mesh, a renderer and a non-convex mesh collider over the mesh.</summary>
    public static SceneObject Statue(Mesh mesh, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null)
    {
        var obj = new SceneObject(mesh.Name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        return obj;
    }
}
