using System.Numerics;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Engine;

/// <summary>
/// The face graph against the plain contact graph: two pieces touch when a face of one lies on a face of
/// the other (parallel, within the position tolerance of each other) and the two overlap with positive area.
/// </summary>
public class FaceContactTests
{
    /// <summary>How far apart two faces may lie and still count as lying on each other.</summary>
    const float Touching = 1e-4f;

    /// <summary>
    /// A cube piece from plain data, origin at its centre and corners at the centre ± half the side, each
    /// face two triangles wound outward (as a block generator writes it, so corners round as they fall).
    /// </summary>
    static SplintaGamePiece Cube(int index, Vector3 min, float size)
    {
        var h = size * 0.5f;
        var c = new Vector3[8];
        for (int k = 0; k < 8; k++) c[k] = new Vector3((k & 1) == 0 ? -h : h, (k & 2) == 0 ? -h : h, (k & 4) == 0 ? -h : h);
        int[][] faces = { new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 } };
        var v = new List<Vector3>(); var t = new List<int>();
        foreach (var f in faces)
        {
            int b = v.Count;
            foreach (var k in f) v.Add(c[k]);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new SplintaGamePiece(index, v.ToArray(), t.ToArray(), min + new Vector3(h), "cube" + index);
    }

    /// <summary>
    /// An n × n × n grid of cubes from (−1, −1, −1); with a seed each piece is moved by its own offset of up
    /// to 1e-6 on each axis, far less than the slivers the crossing test ignores at the grid's edges.
    /// </summary>
    static SplintaGamePiece?[] Grid(int n, float cell, int? seed)
    {
        var random = seed is { } s ? new Random(s) : null;
        float Jitter() => random is null ? 0f : (float)(random.NextDouble() * 2 - 1) * 1e-6f;
        var pieces = new SplintaGamePiece?[n * n * n];
        for (int z = 0, i = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++, i++)
                    pieces[i] = Cube(i, new Vector3(-1f) + new Vector3(x, y, z) * cell + new Vector3(Jitter(), Jitter(), Jitter()), cell);
        return pieces;
    }

    /// <summary>
    /// The plain contact graph: every pair of present pieces whose boxes meet, and of those every pair of
    /// triangles that are parallel, lie within <see cref="Touching"/> of each other and overlap (in
    /// double precision, one clipped by the other) over more than a thousandth of the smaller one.
    /// </summary>
    static int[][] Contacts(IReadOnlyList<SplintaGamePiece?> pieces)
    {
        var tris = pieces.Select(p => p is null || !p.IsActive ? Array.Empty<Vector3d[]>() : WorldTriangles(p)).ToArray();
        var lo = tris.Select(ts => ts.SelectMany(t => t).Aggregate(new Vector3d(double.MaxValue), Vector3d.Min)).ToArray();
        var hi = tris.Select(ts => ts.SelectMany(t => t).Aggregate(new Vector3d(double.MinValue), Vector3d.Max)).ToArray();
        var links = pieces.Select(_ => new SortedSet<int>()).ToArray();
        for (int a = 0; a < pieces.Count; a++)
            for (int b = a + 1; b < pieces.Count; b++)
            {
                if (tris[a].Length == 0 || tris[b].Length == 0) continue;
                if (lo[a].X > hi[b].X + Touching || lo[b].X > hi[a].X + Touching || lo[a].Y > hi[b].Y + Touching
                    || lo[b].Y > hi[a].Y + Touching || lo[a].Z > hi[b].Z + Touching || lo[b].Z > hi[a].Z + Touching) continue;
                if (tris[a].Any(t1 => tris[b].Any(t2 => LieOnEachOther(t1, t2)))) { links[a].Add(b); links[b].Add(a); }
            }
        return links.Select(l => l.ToArray()).ToArray();
    }

    static Vector3d[][] WorldTriangles(SplintaGamePiece p)
    {
        var t = p.MeshTriangles;
        var result = new Vector3d[t.Length / 3][];
        for (int k = 0; k < result.Length; k++)
            result[k] = new[] { t[3 * k], t[3 * k + 1], t[3 * k + 2] }.Select(i => new Vector3d(p.ToWorld(p.MeshVertices[i]))).ToArray();
        return result;
    }

    static bool LieOnEachOther(Vector3d[] t1, Vector3d[] t2)
    {
        var n = Vector3d.Cross(t1[1] - t1[0], t1[2] - t1[0]).Normalized();
        var n2 = Vector3d.Cross(t2[1] - t2[0], t2[2] - t2[0]).Normalized();
        if (Math.Abs(Vector3d.Dot(n, n2)) < 1 - 1e-6) return false;
        if (t2.Any(c => Math.Abs(Vector3d.Dot(n, c - t1[0])) > Touching)) return false;
        // Both onto t1's plane, in t1's winding, then t2 clipped by each edge of t1.
        var u = (t1[1] - t1[0]).Normalized();
        var v = Vector3d.Cross(n, u);
        (double, double) On(Vector3d p) => (Vector3d.Dot(p - t1[0], u), Vector3d.Dot(p - t1[0], v));
        var clip = t1.Select(On).ToArray();
        var poly = t2.Select(On).ToList();
        if (Area(poly) < 0) poly.Reverse();
        for (int e = 0; e < 3 && poly.Count > 0; e++)
        {
            var (ax, ay) = clip[e]; var (bx, by) = clip[(e + 1) % 3];
            double Side((double X, double Y) p) => (bx - ax) * (p.Y - ay) - (by - ay) * (p.X - ax);
            var next = new List<(double, double)>();
            for (int i = 0; i < poly.Count; i++)
            {
                var p = poly[i]; var q = poly[(i + 1) % poly.Count];
                double sp = Side(p), sq = Side(q);
                if (sp >= 0) next.Add(p);
                if (sp >= 0 != sq >= 0)
                {
                    double f = sp / (sp - sq);
                    next.Add((p.Item1 + f * (q.Item1 - p.Item1), p.Item2 + f * (q.Item2 - p.Item2)));
                }
            }
            poly = next;
        }
        double smaller = Math.Min(Math.Abs(Area(clip)), Math.Abs(Area(t2.Select(On).ToList())));
        return poly.Count >= 3 && Area(poly) > 1e-3 * smaller;
    }

    static double Area(IReadOnlyList<(double X, double Y)> poly)
    {
        double s = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            s += p.X * q.Y - q.X * p.Y;
        }
        return s / 2;
    }

    /// <summary>Each piece's links, in ascending order.</summary>
    static int[][] Sorted(List<List<int>> graph) => graph.Select(l => l.OrderBy(x => x).ToArray()).ToArray();

    public static TheoryData<int, float, int?> Grids => new()
    {
        // Cells of 2/11, 2/12 and 2/13: corners round differently in neighbouring pieces.
        { 11, 2f / 11, null }, { 12, 2f / 12, null }, { 13, 2f / 13, null },
        // Cells of 0.25 and 2/16: every corner exact.
        { 8, 0.25f, null }, { 9, 2f / 16, null },
        { 11, 2f / 11, 1 }, { 13, 2f / 13, 2 }, { 8, 0.25f, 3 }, { 9, 2f / 16, 4 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void ByPlanes_CubeGrid_LinksExactlyThePiecesInContact(int n, float cell, int? seed)
    {
        using var host = new HeadlessHost();
        var pieces = Grid(n, cell, seed);
        var contacts = Contacts(pieces);
        // Each of the 3·n²·(n − 1) inner faces, in both directions.
        Assert.Equal(6 * n * n * (n - 1), contacts.Sum(l => l.Length));
        var graph = Sorted(SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces));
        int missing = Enumerable.Range(0, n * n * n).Sum(i => contacts[i].Except(graph[i]).Count());
        Assert.Equal(0, missing);
        Assert.Equal(contacts, graph);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(11)]
    public void ByPlanes_TwoCubesOfAThirteenthGrid_Link(int k)
    {
        using var host = new HeadlessHost();
        const float cell = 2f / 13;
        var pieces = new SplintaGamePiece?[]
        {
            Cube(0, new Vector3(-1f) + new Vector3(k, 0, 0) * cell, cell),
            Cube(1, new Vector3(-1f) + new Vector3(k + 1, 0, 0) * cell, cell),
        };
        Assert.Equal(new[] { new[] { 1 }, new[] { 0 } }, Sorted(SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces)));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1e-4f, true)]
    [InlineData(1e-4f, true)]
    [InlineData(1.5e-4f, true)]
    [InlineData(3e-4f, false)]
    [InlineData(0.05f, false)]
    public void ByPlanes_AxisAlignedCubes_LinkAcrossAGapOfRoundingOnly(float gap, bool linked)
    {
        using var host = new HeadlessHost();
        var pieces = new SplintaGamePiece?[] { Cube(0, new Vector3(-0.5f, 0, 0), 0.5f), Cube(1, new Vector3(gap, 0, 0), 0.5f) };
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        Assert.Equal(linked ? new[] { 1 } : Array.Empty<int>(), graph[0]);
        Assert.Equal(linked ? new[] { 0 } : Array.Empty<int>(), graph[1]);
    }

    /// <summary>
    /// The shipped blocks keep their graphs, lists and order: the counts and hashes were taken from the
    /// graph as it was before faces were allowed to lie apart by rounding. The smallest ones are also
    /// checked against the contact graph (the larger take seconds there).
    /// </summary>
    [Theory]
    [InlineData("CubeA", 6040, "b7fe8fcba0d160b5", true)]
    [InlineData("CubeA.1000", 12580, "7b8ef00cf9e076b0", false)]
    [InlineData("CubeA.2000", 26148, "6910af6cc7080efa", false)]
    [InlineData("CubeB", 6142, "44f4c0a55dab3603", true)]
    [InlineData("CubeB.1000", 12614, "23000c6b2ecf2019", false)]
    [InlineData("CubeB.2000", 26414, "58678c546b2cc51d", false)]
    public void ByPlanes_ShippedBlock_KeepsItsGraph(string block, int links, string hash, bool againstContacts)
    {
        using var host = new HeadlessHost();
        var pieces = PieceArrays.FromContainer(Resources.Load<SceneObject>("Containers/" + block)!);
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(pieces);
        Assert.Equal(links, graph.Sum(l => l.Count));
        // FNV-1a over the lists in slot order, each ended by a separator.
        ulong h = 14695981039346656037UL;
        foreach (var list in graph)
        {
            foreach (var x in list) h = (h ^ (uint)x) * 1099511628211UL;
            h = (h ^ 0xFFFFFFFFUL) * 1099511628211UL;
        }
        Assert.Equal(hash, h.ToString("x16"));
        if (againstContacts) Assert.Equal(Contacts(pieces), Sorted(graph));
    }

    /// <summary>A position in double precision, for the contact graph's own arithmetic.</summary>
    readonly record struct Vector3d(double X, double Y, double Z)
    {
        public Vector3d(double all) : this(all, all, all) { }
        public Vector3d(Vector3 v) : this(v.X, v.Y, v.Z) { }
        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vector3d Cross(Vector3d a, Vector3d b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        public static Vector3d Min(Vector3d a, Vector3d b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
        public static Vector3d Max(Vector3d a, Vector3d b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
        public Vector3d Normalized() { double l = Math.Sqrt(Dot(this, this)); return new(X / l, Y / l, Z / l); }
    }
}
