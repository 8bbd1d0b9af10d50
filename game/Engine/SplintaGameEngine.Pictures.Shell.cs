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
    /// For each triangle, another piece whose opposite-facing, coplanar triangles cover its corners and centre (the
    /// lowest slot of those that do); such a triangle is inside the block while both pieces are present. Near misses
    /// stay visible, which is safe.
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
        // A plane shared by many pieces (a grid's layer) holds many triangles: each point looks only at those near it.
        var indexes = new Dictionary<(int, int, int, int), PlaneIndex>();
        var holders = new List<int>();
        for (int t = 0; t < n; t++)
        {
            if (keys[t] is not { } key) continue;
            var opposite = (-key.Item1, -key.Item2, -key.Item3, -key.Item4);
            if (!indexes.TryGetValue(opposite, out var index))
            {
                if (!planes.TryGetValue(opposite, out var candidates)) continue;
                indexes[opposite] = index = new PlaneIndex(corners, candidates, opposite);
            }
            var a = corners[t * 3]; var b = corners[t * 3 + 1]; var c = corners[t * 3 + 2];
            var centre = (a + b + c) / 3f;
            // Every covering piece covers the centre; triangles come in slot order, so the first that covers all wins.
            holders.Clear();
            foreach (var u in index.Near(centre))
            {
                int other = owner[u];
                if (other != owner[t] && (holders.Count == 0 || holders[^1] != other) && Inside(centre, corners[u * 3], corners[u * 3 + 1], corners[u * 3 + 2]))
                    holders.Add(other);
            }
            foreach (var other in holders)
            {
                if (Covered(a, corners, index, owner, other) && Covered(b, corners, index, owner, other) && Covered(c, corners, index, owner, other))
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

    static bool Covered(Vector3 p, Vector3[] corners, PlaneIndex index, int[] owner, int piece)
    {
        foreach (var u in index.Near(p))
            if (owner[u] == piece && Inside(p, corners[u * 3], corners[u * 3 + 1], corners[u * 3 + 2])) return true;
        return false;
    }

    /// <summary>
    /// The triangles of one plane on a square grid of the plane, about a triangle wide: a point's cell lists, in their
    /// order, every triangle that can hold it (boxes are widened past the inside tolerance). A triangle over many cells
    /// goes on a list every point looks at; a plane of a few triangles is that list alone.
    /// </summary>
    sealed class PlaneIndex
    {
        const int MaxCellsPerTriangle = 64;
        const int PlainListMaximum = 32;
        static readonly List<int> None = new();
        readonly Dictionary<(int, int), List<int>> _cells = new();
        readonly List<int> _wide = new();
        readonly List<int> _merged = new();
        readonly int _axisU, _axisV;
        readonly float _cell;

        public PlaneIndex(Vector3[] corners, List<int> triangles, (int X, int Y, int Z, int D) key)
        {
            // Most planes hold the two faces of one cut: looking at all of them costs less than filing them.
            if (triangles.Count <= PlainListMaximum)
            {
                _wide = triangles;
                _cell = 1f;
                return;
            }
            // The plane's own coordinates: the two axes its normal leans on least.
            int drop = Math.Abs(key.X) >= Math.Abs(key.Y) && Math.Abs(key.X) >= Math.Abs(key.Z) ? 0 : Math.Abs(key.Y) >= Math.Abs(key.Z) ? 1 : 2;
            (_axisU, _axisV) = drop switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
            double extent = 0;
            foreach (var t in triangles)
            {
                var (lo, hi) = Box(corners, t);
                extent += Math.Max(hi.X - lo.X, hi.Y - lo.Y);
            }
            _cell = Math.Max((float)(extent / Math.Max(triangles.Count, 1)), 1e-4f);
            float margin = 2 * InsideTolerance + 1e-3f * _cell;
            foreach (var t in triangles)
            {
                var (lo, hi) = Box(corners, t);
                var (u0, v0) = Cell(lo.X - margin, lo.Y - margin);
                var (u1, v1) = Cell(hi.X + margin, hi.Y + margin);
                if ((long)(u1 - u0 + 1) * (v1 - v0 + 1) > MaxCellsPerTriangle) { _wide.Add(t); continue; }
                for (int u = u0; u <= u1; u++)
                    for (int v = v0; v <= v1; v++)
                    {
                        if (!_cells.TryGetValue((u, v), out var list)) _cells[(u, v)] = list = new List<int>();
                        list.Add(t);
                    }
            }
        }

        /// <summary>The triangles that can hold <paramref name="p"/>, in ascending order.</summary>
        public List<int> Near(Vector3 p)
        {
            if (_cells.Count == 0) return _wide;
            var cell = _cells.GetValueOrDefault(Cell(Coordinate(p, _axisU), Coordinate(p, _axisV)), None);
            if (_wide.Count == 0) return cell;
            _merged.Clear();
            int i = 0, j = 0;
            while (i < cell.Count || j < _wide.Count)
                _merged.Add(j >= _wide.Count || i < cell.Count && cell[i] < _wide[j] ? cell[i++] : _wide[j++]);
            return _merged;
        }

        (Vector2 Lo, Vector2 Hi) Box(Vector3[] corners, int t)
        {
            var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
            for (int c = 0; c < 3; c++)
            {
                var q = new Vector2(Coordinate(corners[t * 3 + c], _axisU), Coordinate(corners[t * 3 + c], _axisV));
                lo = Vector2.Min(lo, q); hi = Vector2.Max(hi, q);
            }
            return (lo, hi);
        }

        (int, int) Cell(float u, float v) => (ToCell(u / _cell), ToCell(v / _cell));

        static int ToCell(float x) => (int)Math.Clamp(MathF.Floor(x), int.MinValue / 2, int.MaxValue / 2);

        static float Coordinate(Vector3 p, int axis) => axis switch { 0 => p.X, 1 => p.Y, _ => p.Z };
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
