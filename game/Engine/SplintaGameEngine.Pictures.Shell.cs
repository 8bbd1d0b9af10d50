using System.Numerics;
using Platform.Engine;

/// <summary>
/// The block as off-screen images draw it: one world-space mesh of the present pieces' triangles, leaving out
/// every triangle that lies against a face of another present piece (it can never be seen). Pieces do not move
/// while present, so the geometry and the gluing are taken once per session; the mesh is rebuilt only when the
/// set of present pieces changed. One object instead of thousands, and the block's inside is skipped.
/// </summary>
internal sealed class BlockShell
{
    const float PlaneQuantum = 1e-3f;
    const float InsideTolerance = 1e-4f;

    readonly SplintaGamePiece?[] _pieces;
    readonly int _count;
    readonly Vector3[] _corners;     // three world corners per triangle
    readonly Vector2[]? _uv;         // per corner, when every piece has texture coordinates
    readonly Vector3[]? _normals;    // per corner, when every piece has normals
    readonly int[] _owner;           // piece slot of each triangle
    readonly int[] _glued;           // the piece a triangle lies against, or −1
    readonly int[] _firstTriangle;   // per piece, into the triangle arrays; one past the end at [_count]
    bool[] _present = Array.Empty<bool>();
    int _presentCount = -1;

    BlockShell(SplintaGamePiece?[] pieces, int count, Vector3[] corners, Vector2[]? uv, Vector3[]? normals, int[] owner, int[] firstTriangle, Material material)
    {
        _pieces = pieces; _count = count; _corners = corners; _uv = uv; _normals = normals; _owner = owner;
        _firstTriangle = firstTriangle; Material = material;
        _glued = Glue(corners, owner);
        Mesh = new Mesh("Block Shell");
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>Triangles left out because they lie against another present piece, in the last build.</summary>
    public int HiddenTriangles { get; private set; }

    /// <summary>Whether this shell was taken from <paramref name="pieces"/>.</summary>
    public bool IsFor(SplintaGamePiece?[]? pieces) => ReferenceEquals(pieces, _pieces);

    /// <summary>
    /// The shell of the first <paramref name="count"/> slots, or null when the block cannot be drawn as one mesh
    /// (pieces with different materials, vertex colours, or texture coordinates or normals on only some of them).
    /// </summary>
    public static BlockShell? Create(SplintaGamePiece?[] pieces, int count)
    {
        Material? material = null;
        bool? withUv = null, withNormals = null;
        int triangles = 0;
        var meshes = new Mesh?[count];
        for (int i = 0; i < count; i++)
        {
            var t = pieces[i]?.Transform;
            if (t is null) continue;
            var mesh = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            var renderer = t.SceneObject.GetComponent<MeshRenderer>();
            if (mesh is null || renderer is null) continue;
            var m = renderer.SharedMaterial;
            if (m is null || m.Transparent || (material is not null && !ReferenceEquals(m, material))) return null;
            if (renderer.SharedMaterials.Length > 1 || mesh.Colors.Length > 0) return null;
            material = m;
            bool uv = mesh.Uv.Length == mesh.Vertices.Length && mesh.Vertices.Length > 0;
            bool normals = mesh.Normals.Length == mesh.Vertices.Length && mesh.Vertices.Length > 0;
            if ((withUv ?? uv) != uv || (withNormals ?? normals) != normals) return null;
            withUv = uv; withNormals = normals;
            meshes[i] = mesh;
            triangles += mesh.TriangleCount;
        }
        if (material is null) return null;

        var corners = new Vector3[triangles * 3];
        var uvs = withUv == true ? new Vector2[triangles * 3] : null;
        var nrm = withNormals == true ? new Vector3[triangles * 3] : null;
        var owner = new int[triangles];
        var first = new int[count + 1];
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            first[i] = k;
            var mesh = meshes[i];
            if (mesh is null) continue;
            var model = pieces[i]!.Transform!.LocalToWorld;
            Matrix4x4 normalMatrix = default;
            if (nrm is not null) { Matrix4x4.Invert(model, out var inv); normalMatrix = Matrix4x4.Transpose(inv); }
            var v = mesh.Vertices; var tris = mesh.Triangles;
            for (int j = 0; j < tris.Length; j += 3, k++)
            {
                owner[k] = i;
                for (int c = 0; c < 3; c++)
                {
                    int src = tris[j + c], dst = k * 3 + c;
                    corners[dst] = Vector3.Transform(v[src], model);
                    if (uvs is not null) uvs[dst] = mesh.Uv[src];
                    if (nrm is not null) nrm[dst] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[src], normalMatrix));
                }
            }
        }
        first[count] = k;
        return new BlockShell(pieces, count, corners, uvs, nrm, owner, first, material);
    }

    /// <summary>
    /// For each triangle, another piece whose opposite-facing, coplanar triangles cover its corners and centre;
    /// such a triangle is inside the block while both pieces are present. Near misses stay visible, which is safe.
    /// </summary>
    static int[] Glue(Vector3[] corners, int[] owner)
    {
        int n = owner.Length;
        var glued = new int[n];
        Array.Fill(glued, -1);
        var planes = new Dictionary<(int, int, int, int), List<int>>();
        var keys = new (int, int, int, int)?[n];
        for (int t = 0; t < n; t++)
        {
            var a = corners[t * 3]; var b = corners[t * 3 + 1]; var c = corners[t * 3 + 2];
            var cross = Vector3.Cross(b - a, c - a);
            float len = cross.Length();
            if (!(len > 1e-12f)) continue;
            var normal = cross / len;
            var key = PlaneKey(normal, Vector3.Dot(normal, a));
            keys[t] = key;
            if (!planes.TryGetValue(key, out var list)) planes[key] = list = new List<int>();
            list.Add(t);
        }
        for (int t = 0; t < n; t++)
        {
            if (keys[t] is not { } key) continue;
            var opposite = (-key.Item1, -key.Item2, -key.Item3, -key.Item4);
            if (!planes.TryGetValue(opposite, out var candidates)) continue;
            var a = corners[t * 3]; var b = corners[t * 3 + 1]; var c = corners[t * 3 + 2];
            var centre = (a + b + c) / 3f;
            int tried = -1;
            foreach (var u in candidates)
            {
                int other = owner[u];
                if (other == owner[t] || other == tried) continue;
                tried = other;
                if (Covered(a, corners, candidates, owner, other) && Covered(b, corners, candidates, owner, other)
                    && Covered(c, corners, candidates, owner, other) && Covered(centre, corners, candidates, owner, other))
                {
                    glued[t] = other;
                    break;
                }
            }
        }
        return glued;
    }

    static (int, int, int, int) PlaneKey(Vector3 n, float d) =>
        ((int)MathF.Round(n.X / PlaneQuantum), (int)MathF.Round(n.Y / PlaneQuantum), (int)MathF.Round(n.Z / PlaneQuantum), (int)MathF.Round(d / PlaneQuantum));

    static bool Covered(Vector3 p, Vector3[] corners, List<int> candidates, int[] owner, int piece)
    {
        foreach (var u in candidates)
            if (owner[u] == piece && Inside(p, corners[u * 3], corners[u * 3 + 1], corners[u * 3 + 2])) return true;
        return false;
    }

    /// <summary>Whether a point in the triangle's plane lies inside it or on its edges, within a small tolerance.</summary>
    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a; var v1 = c - a; var v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float den = d00 * d11 - d01 * d01;
        if (!(den > 0f)) return false;
        float v = (d11 * d20 - d01 * d21) / den, w = (d00 * d21 - d01 * d20) / den, u = 1f - v - w;
        float tol = InsideTolerance / MathF.Sqrt(MathF.Max(d00, d11));
        return u >= -tol && v >= -tol && w >= -tol;
    }

    /// <summary>Brings the mesh up to date with the pieces present now.</summary>
    public void Update()
    {
        if (_present.Length != _count) _present = new bool[_count];
        bool changed = _presentCount < 0;
        int present = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _pieces[i]?.Transform?.SceneObject.GetComponent<MeshRenderer>();
            bool on = r is not null && r.IsActiveAndEnabled;
            if (on != _present[i]) { _present[i] = on; changed = true; }
            if (on) present++;
        }
        if (!changed && present == _presentCount) return;
        _presentCount = present;

        int keep = 0, hidden = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!_present[i]) continue;
            for (int t = _firstTriangle[i]; t < _firstTriangle[i + 1]; t++)
                if (_glued[t] < 0 || !_present[_glued[t]]) keep++; else hidden++;
        }
        var verts = new Vector3[keep * 3];
        var uv = _uv is null ? Array.Empty<Vector2>() : new Vector2[keep * 3];
        var normals = _normals is null ? Array.Empty<Vector3>() : new Vector3[keep * 3];
        var tris = new int[keep * 3];
        int k = 0;
        for (int i = 0; i < _count; i++)
        {
            if (!_present[i]) continue;
            for (int t = _firstTriangle[i]; t < _firstTriangle[i + 1]; t++)
            {
                if (_glued[t] >= 0 && _present[_glued[t]]) continue;
                Array.Copy(_corners, t * 3, verts, k, 3);
                if (_uv is not null) Array.Copy(_uv, t * 3, uv, k, 3);
                if (_normals is not null) Array.Copy(_normals, t * 3, normals, k, 3);
                tris[k] = k; tris[k + 1] = k + 1; tris[k + 2] = k + 2;
                k += 3;
            }
        }
        Mesh.Triangles = Array.Empty<int>();
        Mesh.Vertices = verts;
        Mesh.Uv = uv;
        Mesh.Normals = normals;
        Mesh.Triangles = tris;
        HiddenTriangles = hidden;
    }
}
