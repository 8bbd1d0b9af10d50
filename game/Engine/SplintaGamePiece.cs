using System.Numerics;
using Platform.Engine;

/// <summary>
/// One piece of the block (or the statue seen as a piece): its scene object and a snapshot of its
/// mesh, taken once, so the geometry routines work on plain arrays. The snapshot is never refreshed.
/// </summary>
public sealed class SplintaGamePiece
{
    readonly Vector3 _position;
    readonly string _name = "";

    /// <summary>Snapshots the shared mesh of the object's mesh filter (an object without one gives an empty piece).</summary>
    public SplintaGamePiece(Transform transform, int index)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Transform = transform;
        Index = index;
        var mesh = transform.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        MeshVertices = mesh is null ? Array.Empty<Vector3>() : (Vector3[])mesh.Vertices.Clone();
        MeshTriangles = mesh is null ? Array.Empty<int>() : (int[])mesh.Triangles.Clone();
        MeshBounds = mesh?.Bounds ?? default;
        if (MeshVertices.Length <= 3) Log.Error("SplintaGamePiece.ctor: bad piece: " + transform.Name);
    }

    /// <summary>
    /// A piece from plain data with no scene object (generators and validators): always present, its
    /// world space is its local space moved by <paramref name="position"/>.
    /// </summary>
    public SplintaGamePiece(int index, Vector3[] meshVertices, int[] meshTriangles, Vector3 position, string name = "")
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshTriangles);
        if (meshTriangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(meshTriangles));
        foreach (var i in meshTriangles)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentException($"triangle index {i} outside the {meshVertices.Length} vertices", nameof(meshTriangles));
        Index = index;
        _name = name;
        _position = position;
        MeshVertices = (Vector3[])meshVertices.Clone();
        MeshTriangles = (int[])meshTriangles.Clone();
        MeshBounds = BoundsOf(MeshVertices);
        if (MeshVertices.Length <= 3) Log.Error("SplintaGamePiece.ctor: bad piece: " + name);
    }

    /// <summary>The piece's scene object; its active flag says whether the piece is present. Missing for a piece from plain data.</summary>
    public Transform? Transform { get; }
    /// <summary>The piece's slot in the pieces array.</summary>
    public int Index { get; }
    /// <summary>Vertex positions in the piece's local space.</summary>
    public Vector3[] MeshVertices { get; }
    /// <summary>Three vertex indices per triangle, in winding order.</summary>
    public int[] MeshTriangles { get; }
    /// <summary>The mesh's local bounding box.</summary>
    public Bounds MeshBounds { get; }

    internal string Name => Transform?.Name ?? _name;

    /// <summary>The slot holds a piece whose object is switched on (a plain-data piece always is).</summary>
    internal bool IsActive => Transform is null || (Transform.SceneObject.ActiveSelf && !Transform.SceneObject.IsDestroyed);

    /// <summary>World position of the piece's origin.</summary>
    internal Vector3 Origin => Transform?.Position ?? _position;

    internal Vector3 ToWorld(Vector3 local) => Transform is null ? local + _position : Transform.TransformPoint(local);

    /// <summary>Every mesh vertex in world space, in order.</summary>
    internal Vector3[] WorldVertices()
    {
        var world = new Vector3[MeshVertices.Length];
        if (Transform is null)
        {
            for (int i = 0; i < world.Length; i++) world[i] = MeshVertices[i] + _position;
            return world;
        }
        for (int i = 0; i < world.Length; i++) world[i] = Transform.TransformPoint(MeshVertices[i]);
        return world;
    }

    static Bounds BoundsOf(Vector3[] v)
    {
        if (v.Length == 0) return default;
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Bounds.FromMinMax(min, max);
    }
}
