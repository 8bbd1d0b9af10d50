using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// A bounding-volume hierarchy over one mesh's triangles, in the mesh's local space, for one-sided
/// ray casts. Built once per mesh version and shared by every collider on that mesh (<see cref="For"/>).
/// </summary>
/// <remarks>
/// The tree is flat arrays: <see cref="Node"/>s hold both children's boxes so one cache line decides
/// which children a ray enters; leaves are ranges of the reordered triangle array. Zero-area triangles
/// are left out at build time: they have no front face. The mesh's arrays are read once; writing into
/// <see cref="Mesh.Vertices"/> in place without assigning it (which bumps <see cref="Mesh.Version"/>)
/// leaves a stale tree.
/// </remarks>
public sealed partial class MeshBvh
{
    /// <summary>Triangles per leaf at most.</summary>
    public const int MaxLeafSize = 4;

    static readonly ConditionalWeakTable<Mesh, MeshBvh> Cache = new();

    Node[] _nodes = Array.Empty<Node>();
    TriangleData[] _triangles = Array.Empty<TriangleData>();

    [ThreadStatic] static long _triangleTests;

    MeshBvh(int version) { Version = version; }

    /// <summary>The mesh version the tree was built for.</summary>
    public int Version { get; }
    public int NodeCount => _nodes.Length;
    /// <summary>Triangles in the tree (the mesh's triangles without the zero-area ones).</summary>
    public int TriangleCount => _triangles.Length;
    /// <summary>Longest root-to-leaf path in nodes.</summary>
    public int Depth { get; private set; }
    /// <summary>Local-space box of every triangle in the tree; empty (size zero at the origin) without triangles.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Ray-triangle tests run on the calling thread since it started; read it before and after a cast
    /// to see how much of the mesh that cast touched.
    /// </summary>
    public static long TriangleTestCount => _triangleTests;

    /// <summary>The tree of the mesh's current version, built on first use and whenever the version changed.</summary>
    public static MeshBvh For(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Cache.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) return bvh;
        bvh = Build(mesh.Vertices, mesh.Triangles, mesh.Version);
        Cache.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    /// <summary>Builds a tree that no cache holds (for raw arrays).</summary>
    public static MeshBvh Create(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles) => Build(vertices, triangles, 0);

    /// <summary>Two children per node; a negative child index is a leaf: ~index is its first triangle.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    internal struct Node
    {
        [FieldOffset(0)] public Vector3 MinA;
        [FieldOffset(12)] public int ChildA;
        [FieldOffset(16)] public Vector3 MaxA;
        [FieldOffset(28)] public int CountA;
        [FieldOffset(32)] public Vector3 MinB;
        [FieldOffset(44)] public int ChildB;
        [FieldOffset(48)] public Vector3 MaxB;
        [FieldOffset(60)] public int CountB;
    }

    /// <summary>A triangle as the ray test reads it: one corner and the two edges from it.</summary>
    internal struct TriangleData
    {
        public Vector3 A;
        public Vector3 E1;
        public Vector3 E2;
        /// <summary>Triangle number in the mesh (index list offset / 3).</summary>
        public int Index;
    }
}
