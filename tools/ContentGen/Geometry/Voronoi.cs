namespace ContentGen.Geometry;

/// <summary>
/// A Voronoi split of the cube [-1, 1]^3. Every vertex is computed once from its three defining planes
/// (in a fixed order), so the cells that share it get bit-identical coordinates.
/// </summary>
public sealed class Voronoi
{
    public const int CubePlanes = 6;

    /// <summary>One face of a cell: its plane and its vertices, counter-clockwise seen from outside.</summary>
    public sealed class Face
    {
        public Face(long plane, List<int> vertices) { Plane = plane; Vertices = vertices; }
        public long Plane { get; }
        public List<int> Vertices { get; }
    }

    readonly D3[] _seeds;
    readonly List<D3> _positions = new();
    readonly List<(int A, int B, int C, int D)> _vertexSites = new();
    readonly Dictionary<(int, int, int, int), int> _vertexIds = new();

    public Voronoi(D3[] seeds)
    {
        _seeds = seeds;
        Cells = new List<Face>[seeds.Length];
        var order = new int[seeds.Length];
        var dist = new double[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            for (int j = 0; j < seeds.Length; j++) { order[j] = j; dist[j] = (seeds[j] - seeds[i]).LengthSquared; }
            Array.Sort(dist, order);
            var cell = CubeCell(i);
            double maxR2 = MaxRadius2(cell, seeds[i]);
            for (int k = 0; k < order.Length; k++)
            {
                int j = order[k];
                if (j == i) continue;
                if (dist[k] > 4 * maxR2) break;
                long plane = BisectorId(i, j);
                if (Clip(i, cell, plane, i < j ? 1 : -1)) maxR2 = MaxRadius2(cell, seeds[i]);
            }
            Cells[i] = cell;
        }
    }

    public List<Face>[] Cells { get; }
    public IReadOnlyList<D3> Positions => _positions;
    public int SeedCount => _seeds.Length;

    public long BisectorId(int a, int b) => a < b ? CubePlanes + (long)a * _seeds.Length + b : CubePlanes + (long)b * _seeds.Length + a;

    /// <summary>The other cell of a bisector plane, or -1 for a cube face.</summary>
    public int OtherCell(long plane, int cell)
    {
        if (plane < CubePlanes) return -1;
        long k = plane - CubePlanes;
        int a = (int)(k / _seeds.Length), b = (int)(k % _seeds.Length);
        return a == cell ? b : a;
    }

    /// <summary>Canonical plane: n . x = d. Cube faces bound the cube from inside; bisector (a, b) has n = s_b - s_a.</summary>
    public (D3 N, double D) PlaneOf(long id)
    {
        switch (id)
        {
            case 0: return (new D3(1, 0, 0), 1);
            case 1: return (new D3(-1, 0, 0), 1);
            case 2: return (new D3(0, 1, 0), 1);
            case 3: return (new D3(0, -1, 0), 1);
            case 4: return (new D3(0, 0, 1), 1);
            case 5: return (new D3(0, 0, -1), 1);
        }
        long k = id - CubePlanes;
        var sa = _seeds[(int)(k / _seeds.Length)];
        var sb = _seeds[(int)(k % _seeds.Length)];
        return (sb - sa, (sb.LengthSquared - sa.LengthSquared) * 0.5);
    }

    /// <summary>
    /// The site on the far side of a plane, seen from <paramref name="cell"/>: a seed, or a wall as
    /// seed count + face number.
    /// </summary>
    int SiteAcross(long plane, int cell) => plane < CubePlanes ? _seeds.Length + (int)plane : OtherCell(plane, cell);

    long PlaneBetween(int s, int t)
    {
        if (t >= _seeds.Length) return t - _seeds.Length;
        return BisectorId(s, t);
    }

    /// <summary>
    /// The vertex of cell <paramref name="cell"/> on three planes. A vertex is the point equidistant from
    /// four sites (seeds or walls); it is keyed and computed from those four, with planes taken from the
    /// lowest seed, so every cell that has it gets the same bits.
    /// </summary>
    int Vertex(int cell, long p, long q, long r)
    {
        Span<int> s = stackalloc int[4] { cell, SiteAcross(p, cell), SiteAcross(q, cell), SiteAcross(r, cell) };
        s.Sort();
        var key = (s[0], s[1], s[2], s[3]);
        if (_vertexIds.TryGetValue(key, out var id)) return id;
        int pivot = s[0];
        var (n1, d1) = PlaneOf(PlaneBetween(pivot, s[1]));
        var (n2, d2) = PlaneOf(PlaneBetween(pivot, s[2]));
        var (n3, d3) = PlaneOf(PlaneBetween(pivot, s[3]));
        var c23 = D3.Cross(n2, n3); var c31 = D3.Cross(n3, n1); var c12 = D3.Cross(n1, n2);
        double det = D3.Dot(n1, c23);
        var pos = (c23 * d1 + c31 * d2 + c12 * d3) / det;
        id = _positions.Count;
        _positions.Add(pos);
        _vertexSites.Add(key);
        _vertexIds[key] = id;
        return id;
    }

    List<Face> CubeCell(int cell)
    {
        var faces = new List<Face>();
        for (long f = 0; f < CubePlanes; f++)
        {
            var (n, _) = PlaneOf(f);
            var vs = new List<int>();
            // The four cube corners on this face: the face plus one plane of each of the other two axes.
            long axis = f / 2;
            var others = Enumerable.Range(0, 3).Where(a => a != axis).ToArray();
            foreach (var s1 in new[] { 0L, 1L })
                foreach (var s2 in new[] { 0L, 1L })
                    vs.Add(Vertex(cell, f, others[0] * 2 + s1, others[1] * 2 + s2));
            faces.Add(new Face(f, SortAround(vs, n)));
        }
        return faces;
    }

    double MaxRadius2(List<Face> cell, D3 seed)
    {
        double m = 0;
        foreach (var f in cell) foreach (var v in f.Vertices) m = Math.Max(m, (_positions[v] - seed).LengthSquared);
        return m;
    }

    /// <summary>Orders a convex polygon's vertices counter-clockwise about the outward normal.</summary>
    List<int> SortAround(List<int> vs, D3 outward)
    {
        var c = new D3(0, 0, 0);
        foreach (var v in vs) c += _positions[v];
        c /= vs.Count;
        var e1 = (_positions[vs[0]] - c).Normalized;
        var e2 = D3.Cross(outward.Normalized, e1);
        return vs.Select(v => (v, a: Math.Atan2(D3.Dot(_positions[v] - c, e2), D3.Dot(_positions[v] - c, e1))))
                 .OrderBy(t => t.a).ThenBy(t => t.v).Select(t => t.v).ToList();
    }

    /// <summary>Keeps the part with sign * (n . x - d) &lt;= 0. Returns whether the cell changed.</summary>
    bool Clip(int owner, List<Face> cell, long plane, int sign)
    {
        var (n, d) = PlaneOf(plane);
        var side = new Dictionary<int, bool>();
        bool anyOut = false;
        foreach (var f in cell)
            foreach (var v in f.Vertices)
                if (!side.ContainsKey(v))
                {
                    bool outside = sign * (D3.Dot(n, _positions[v]) - d) > 0;
                    side[v] = outside;
                    anyOut |= outside;
                }
        if (!anyOut) return false;

        var newFaces = new List<Face>();
        var cut = new List<int>();
        foreach (var f in cell)
        {
            var vs = f.Vertices;
            var kept = new List<int>();
            for (int k = 0; k < vs.Count; k++)
            {
                int u = vs[k], w = vs[(k + 1) % vs.Count];
                bool uo = side[u], wo = side[w];
                if (!uo) kept.Add(u);
                if (uo != wo)
                {
                    long g = EdgePlane(owner, u, w, f.Plane);
                    int x = Vertex(owner, f.Plane, g, plane);
                    kept.Add(x);
                    if (!cut.Contains(x)) cut.Add(x);
                }
            }
            if (kept.Count >= 3) newFaces.Add(new Face(f.Plane, kept));
        }
        if (cut.Count >= 3) newFaces.Add(new Face(plane, SortAround(cut, n * sign)));
        cell.Clear();
        cell.AddRange(newFaces);
        return true;
    }

    /// <summary>The plane other than <paramref name="face"/> that holds the edge between two vertices of a cell.</summary>
    long EdgePlane(int cell, int u, int w, long face)
    {
        var a = _vertexSites[u]; var b = _vertexSites[w];
        int faceSite = SiteAcross(face, cell);
        foreach (var x in new[] { a.A, a.B, a.C, a.D })
            if (x != cell && x != faceSite && (x == b.A || x == b.B || x == b.C || x == b.D)) return PlaneBetween(cell, x);
        throw new InvalidOperationException("degenerate Voronoi vertex: an edge has no second plane");
    }

    /// <summary>Volume and centroid of a cell (before snapping).</summary>
    public (double Volume, D3 Centroid) Measure(int cell)
    {
        double vol = 0; var acc = new D3(0, 0, 0);
        var faces = Cells[cell];
        var o = _positions[faces[0].Vertices[0]];
        foreach (var f in faces)
        {
            var vs = f.Vertices;
            for (int k = 1; k + 1 < vs.Count; k++)
            {
                var a = _positions[vs[0]] - o; var b = _positions[vs[k]] - o; var c = _positions[vs[k + 1]] - o;
                double v6 = D3.Dot(a, D3.Cross(b, c));
                vol += v6;
                acc += (a + b + c) * v6;
            }
        }
        return (vol / 6, o + acc / (4 * vol));
    }
}
