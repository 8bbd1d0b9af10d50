/*
 * Measures loaded blocks and statues and tests them against the geometric rules that the carving
 * algorithms need, writing problems and figures to a ContentReport. Pieces turns a container into
 * LoadedPiece records whose Index is also their list position, and the later steps index by it.
 * ValidateBlock tests each piece alone, then uses exactly equal world corners to find which pieces
 * share a face, and CheckFaceGraph compares that with the game's own graph. ValidatePair rebuilds
 * the start of a session with one statue inside the block. Exact float equality is part of the
 * rules: corners that differ in the last bit do not count as shared.
 */
using System.Numerics;
using ContentGen.Geometry;
using Platform.Engine;

namespace ContentGen.Validation;

/// <summary>What a validation run found: problems (each fails it) and figures.</summary>
public sealed class ContentReport
{
    public List<string> Errors { get; } = new();
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Derived from Errors on each read; figures added with Line never affect it.
    /// </summary>
    public bool Ok => Errors.Count == 0;
    /// <summary>
    /// Receives each message as it is added, errors with a prefix; when null, messages are only
    /// collected.
    /// </summary>
    public Action<string>? Echo { get; init; }
    public void Error(string text) { Errors.Add(text); Echo?.Invoke("ERROR " + text); }
    public void Line(string text) { Lines.Add(text); Echo?.Invoke(text); }
}

/// <summary>A block piece as loaded: its slot, origin (transform position), local mesh and name.</summary>
public sealed record LoadedPiece(int Index, string Name, Vector3 Origin, Vector3[] Vertices, int[] Triangles, Quaternion Rotation, Vector3 Scale);

/// <summary>Figures of one block; <see cref="DroppedLinks"/> counts shared faces the game's face graph does not link.</summary>
public sealed record BlockFigures(int Pieces, double MeanFacesPerPiece, int PlaneOrientations, int Links, double MinAltitude, double Volume, int DroppedLinks);

/// <summary>The geometric rules the carving algorithms rely on, checked on loaded content.</summary>
public static class Validator
{
    /// <summary>
    /// How far a vertex may lie outside a triangle's plane before the piece counts as not convex,
    /// in units of a cube that runs from -1 to 1.
    /// </summary>
    public const double ConvexTolerance = 3e-3;
    public const double MinAltitude = 1e-4;

    /// <summary>
    /// Reads the container's children in order, so child order fixes each piece's index. A child
    /// without a mesh gets empty arrays and is kept, so the indices stay aligned and ValidateBlock
    /// can report it.
    /// </summary>
    public static List<LoadedPiece> Pieces(SceneObject container)
    {
        var list = new List<LoadedPiece>();
        for (int i = 0; i < container.Transform.ChildCount; i++)
        {
            var t = container.Transform.GetChild(i);
            var mesh = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            list.Add(new LoadedPiece(i, t.Name, t.Position, mesh?.Vertices ?? Array.Empty<Vector3>(), mesh?.Triangles ?? Array.Empty<int>(), t.LocalRotation, t.LocalScale));
        }
        return list;
    }

    /// <summary>
    /// Takes only the origin and the vertex, so rotation and scale cannot enter; that is why
    /// ValidateBlock demands identity rotation and unit scale.
    /// </summary>
    static Vector3 World(LoadedPiece p, Vector3 v) => FaceLinks.World(p.Origin, v);

    /// <summary>Every rule of a block; returns its figures.</summary>
    public static BlockFigures ValidateBlock(string name, IReadOnlyList<LoadedPiece> pieces, ContentReport report)
    {
        int before = report.Errors.Count;
        // Accepts messages until this block has added 40 errors, whatever the report held before:
        // starting at 10, it stops at 50. CheckFaceGraph gets the same function and shares the
        // limit.
        void Fail(string s) { if (report.Errors.Count - before < 40) report.Error($"{name}: {s}"); }
        double totalVolume = 0, minAlt = double.MaxValue;
        // Maps each exact world corner to the indices of the pieces that have it; the
        // shared-corner test and GeometricNeighbours both depend on it.
        var owners = new Dictionary<Vector3, List<int>>();
        int faceSum = 0;
        var orientations = new HashSet<(long, long, long)>();
        double minY = double.MaxValue;
        foreach (var p in pieces)
        {
            // Twelve indices make four triangles, the fewest that close a solid. A piece skipped
            // here adds no volume or corners, so the block's volume sum will usually fail too.
            if (p.Vertices.Length <= 3 || p.Triangles.Length < 12) { Fail($"{p.Name} has too few vertices or triangles"); continue; }
            if (p.Rotation != Quaternion.Identity || p.Scale != Vector3.One) Fail($"{p.Name} is rotated or scaled");
            var w = p.Vertices.Select(v => World(p, v)).ToArray();
            foreach (var x in w)
            {
                if (MathF.Abs(x.X) > 1 || MathF.Abs(x.Y) > 1 || MathF.Abs(x.Z) > 1) { Fail($"{p.Name} leaves the cube at {x}"); break; }
                minY = Math.Min(minY, x.Y);
            }
            // Distinct is needed because a mesh may repeat a corner; otherwise one piece would be
            // listed twice and the corner would look shared.
            foreach (var x in w.Distinct()) { if (!owners.TryGetValue(x, out var l)) owners[x] = l = new List<int>(); l.Add(p.Index); }

            // Closed and consistently wound: each directed edge once, and its reverse once.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (int t = 0; t < p.Triangles.Length; t += 3)
                for (int k = 0; k < 3; k++)
                {
                    // Edges are keyed by position, not by vertex index, so triangles that use
                    // separate copies of a corner still meet.
                    var key = (w[p.Triangles[t + k]], w[p.Triangles[t + (k + 1) % 3]]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            // A triangle wound the wrong way runs along its neighbour's edge in the same
            // direction, giving a count of 2 and no reverse, so this catches flipped triangles as
            // well as holes.
            if (edges.Any(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1)) Fail($"{p.Name} is not closed");

            double vol = 0;
            var planes = new List<(D3 N, double W)>();
            for (int t = 0; t < p.Triangles.Length; t += 3)
            {
                var a = Quality.ToD(w[p.Triangles[t]]); var b = Quality.ToD(w[p.Triangles[t + 1]]); var c = Quality.ToD(w[p.Triangles[t + 2]]);
                double alt = Block.MinAltitude(a, b, c);
                minAlt = Math.Min(minAlt, alt);
                if (alt < MinAltitude) Fail($"{p.Name} has a degenerate triangle (altitude {alt:E2})");
                // Signed volume of the tetrahedron between the triangle and the coordinate origin;
                // over a closed, outward mesh these sum to its volume wherever it lies. Corners
                // (1,0,0), (0,1,0), (0,0,1) give 1/6.
                vol += D3.Dot(a, D3.Cross(b, c)) / 6;
                var n = D3.Cross(b - a, c - a).Normalized;
                double off = D3.Dot(n, a);
                // Convex and outward: every vertex on the inner side of every triangle, the origin strictly.
                foreach (var x in w)
                    if (D3.Dot(n, Quality.ToD(x)) - off > ConvexTolerance) { Fail($"{p.Name} is not convex or not outward"); goto nextTriangle; }
                // The origin must lie at least 1e-4 behind each triangle's plane; on the surface
                // is not enough.
                if (D3.Dot(n, Quality.ToD(p.Origin)) - off > -1e-4) Fail($"{p.Name}: its origin is not inside it");
                // Triangles with nearly the same normal and offset count as one face, so the two
                // halves of a quad add one plane.
                if (!planes.Any(q => D3.Dot(q.N, n) > 0.999 && Math.Abs(q.W - off) < 1e-3)) planes.Add((n, off));
                // Flips the normal so that its first non-zero component is positive: (-1,0,0)
                // becomes (1,0,0), and opposite faces share one orientation.
                var sn = n.X < 0 || (n.X == 0 && (n.Y < 0 || (n.Y == 0 && n.Z < 0))) ? n * -1 : n;
                orientations.Add((R2(sn.X), R2(sn.Y), R2(sn.Z)));
                // A triangle that fails the convexity test jumps here. Its altitude and volume are
                // already counted, but it adds no plane and no orientation.
                nextTriangle:;
            }
            if (vol <= 0) Fail($"{p.Name} has non-positive volume {vol}");
            totalVolume += vol;
            faceSum += planes.Count;
        }
        // The cube from -1 to 1 has volume 2 × 2 × 2 = 8; a gap lowers the sum and an overlap
        // raises it.
        if (Math.Abs(totalVolume - 8) > 1e-3) Fail($"piece volumes add to {totalVolume:F6}, not 8");
        // An exact comparison, with no tolerance. With no usable piece minY keeps its starting
        // maximum, so an empty block fails as well.
        if (minY != -1) Fail($"lowest vertex at {minY}, not on the floor y = -1");

        // Shared vertices are bit-identical: a vertex held by one piece only must be a corner of the cube.
        foreach (var (x, l) in owners)
            if (l.Count < 2 && !(MathF.Abs(x.X) == 1 && MathF.Abs(x.Y) == 1 && MathF.Abs(x.Z) == 1)) { Fail($"vertex {x} of {pieces[l[0]].Name} is shared with no other piece"); break; }

        var neighbours = GeometricNeighbours(pieces, owners);
        int dropped = CheckFaceGraph(name, pieces, neighbours, report, Fail);

        // Each shared face appears in the sets of both its pieces, hence the half.
        int links = neighbours.Sum(n => n.Count) / 2;
        // The mean divides by all pieces, skipped ones included, so a broken piece pulls it down.
        // Max keeps an empty block from dividing by zero.
        var figures = new BlockFigures(pieces.Count, (double)faceSum / Math.Max(1, pieces.Count), orientations.Count, links, minAlt, totalVolume, dropped);
        report.Line($"{name}: {figures.Pieces} pieces, {figures.MeanFacesPerPiece:F2} faces per piece, {figures.PlaneOrientations} plane orientations, {links} links, min altitude {minAlt:E2}, volume {totalVolume:F6}");
        return figures;
    }

    /// <summary>
    /// Rounds to hundredths, so 0.707 becomes 71; normals that agree after rounding count as one
    /// orientation.
    /// </summary>
    static long R2(double v) => (long)Math.Round(v * 100);

    /// <summary>Pieces that share a face: three or more exactly equal corners not on one line.</summary>
    public static List<SortedSet<int>> GeometricNeighbours(IReadOnlyList<LoadedPiece> pieces, Dictionary<Vector3, List<int>> owners)
    {
        var shared = new Dictionary<(int, int), List<Vector3>>();
        foreach (var (x, l) in owners)
            for (int i = 0; i < l.Count; i++)
                for (int j = i + 1; j < l.Count; j++)
                {
                    // The smaller index goes first, so that the corners of one pair collect under
                    // one key whatever the order in the list.
                    var key = l[i] < l[j] ? (l[i], l[j]) : (l[j], l[i]);
                    if (!shared.TryGetValue(key, out var pts)) shared[key] = pts = new List<Vector3>();
                    pts.Add(x);
                }
        var result = pieces.Select(_ => new SortedSet<int>()).ToList();
        foreach (var ((a, b), pts) in shared)
        {
            // One or two common corners mean the pieces touch at a point or along an edge, which
            // is not a face.
            if (pts.Count < 3) continue;
            bool area = false;
            var p0 = Quality.ToD(pts[0]);
            // Looks for two corners that span an area with the first. (0,0,0), (1,0,0), (2,0,0)
            // give a zero cross product; adding (0,1,0) gives length 1, and the search stops.
            for (int i = 1; i < pts.Count && !area; i++)
                for (int j = i + 1; j < pts.Count && !area; j++)
                    area = D3.Cross(Quality.ToD(pts[i]) - p0, Quality.ToD(pts[j]) - p0).Length > 1e-9;
            if (area) { result[a].Add(b); result[b].Add(a); }
        }
        return result;
    }

    /// <summary>The carving game's face graph must be exactly the shared-face neighbours, and reach every piece from the floor.</summary>
    static int CheckFaceGraph(string name, IReadOnlyList<LoadedPiece> pieces, List<SortedSet<int>> neighbours, ContentReport report, Action<string> fail)
    {
        // Built in list order, so a graph index, a neighbour index and a piece index all mean the
        // same piece.
        var game = pieces.Select(p => (SplintaGamePiece?)new SplintaGamePiece(p.Index, p.Vertices, p.Triangles, p.Origin, p.Name)).ToArray();
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(game);
        // Both tallies look at a pair from each of its two pieces, so they are halved before being
        // reported as faces or links.
        int missing = 0, spurious = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var g = new SortedSet<int>(graph[i]);
            foreach (var j in neighbours[i]) if (!g.Contains(j)) missing++;
            foreach (var j in g) if (!neighbours[i].Contains(j)) { spurious++; if (spurious <= 5) fail($"face graph links {pieces[i].Name} and {pieces[j].Name}, which share no face"); }
        }
        // Counted here and failed by the caller: every shared face must link.
        missing /= 2;
        int total = neighbours.Sum(n => n.Count) / 2;
        report.Line($"{name}: the game's face graph has {total - missing} of {total} shared faces ({missing} dropped), {spurious / 2} links without a shared face");
        // An exhaustive search finds links that another tree order of the plane map could make.
        var asBlock = new Block
        {
            Name = name,
            Pieces = pieces.Select(p => new BlockPiece { Index = p.Index, Origin = p.Origin, Vertices = p.Vertices, Triangles = p.Triangles, FaceCount = 0, Neighbours = neighbours[p.Index].ToArray() }).ToArray(),
        };
        FaceLinks.Mismatches(asBlock, out var anySpurious, out var anyMissing);
        if (anySpurious + anyMissing > 0) fail($"near-coplanar faces: {anySpurious} possible links between pieces that share no face, {anyMissing} shared faces that cannot link");

        // Null is read as no floor pieces. The search that follows starts from these pieces, and
        // what it cannot reach through the game's graph is an error.
        var floor = SplintaGameAlgorithms.FindFloorPeaces(game) ?? new List<int>();
        if (floor.Count == 0) fail("no floor pieces");
        var unconnected = SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(game, graph, floor) ?? new List<int>();
        if (unconnected.Count > 0) fail($"{unconnected.Count} pieces are not connected to the floor");
        return missing;
    }

    /// <summary>A statue mesh: closed, outward, positive volume, inside the cube, standing on y = -1, within the triangle budget.</summary>
    public static void ValidateStatue(string name, Mesh mesh, ContentReport report)
    {
        var v = mesh.Vertices; var tris = mesh.Triangles;
        int n = tris.Length / 3;
        if (n < 2000 || n > 20000) report.Error($"{name}: {n} triangles, outside 2000-20000");
        // Unlike in ValidateBlock, edges are keyed by vertex index here, so a seam with duplicated
        // vertices counts as open even when the positions coincide.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var key = (tris[t + k], tris[t + (k + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // Counts directed edges that lack exactly one partner: a single missing triangle leaves
        // three.
        int open = edges.Count(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1);
        if (open > 0) report.Error($"{name}: {open} edges are not shared by exactly two opposite triangles (not watertight)");
        double vol = 0;
        for (int t = 0; t < tris.Length; t += 3) vol += D3.Dot(Quality.ToD(v[tris[t]]), D3.Cross(Quality.ToD(v[tris[t + 1]]), Quality.ToD(v[tris[t + 2]]))) / 6;
        if (vol <= 0) report.Error($"{name}: volume {vol} is not positive (inward winding?)");
        float minY = v.Min(x => x.Y), maxY = v.Max(x => x.Y), maxXZ = v.Max(x => MathF.Max(MathF.Abs(x.X), MathF.Abs(x.Z)));
        if (minY != -1f) report.Error($"{name}: lowest point at y = {minY}, not on the floor");
        // The sides and the top must stay clear of the cube's faces at 1, by 0.05 and 0.01; the
        // bottom has no margin because the statue stands on the floor.
        if (maxY > 0.99f || maxXZ > 0.95f) report.Error($"{name}: reaches outside the block (|x|,|z| up to {maxXZ}, y up to {maxY})");
        report.Line($"{name}: {n} triangles, {v.Length} vertices, volume {vol:F4}, |x|,|z| <= {maxXZ:F3}, y {minY}..{maxY:F3}");
    }

    /// <summary>
    /// One block around one statue as a session starts: classify, hide the inner pieces, link the
    /// statue to the pieces that cut into it; there must be a removable piece and none unsupported.
    /// Returns the counts (inner, intersecting, other).
    /// </summary>
    public static (int Inner, int Intersecting, int Other) ValidatePair(string name, IReadOnlyList<LoadedPiece> pieces, Mesh statue, ContentReport report)
    {
        // One slot more than there are pieces. The last stays null while pieces are classified and
        // linked among themselves, and then takes the statue.
        var slots = new SplintaGamePiece?[pieces.Count + 1];
        var objects = new SceneObject[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            // Builds separate scene objects so that hiding inner pieces does not touch the loaded
            // container, which is reused for the next statue. Only the position is set, relying on
            // the rule that pieces are not rotated or scaled.
            var o = SceneObject.CreateTemplate(pieces[i].Name);
            o.Transform.LocalPosition = pieces[i].Origin;
            o.AddComponent<MeshFilter>().SharedMesh = new Mesh(pieces[i].Name) { Vertices = pieces[i].Vertices, Triangles = pieces[i].Triangles };
            objects[i] = o;
            slots[i] = new SplintaGamePiece(o.Transform, i);
        }
        var statueObject = SceneObject.CreateTemplate(statue.Name);
        statueObject.AddComponent<MeshFilter>().SharedMesh = statue;
        statueObject.AddComponent<MeshCollider>().SharedMesh = statue;
        var statuePiece = new SplintaGamePiece(statueObject.Transform, pieces.Count);

        SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(slots, statuePiece, 0.05f, out var inner, out var intersecting, out var other, false);
        // Without all three lists nothing below can run, so the pair ends with one error and zero
        // counts.
        if (inner is null || intersecting is null || other is null) { report.Error($"{name}: classification gave no result"); return default; }
        // Inner pieces are switched off before the floor and the graph are computed, as the order
        // at a session's start requires.
        foreach (var i in inner) objects[i].SetActive(false);
        var floor = SplintaGameAlgorithms.FindFloorPeaces(slots) ?? new List<int>();
        var graph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(slots);
        slots[pieces.Count] = statuePiece;
        // The statue counts as floor, so a piece held only by it is supported. With 40 pieces the
        // statue is slot 40; if it cuts pieces 3 and 7, graph[40] becomes 3 and 7, and each of
        // their lists gains 40.
        floor.Add(pieces.Count);
        graph[pieces.Count] = new List<int>(intersecting);
        foreach (var i in intersecting) graph[i].Add(pieces.Count);
        var unsupported = SplintaGameAlgorithms.CalculateBaseUnconnectedPieces(slots, graph.Cast<IReadOnlyList<int>>().ToList(), floor) ?? new List<int>();
        // Fails when every piece was classed as inner, which leaves the player nothing to carve.
        if (intersecting.Count + other.Count == 0) report.Error($"{name}: no removable piece");
        if (unsupported.Count > 0) report.Error($"{name}: {unsupported.Count} removable pieces are unsupported at the start ({string.Join(", ", unsupported.Take(5).Select(i => pieces[i].Name))})");
        report.Line($"{name}: inner {inner.Count}, intersecting {intersecting.Count}, other {other.Count}, unsupported {unsupported.Count}");
        return (inner.Count, intersecting.Count, other.Count);
    }
}
