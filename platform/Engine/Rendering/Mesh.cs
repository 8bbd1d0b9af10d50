/*
 * Holds a triangle mesh's arrays and derives bounds and smooth normals from them. Assign vertices
 * before triangles, because the triangle setter checks indices against the vertices present then.
 * Both setters raise the version, but only the vertex setter refreshes the bounds.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>A triangle mesh: vertices, triangle indices, normals, two UV sets, colours, bounds.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Changes whenever geometry changes, so caches built over the mesh (such as ray-cast trees) can tell.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        // The caller's array is kept, so later writes to its elements alter neither Version nor
        // Bounds.
        set { _vertices = value ?? Array.Empty<Vector3>(); Version++; RecalculateBounds(); }
    }

    /// <summary>Indices into <see cref="Vertices"/>, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3");
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects negatives too;
            // a throw leaves the old triangles in place.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} out of range of {_vertices.Length} vertices");
            _triangles = value;
            Version++;
        }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Vector2[] Uv2 { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Bounds Bounds { get; set; }

    public int TriangleCount => _triangles.Length / 3;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is as long as twice the triangle's area, so larger triangles weigh
            // more: a right angle with legs of 2 adds length 4.
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            // A vertex in no triangle, or only in zero-area ones, sums to zero, and dividing would
            // give NaN.
            n[i] = len > 0 ? n[i] / len : Vector3.Zero;
        }
        Normals = n;
    }

    public Mesh Copy()
    {
        // Writing the fields bypasses the setters, so the copy's Version starts at 0 and its
        // Bounds are carried over, not recomputed.
        var m = new Mesh(Name) { _vertices = (Vector3[])_vertices.Clone(), _triangles = (int[])_triangles.Clone() };
        m.Normals = (Vector3[])Normals.Clone(); m.Uv = (Vector2[])Uv.Clone(); m.Uv2 = (Vector2[])Uv2.Clone();
        m.Colors = (Color[])Colors.Clone(); m.Bounds = Bounds;
        return m;
    }
}
